/*
 * Turns platform meshes, textures and render targets into raylib objects and owns those objects
 * until they are replaced, pruned or disposed. Each Get looks the source up by object identity,
 * creates or refreshes its entry, and stamps it with Frame, which the code using the cache must
 * advance for Prune to measure age. Meshes pass through Weld, then Upload, which picks an indexed
 * mesh or several unindexed parts. Raylib's window must be open for the calls that create or
 * release GPU objects.
 */
using System.Numerics;
using Curbside.Platform;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using PMesh = Curbside.Platform.Mesh;
using PColor = Curbside.Platform.Color;

namespace Curbside.Desktop;

/// <summary>GPU copies of the platform's meshes and textures, uploaded on first use and again whenever the
/// model's Version moves on; unused copies are released after a while.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry { public RlMesh[] Parts = Array.Empty<RlMesh>(); public int Version; public long LastUsed; }
    private sealed class TexEntry { public Texture2D Tex; public int Version; public long LastUsed; }
    private sealed class TargetEntry { public RenderTexture2D Rt; public int W, H; public long LastUsed; }

    private readonly Dictionary<PMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TexEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, TargetEntry> targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The clock for LastUsed; nothing in this class advances it.
    /// </summary>
    public long Frame;

    /// <summary>
    /// The returned parts still belong to the cache, and a version change or Prune unloads them, so
    /// fetch them again instead of holding on to them. A mesh that cannot be drawn is cached as an
    /// empty array, so its error is logged once per version, not on each call.
    /// </summary>
    public RlMesh[] Get(PMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Parts = Upload(mesh), Version = mesh.Version };
            meshes[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            foreach (var p in e.Parts) Raylib.UnloadMesh(p);
            e.Parts = Upload(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = Frame;
        return e.Parts;
    }

    public Texture2D Get(Texture tex)
    {
        if (!textures.TryGetValue(tex, out var e))
        {
            e = new TexEntry { Tex = UploadTexture(tex), Version = tex.Version };
            textures[tex] = e;
        }
        else if (e.Version != tex.Version)
        {
            // Overwrites the pixels of the existing GPU texture, so its id and filter stay the
            // same.
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(e.Tex, p);
            e.Version = tex.Version;
        }
        e.LastUsed = Frame;
        return e.Tex;
    }

    public RenderTexture2D Get(RenderTarget rt)
    {
        int w = Math.Max(1, rt.Width), h = Math.Max(1, rt.Height);
        // A target's size is fixed at creation, so a resize drops the old one. Clearing e sends
        // this case through the same creation path as a first use.
        if (targets.TryGetValue(rt, out var e) && (e.W != w || e.H != h))
        {
            Raylib.UnloadRenderTexture(e.Rt);
            targets.Remove(rt);
            e = null;
        }
        if (e == null)
        {
            e = new TargetEntry { Rt = Raylib.LoadRenderTexture(w, h), W = w, H = h };
            Raylib.SetTextureFilter(e.Rt.Texture, TextureFilter.Bilinear);
            targets[rt] = e;
        }
        e.LastUsed = Frame;
        return e.Rt;
    }

    /// <summary>
    /// Only looks: it neither creates a target nor refreshes LastUsed, so reading through here does
    /// not protect a target from Prune.
    /// </summary>
    public bool TryGetTarget(RenderTarget rt, out RenderTexture2D tex)
    {
        if (targets.TryGetValue(rt, out var e)) { tex = e.Rt; return true; }
        tex = default;
        return false;
    }

    /// <summary>Releases GPU copies not used for the given number of frames.</summary>
    public void Prune(long unusedFrames)
    {
        // ToList collects the stale entries before the loop removes them. The comparison is
        // strict: with a limit of 100, an entry last used at frame 50 survives frame 150 and goes
        // at 151.
        foreach (var kv in meshes.Where(kv => Frame - kv.Value.LastUsed > unusedFrames).ToList())
        {
            foreach (var p in kv.Value.Parts) Raylib.UnloadMesh(p);
            meshes.Remove(kv.Key);
        }
        foreach (var kv in textures.Where(kv => Frame - kv.Value.LastUsed > unusedFrames).ToList())
        {
            Raylib.UnloadTexture(kv.Value.Tex);
            textures.Remove(kv.Key);
        }
        foreach (var kv in targets.Where(kv => Frame - kv.Value.LastUsed > unusedFrames).ToList())
        {
            Raylib.UnloadRenderTexture(kv.Value.Rt);
            targets.Remove(kv.Key);
        }
    }

    public int MeshCount => meshes.Count;

    public void Dispose()
    {
        foreach (var e in meshes.Values) foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Tex);
        foreach (var e in targets.Values) Raylib.UnloadRenderTexture(e.Rt);
        // Emptying the maps keeps a second Dispose from unloading the same objects again.
        meshes.Clear(); textures.Clear(); targets.Clear();
    }

    private static Texture2D UploadTexture(Texture tex)
    {
        fixed (byte* p = tex.Pixels)
        {
            // The image only borrows the pinned managed pixels for the upload, so it must not be
            // passed to raylib's UnloadImage.
            var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    private const int IndexLimit = 65535;

    /// <summary>Meshes up to 65535 vertices go up indexed; larger ones are cut into unindexed parts because the
    /// index buffer is 16-bit.</summary>
    private static RlMesh[] Upload(PMesh source)
    {
        // Welding comes before the size test, so a mesh over the limit may still fit in one
        // indexed part.
        var m = Weld(source);
        int nv = m.Vertices.Length;
        var tris = m.Triangles;
        if (nv == 0 || tris.Length < 3) return Array.Empty<RlMesh>();
        int triCount = tris.Length / 3;
        bool valid = true;
        // The cast to uint turns a negative index into a huge one, so one comparison catches both
        // ends of the range.
        foreach (var t in tris) if ((uint)t >= (uint)nv) { valid = false; break; }
        if (!valid)
        {
            Log.Error($"Mesh \"{m.Name}\" has a triangle index outside its {nv} vertices; it is not drawn.");
            return Array.Empty<RlMesh>();
        }
        if (nv <= IndexLimit)
        {
            var mesh = Alloc(nv, triCount, indexed: true);
            for (int i = 0; i < nv; i++) WriteVertex(ref mesh, i, m, i);
            // Counting by whole triangles leaves out one or two stray indices at the end.
            for (int i = 0; i < triCount * 3; i++) mesh.Indices[i] = (ushort)tris[i];
            // The upload writes the GPU ids into this struct, so it must run before the struct is
            // copied into the result.
            Raylib.UploadMesh(ref mesh, false);
            return new[] { mesh };
        }
        var parts = new List<RlMesh>();
        // 65535 / 3 gives 21845 triangles a part; 50000 triangles become parts of 21845, 21845 and
        // 6310.
        int perPart = IndexLimit / 3;
        for (int start = 0; start < triCount; start += perPart)
        {
            int count = Math.Min(perPart, triCount - start);
            var mesh = Alloc(count * 3, count, indexed: false);
            for (int k = 0; k < count * 3; k++) WriteVertex(ref mesh, k, m, tris[start * 3 + k]);
            Raylib.UploadMesh(ref mesh, false);
            parts.Add(mesh);
        }
        return parts.ToArray();
    }

    /// <summary>Merges vertices that agree in every attribute. Meshes built quad by quad repeat each shared
    /// corner up to four times; a software rasteriser shades vertices on one thread, so sending each corner
    /// once is a large saving for smooth shapes. Hard edges keep their split vertices (their normals differ).</summary>
    internal static PMesh Weld(PMesh m)
    {
        int nv = m.Vertices.Length;
        if (nv == 0 || m.Triangles.Length == 0) return m;
        // map takes an old index to its merged one, and keep lists the old index of each survivor.
        // Vertices A, B, A give map 0, 1, 0 and keep 0, 1.
        var map = new int[nv];
        var index = new Dictionary<(Vector3, Vector3, Vector2, PColor), int>(nv);
        var keep = new List<int>(nv);
        for (int i = 0; i < nv; i++)
        {
            // Missing attributes get the same defaults as in WriteVertex, so merging does not
            // change what is uploaded.
            var key = (m.Vertices[i], i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY, i < m.UV.Length ? m.UV[i] : Vector2.Zero,
                m.Colors != null && i < m.Colors.Length ? m.Colors[i] : PColor.White);
            if (!index.TryGetValue(key, out var at)) { at = keep.Count; index[key] = at; keep.Add(i); }
            map[i] = at;
        }
        if (keep.Count == nv) return m;
        // The source mesh stays untouched. Bad triangle indices become int.MaxValue instead of
        // being looked up in map, so the range check in Upload still rejects the mesh.
        var w = new PMesh
        {
            Name = m.Name,
            Vertices = keep.Select(i => m.Vertices[i]).ToArray(),
            Normals = keep.Select(i => i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY).ToArray(),
            UV = keep.Select(i => i < m.UV.Length ? m.UV[i] : Vector2.Zero).ToArray(),
            Colors = m.Colors == null ? null : keep.Select(i => i < m.Colors.Length ? m.Colors[i] : PColor.White).ToArray(),
            Triangles = m.Triangles.Select(t => (uint)t < (uint)nv ? map[t] : int.MaxValue).ToArray(),
            Bounds = m.Bounds,
        };
        return w;
    }

    private static RlMesh Alloc(int vertices, int triangles, bool indexed)
    {
        // These arrays come from raylib's allocator because UnloadMesh frees them with it. Without
        // indices the pointer stays null, and raylib draws the vertices in sequence.
        var mesh = new RlMesh { VertexCount = vertices, TriangleCount = triangles };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        if (indexed) mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort)));
        return mesh;
    }

    private static void WriteVertex(ref RlMesh dst, int di, PMesh src, int si)
    {
        var v = src.Vertices[si];
        dst.Vertices[di * 3] = v.X; dst.Vertices[di * 3 + 1] = v.Y; dst.Vertices[di * 3 + 2] = v.Z;
        var n = si < src.Normals.Length ? src.Normals[si] : Vector3.UnitY;
        dst.Normals[di * 3] = n.X; dst.Normals[di * 3 + 1] = n.Y; dst.Normals[di * 3 + 2] = n.Z;
        var uv = si < src.UV.Length ? src.UV[si] : Vector2.Zero;
        dst.TexCoords[di * 2] = uv.X; dst.TexCoords[di * 2 + 1] = uv.Y;
        var c = src.Colors != null && si < src.Colors.Length ? src.Colors[si] : PColor.White;
        dst.Colors[di * 4] = ToByte(c.R); dst.Colors[di * 4 + 1] = ToByte(c.G); dst.Colors[di * 4 + 2] = ToByte(c.B); dst.Colors[di * 4 + 3] = ToByte(c.A);
    }

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 128, and 1.2 gives 306, which is held to 255 instead of
    /// wrapping.
    /// </summary>
    public static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
