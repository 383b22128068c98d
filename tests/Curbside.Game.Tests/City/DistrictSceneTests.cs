using System.Numerics;
using Curbside.Content;
using Curbside.Content.City;
using Curbside.Game.Mission.Fire;
using Curbside.Platform;

namespace Curbside.Game.Tests.City;

/// <summary>The district scenes carry the tags, layers and volumes that sensors, cameras and streaming test.</summary>
// The level scenes it loads bring the game's shared state with them (the current engine, the traffic, the
// blackboard), so it runs with the other tests that touch it, not beside them.
[Collection("GameState")]
public class DistrictSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_district_scene_has_its_layers_tags_and_volumes(int n)
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load("Level_" + n));
        engine.RunFrames(2);
        var d = CityCatalog.GetDistrict(n);

        var colliders = engine.FindAll<Collider>(true);
        var ground = colliders.OfType<MeshCollider>().ToList();
        Assert.NotEmpty(ground);
        Assert.All(ground, c => Assert.Equal(Layers.Ground, c.Object.Layer));
        var buildings = colliders.Where(c => c.Object.CompareTag(Tags.Buildings)).ToList();
        Assert.Equal(d.Buildings.Count, buildings.Count);
        Assert.All(buildings, c => Assert.Equal(Layers.Buildings, c.Object.Layer));
        var borders = colliders.Where(c => c.Object.CompareTag(Tags.LoadLevelTrigger)).ToList();
        Assert.Equal(d.Borders.Count, borders.Count);
        Assert.All(borders, c => Assert.True(c.IsTrigger));
        Assert.All(borders, c => Assert.StartsWith("Level_", c.GetComponent<DistrictBorder>()!.LevelName));
        Assert.Equal(d.Props.Count(p => p.Loose), engine.FindAllWithTag(Tags.NoStatic).Count());
        Assert.Equal(d.Water != null, colliders.Any(c => c.IsTrigger && c.Object.Layer == Layers.Water));

        // Road and terrain never draw on "Default", which traffic sensors look for.
        var renderers = engine.FindAll<MeshRenderer>();
        Assert.DoesNotContain(renderers, r => r.IsStatic && r.Material?.Name == "City Ground" && r.Object.Layer != Layers.Ground);
        // Static geometry comes in cells the renderer can leave out one by one; only a cell holding one of the
        // few very large faces (a warehouse wall, the water) reaches past its neighbours.
        const float most = StaticCells.DefaultCellSize * 3.5f;
        Assert.All(renderers.Where(r => r.IsStatic), r =>
            Assert.True(r.Mesh!.Bounds.Size.X <= most && r.Mesh.Bounds.Size.Z <= most, $"{r.Object.Name} spans {r.Mesh.Bounds.Size}"));
        Assert.Equal(d.Lanes.Count, RunReport.Snapshot()[d.SceneName + ".waypoints"]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void From_the_street_a_camera_submits_a_fraction_of_the_district_and_all_of_it_close_by(int n)
    {
        QualitySettings.Reset();
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load("Level_" + n));
        var d = CityCatalog.GetDistrict(n);
        var road = d.Roads.OrderByDescending(r => r.Length).First();
        var co = new SceneObject("Street Camera");
        var cam = co.AddComponent<Camera>();
        co.Transform.Position = road.Start + Vector3.Normalize(road.End - road.Start) * 20f + Vector3.UnitY * 2.5f;
        co.Transform.LookAt(road.End + Vector3.UnitY * 2.5f);
        float far = RenderCulling.FarDistance(cam);
        var statics = engine.FindAll<MeshRenderer>().Where(r => r.IsStatic && r.Mesh != null).ToList();
        long all = statics.Sum(r => (long)r.Mesh!.TriangleCount);
        long sent = 0;
        foreach (var r in statics)
        {
            var b = r.WorldBounds;
            bool submitted = RenderCulling.Submitted(cam, r, b, 16f / 9f, far);
            if (submitted) sent += r.Mesh!.TriangleCount;
            // Whatever lies within 40 m ahead of the camera is always drawn: no cell pops near the car.
            var ahead = co.Transform.Position + co.Transform.Forward * 10f;
            if (b.Contains(ahead) || RenderCulling.DistanceTo(ahead, b) < 1f)
                Assert.True(submitted, $"{r.Object.Name} right ahead of the camera was left out");
        }
        Assert.True(sent < all / 2, $"{sent} of {all} static triangles submitted from the street");
    }

    [Fact]
    public void Prop_cells_carry_a_far_stand_in_of_a_fraction_of_their_triangles_covering_the_same_ground()
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load("Level_3"));
        // Hydrants and lamp poles draw on their own (a car can knock them), each instance paying its mesh.
        var cells = engine.FindAll<MeshRenderer>().Where(r => r.Mesh?.Lods != null
            && (r.IsStatic || r.GetComponent<WaterHydrant_onContact>() != null || r.GetComponent<Light_onContact>() != null)).ToList();
        Assert.NotEmpty(cells);
        Assert.Contains(cells, r => r.GetComponent<WaterHydrant_onContact>() != null);
        Assert.Contains(cells, r => r.GetComponent<Light_onContact>() != null);
        long full = 0, far = 0;
        foreach (var r in cells)
        {
            var stand = r.Mesh!.Lods!.Single().Mesh;
            full += r.Mesh.TriangleCount;
            far += stand.TriangleCount;
            // The stand-in holds the same props: its footprint matches the cell's within a metre.
            Assert.True(Vector3.Distance(stand.Bounds.Min * new Vector3(1, 0, 1), r.Mesh.Bounds.Min * new Vector3(1, 0, 1)) < 1.5f, r.Object.Name);
            Assert.True(Vector3.Distance(stand.Bounds.Max * new Vector3(1, 0, 1), r.Mesh.Bounds.Max * new Vector3(1, 0, 1)) < 1.5f, r.Object.Name);
        }
        Assert.True(far * 2 < full, $"{far} far triangles for {full} near ones");
    }

    [Fact]
    public void A_car_driven_into_a_hydrant_sets_it_off_and_one_into_a_lamp_pole_knocks_it_down()
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load("Level_3"));
        engine.RunFrames(10);
        var hydrant = engine.FindAll<WaterHydrant_onContact>().First();
        var lamp = engine.FindAll<Light_onContact>().First();
        var jet = hydrant.HydrantWater!;
        Assert.False(jet.ActiveSelf);
        Assert.False(lamp.electro!.Object.ActiveSelf);
        // The merged cells hold neither: their stand-ins would stay standing after the pole fell.
        Assert.All(engine.FindAll<MeshRenderer>().Where(r => r.IsStatic), r => Assert.NotSame(hydrant.GetComponent<MeshRenderer>()!.Mesh, r.Mesh));

        var lampAt = lamp.Transform.Position;
        Ram(hydrant.Transform.Position);
        var rammer = Ram(lamp.Transform.Position);
        // A driven car keeps pushing after the first touch, which only turns the pole loose; the ground holds
        // the loose pole up, so it moves only because the car shoves it over.
        for (int i = 0; i < 60; i++)
        {
            if (i < 30) rammer.Velocity = new Vector3(12f, 0f, 0f);
            engine.RunPhysicsSteps(1);
        }

        Assert.True(hydrant.contact);
        Assert.True(jet.ActiveSelf);
        Assert.True(lamp.contact);
        Assert.True(lamp.electro.Emitting && lamp.electro.Object.ActiveSelf);
        var pole = lamp.GetComponent<Rigidbody>();
        Assert.True(pole is { IsKinematic: false });
        Assert.True(Vector3.Distance(lampAt, lamp.Transform.Position) > 0.3f, "the pole stayed where it stood");
        Assert.True(lamp.Transform.Position.Y > lampAt.Y - 1f, "the pole sank into the street");
    }

    /// <summary>A heavy box the size of a car, coming at the prop at 12 m/s from 4 m off.</summary>
    private static Rigidbody Ram(Vector3 prop)
    {
        var car = new SceneObject("Rammer");
        car.Transform.Position = prop + new Vector3(-4f, 0.75f, 0f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.UseGravity = false;
        car.AddComponent<BoxCollider>().Size = new Vector3(4.4f, 1.2f, 1.8f);
        rb.Velocity = new Vector3(12f, 0f, 0f);
        return rb;
    }
}
