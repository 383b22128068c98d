using System.Numerics;
using Curbside.Content.City;
using Curbside.Content.Models.Buildings;
using Curbside.Platform;

namespace Curbside.Game.Tests.City;

/// <summary>Façades draw a building's windows as a few cut-out quads instead of one quad per window.</summary>
public class FacadeTests
{
    /// <summary>The windows a façade mesh shows: one per whole texture cell of each quad.</summary>
    private static List<Vector3> WindowCentres(Mesh m, Vector4 cut)
    {
        var centres = new List<Vector3>();
        for (int q = 0; q < m.Vertices.Length; q += 4)
        {
            Vector3 a = m.Vertices[q], b = m.Vertices[q + 1], d = m.Vertices[q + 3];
            Vector2 uvA = m.UV[q], uvC = m.UV[q + 2];
            // A quad starts at the edge of a window and ends at the edge of one, whole cells in between.
            Assert.Equal(cut.X, uvA.X, 4);
            Assert.Equal(0f, uvA.Y, 4);
            float cols = uvC.X - cut.Z, rows = uvC.Y - cut.W;
            Assert.Equal(MathF.Round(cols), cols, 3);
            Assert.Equal(MathF.Round(rows), rows, 3);
            for (int i = 0; i <= (int)MathF.Round(cols); i++)
                for (int j = 0; j <= (int)MathF.Round(rows); j++)
                {
                    float u = i + (cut.X + cut.Z) / 2, v = j + cut.W / 2;
                    centres.Add(a + (d - a) * ((u - uvA.X) / (uvC.X - uvA.X)) + (b - a) * (v / uvC.Y));
                }
        }
        return centres;
    }

    private static (Mesh Walls, Dictionary<Vector4, MeshBuilder> Facades) Build(BuildingKind kind, Vector3 size)
    {
        var walls = new MeshBuilder();
        var glass = new MeshBuilder();
        var facades = new Dictionary<Vector4, MeshBuilder>();
        var spot = new BuildingSpot(kind, new Volume(new Vector3(0, size.Y / 2, 0), size), 0, 0);
        BuildingModels.Add(walls, glass, cut => facades.TryGetValue(cut, out var f) ? f : facades[cut] = new MeshBuilder(), spot);
        return (walls.ToMesh(), facades);
    }

    [Theory]
    [InlineData(BuildingKind.Apartment, 18f, 22f, 14f)]
    [InlineData(BuildingKind.House, 10f, 7f, 8f)]
    [InlineData(BuildingKind.Warehouse, 30f, 8f, 20f)]
    public void Every_window_sits_on_the_wall_and_none_on_the_door(BuildingKind kind, float w, float h, float d)
    {
        var (_, facades) = Build(kind, new Vector3(w, h, d));
        Assert.Single(facades);
        var (cut, builder) = facades.Single();
        var centres = WindowCentres(builder.ToMesh(), cut);
        Assert.NotEmpty(centres);
        foreach (var c in centres)
        {
            // Just proud of one of the four walls, below the eaves.
            bool onWall = MathF.Abs(MathF.Abs(c.Z) - d / 2 - 0.06f) < 0.01f || MathF.Abs(MathF.Abs(c.X) - w / 2 - 0.06f) < 0.01f;
            Assert.True(onWall, $"window at {c} is off the walls");
            Assert.InRange(c.Y, 0.5f, h);
        }
        if (kind == BuildingKind.House)
            // The house's door runs through the front and back at a fifth of its width from the middle.
            Assert.DoesNotContain(centres, c => MathF.Abs(c.X - w * 0.2f) < 0.9f && c.Y < 2.1f);
    }

    [Fact]
    public void A_facade_is_a_handful_of_quads_however_many_windows_it_shows()
    {
        var (_, facades) = Build(BuildingKind.Apartment, new Vector3(30f, 40f, 20f));
        var (cut, builder) = facades.Single();
        var mesh = builder.ToMesh();
        int windows = WindowCentres(mesh, cut).Count;
        Assert.True(windows > 100, $"{windows} windows");
        Assert.True(mesh.TriangleCount <= 8, $"{mesh.TriangleCount} triangles for {windows} windows");
    }
}
