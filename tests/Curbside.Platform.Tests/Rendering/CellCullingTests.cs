using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Tests.Core;

namespace Curbside.Platform.Tests.Rendering;

[Collection("GameState")]
public class CellCullingTests : IDisposable
{
    private const float Aspect = 16f / 9f;

    public void Dispose()
    {
        QualitySettings.Reset();
        RenderSettings.Reset();
    }

    /// <summary>A street-level camera at the origin looking along +Z, and a 4 m box renderer at a given place.</summary>
    private static (Camera Cam, MeshRenderer R) Fixture(Vector3 boxAt)
    {
        TestEngine.Empty();
        QualitySettings.Reset();
        RenderSettings.Reset();
        var co = new SceneObject("Cam");
        var cam = co.AddComponent<Camera>();
        co.Transform.Position = new Vector3(0, 1.5f, 0);
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(4, 4, 4));
        var o = new SceneObject("Box");
        o.Transform.Position = boxAt;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("Box");
        return (cam, r);
    }

    [Theory]
    [InlineData(0f, 0f, 40f, true)]      // straight ahead
    [InlineData(0f, 0f, -40f, false)]    // behind
    [InlineData(200f, 0f, 40f, false)]   // far off to the side
    [InlineData(-30f, 0f, 40f, true)]    // near the left edge of a 60 degree view, still inside
    [InlineData(0f, 80f, 40f, false)]    // high above the view
    [InlineData(0f, 0f, 900f, false)]    // ahead, but where the fog has taken everything
    public void A_cell_is_submitted_only_inside_the_view_and_the_far_distance(float x, float y, float z, bool expected)
    {
        var (cam, r) = Fixture(new Vector3(x, y, z));
        float far = RenderCulling.FarDistance(cam);
        Assert.Equal(expected, RenderCulling.Submitted(cam, r, r.WorldBounds, Aspect, far));
    }

    [Fact]
    public void The_far_distance_follows_the_fog_and_the_quality_level()
    {
        var (cam, _) = Fixture(Vector3.Zero);
        cam.FarClip = 5000f;
        RenderSettings.FogDensity = 0.004f;
        float far = RenderCulling.FarDistance(cam);
        // What the fog leaves of a surface there is the residue named for it.
        Assert.Equal(RenderCulling.FogResidue, MathF.Exp(-MathF.Pow(far * RenderSettings.FogDensity, 2)), 3);
        // A map camera looks down through the haze: its corners stay drawn.
        cam.Orthographic = true;
        Assert.Equal(QualitySettings.DrawDistance, RenderCulling.FarDistance(cam));
        cam.Orthographic = false;
        RenderSettings.Fog = false;
        Assert.Equal(QualitySettings.DrawDistance, RenderCulling.FarDistance(cam));
        QualitySettings.Level = 0;
        Assert.True(RenderCulling.FarDistance(cam) < 1000f);
        cam.FarClip = 100f;
        Assert.Equal(100f, RenderCulling.FarDistance(cam));
    }

    [Theory]
    [InlineData(60f, 0f, 2, true)]
    [InlineData(60f, 50f, 2, false)]
    [InlineData(40f, 50f, 2, true)]
    [InlineData(40f, 50f, 0, false)]   // the lowest quality level drops small things sooner
    public void Small_things_are_left_out_beyond_their_draw_distance(float z, float drawDistance, int quality, bool expected)
    {
        var (cam, r) = Fixture(new Vector3(0, 0, z));
        QualitySettings.Level = quality;
        r.DrawDistance = drawDistance;
        Assert.Equal(expected, RenderCulling.Submitted(cam, r, r.WorldBounds, Aspect, RenderCulling.FarDistance(cam)));
    }

    [Theory]
    [InlineData(10f, 0f, 0f, true)]     // under the cascade
    [InlineData(10f, 0f, 25f, true)]    // within its own shadow distance
    [InlineData(40f, 0f, 25f, false)]   // beyond its own shadow distance
    [InlineData(10f, 300f, 0f, false)]  // far off the cascade's side
    public void A_caster_draws_into_a_cascade_only_within_reach(float z, float x, float shadowDistance, bool expected)
    {
        var (cam, r) = Fixture(new Vector3(x, 0, z));
        r.ShadowDistance = shadowDistance;
        var down = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        Assert.Equal(expected, RenderCulling.CastsInto(r, r.WorldBounds, cam.Transform.Position, new Vector3(0, 0, 20), down, 40f));
    }

    [Fact]
    public void A_box_beside_the_view_is_culled_where_its_bounding_sphere_would_be_kept()
    {
        // A long, thin strip just above the top of the view (a row of roof edges): its sphere reaches into the
        // view, the box does not.
        TestEngine.Empty();
        var co = new SceneObject("Cam");
        var cam = co.AddComponent<Camera>();
        var strip = Bounds.FromMinMax(new Vector3(-5, 30, 1), new Vector3(5, 30.3f, 40));
        Assert.True(cam.SphereVisible(strip.Center, strip.Extents.Length(), Aspect));
        Assert.False(cam.BoxVisible(strip, Aspect));
    }

    [Fact]
    public void Cells_hold_every_triangle_once_and_their_bounds_stay_within_a_cell()
    {
        // A 300 m square of ground in 10 m quads and a few boxes, as one district batch would hold them.
        var b = new MeshBuilder();
        for (int i = 0; i < 30; i++)
            for (int j = 0; j < 30; j++)
                b.AddQuad(new Vector3(i * 10, 0, j * 10 + 10), new Vector3(i * 10, 0, j * 10), new Vector3(i * 10 + 10, 0, j * 10), new Vector3(i * 10 + 10, 0, j * 10 + 10));
        for (int k = 0; k < 20; k++) b.AddBox(new Vector3(k * 14.5f, 5, 150), new Vector3(3, 10, 3));
        var whole = b.ToMesh("Ground");
        var cells = StaticCells.Split(new[] { whole }, 48f, "Ground");
        Assert.Equal(whole.TriangleCount, cells.Sum(c => c.TriangleCount));
        Assert.True(cells.Count >= 36, $"{cells.Count} cells");
        foreach (var c in cells)
        {
            // A triangle belongs to the cell under its centre, so a cell reaches at most one triangle beyond it.
            Assert.True(c.Bounds.Size.X <= 48f + 20f && c.Bounds.Size.Z <= 48f + 20f, $"{c.Name} spans {c.Bounds.Size}");
            Assert.All(c.Triangles, t => Assert.InRange(t, 0, c.VertexCount - 1));
        }
        // Area is kept: the cut moved triangles, it did not drop or duplicate them.
        float Area(Mesh m)
        {
            float a = 0;
            for (int i = 0; i < m.Triangles.Length; i += 3)
                a += Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 2]] - m.Vertices[m.Triangles[i]]).Length() / 2;
            return a;
        }
        Assert.Equal(Area(whole), cells.Sum(Area), 0);
    }

    [Fact]
    public void A_cell_past_the_index_limit_is_split_into_parts()
    {
        var b = new MeshBuilder();
        // 20000 small quads in one 10 m square: 80000 vertices, more than one part can index.
        for (int i = 0; i < 20000; i++)
        {
            float x = (i % 200) * 0.05f, z = (i / 200) * 0.1f;
            b.AddQuad(new Vector3(x, 0, z + 0.05f), new Vector3(x, 0, z), new Vector3(x + 0.05f, 0, z), new Vector3(x + 0.05f, 0, z + 0.05f));
        }
        var cells = StaticCells.Split(new[] { b.ToMesh("Dense") }, 48f, "Dense");
        Assert.True(cells.Count >= 2);
        Assert.All(cells, c => Assert.True(c.VertexCount <= StaticBatching.MaxVertices));
        Assert.Equal(40000, cells.Sum(c => c.TriangleCount));
    }
}
