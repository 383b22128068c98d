using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Rendering;

public class MeshLodTests
{
    /// <summary>
    /// The boxes are identical in shape, so the name is what tells a test which one was selected.
    /// </summary>
    private static Mesh Box(string name) { var b = new MeshBuilder(); b.AddBox(Vector3.Zero, Vector3.One); return b.ToMesh(name); }

    [Theory]
    // Stand-ins listed out of order on purpose: the coarsest one whose limit still covers the size wins.
    [InlineData(500f, "full")]
    [InlineData(60.01f, "full")]
    [InlineData(60f, "mid")]
    [InlineData(20.5f, "mid")]
    [InlineData(20f, "low")]
    [InlineData(0f, "low")]
    public void Select_picks_the_coarsest_stand_in_that_covers_the_size(float pixels, string expected)
    {
        var full = Box("full");
        full.Lods = new[] { new MeshLod(Box("low"), 20f), new MeshLod(Box("mid"), 60f) };
        Assert.Equal(expected, MeshLodSelection.Select(full, pixels).Name);
    }

    [Fact]
    public void Select_never_picks_an_empty_stand_in_and_ignores_missing_lists()
    {
        var full = Box("full");
        Assert.Same(full, MeshLodSelection.Select(full, 1f));
        full.Lods = new[] { new MeshLod(new Mesh { Name = "empty" }, 50f) };
        Assert.Same(full, MeshLodSelection.Select(full, 1f));
        Assert.Same(full, MeshLodSelection.Select(full, float.NaN));
    }

    /// <summary>
    /// The size is radius / (distance × tan(fov / 2)) × height, so 1 / (10 × 1) × 720 gives 72. A
    /// camera inside the sphere gets infinity, which keeps the full mesh in use.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 90f, 720, 72f)]
    [InlineData(0.5f, 20f, 90f, 1000, 25f)]
    [InlineData(2f, 1f, 60f, 720, float.PositiveInfinity)]
    [InlineData(0f, 10f, 60f, 720, 0f)]
    public void Projected_size_is_the_bounding_spheres_height_in_pixels(float radius, float distance, float fov, int height, float expected)
    {
        Assert.Equal(expected, MeshLodSelection.ProjectedPixels(radius, distance, fov, height), 3);
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Round_primitives_step_down_to_lighter_outward_facing_stand_ins(PrimitiveType type)
    {
        var full = Mesh.Primitive(type);
        Assert.NotNull(full.Lods);
        Assert.NotEmpty(full.Lods!);
        int prevTris = full.TriangleCount;
        foreach (var lod in full.Lods!.OrderByDescending(l => l.MaxPixels))
        {
            var m = lod.Mesh;
            Assert.True(m.TriangleCount < prevTris, $"{m.Name} is not lighter than the level above it");
            prevTris = m.TriangleCount;
            Assert.Equal(full.Bounds, m.Bounds);
            Assert.True(lod.MaxPixels > 5f && lod.MaxPixels < 200f, $"{m.Name} switches at an implausible {lod.MaxPixels} px");
            for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
            {
                var a = m.Vertices[m.Triangles[i]]; var b = m.Vertices[m.Triangles[i + 1]]; var c = m.Vertices[m.Triangles[i + 2]];
                var centre = (a + b + c) / 3f;
                var n = m.Normals[m.Triangles[i]];
                // Each face looks away from the shape's centre, and its winding agrees with its stored normal.
                Assert.True(Vector3.Dot(n, centre) > 0, $"{m.Name} triangle {i / 3} faces inward");
                // The cross product is negated because a triangle's front is on the side where
                // -(b-a)×(c-a) points.
                var wound = -Vector3.Cross(b - a, c - a);
                // Triangles with almost no area, such as slivers at a pole, have no dependable
                // direction and are left out of the winding check.
                if (wound.LengthSquared() > 1e-10f)
                    Assert.True(Vector3.Dot(wound, centre) > 0, $"{m.Name} triangle {i / 3} is wound inside out");
                Assert.True(full.Bounds.Contains(centre), $"{m.Name} triangle {i / 3} sticks out of the full mesh's bounds");
            }
        }
        Assert.True(full.Lods!.Length == full.Lods.Select(l => l.MaxPixels).Distinct().Count());
    }

    [Fact]
    public void A_dentable_copy_drops_the_stand_ins()
    {
        var copy = Mesh.Primitive(PrimitiveType.Sphere).Clone();
        Assert.Null(copy.Lods);
        Assert.Same(copy, MeshLodSelection.Select(copy, 1f));
    }
}
