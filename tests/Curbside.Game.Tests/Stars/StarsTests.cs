/*
 * Checks how level objectives are described and judged, and how collisions eat into the car's
 * points. The constructor resets the shared static state and builds an engine with an empty scene,
 * so a test adds just the components it needs. Objectives sets up to three objectives on one
 * StarsMission; a test then changes static inputs in GameManager, Data or StarInputs, runs frames
 * and reads the static MissionCompleted flags. The collision tests call Touched and Entered
 * directly and run physics steps to let cooldowns pass. Because the inputs are static, replaced
 * StarInputs delegates are put back in finally blocks.
 */
using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Platform;

namespace Curbside.Game.Tests.Stars;

[Collection("GameState")]
public sealed class StarsTests : IDisposable
{
    private readonly Engine engine;
    private readonly SceneRegistry registry = new();

    public StarsTests()
    {
        // Static values outlive a test, so they are cleared before the engine and the scene are
        // made. xUnit creates a new instance for each test case, so this runs before each one.
        TaxiState.Reset();
        registry.Register("Empty", _ => { });
        engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Empty");
    }

    public void Dispose() => TaxiState.Reset();

    /// <summary>
    /// Takes at most three entries, as MissionCount follows the list length but only three slots
    /// are filled. The fields are set after AddComponent, so they are in place only for what the
    /// component does in later frames. Call it after the engine exists, because SceneObject is
    /// created without naming one.
    /// </summary>
    private StarsMission Objectives(params (_TargetMissionID Id, float Value)[] list)
    {
        var o = new SceneObject("Level");
        var s = o.AddComponent<StarsMission>();
        s.MissionCount = list.Length;
        if (list.Length > 0) { s.Mission1 = list[0].Id; s.Mission1Value = list[0].Value; }
        if (list.Length > 1) { s.Mission2 = list[1].Id; s.Mission2Value = list[1].Value; }
        if (list.Length > 2) { s.Mission3 = list[2].Id; s.Mission3Value = list[2].Value; }
        return s;
    }

    /// <summary>
    /// The texts pin the number format as well as the wording: 150 s is 2 x 60 + 30, shown as
    /// 02:30, while 90.5 s keeps its fraction as 01:30.5.
    /// </summary>
    [Theory]
    [InlineData(_TargetMissionID.AllTimeLimit, 150f, "Finish the level in 02:30 min")]
    [InlineData(_TargetMissionID.TaxiFastDelivery, 90.5f, "Complete an order in 01:30.5 min")]
    [InlineData(_TargetMissionID.AllFuelLimit, 2.5f, "Use only 2.5L. Fuel")]
    [InlineData(_TargetMissionID.FireWaterLimit, 3000f, "Use less water than 3000 L")]
    [InlineData(_TargetMissionID.BusSoftDriving, 25f, "Keep passengers comfortable above 25 %")]
    [InlineData(_TargetMissionID.AllNoBrake, 0f, "Don't brake")]
    public void Each_objective_describes_itself_from_its_threshold(_TargetMissionID id, float value, string text)
    {
        StarsMission.MissionActiation(id, value);
        Assert.Equal(text, StarsMission.MissionParameters_UI);
        Assert.Equal(id.ToString(), StarsMission.MissionName);
    }

    [Fact]
    public void An_objective_without_a_rule_is_never_judged_by_another_objectives_rule()
    {
        // The first call leaves a name and a text behind, so the asserts below prove that the
        // second call clears them rather than finding them empty from the start.
        StarsMission.MissionActiation(_TargetMissionID.AllNoColission, 0f);
        StarsMission.MissionActiation(_TargetMissionID.TaxiMission_2, 10f);
        Assert.Null(StarsMission.MissionName);
        Assert.Equal("", StarsMission.MissionParameters_UI);

        // The time rule before it would be met at once; the rule-less objective must stay unmet.
        var s = Objectives((_TargetMissionID.AllTimeLimit, 1000f), (_TargetMissionID.Pizza, 1000f), (_TargetMissionID.AllNoColission, 0f));
        engine.RunFrames(60);
        Assert.True(StarsMission.MissionCompleted1);
        Assert.False(StarsMission.MissionCompleted2);
        Assert.True(StarsMission.MissionCompleted3);
        Assert.Null(s.Mission2Name);
    }

