using System.Numerics;
using Curbside.Content;
using Curbside.Content.City;
using Curbside.Content.Models.Props;
using Curbside.Platform;

namespace Curbside.Game.Tests.City;

/// <summary>What a player sees from the driver's seat: props standing on the surface that is drawn under them,
/// rails flush where roads cross, lamps along the streets. Checked against the built meshes, not the plan.</summary>
public class StreetLevelTests
{
    /// <summary>The up-facing triangles of the drawn ground, bucketed on a grid for height queries.</summary>
    private sealed class Surface
    {
        private const float Cell = 4f;
        private readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, Vector3 C)>> cells = new();

        public Surface(IEnumerable<Mesh> meshes)
        {
            foreach (var m in meshes)
            for (int t = 0; t + 2 < m.Triangles.Length; t += 3)
            {
                var a = m.Vertices[m.Triangles[t]];
                var b = m.Vertices[m.Triangles[t + 1]];
                var c = m.Vertices[m.Triangles[t + 2]];
                if (MathF.Abs(Vector3.Normalize(Vector3.Cross(b - a, c - a)).Y) < 0.7f)
                    continue; // kerb faces, skirts and walls
                int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / Cell), x1 = (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / Cell);
                int z0 = (int)MathF.Floor(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) / Cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) / Cell);
                for (int i = x0; i <= x1; i++)
                for (int j = z0; j <= z1; j++)
                {
                    if (!cells.TryGetValue((i, j), out var list))
                        cells[(i, j)] = list = new();
                    list.Add((a, b, c));
                }
            }
        }

        /// <summary>Height of the highest drawn surface straight below or above a ground point, or null.</summary>
        public float? Top(float x, float z)
        {
            if (!cells.TryGetValue(((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell)), out var list))
                return null;
            float? best = null;
            var p = new Vector2(x, z);
            foreach (var (a, b, c) in list)
            {
                var a2 = new Vector2(a.X, a.Z);
                var v0 = new Vector2(b.X, b.Z) - a2;
                var v1 = new Vector2(c.X, c.Z) - a2;
                var v2 = p - a2;
                float den = v0.X * v1.Y - v1.X * v0.Y;
                if (MathF.Abs(den) < 1e-9f)
                    continue;
                float u = (v2.X * v1.Y - v1.X * v2.Y) / den;
                float v = (v0.X * v2.Y - v2.X * v0.Y) / den;
                if (u < -1e-4f || v < -1e-4f || u + v > 1 + 1e-4f)
                    continue;
                float y = a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
                if (best == null || y > best)
                    best = y;
            }
            return best;
        }
    }

    private static List<MeshRenderer> BuildScene(int n)
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load("Level_" + n));
        return engine.FindAll<MeshRenderer>().ToList();
    }

    private static IEnumerable<Mesh> Batch(List<MeshRenderer> renderers, string material) =>
        renderers.Where(r => r.IsStatic && r.Material?.Name == material && r.Mesh != null).Select(r => r.Mesh!);

    [Theory]
    [InlineData(1)] // plazas
    [InlineData(2)] // parks, front lawns, a fuel station
    [InlineData(3)] // wharf, railway, tow yard
    [InlineData(4)] // hospital, fire station and depot yards
    public void Every_prop_stands_on_the_surface_drawn_under_it(int n)
    {
        var d = CityCatalog.GetDistrict(n);
        var ground = new Surface(Batch(BuildScene(n), "City Ground"));
        // Plaza bands and painted lines lie a few centimetres above their slab: a prop on one is not sunk.
        const float tolerance = 0.045f;
        foreach (var p in d.Props)
        {
            float? top = ground.Top(p.Position.X, p.Position.Z);
            Assert.True(top != null, $"{p.Kind} at {p.Position} has no ground under it");
            float gap = p.Position.Y - top!.Value;
            Assert.True(MathF.Abs(gap) <= tolerance,
                $"{p.Kind} at {p.Position} {(gap > 0 ? "floats" : "sinks")} {MathF.Abs(gap):F3} m off the drawn surface");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // front gardens: trees beside houses
    [InlineData(3)]
    [InlineData(4)]
    public void Props_keep_out_of_each_other_and_tree_crowns_out_of_walls(int n)
    {
        var d = CityCatalog.GetDistrict(n);
        var props = d.Props;
        for (int i = 0; i < props.Count; i++)
        for (int j = i + 1; j < props.Count; j++)
            Assert.False(props[i].Footprint.OverlapsOnGround(props[j].Footprint, 0.05f),
                $"{props[i].Kind} at {props[i].Position} and {props[j].Kind} at {props[j].Position} stand in one place");
        // The crown model is a sphere of 1.8 m radius over the trunk.
        foreach (var t in props.Where(p => p.Kind == PropKind.Tree))
        {
            var crown = new Volume(t.Position, new Vector3(3.6f, 1f, 3.6f));
            var wall = d.Buildings.FirstOrDefault(b => b.Volume.OverlapsOnGround(crown));
            Assert.True(wall == null, $"the tree at {t.Position} grows into the {wall?.Kind} at {wall?.Volume.Center}");
        }
    }

    [Theory]
    [InlineData(1)] // avenues with double centre lines
    [InlineData(2)]
    [InlineData(3)]
    public void Lane_lines_stop_short_of_the_zebra_crossings(int n)
    {
        var d = CityCatalog.GetDistrict(n);
        var paint = Batch(BuildScene(n), "City Paint").ToList();
        // Zebra stripes run the whole length of the crossing, so their corners lie on its two edges; any paint
        // corner strictly inside belongs to a line that runs into the crossing.
        foreach (var ix in d.Intersections)
        foreach (var ap in ix.Approaches)
        {
            var c = ap.Crossing;
            var fwd = Geometry.Direction(ap.Heading);
            var right = Geometry.RightOf(ap.Heading);
            foreach (var m in paint)
            foreach (var v in m.Vertices)
            {
                var rel = v - c.Center;
                float along = Vector3.Dot(rel with { Y = 0 }, fwd), across = Vector3.Dot(rel with { Y = 0 }, right);
                if (MathF.Abs(across) < c.Size.X / 2 && MathF.Abs(along) < c.Size.Z / 2 - 0.05f)
                    Assert.Fail($"lane paint at {v} runs into the crossing at {c.Center}");
            }
        }
    }

    [Fact]
    public void Rails_lie_flush_where_the_railway_crosses_a_road_and_its_pavements()
    {
        var d = CityCatalog.GetDistrict(3);
        Assert.NotNull(d.Railway);
        Assert.NotEmpty(d.Railway!.Crossings);
        var renderers = BuildScene(3);
        var ground = new Surface(Batch(renderers, "City Ground"));
        var props = Batch(renderers, "City Props").ToList();
        const float pw = DistrictGenerator.PavementWidth;
        foreach (var x in d.Railway.Crossings)
        {
            // The carriageway and the pavements either side, short of the barrier posts.
            float minX = x.Area.MinX - pw + 0.3f, maxX = x.Area.MaxX + pw - 0.3f;
            int checkedVertices = 0;
            foreach (var m in props)
            foreach (var v in m.Vertices)
            {
                if (v.X < minX || v.X > maxX || v.Z < x.Area.MinZ || v.Z > x.Area.MaxZ)
                    continue;
                float top = ground.Top(v.X, v.Z) ?? float.NegativeInfinity;
                Assert.True(v.Y - top < 0.07f, $"something stands {v.Y - top:F2} m proud of the crossing at {v}");
                checkedVertices++;
            }
            Assert.True(checkedVertices > 0, $"no rails drawn across the road at {x.Center}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Street_lamps_line_every_long_street_from_the_pavement_with_the_arm_over_the_road(int n)
    {
        var d = CityCatalog.GetDistrict(n);
        var lamps = d.Props.Where(p => p.Kind == PropKind.StreetLamp).ToList();
        Assert.NotEmpty(lamps);
        var beside = new HashSet<int>();
        foreach (var lamp in lamps)
        {
            // The road the lamp belongs to: its pavement strip runs along that road's kerb.
            RoadSegment? road = null;
            foreach (var r in d.Roads)
            {
                var cw = r.Carriageway;
                float lateral = r.AlongX ? MathF.Abs(lamp.Position.Z - cw.Center.Z) : MathF.Abs(lamp.Position.X - cw.Center.X);
                float along = r.AlongX ? lamp.Position.X : lamp.Position.Z;
                float lo = r.AlongX ? cw.MinX : cw.MinZ, hi = r.AlongX ? cw.MaxX : cw.MaxZ;
                if (along >= lo && along <= hi && lateral > r.Width / 2 && lateral < r.Width / 2 + DistrictGenerator.PavementWidth)
                    road = r;
            }
            Assert.True(road != null, $"the lamp at {lamp.Position} stands beside no road");
            beside.Add(road!.Index);
            // The model's arm reaches along its local -X.
            var arm = Vector3.TransformNormal(-Vector3.UnitX, Matrix4x4.CreateRotationY(lamp.Heading * MathF.PI / 180f));
            var toRoad = road.Carriageway.Center - lamp.Position;
            toRoad = road.AlongX ? new Vector3(0, 0, toRoad.Z) : new Vector3(toRoad.X, 0, 0);
            Assert.True(Vector3.Dot(arm, Vector3.Normalize(toRoad)) > 0.95f, $"the lamp at {lamp.Position} reaches away from its road");
            // Its post stands clear of the kerb line (a post on the edge reads as standing in the road).
            var (_, size) = PropModels.ColliderOf(PropKind.StreetLamp);
            float fromKerb = (road.AlongX ? MathF.Abs(lamp.Position.Z - road.Carriageway.Center.Z) : MathF.Abs(lamp.Position.X - road.Carriageway.Center.X)) - road.Width / 2;
            Assert.True(fromKerb > size.X / 2 + 0.2f, $"the lamp at {lamp.Position} stands on the kerb edge");
        }
        foreach (var r in d.Roads.Where(r => r.Length >= 60f))
            Assert.True(beside.Contains(r.Index), $"no street lamp along the {r.Length:F0} m road from {r.Start} to {r.End}");
    }

    [Theory]
    [InlineData("300,2,240,90,-5", true)]
    [InlineData(" 12.5 , 1.5 , -40 , 0 , 0 ", true)]
    [InlineData("300,2,240,90", false)]
    [InlineData("300;2;240;90;-5", false)]
    [InlineData("300,2,240,90,-5,1", false)]
    [InlineData("a,2,240,90,-5", false)]
    [InlineData("300,NaN,240,90,-5", false)]
    [InlineData("300,2,240,90,-90", false)] // straight down: no heading left to look along
    [InlineData("", false)]
    public void The_preview_view_setting_is_read_or_refused(string text, bool ok)
    {
        Assert.Equal(ok, CityDistrict.TryParseView(text, out var pos, out _, out _));
        if (ok && text.StartsWith("300", StringComparison.Ordinal))
        {
            // The height is measured from the ground at x/z.
            Assert.Equal(Terrain.Height(300f, 240f) + 2f, pos.Y, 3);
            Assert.Equal(300f, pos.X);
        }
    }
}
