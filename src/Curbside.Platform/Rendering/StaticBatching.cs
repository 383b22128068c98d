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