    [Fact]
    public void The_time_limit_is_met_while_the_used_time_is_below_it_and_lost_within_half_a_second()
    {
        // 100 s is under the 180 s limit, and 180.01 s later is just over it. The flag has to
        // follow in both directions, so this objective can be lost again after it was met.
        GameManager.UsedTime = 100f;
        Objectives((_TargetMissionID.AllTimeLimit, 180f));
        Assert.False(StarsMission.MissionCompleted1); // the flags start unmet after the start-up
        engine.RunFrames(31);
        Assert.True(StarsMission.MissionCompleted1);
        GameManager.UsedTime = 180.01f;
        engine.RunFrames(31);
        Assert.False(StarsMission.MissionCompleted1);
    }

    [Theory]
    [InlineData(0.1f, 0f, false, true)]
    [InlineData(0.11f, 0f, false, false)]
    [InlineData(0f, 0.11f, false, false)]
    [InlineData(0.9f, 0f, true, true)]    // braking at the fuel station does not count
    public void Never_braking_is_judged_once_the_level_is_finished(float brake, float handbrake, bool atStation, bool met)
    {
        // The delegate is static and would leak into later tests, which is why the change is
        // undone in the finally block even when an assert fails.
        StarInputs.OpenFuelStationMenu = () => atStation;
        try
        {
            Objectives((_TargetMissionID.AllNoBrake, 0f));
            Data.TouchBrakeGS = brake;
            Data.TouchHBrakeGS = handbrake;
            engine.RunFrames(5);
            // The pedals are released before the level ends, so the result can only come from
            // braking remembered earlier. An input of 0.1 is still tolerated and 0.11 is not, for
            // either brake.
            Data.TouchBrakeGS = Data.TouchHBrakeGS = 0f;
            engine.RunFrames(5);
            // Even a clean run is not rewarded yet, as the objective could still be lost before
            // the finish.
            Assert.False(StarsMission.MissionCompleted1);
            Data.LevelFinished = true;
            engine.RunFrames(2);
            Assert.Equal(met, StarsMission.MissionCompleted1);
        }
        finally
        {
            StarInputs.OpenFuelStationMenu = () => false;
        }
    }

    [Fact]
    public void One_fast_delivery_earns_the_objective_for_good()
    {
        Objectives((_TargetMissionID.TaxiFastDelivery, 60f));
        // Limit 60 s: 75 misses it, 50 meets it, and 90 must not take it away again. The order
        // matters, because the slow delivery has to come after the good one to show that.
        foreach (var (took, metAfter) in new[] { (75f, false), (50f, true), (90f, true) })
        {
            GameManager.FastDeliveryTime = took;
            TaxiMission.Character_Clone_exit = true;
            engine.RunFrames(2);
            // Lowering the flag between rounds makes the next raise a new change, and so a new
            // delivery.
            TaxiMission.Character_Clone_exit = false;
            engine.RunFrames(2);
            Assert.Equal(metAfter, StarsMission.MissionCompleted1);
        }
        // The slower 90 s delivery that came last has not replaced the 50 s one.
        Assert.Equal(50f, StarsMission.CurrentTaxiFastDeliveryTime);
    }

    [Theory]
    [InlineData(0.71f, true)]   // 29 % of the tank used
    [InlineData(0.70f, false)]  // 30 %
    public void Water_use_is_measured_against_the_full_tank(float left, bool met)
    {
        // The input is the share of water left, while the limit is in litres. Met at 29 % used and
        // unmet at 30 % fits a full tank of 10,000 L: 2900 is below 3000, but 3000 is not.
        StarInputs.Water_amount = () => left;
        try
        {
            Objectives((_TargetMissionID.FireWaterLimit, 3000f));
            engine.RunFrames(2);
            Assert.Equal(met, StarsMission.MissionCompleted1);
        }
        finally
        {
            StarInputs.Water_amount = () => 1f;
        }
    }

    private static SceneObject Thing(string tag = "Untagged") => new("Thing") { Tag = tag };

