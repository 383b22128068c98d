/*
 * Plays the fire mission and the water cannon step by step. FireFixture puts a level with one
 * truck and two fires on top of GamePlayFixture, and FireTests runs it in a fixed order: Play,
 * then ParkAtFire until the cannon is released, then Spray until the mission moves on.
 * FireGunTests needs no level and builds truck, cannon and jet by hand. Both work through static
 * flags in FireMission, Data and GameManager, so the shared state is reset before and after, and
 * both test classes sit in the GameState collection.
 */
using System.Numerics;
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Autopilot.Jobs;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Fire;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.UI;
using Curbside.Game.Tests.Mission;
using Curbside.Platform;

namespace Curbside.Game.Tests.Fire;

/// <summary>A fixture street with two fire places and a finish bay.</summary>
public sealed class FireFixture : IDisposable
{
    /// <summary>
    /// The keys must match the ids in the level text below, since SpotResolver looks them up here
    /// and an unknown id gives the default value instead of throwing. The fires lie at 40 and 100
    /// along X and the finish at -60 along Z, so being parked at one place cannot pass for another.
    /// </summary>
    public static readonly Dictionary<string, JobSpot> Spots = new()
    {
        ["F.start"] = new("F.start", JobSpotKind.FinishBay, new Vector3(0, 0, 0), 90f, 1),
        ["F.finish"] = new("F.finish", JobSpotKind.FinishBay, new Vector3(0, 0, -60), 90f, 1),
        ["F.fire1"] = new("F.fire1", JobSpotKind.FirePosition, new Vector3(40, 0, 0), 90f, 1),
        ["F.fire2"] = new("F.fire2", JobSpotKind.FirePosition, new Vector3(100, 0, 0), 90f, 1),
    };

    public readonly GamePlayFixture Game;

    public FireFixture()
    {
        Game = new GamePlayFixture();
        FireMission.ResetShared();
        GamePlayScene.SpotResolver = id => Spots.GetValueOrDefault(id);
        // The numbers in the tests rest on this text: strength 30 sets the spray count and the
        // ceiling for regrowth, MissionTime 200 sets the countdown, and the 50 extra seconds of
        // the second fire must not lift the timer above 200.
        LevelCatalog.Use(LM_MisionEnum.Fire_Truck, LevelSchema.Parse(@"{ ""mode"": ""Fire_Truck"", ""levels"": [
            { ""name"": ""Fire_Truck_1"", ""district"": 1, ""cars"": [ { ""type"": ""Fire_Truck"", ""start"": ""F.start"", ""finish"": ""F.finish"",
                ""job"": { ""type"": ""Fire_Truck"", ""targets"": [""F.fire1"", ""F.fire2""],
                           ""settings"": { ""MissionTime"": 200, ""fires"": [ { ""strength"": 30 }, { ""strength"": 12, ""AddTimeToTimer"": 50 } ] } } } ] }
        ] }", out _)!);
    }

    public FireMission Play()
    {
        Game.Play(LM_MisionEnum.Fire_Truck, 1);
        return Game.Job<FireMission>();
    }

    /// <summary>Parks on the active fire's place and steps until the cannon is released.</summary>
    public void ParkAtFire(FireMission job)
    {
        // The place is picked by the job's current FireParkingNum, so the same call serves the
        // first fire and, once that is out, the second.
        GamePlayFixture.Park(Game.Car(1), job.parkingPlaceForFire[job.FireParkingNum]!);
        // Stepping one at a time stops at the first step that releases the cannon, so a test can
        // count its own steps from there. The limit of 200 turns a truck that is never accepted
        // into a failure with the parking state in its message.
        for (int i = 0; i < 200 && !FireMission.Fire_enabler_button; i++) Game.Steps(1);
        Assert.True(FireMission.Fire_enabler_button, $"timer {Data.timer}/{Data.TimeToStay} dx {Data.FinishDistanceX} dz {Data.FinishDistanceZ} way {Data.Finishrightway} mision {GameManager.Mision} running {FireMission.Fire_mission_Static} target {Data.FinishTransform?.Name}");
    }

    /// <summary>Steps with the water reaching the fire every step until it is out; the steps it took. The jet's
    /// trace is left out: the fire hears of the hit as the cannon would tell it.</summary>
    public int Spray(FireMission job, int fire, int max = 2000)
    {
        int steps = 0;
        var target = job.FiresPlaces[fire].FireParticle!.GetComponent<OnEnterFire>()!;
        while (job.FireParkingNum == fire && steps < max)
        {
            // The hit is reported before the step so that this step already counts it. The loop
            // ends when FireParkingNum leaves the given fire; if it never does, the result is max,
            // so a test that needs the fire out must check the count or the job.
            target.OnParticleCollision(Game.Car(1));
            Game.Steps(1);
            steps++;
        }
        return steps;
    }

