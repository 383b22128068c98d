using System.Numerics;

namespace Curbside.Platform;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    public bool Intersects(Bounds b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;
}

/// <summary>Triangle mesh with per-vertex normals, UVs and colours. Renderers share a mesh unless a
/// per-instance copy is made (dents edit the copy's vertices, then recalculate normals and bounds).</summary>
public sealed class Mesh
{
    public string Name = "Mesh";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours multiplied with the material colour.</summary>
    public Color[]? Colors;
    public int[] Triangles = Array.Empty<int>();
    public Bounds Bounds;

    /// <summary>Bumps on every change so the backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>True for meshes whose contents the game may edit at run time.</summary>
    public bool Dynamic;

    /// <summary>Optional coarser stand-ins for when the mesh is small on screen (see <see cref="MeshLod"/>).
    /// A copy made with <see cref="Clone"/> has none: its vertices are about to differ from theirs.</summary>
    public MeshLod[]? Lods;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    public void MarkChanged() => Version++;

    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name + " (instance)",
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            UV = (Vector2[])UV.Clone(),
            Colors = (Color[]?)Colors?.Clone(),
            Triangles = (int[])Triangles.Clone(),
            Bounds = Bounds,
            Dynamic = true,
        };
        return m;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; MarkChanged(); return; }
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
        MarkChanged();
    }

    /// <summary>Smooth normals from the triangles; vertices that are split at hard edges stay hard.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    private static readonly Dictionary<PrimitiveType, Mesh> primitives = new();

    /// <summary>Shared unit primitives (cube 1 m, sphere diameter 1 m, capsule and cylinder 2 m tall, plane 10 m,
    /// quad 1 m facing -Z), matching the colliders a primitive object gets.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (primitives)
        {
            if (primitives.TryGetValue(type, out var m)) return m;
            var b = new MeshBuilder();
            switch (type)
            {
                case PrimitiveType.Cube: b.AddBox(Vector3.Zero, Vector3.One); break;
                case PrimitiveType.Sphere: b.AddSphere(Vector3.Zero, 0.5f, 16, 12); break;
                case PrimitiveType.Capsule: b.AddCapsule(Vector3.Zero, 0.5f, 2f, 16); break;
                case PrimitiveType.Cylinder: b.AddCylinder(Vector3.Zero, 0.5f, 2f, 20); break;
                case PrimitiveType.Plane: b.AddQuad(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5)); break;
                case PrimitiveType.Quad: b.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0)); break;
            }
            m = b.ToMesh(type.ToString());
            m.Lods = PrimitiveLods(type, m);
            primitives[type] = m;
            return m;
        }
    }

    /// <summary>Coarser tessellations of the round primitives. Each is used up to the size at which its
    /// silhouette stays within about a pixel of the full mesh's (a polygon of n sides misses its circle by
    /// r(1 - cos(pi/n))), measured against the bounding sphere the renderer projects.</summary>
    private static MeshLod[]? PrimitiveLods(PrimitiveType type, Mesh full)
    {
        float boundR = full.Bounds.Extents.Length();
        float Limit(int sides, float errorPixels) =>
            2f * boundR * errorPixels / (0.5f * (1f - MathF.Cos(MathF.PI / sides)));
        Mesh Build(Action<MeshBuilder> add, int level)
        {
            var b = new MeshBuilder();
            add(b);
            var lod = b.ToMesh(type + " LOD" + level);
            // The stand-ins keep the full mesh's bounds so culling and size estimates never jump between levels.
            lod.Bounds = full.Bounds;
            return lod;
        }
        switch (type)
        {
            case PrimitiveType.Sphere:
                return new[]
                {
                    new MeshLod(Build(b => b.AddSphere(Vector3.Zero, 0.5f, 10, 7), 1), Limit(10, 0.8f)),
                    new MeshLod(Build(b => b.AddSphere(Vector3.Zero, 0.5f, 6, 4), 2), Limit(6, 0.8f)),
                };
            case PrimitiveType.Capsule:
                return new[]
                {
                    new MeshLod(Build(b => b.AddCapsule(Vector3.Zero, 0.5f, 2f, 10), 1), Limit(10, 0.8f)),
                    new MeshLod(Build(b => b.AddCapsule(Vector3.Zero, 0.5f, 2f, 6), 2), Limit(6, 0.8f)),
                };
            case PrimitiveType.Cylinder:
                // Flat-shaded sides show their facets in the shading too, so the cylinder steps down later.
                return new[] { new MeshLod(Build(b => b.AddCylinder(Vector3.Zero, 0.5f, 2f, 12), 1), Limit(12, 0.5f)) };
            default:
                return null;
        }
    }
}