    [Fact]
    public void A_hit_costs_a_point_once_per_object_and_once_per_cooldown()
    {
        var car = new SceneObject("Car").AddComponent<CarColliderCounterForStars>();
        // Time passes before the first touch so that a cooldown running from the start cannot
        // swallow it.
        engine.RunPhysicsSteps(201);
        var parked = Thing();
        car.Touched(parked);
        car.Touched(parked);
        Assert.Equal(2, Data.CarHP);
        Assert.Equal(Tags.NoTriggerCheck, parked.Tag);

        // The wait separates the two guards. The cooldown is over, as the next new object does
        // cost a point, so only the tag changed by the first hit can spare this one.
        engine.RunPhysicsSteps(250);
        car.Touched(parked);              // the same car again costs nothing
        Assert.Equal(2, Data.CarHP);

        car.Touched(Thing(Tags.Car_bot)); // another car after the cooldown
        Assert.Equal(1, Data.CarHP);
        engine.RunPhysicsSteps(100);
        car.Touched(Thing());             // inside the cooldown
        Assert.Equal(1, Data.CarHP);
        // Two points are gone but the saved total is 1: the untagged object cost a point without
        // being counted as a car hit.
        Assert.Equal(1, Prefs.GetInt(SaveKeys.TotalCarHit));

        var wall = Thing(Tags.Buildings);
        // Together with the 100 steps above, 250 steps have passed since the last counted hit. The
        // touch inside the cooldown must not have restarted it.
        engine.RunPhysicsSteps(150);
        car.Touched(wall);
        Assert.Equal(0, Data.CarHP);
        Assert.Equal(Tags.Buildings, wall.Tag);  // buildings keep their tag
        engine.RunPhysicsSteps(250);
        car.Touched(Thing());
        Assert.Equal(0, Data.CarHP);             // never below zero
    }

    [Fact]
    public void The_no_damage_power_up_protects_from_every_hit_counter()
    {
        var o = new SceneObject("Car");
        var main = o.AddComponent<CarColliderCounterForStars>();
        var rolling = o.AddComponent<CarColliderCounterForStarsWithRoration>();
        var trigger = o.AddComponent<CarTriggerCounterForStars>();
        engine.RunPhysicsSteps(260);
        // All three counters are on one car and share Data.CarHP, so a single unprotected one
        // would show as a value below 3.
        Data.PowerUp_NoLossSrast = true;
        main.Touched(Thing());
        rolling.Touched(Thing());
        trigger.Entered(Thing());
        Assert.Equal(3, Data.CarHP);

        Data.PowerUp_NoLossSrast = false;
        StarInputs.Ambulace_stop = true;
        // No steps run between the protected touch and this one, so a hit held off by the power-up
        // must not start a cooldown.
        rolling.Touched(Thing());
        Assert.Equal(0, Data.CarHP);             // three points with a patient aboard
        var other = Thing();
        other.Layer = Layers.Buildings;
        trigger.Entered(other);                  // only the default layer counts
        Assert.Equal(0, Data.CarHP);
        trigger.Entered(Thing());
        Assert.Equal(-3, Data.CarHP);            // the stricter counters do not stop at zero
        trigger.Entered(Thing());                // within 50 steps of its last counted hit
        Assert.Equal(-3, Data.CarHP);
    }

    [Fact]
    public void A_touched_object_turns_red_blinks_and_settles_back()
    {
        var box = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        var renderer = box.GetComponent<MeshRenderer>()!;
        // The blue paint makes the change to red visible in the asserts.
        renderer.Material = new Material("Paint", new Color(0f, 0f, 1f));
        var blink = box.AddComponent<TouchedObjectBlink>();
        engine.RunPhysicsSteps(10);
        Assert.Equal(new Color(1f, 0f, 0f), renderer.Material!.BaseColor);
        // The material is compared by reference, because the switch is a swap of the material
        // object.
        var first = renderer.Material;
        engine.RunPhysicsSteps(12);
        Assert.NotSame(first, renderer.Material); // the blink switched
        engine.RunPhysicsSteps(TouchedObjectBlink.BlinkingTime);
        // The extra frame lets the finished component be removed. The box then stays red but no
        // longer glows; the blue does not return.
        engine.RunFrames(1);
        Assert.Null(box.GetComponent<TouchedObjectBlink>());
        Assert.Equal(new Color(1f, 0f, 0f), renderer.Material!.BaseColor);
        Assert.Equal(Color.Black, renderer.Material.Emission);
    }
}
