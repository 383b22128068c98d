/*
 * Checks that GpuCache.Weld merges duplicate vertices without changing what is drawn. Meshes are
 * compared before and after by following their indices to positions and normals, because welding
 * renumbers the vertices. A mesh with a broken index must stay recognisably broken.
 */
using System.Numerics;
using Curbside.Desktop;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Rendering;

public class MeshUploadTests
{
    /// <summary>
    /// Resolves indices to corner positions, so two meshes with different numbering compare equal
    /// if they have the same triangles in the same order.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
            list.Add((m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]));
        return list;
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere, true)]
    [InlineData(PrimitiveType.Capsule, true)]
    [InlineData(PrimitiveType.Cube, false)]
    public void Welding_shares_smooth_corners_keeps_hard_edges_and_every_triangle(PrimitiveType type, bool shrinks)
    {
        var m = Mesh.Primitive(type);
        var w = GpuCache.Weld(m);
        // A cube's corners meet with different normals, so none may merge and its vertex count
        // must stay the same.
        if (shrinks) Assert.True(w.VertexCount < m.VertexCount / 2, $"{w.VertexCount} of {m.VertexCount}");
        else Assert.Equal(m.VertexCount, w.VertexCount);
        Assert.Equal(Triangles(m), Triangles(w));
        for (int i = 0; i < m.Triangles.Length; i++)
            Assert.Equal(m.Normals[m.Triangles[i]], w.Normals[w.Triangles[i]]);
    }

    [Fact]
    public void Welding_keeps_bad_indices_bad_so_the_mesh_is_refused()
    {
        var b = new MeshBuilder();
        b.AddQuad(Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX);
        var m = b.ToMesh();
        // The quad has far fewer than 99 vertices. Welding must neither throw nor map this index
        // onto a real vertex.
        m.Triangles[1] = 99;
        var w = GpuCache.Weld(m);
        Assert.Contains(w.Triangles, t => t >= w.VertexCount);
    }
}