    public void Dispose()
    {
        Game.Dispose();
        FireMission.ResetShared();
    }
}

[Collection("GameState")]
public sealed class FireTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test plays on its own
    /// fixture and Dispose takes it down again.
    /// </summary>
    private readonly FireFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_chain_of_fires_is_fought_one_after_another_and_the_truck_returns_to_its_bay()
    {
        var job = f.Play();
        var first = job.FiresPlaces[0].FireParticle!;
        var sign = first.GetComponent<OnEnterFire>()!.Exclaimation!;
        Assert.True(AlarmMision.Alarm);
        Assert.True(sign.ActiveSelf);
        // At the start there is smoke for the first fire alone; the second entry appears when the
        // mission moves on, as checked further down.
        Assert.Single(job.AllParticle_smoke);
        f.ParkAtFire(job);
        // Arriving at the fire also pulls the handbrake to 1. It is back at 0 once the last fire
        // is out, or the truck could not drive to its bay.
        Assert.Equal(1f, Data.TouchHBrakeGS);
        int steps = f.Spray(job, 0);
        // 30 - 0.05 x 560 = 2, give or take the rounding of many small steps.
        Assert.InRange(steps, 558, 565);
        Assert.False(first.Emitting);
        Assert.False(FireMission.Fire_enabler_button);
        // The fire just put out keeps its sign off and gets no second smoke; the next fire has its own.
        Assert.False(sign.ActiveSelf);
        Assert.Equal(2, job.AllParticle_smoke.Count);
        Assert.True(job.FiresPlaces[1].FireParticle!.GetComponent<OnEnterFire>()!.Exclaimation!.ActiveSelf);
        Assert.True(job.parkingPlaceForFire[1]!.ActiveSelf);

        f.ParkAtFire(job);
        f.Spray(job, 1);
        Assert.Equal(2, job.Extinguished);
        Assert.False(FireMission.Fire_mission_Static);
        Assert.True(FireMission.Fire_stopTime);
        Assert.False(AlarmMision.Alarm);
        Assert.Equal(0f, Data.TouchHBrakeGS);
        Assert.True(f.Game.Plane(1).ActiveSelf);
        // The second fire's bonus is clamped to the full time.
        Assert.InRange(GameManager.MissionTimer, 0f, 200f);
    }

    /// <summary>
    /// The hint follows the stage of the mission: the target hint while driving, the put-out hint
    /// once the cannon is released, and the target hint again after the first fire, because the
    /// second must now be reached.
    /// </summary>
    [Fact]
    public void The_hint_sends_the_truck_to_its_bay_and_then_to_the_fire()
    {
        var job = f.Play();
        Assert.Equal(Curbside.Game.Localization.GameText.Get("HINT_TARGET"), Curbside.Game.UI.JobHintText.Current());
        f.ParkAtFire(job);
        Assert.Equal(Curbside.Game.Localization.GameText.Get("HINT_PUT_OUT_FIRE"), Curbside.Game.UI.JobHintText.Current());
        f.Spray(job, 0);
        Assert.Equal(Curbside.Game.Localization.GameText.Get("HINT_TARGET"), Curbside.Game.UI.JobHintText.Current());
    }

    [Fact]
    public void A_fire_left_alone_grows_back_to_its_strength_and_one_nearly_out_does_not()
    {
        var job = f.Play();
        var fire = job.FiresPlaces[0].FireParticle!;
        // The rate is set by hand below the strength of 30. Growth is 0.04 a step, so 100 steps
        // give 10 + 0.04 x 100 = 14.
        fire.Rate = 10f;
        f.Game.Steps(100);
        Assert.Equal(14f, fire.Rate, 2);
        // Another 1000 steps would add 40 and reach 54, so the expected 30 shows growth stopping
        // at the fire's strength.
        f.Game.Steps(1000);
        Assert.Equal(30f, fire.Rate, 2);
        // At 0.4 the fire counts as nearly out: 50 steps at the usual pace would bring it to 2.4,
        // yet it stays where it is.
        fire.Rate = 0.4f;
        f.Game.Steps(50);
        Assert.Equal(0.4f, fire.Rate, 3);
    }

    [Fact]
    public void After_a_loss_the_smoke_is_gone_and_nothing_touches_it_again()
    {
        var job = f.Play();
        f.ParkAtFire(job);
        Data.GO_TimeOff = true;
        Data.GameOver = true;
        for (int i = 0; i < 20; i++)
        {
            // The hit flag is raised again before every step, so the smoke must stay gone even
            // while water seems to keep reaching the fire after the loss.
            OnEnterFire.trigerActive = true;
            f.Game.Steps(1);
        }
        Assert.Empty(job.AllParticle_smoke);
        Assert.Null(job.Particle_smoke);
        // The scan of the whole engine finds emitters that the job's own list no longer knows
        // about, which an empty list alone would not reveal.
        Assert.DoesNotContain(f.Game.Engine.FindAll<ParticleEmitter>(), e => e.Object.Name.StartsWith("Steam", StringComparison.Ordinal));
    }

    [Fact]
    public void The_countdown_ends_the_level_with_the_time_off_reason_when_nobody_fights_the_fire()
    {
        f.Play();
        // At 60 frames a second this is 201 seconds, one more than the level's MissionTime of 200.
        f.Game.Engine.RunFrames(60 * 201);
        Assert.True(Data.GameOver);
        Assert.True(Data.GO_TimeOff);
    }

    [Fact]
    public void An_empty_tank_while_the_cannon_is_in_use_loses_the_level_with_the_water_reason()
    {
        var job = f.Play();
        // This little water already counts as empty, but the five steps on the way must not lose
        // the level. The loss comes with the first step after the cannon is released, though
        // nothing is sprayed.
        GameManager.Water_amount = 0.05f;
        f.Game.Steps(5);
        Assert.False(Data.GameOver);
        f.ParkAtFire(job);
        f.Game.Steps(1);
        Assert.True(Data.GO_WaterOff && Data.GameOver);
    }
}

