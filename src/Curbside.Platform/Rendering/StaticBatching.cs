using System.Numerics;

namespace Curbside.Platform;

/// <summary>Merges static renderers that share a material into a few large world-space meshes, so a district
/// draws in a few dozen calls. The originals stay (their colliders and names matter) with their renderers
/// disabled.</summary>
public static class StaticBatching
{
    /// <summary>Largest vertex count of one merged mesh; the backend's index format is 16-bit.</summary>
    public const int MaxVertices = 65000;

    /// <summary>Merges every enabled static renderer under root (root included) into children of root named
    /// "Combined " + material name. Returns the renderers it created.</summary>
    public static List<MeshRenderer> Combine(SceneObject root)
    {
        var sources = root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.IsStatic && r.Enabled && r.Mesh != null && r.Mesh.VertexCount > 0 && r.Object.ActiveInHierarchy)
            .ToList();
        var created = new List<MeshRenderer>();
        var rootInverse = root.Transform.WorldToLocal;
        foreach (var group in sources.GroupBy(r => (r.Material ?? Material.Default, r.CastShadows, r.ReceiveShadows)))
        {
            var builder = new MeshBuilder();
            int part = 0;
            void Flush()
            {
                if (builder.VertexCount == 0) return;
                var mat = group.Key.Item1;
                var o = new SceneObject("Combined " + mat.Name + (part > 0 ? " " + part : ""), true, root.Transform);
                o.Layer = group.First().Object.Layer;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = builder.ToMesh(o.Name);
                r.Material = mat;
                r.IsStatic = true;
                r.CastShadows = group.Key.CastShadows;
                r.ReceiveShadows = group.Key.ReceiveShadows;
                created.Add(r);
                builder.Clear();
                part++;
            }
            foreach (var src in group)
            {
                var mesh = src.Mesh!;
                if (builder.VertexCount + mesh.VertexCount > MaxVertices) Flush();
                // Vertices go into the root's local frame so the merged object can sit under root unmoved.
                builder.CurrentTransform = src.Transform.LocalToWorld * rootInverse;
                builder.CurrentColor = Color.White;
                builder.AddMesh(mesh);
                src.Enabled = false;
            }
            Flush();
        }
        return created;
    }
}

/// <summary>Cuts large world-space static meshes into square cells on the ground plane, one mesh per cell (more
/// where a cell passes the index limit), each with its own bounds, so the renderer can leave out whole cells the
/// camera or a shadow cascade does not reach. A triangle goes to the cell under its centre and is never cut, so
/// the cells together hold exactly the triangles they were given.</summary>
public static class StaticCells
{
    /// <summary>Side of a cell in metres. Smaller cells cull tighter but cost a draw call each per material:
    /// at street level about fifty metres keeps both the triangles and the calls of a frame low.</summary>
    public const float DefaultCellSize = 48f;

    public static List<Mesh> Split(IEnumerable<Mesh> meshes, float cellSize, string name)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        var cells = new Dictionary<(int X, int Z), List<Part>>();
        int[] remap = Array.Empty<int>();
        foreach (var m in meshes)
        {
            if (m.VertexCount == 0 || m.TriangleCount == 0) continue;
            if (remap.Length < m.VertexCount) remap = new int[m.VertexCount];
            // Triangles of this mesh by cell, in their original order.
            var byCell = new Dictionary<(int, int), List<int>>();
            var t = m.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var c = (m.Vertices[t[i]] + m.Vertices[t[i + 1]] + m.Vertices[t[i + 2]]) / 3f;
                var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
                if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<int>();
                list.Add(i);
            }
            foreach (var (key, tris) in byCell)
            {
                if (!cells.TryGetValue(key, out var parts)) cells[key] = parts = new List<Part> { new() };
                var part = parts[^1];
                Array.Fill(remap, -1, 0, m.VertexCount);
                foreach (int i in tris)
                {
                    if (part.Vertices.Count + 3 > StaticBatching.MaxVertices)
                    {
                        parts.Add(part = new Part());
                        Array.Fill(remap, -1, 0, m.VertexCount);
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        int src = t[i + k];
                        if (remap[src] < 0) remap[src] = part.Add(m, src);
                        part.Triangles.Add(remap[src]);
                    }
                }
            }
        }
        var result = new List<Mesh>();
        foreach (var (key, parts) in cells.OrderBy(kv => kv.Key.Z).ThenBy(kv => kv.Key.X))
            foreach (var p in parts)
                if (p.Triangles.Count > 0)
                    result.Add(p.ToMesh($"{name} cell {key.X},{key.Z}"));
        return result;
    }

    private sealed class Part
    {
        public readonly List<Vector3> Vertices = new(), Normals = new();
        public readonly List<Vector2> UV = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Triangles = new();

        public int Add(Mesh m, int i)
        {
            Vertices.Add(m.Vertices[i]);
            Normals.Add(i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY);
            UV.Add(i < m.UV.Length ? m.UV[i] : Vector2.Zero);
            Colors.Add(m.Colors != null && i < m.Colors.Length ? m.Colors[i] : Color.White);
            return Vertices.Count - 1;
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = Vertices.ToArray(),
                Normals = Normals.ToArray(),
                UV = UV.ToArray(),
                Colors = Colors.ToArray(),
                Triangles = Triangles.ToArray(),
            };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
