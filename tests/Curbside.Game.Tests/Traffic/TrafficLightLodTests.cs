using System.Numerics;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

[Collection("GameState")]
public sealed class TrafficLightLodTests
{
    /// <summary>Counts how often an intersection is switched off, to catch a junction that blinks.</summary>
    private sealed class OffCounter : Component
    {
        public int Offs;
        protected override void OnDisable() => Offs++;
    }

    private static TraficLightControl Junction(float x)
    {
        var o = new SceneObject("Junction at " + x);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        var c = o.AddComponent<TraficLightControl>();
        var h = new SceneObject("Head", true, o.Transform).AddComponent<TrafficLihgt>();
        c.Traficlight.Add(h);
        o.AddComponent<OffCounter>();
        return c;
    }

    private static (Engine, SceneObject Camera, LOD_traffic_light Lod) Scene(params float[] xs)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        Data.StreetLightsLOD = 200;
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        foreach (var x in xs) Junction(x);
        var lod = new SceneObject("LOD").AddComponent<LOD_traffic_light>();
        return (engine, cam, lod);
    }

    [Fact]
    public void Junctions_switch_on_near_the_camera_and_off_beyond_the_radius_one_per_step_after_a_full_pass()
    {
        var (e, cam, lod) = Scene(50f, 150f, 320f);
        e.RunPhysicsSteps(1);
        Assert.Equal(new[] { 1, 1, 0 }, lod.Active);
        Assert.Equal(new[] { true, true, false }, lod.TraficLights.Select(c => c.Object.ActiveSelf));

        int offs = lod.TraficLights[1].GetComponent<OffCounter>()!.Offs;
        cam.Transform.Position = new Vector3(300f, 0f, 0f);
        e.RunPhysicsSteps(1);
        // Only the junction at the cursor is looked at in a step: the one at 50 m waits for its turn.
        Assert.True(lod.TraficLights[0].Object.ActiveSelf);
        e.RunPhysicsSteps(3);
        Assert.Equal(new[] { false, true, true }, lod.TraficLights.Select(c => c.Object.ActiveSelf));
        // A junction that stays in range is not switched again on its visits.
        Assert.Equal(offs, lod.TraficLights[1].GetComponent<OffCounter>()!.Offs);
        Data.StreetLightsLOD = 200;
    }

    [Fact]
    public void A_district_added_later_is_taken_on_without_the_known_junctions_blinking_and_a_gone_one_is_forgotten()
    {
        var (e, _, lod) = Scene();
        e.RunPhysicsSteps(5);   // nothing yet: the manager waits instead of going away
        Assert.True(lod.IsAlive && lod.Enabled);
        Assert.Empty(lod.TraficLights);

        var near = Junction(30f);
        LOD_traffic_light.LOD_Restart_TraficLightControl = true;
        e.RunPhysicsSteps(1);
        Assert.True(near.Object.ActiveSelf);
        int offs = near.GetComponent<OffCounter>()!.Offs;

        var later = Junction(60f);
        var far = Junction(900f);
        LOD_traffic_light.LOD_Restart_TraficLightControl = true;
        e.RunPhysicsSteps(1);
        Assert.True(later.Object.ActiveSelf);
        Assert.False(far.Object.ActiveSelf);
        Assert.Equal(offs, near.GetComponent<OffCounter>()!.Offs);

        // A district unloads: its junction is skipped, then dropped at the next rebuild.
        e.Destroy(later.Object);
        e.RunPhysicsSteps(5);
        LOD_traffic_light.LOD_Restart_TraficLightControl = true;
        e.RunPhysicsSteps(1);
        Assert.Equal(2, lod.TraficLights.Count);
    }

    [Fact]
    public void A_junction_stays_on_where_traffic_still_drives_beyond_the_lamp_radius()
    {
        var (e, _, lod) = Scene(240f);
        lod.TrafficReach = 260f;
        e.RunPhysicsSteps(1);
        Assert.True(lod.TraficLights[0].Object.ActiveSelf);
    }

    [Fact]
    public void A_district_added_while_driving_gets_its_junctions_switched_and_near_ones_on_and_its_removal_is_survived()
    {
        var registry = new SceneRegistry();
        registry.Register("Drive", _ =>
        {
            new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            Junction(40f);
            new SceneObject("Scheduler").AddComponent<TrafficLightScheduler>();
            new SceneObject("LOD").AddComponent<LOD_traffic_light>();
        });
        TraficLightControl? added = null;
        registry.Register("Level_12", _ =>
        {
            added = Junction(60f);
            // A second head, so the junction has one to hold red while the other goes green.
            added.Traficlight.Add(new SceneObject("Head 2", true, added.Transform).AddComponent<TrafficLihgt>());
        });
        var engine = new Engine(new EngineOptions { Scenes = registry, RethrowHookExceptions = true });
        engine.MakeCurrent();
        DistrictStreaming.Reset();
        Data.StreetLightsLOD = 200;
        engine.Scenes.Load("Drive");
        engine.RunFrames(5);
        var host = new SceneObject("Border").AddComponent<OpenWorldLoadSceneOnVolume>();
        Assert.True(DistrictStreaming.RequestLoad(host, "Level_12"));
        engine.RunFrames(100);
        Assert.NotNull(added);
        var scheduler = engine.FindFirst<TrafficLightScheduler>()!;
        var lod = engine.FindFirst<LOD_traffic_light>()!;
        Assert.Contains(added, scheduler.m_trafficLight);
        Assert.Contains(added, lod.TraficLights);
        Assert.True(added!.Object.ActiveSelf);
        // Taken into the round at once: not every head stands at red until its turn comes.
        Assert.Contains(added.Traficlight, h => h.State is SignalState.Green or SignalState.Yellow);

        Assert.True(DistrictStreaming.RequestUnload(host, "Level_12"));
        engine.RunFrames(700);   // past a whole round: the scheduler meets the gone junction and lets it go
        Assert.DoesNotContain(scheduler.m_trafficLight, c => !c.IsAlive);
        DistrictStreaming.Reset();
    }
}
