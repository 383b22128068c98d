using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Platform;
using Raylib_cs;
using PColor = Curbside.Platform.Color;
using PMaterial = Curbside.Platform.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Desktop;
/// <summary>One camera's pass: opaque meshes (instanced where they share mesh and material), then the sky behind them.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private static readonly List<Light> NoLights = new();
    private bool mapPass;

    private void RenderCamera(Camera cam, int targetW, int targetH, (int X, int Y, int W, int H) rect, Light? sun, List<Light> lights, List<ParticleEmitter> emitters)
    {
        if (rect.W <= 0 || rect.H <= 0) return;
        int trianglesBefore = RenderStats.Triangles;
        float aspect = (float)rect.W / rect.H;
        bool full = rect.X == 0 && rect.Y == 0 && rect.W == targetW && rect.H == targetH;
        Rlgl.DrawRenderBatchActive();
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport(rect.X, targetH - rect.Y - rect.H, rect.W, rect.H);

        if (cam.ClearMode != CameraClearMode.DepthOnly)
        {
            var cc = cam.ClearColor;
            var clear = new RlColor(GpuCache.ToByte(cc.R), GpuCache.ToByte(cc.G), GpuCache.ToByte(cc.B), (byte)255);
            if (!full) Raylib.BeginScissorMode(rect.X, rect.Y, rect.W, rect.H);
            Raylib.ClearBackground(clear);
            Rlgl.DrawRenderBatchActive();
            if (!full) Raylib.EndScissorMode();
        }
        else ClearDepthOnly();

        var view = ViewOf(cam);
        var proj = ProjOf(cam, aspect);
        SetMatrices(proj, view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // A camera drawing into a texture is a top-down map: the shadow lookups and point lights it would pay
        // per pixel every few frames show nothing a player reads at that size.
        mapPass = cam.TargetTexture != null;
        SetLighting(cam, sun, mapPass ? NoLights : lights);

        long gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        opaque.Clear(); transparent.Clear(); glowScales.Clear();
        var camPos = cam.Transform.Position;
        var mask = cam.CullingMask;
        var frustum = new RenderCulling.Frustum(cam, aspect, RenderCulling.FarDistance(cam));
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.IsActiveAndEnabled || !mask.Contains(r.Object.Layer)) continue;
            var b = rendererBounds[ri];
            if (r.IsStatic) RenderStats.Cells++;
            if (!RenderCulling.Submitted(frustum, r, b)) { if (r.IsStatic) RenderStats.CulledCells++; continue; }
            if (r.DetailOf != null && RenderCulling.DetailHidden(cam, r, rect.H)) continue;
            if (r.DetailOf != null && !mapPass)
            {
                var glow = RenderCulling.GlowScale(cam, r, rect.H);
                if (glow != Vector3.One) glowScales[r] = Matrix4x4.CreateScale(glow);
            }
            float d = Vector3.DistanceSquared(b.Center, camPos);
            var lodMesh = RenderCulling.MeshFor(cam, r, b, rect.H);
            bool shadowed = !mapPass && r.ReceiveShadows && InShadowReach(b);
            if ((r.Material ?? PMaterial.Default).Transparent) transparent.Add((r, d, lodMesh, shadowed)); else opaque.Add((r, d, lodMesh, shadowed));
        }
        opaque.Sort((a, b) => a.D.CompareTo(b.D));
        transparent.Sort((a, b) => b.D.CompareTo(a.D));
        RenderStats.VisibleRenderers += opaque.Count + transparent.Count;
        if (RenderProfile.Enabled)
            foreach (var e in opaque.Concat(transparent))
                RenderProfile.CountLit((e.R.Material ?? PMaterial.Default).Name, cam.TargetTexture != null, e.Mesh.TriangleCount);

        // Renderers that share mesh and material are drawn as instances; the rest one by one, nearest first.
        foreach (var list in groups.Values) list.Clear();
        foreach (var (r, _, lodMesh, shadowed) in opaque)
        {
            var key = (lodMesh, r.Material ?? PMaterial.Default, shadowed, (r.Material ?? PMaterial.Default).DoubleSided);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        RenderProfile.GatherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gatherStart;
        // Instanced groups (many small things) first, then the rest nearest first: large single meshes such as
        // the ground come late, so the depth test skips shading the pixels the small things already cover.
        foreach (var (key, list) in groups)
        {
            if (list.Count < InstancingThreshold) continue;
            var prog = Program(true, key.Item2, key.Item3);
            ApplyMaterial(prog.Shader, prog.Material, key.Item2, key.Item3);
            if (key.Item4) Rlgl.DisableBackfaceCulling();
            DrawInstanced(key.Item1, list, prog.Material);
            HandOff();
            if (key.Item4) Rlgl.EnableBackfaceCulling();
        }
        foreach (var (r, _, lodMesh, shadowed) in opaque)
        {
            var key = (lodMesh, r.Material ?? PMaterial.Default, shadowed, (r.Material ?? PMaterial.Default).DoubleSided);
            if (groups[key].Count < InstancingThreshold) DrawRenderer(r, lodMesh, shadowed);
        }
        // The sky fills only what the opaque pass left empty.
        if (cam.ClearMode == CameraClearMode.Sky && !cam.Orthographic)
        {
            DrawSky(cam, rect, aspect, sun, targetH);
            SetMatrices(proj, view);
            Rlgl.EnableDepthTest();
        }
        // Groups left empty are kept a while: a car crossing a stand-in's size brings its group straight back.
        if (cache.Frame % 300 == 0) foreach (var k in groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) groups.Remove(k);
        DrawTransparent();
        DrawParticles(cam, emitters, mask);
        glowScales.Clear();
        RenderStats.LitTriangles += RenderStats.Triangles - trianglesBefore;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Begin2D(targetW, targetH);
    }

    private void ApplyMaterial(Shader shader, RlMaterial target, PMaterial mat, bool receiveShadows)
    {
        var c = mat.BaseColor;
        Set(shader, "tint", new Vector4(c.R, c.G, c.B, c.A));
        var e = mat.Emission * mat.EmissionStrength;
        Set(shader, "emission", new Vector3(e.R, e.G, e.B));
        Set(shader, "receiveShadows", receiveShadows ? 1 : 0);
        if (mat.Cutout is { } cut) Set(shader, "cutout", cut);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture != null
            ? cache.Get(mat.MainTexture)
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private void DrawInstanced(Curbside.Platform.Mesh mesh, List<MeshRenderer> list, RlMaterial material)
    {
        if (instanceMatrices.Length < list.Count) instanceMatrices = new Matrix4x4[Math.Max(list.Count, instanceMatrices.Length * 2)];
        for (int i = 0; i < list.Count; i++) instanceMatrices[i] = Gpu(ModelOf(list[i]));
        foreach (var part in cache.Get(mesh))
        {
            Raylib.DrawMeshInstanced(part, material, instanceMatrices, list.Count);
            RenderStats.DrawCalls++;
            RenderStats.Triangles += part.TriangleCount * list.Count;
        }
    }

    /// <summary>Far lamps enlarged for this pass (see <see cref="RenderCulling.GlowScale"/>), as a scale in their own frame.</summary>
    private readonly Dictionary<MeshRenderer, Matrix4x4> glowScales = new(ReferenceEqualityComparer.Instance);

    private Matrix4x4 ModelOf(MeshRenderer r) =>
        glowScales.Count > 0 && glowScales.TryGetValue(r, out var s) ? s * r.Transform.LocalToWorld : r.Transform.LocalToWorld;

    private static float CameraPixels(Camera cam, Vector3 center, float radius, int viewHeight) => RenderCulling.ProjectedPixels(cam, center, radius, viewHeight);

    private void DrawRenderer(MeshRenderer r, Curbside.Platform.Mesh mesh, bool shadowed)
    {
        var mat = r.Material ?? PMaterial.Default;
        var prog = Program(false, mat, shadowed);
        ApplyMaterial(prog.Shader, prog.Material, mat, shadowed);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var model = Gpu(ModelOf(r));
        foreach (var part in cache.Get(mesh))
        {
            Raylib.DrawMesh(part, prog.Material, model);
            RenderStats.DrawCalls++;
            RenderStats.Triangles += part.TriangleCount;
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawSky(Camera cam, (int X, int Y, int W, int H) rect, float aspect, Light? sun, int targetH)
    {
        var s = RenderSettings.Sky;
        var t = cam.Transform;
        Begin2D(rect.W, rect.H);
        Raylib.BeginShaderMode(sky);
        Set(sky, "camF", M(t.Forward));
        Set(sky, "camR", M(t.Right));
        Set(sky, "camU", M(t.Up));
        float th = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        Set(sky, "tanHalf", new Vector2(th * aspect, th));
        // The sky is drawn in the camera's own viewport, so its pixel origin is that viewport's corner.
        Rlgl.Viewport(rect.X, targetH - rect.Y - rect.H, rect.W, rect.H);
        Set(sky, "viewRect", new Vector4(rect.X, targetH - rect.Y - rect.H, rect.W, rect.H));
        Set(sky, "zenith", s.Zenith);
        Set(sky, "horizon", s.Horizon);
        Set(sky, "ground", s.Ground);
        Set(sky, "exposure", Math.Max(0, s.Exposure));
        Set(sky, "skyRotation", new Vector2(MathF.Cos(s.Rotation * MathF.PI / 180f), MathF.Sin(s.Rotation * MathF.PI / 180f)));
        Set(sky, "sunDir", sun != null ? M(sun.Transform.Forward) : new Vector3(0, -1, 0));
        Set(sky, "sunColor", sun != null ? sun.Color * sun.Intensity : PColor.Black);
        Set(sky, "showSun", s.ShowSun && sun != null ? 1 : 0);
        // The haze is the fog colour, so geometry that fades out fades into the sky behind it. It is given
        // before exposure, which the sky applies to everything it draws (and the lit shader to its fog).
        Set(sky, "hazeColor", RenderSettings.FogColor);
        Set(sky, "fogDensity", RenderSettings.Fog ? Math.Max(0, RenderSettings.FogDensity) : 0f);
        Set(sky, "camHeight", Math.Max(0.5f, t.Position.Y));
        // At the far end of the depth range, tested but not written: it only lands where nothing was drawn.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        const float z = -0.9999999f;
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(0, 0, z); Rlgl.Vertex3f(0, rect.H, z); Rlgl.Vertex3f(rect.W, rect.H, z); Rlgl.Vertex3f(rect.W, 0, z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