[Collection("GameState")]
public sealed class FireGunTests : IDisposable
{
    private readonly Engine e;
    private readonly FireGunController gun;
    private readonly FireButtonUI buttons;

    public FireGunTests()
    {
        SharedState.Reset();
        FireMission.ResetShared();
        FireGunController.RightStick = null;
        e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        // SceneObject's constructor is handed no engine, so the engine has to be current before
        // the truck and its parts are made.
        e.MakeCurrent();
        var truck = new SceneObject("Truck");
        // The cannon hangs under the truck and the jet under the cannon, so turning the cannon
        // carries the jet with it.
        var cannon = new SceneObject("Cannon", true, truck.Transform);
        cannon.Transform.LocalPosition = new Vector3(0, 3f, -3f);
        var jet = new SceneObject("Jet", true, cannon.Transform);
        gun = truck.AddComponent<FireGunController>();
        gun.water = cannon.Transform;
        gun.Particle_water = jet.AddComponent<ParticleEmitter>();
        buttons = new SceneObject("Cannon buttons").AddComponent<FireButtonUI>();
        e.RunPhysicsSteps(1);
    }

    public void Dispose()
    {
        FireGunController.RightStick = () => Vector2.Zero;
        SharedState.Reset();
        FireMission.ResetShared();
        // These button flags are static, and a press left set would move or fire the cannon in the
        // next test.
        Data.FireUp = Data.FireDown = Data.FireLeft = Data.FireRight = Data.FireTap = false;
    }

    [Fact]
    public void The_spray_does_nothing_until_the_cannon_is_released_so_the_tank_cannot_be_emptied_on_the_way()
    {
        // The tap is made while Fire_enabler_button is still false. It must leave no pending
        // press, or the cannon would start by itself on release.
        buttons.FireTap();
        e.RunPhysicsSteps(100);
        Assert.Equal(1f, GameManager.Water_amount);
        Assert.False(Data.FireTap);
        Assert.False(gun.Particle_water!.Emitting);
    }

    [Fact]
    public void A_hundred_steps_of_spray_below_full_stream_use_two_hundredths_of_the_tank_then_the_full_stream_uses_more()
    {
        FireMission.Fire_enabler_button = true;
        buttons.FireTap();
        e.RunPhysicsSteps(100);
        // Spray below full stream uses 0.0002 of the tank a step, so 100 steps take 0.02 from a
        // full tank of 1.
        Assert.Equal(0.98f, GameManager.Water_amount, 4);
        Assert.True(gun.Particle_water!.Emitting);
        // After 520 steps in all the use per step has risen to FullUse. Letting go must bring it
        // back to StartUse within one step, so the next spray begins gently again.
        e.RunPhysicsSteps(420);
        Assert.Equal(FireGunController.FullUse, gun.Water_amount_value);
        buttons.NoFireTap();
        e.RunPhysicsSteps(1);
        Assert.Equal(FireGunController.StartUse, gun.Water_amount_value);
        Assert.False(gun.Particle_water.Emitting);
    }

