using System.Numerics;

namespace Curbside.Platform;

/// <summary>Builds low-poly meshes from boxes, cylinders and quads with flat shading and vertex colours.
/// The game's frame is X right, Y up, Z forward (heading turns clockwise seen from above), a left-handed
/// frame. In it a front face winds counter-clockwise as the viewer sees it; the stored normals point out
/// of the front face. (Read as right-handed numbers, the same triangles wind clockwise: a renderer that
/// mirrors Z to draw in a right-handed API sees them counter-clockwise again.)</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> col = new();
    private readonly List<int> tri = new();

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color CurrentColor = Color.White;

    /// <summary>Transform applied to everything added from now on (row-vector convention).</summary>
    public Matrix4x4 CurrentTransform = Matrix4x4.Identity;

    public int VertexCount => v.Count;

    private Vector3 P(Vector3 p) => Vector3.Transform(p, CurrentTransform);
    private Vector3 N(Vector3 d)
    {
        var r = Vector3.TransformNormal(d, CurrentTransform);
        return r.LengthSquared() > 1e-20f ? Vector3.Normalize(r) : Vector3.UnitY;
    }

    /// <summary>Adds a quad a-b-c-d, corners in winding order; the front is the side their normal -(b-a)x(c-a) faces.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        a = P(a); b = P(b); c = P(c); d = P(d);
        var normal = Vector3.Cross(b - a, c - a);
        normal = normal.LengthSquared() > 1e-20f ? -Vector3.Normalize(normal) : Vector3.UnitY;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c); v.Add(d);
        for (int k = 0; k < 4; k++) { n.Add(normal); col.Add(CurrentColor); }
        uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
        tri.Add(i); tri.Add(i + 1); tri.Add(i + 2);
        tri.Add(i); tri.Add(i + 2); tri.Add(i + 3);
    }

    /// <summary>A quad as <see cref="AddQuad(Vector3, Vector3, Vector3, Vector3)"/> with its own texture
    /// coordinates: <paramref name="uvA"/> at a, <paramref name="uvC"/> at c; u runs from a towards d, v from a
    /// towards b. For surfaces whose pattern repeats across them (a façade's windows).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC)
    {
        AddQuad(a, b, c, d);
        int i = uv.Count - 4;
        uv[i] = uvA;
        uv[i + 1] = new Vector2(uvA.X, uvC.Y);
        uv[i + 2] = uvC;
        uv[i + 3] = new Vector2(uvC.X, uvA.Y);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        a = P(a); b = P(b); c = P(c);
        var normal = Vector3.Cross(b - a, c - a);
        normal = normal.LengthSquared() > 1e-20f ? -Vector3.Normalize(normal) : Vector3.UnitY;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c);
        for (int k = 0; k < 3; k++) { n.Add(normal); col.Add(CurrentColor); }
        uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0.5f, 1)); uv.Add(new Vector2(1, 0));
        tri.Add(i); tri.Add(i + 1); tri.Add(i + 2);
    }

    /// <summary>Axis-aligned box (in the current transform) with six flat faces.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var e = size * 0.5f;
        Vector3 C(float x, float y, float z) => center + new Vector3(x * e.X, y * e.Y, z * e.Z);
        // Corners in the order that makes each face's front look outward.
        AddQuad(C(-1, -1, 1), C(-1, 1, 1), C(1, 1, 1), C(1, -1, 1));     // +Z
        AddQuad(C(1, -1, -1), C(1, 1, -1), C(-1, 1, -1), C(-1, -1, -1)); // -Z
        AddQuad(C(1, -1, 1), C(1, 1, 1), C(1, 1, -1), C(1, -1, -1));     // +X
        AddQuad(C(-1, -1, -1), C(-1, 1, -1), C(-1, 1, 1), C(-1, -1, 1)); // -X
        AddQuad(C(-1, 1, 1), C(-1, 1, -1), C(1, 1, -1), C(1, 1, 1));     // +Y
        AddQuad(C(-1, -1, -1), C(-1, -1, 1), C(1, -1, 1), C(1, -1, -1)); // -Y
    }

    /// <summary>Vertical cylinder (axis +Y) centred at center, flat-shaded sides with smooth-ish look.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            AddQuad(center + p0 + new Vector3(0, -h, 0), center + p0 + new Vector3(0, h, 0), center + p1 + new Vector3(0, h, 0), center + p1 + new Vector3(0, -h, 0));
            if (caps)
            {
                AddTriangle(center + new Vector3(0, h, 0), center + p1 + new Vector3(0, h, 0), center + p0 + new Vector3(0, h, 0));
                AddTriangle(center + new Vector3(0, -h, 0), center + p0 + new Vector3(0, -h, 0), center + p1 + new Vector3(0, -h, 0));
            }
        }
    }

    public void AddSphere(Vector3 center, float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        Vector3 S(int i, int j)
        {
            float th = MathF.PI * j / rings, ph = MathF.Tau * i / segments;
            return center + new Vector3(MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Cos(ph)) * radius;
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
                AddQuadSmooth(S(i, j + 1), S(i, j), S(i + 1, j), S(i + 1, j + 1), center);
    }

    public void AddCapsule(Vector3 center, float radius, float height, int segments)
    {
        float body = Math.Max(0f, height - 2 * radius);
        AddCylinder(center, radius, body, segments, caps: false);
        int rings = Math.Max(2, segments / 4);
        for (int half = 0; half < 2; half++)
        {
            var c = center + new Vector3(0, half == 0 ? body / 2 : -body / 2, 0);
            for (int j = 0; j < rings; j++)
                for (int i = 0; i < segments; i++)
                {
                    Vector3 S(int ii, int jj)
                    {
                        float th = MathF.PI / 2 * jj / rings, ph = MathF.Tau * ii / segments;
                        float y = MathF.Cos(th) * (half == 0 ? 1 : -1);
                        return c + new Vector3(MathF.Sin(th) * MathF.Sin(ph), y, MathF.Sin(th) * MathF.Cos(ph)) * radius;
                    }
                    if (half == 0) AddQuadSmooth(S(i, j + 1), S(i, j), S(i + 1, j), S(i + 1, j + 1), c);
                    else AddQuadSmooth(S(i + 1, j + 1), S(i + 1, j), S(i, j), S(i, j + 1), c);
                }
        }
    }

    private void AddQuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 center)
    {
        int i = v.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            var wp = P(p);
            v.Add(wp);
            n.Add(N(p - center));
            col.Add(CurrentColor);
            uv.Add(Vector2.Zero);
        }
        tri.Add(i); tri.Add(i + 1); tri.Add(i + 2);
        tri.Add(i); tri.Add(i + 2); tri.Add(i + 3);
    }

    /// <summary>Appends another mesh, transformed by the current transform and tinted by the current colour.</summary>
    public void AddMesh(Mesh m)
    {
        int i = v.Count;
        for (int k = 0; k < m.Vertices.Length; k++)
        {
            v.Add(P(m.Vertices[k]));
            n.Add(k < m.Normals.Length ? N(m.Normals[k]) : Vector3.UnitY);
            uv.Add(k < m.UV.Length ? m.UV[k] : Vector2.Zero);
            col.Add(m.Colors != null && k < m.Colors.Length ? m.Colors[k] * CurrentColor : CurrentColor);
        }
        foreach (var t in m.Triangles) tri.Add(i + t);
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = v.ToArray(),
            Normals = n.ToArray(),
            UV = uv.ToArray(),
            Colors = col.ToArray(),
            Triangles = tri.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    public void Clear() { v.Clear(); n.Clear(); uv.Clear(); col.Clear(); tri.Clear(); }
}