    [Fact]
    public void A_click_of_the_cannon_button_sprays_one_step_and_is_used_up_while_a_held_button_keeps_spraying()
    {
        FireMission.Fire_enabler_button = true;
        // The button's click comes as the finger lifts, after the hold layer has let go.
        buttons.FireTap();
        buttons.NoFireTap();
        // The HUD click has no release after it, so the step that sprays must clear Data.FireTap
        // itself. A press through the cannon buttons stays set until NoFireTap, which is why the
        // 30 steps below keep spraying.
        new SceneObject("HUD").AddComponent<GameUiController>().FireTap();
        e.RunPhysicsSteps(1);
        Assert.True(gun.Spraying);
        Assert.False(Data.FireTap);
        e.RunPhysicsSteps(5);
        Assert.False(gun.Spraying);
        Assert.False(gun.Particle_water!.Emitting);

        buttons.FireTap();
        e.RunPhysicsSteps(30);
        Assert.True(gun.Spraying);
        Assert.True(Data.FireTap);
        buttons.NoFireTap();
        e.RunPhysicsSteps(1);
        Assert.False(gun.Spraying);
    }

    /// <summary>
    /// Up is the negative direction of tiltAroundX, so the limits are -50 for up and 10 for down.
    /// </summary>
    [Theory]
    [InlineData(true, -50f)]
    [InlineData(false, 10f)]
    public void Holding_up_or_down_stops_the_cannon_at_its_limits(bool up, float limit)
    {
        if (up) Data.FireUp = true; else Data.FireDown = true;
        e.RunPhysicsSteps(200);
        Assert.Equal(limit, gun.tiltAroundX, 3);
        Data.FireUp = Data.FireDown = false;
        Data.FireRight = true;
        // The turn goes 0.5 degrees a step, so 1000 steps give 500, past a full circle and with no
        // wrap back to 0.
        e.RunPhysicsSteps(1000);
        Assert.Equal(500f, gun.tiltAroundY, 2);   // the turn has no limit
    }

    [Theory]
    [InlineData(6.5f, 0f, 2.2f)]
    [InlineData(10f, 4f, 1f)]
    [InlineData(25f, -10f, 6f)]
    public void The_cannon_aimed_at_a_fire_reaches_it_and_the_sign_goes_at_the_first_hit(float right, float ahead, float up)
    {
        var fire = new SceneObject("Fire");
        fire.Transform.Position = new Vector3(right, up, ahead);
        var sign = new SceneObject("Sign");
        var hit = fire.AddComponent<OnEnterFire>();
        hit.Exclaimation = sign;
        e.RunPhysicsSteps(1);
        // AimAt gives the angles that lead the jet to the fire's centre, and they are written
        // straight into the gun, so the test skips the time the cannon would need to turn there.
        var (yaw, pitch) = JobAutopilot.AimAt(gun, hit.Center);
        gun.tiltAroundY = yaw;
        gun.tiltAroundX = pitch;
        FireMission.Fire_enabler_button = true;
        Data.FireTap = true;
        e.RunPhysicsSteps(1);
        Assert.True(gun.Spraying);
        // Here the hit comes from the jet itself, unlike FireFixture.Spray, which calls
        // OnParticleCollision directly. One step of spray is enough to take the sign away.
        Assert.False(sign.ActiveSelf);
        var (o, d) = gun.Nozzle;
        Assert.True(FireGunController.Reaches(o, d, gun.JetSpeed, hit.Center, hit.Radius));
        // Turned away, the jet misses.
        gun.tiltAroundY = yaw + 90f;
        e.RunPhysicsSteps(1);
        (o, d) = gun.Nozzle;
        Assert.False(FireGunController.Reaches(o, d, gun.JetSpeed, hit.Center, hit.Radius));
    }

    [Fact]
    public void A_hydrant_whose_jet_is_gone_ignores_further_knocks()
    {
        var h = new SceneObject("Hydrant").AddComponent<WaterHydrant_onContact>();
        var water = new SceneObject("Jet", false);
        h.HydrantWater = water;
        h.Contact();
        Assert.True(water.ActiveSelf);
        h.DisableHydrantWaterFX();
        // The jet's object is gone after these frames, not necessarily at the call itself, so
        // IsAlive is read only afterwards.
        e.RunFrames(2);
        Assert.False(water.IsAlive);
        // The contact flag is put back by hand so that the second knock is not held off by the
        // first and really meets the missing jet.
        h.contact = false;
        h.Contact();
        Assert.Null(h.HydrantWater);
    }
}
