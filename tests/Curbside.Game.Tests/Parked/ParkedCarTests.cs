/*
 * Tests parked cars and the land boundary in small scenes built by hand, without the gameplay
 * scene. Street creates an engine, ground, camera and the parked-car manager; Places adds a
 * district's slots, and the manager fills them with cars during the physics steps, depending on
 * camera distance. The parked-car tests then ram a car, raise its alarm or hand it a made-up
 * contact, and read the result from its components and from static counters. WaterEdgeTests moves
 * a car through two overlapping trigger volumes to see when leaving them loses the level.
 */
using System.Numerics;
using Curbside.Content.City;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Game.Traffic.Parked;
using Curbside.Game.World;
using Curbside.Platform;

namespace Curbside.Game.Tests.Parked;

/// <summary>A flat street with a camera, the parked-car manager and one district's places.</summary>
internal sealed class Street
{
    /// <summary>
    /// Exceptions thrown inside component hooks are passed on, so a failing component fails the
    /// test at the step that ran it.
    /// </summary>
    public readonly Engine Engine = new(new EngineOptions { RethrowHookExceptions = true });
    public readonly SceneObject Camera;
    public readonly LODForStaticCars Manager;

    public Street()
    {
        // SceneObject constructors take no engine, so this one has to be current before the first
        // object is made.
        Engine.MakeCurrent();
        var g = new SceneObject("Ground") { Layer = Layers.Ground };
        g.AddComponent<BoxCollider>().Size = new Vector3(800f, 1f, 800f);
        // The box is 1 m thick, so lowering its centre by half a metre puts the surface at y = 0,
        // where the slots are.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        Camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        Manager = new SceneObject("Parked cars").AddComponent<LODForStaticCars>();
    }

    /// <summary>
    /// Each call stands for one district and may come after the engine has run. Slots are numbered
    /// in argument order and begin without a car; the manager is what later causes Factory to be
    /// used.
    /// </summary>
    public ParkedCarPlaces Places(params (Vector3 At, bool Tow)[] slots)
    {
        var o = new SceneObject("District places");
        var p = o.AddComponent<ParkedCarPlaces>();
        int i = 0;
        foreach (var (at, tow) in slots) p.Slots.Add(new ParkedSlot { Position = at, Heading = 0f, TowTarget = tow, Index = i++ });
        p.Factory = ParkedCars.Create;
        return p;
    }

    /// <summary>A player car: a heavy box body moving along +X.</summary>
    public SceneObject Rammer(Vector3 at, float speed)
    {
        var car = new SceneObject("Rammer") { Tag = Tags.Player, Layer = Layers.PlayerCar };
        car.Transform.Position = at;
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        // Without gravity the car keeps the height it was given and hits at that height, with no
        // wheels or suspension needed.
        rb.UseGravity = false;
        var body = new SceneObject("Body", true, car.Transform) { Layer = Layers.PlayerCar };
        // The long side lies along X, the direction of travel, so the front face is 2.2 m ahead of
        // the given position.
        body.AddComponent<BoxCollider>().Size = new Vector3(4.4f, 1.2f, 1.8f);
        rb.Velocity = new Vector3(speed, 0f, 0f);
        return car;
    }
}

[Collection("GameState")]
public sealed class ParkedCarTests : IDisposable
{
    /// <summary>
    /// The counters are static and would carry over from an earlier test. The spawn distance is
    /// fixed at 150 because the distance cases below are chosen around it.
    /// </summary>
    public ParkedCarTests()
    {
        SharedState.Reset();
        TowControl.ResetShared();
        StaticCarAlarm.AlarmsStarted = 0;
        OnContactStaticCar.Hits = 0;
        Data.StaticCarSpawnDistance = 150;
    }

    public void Dispose()
    {
        SharedState.Reset();
        TowControl.ResetShared();
    }

    [Fact]
    public void Parked_cars_come_to_rest_braked_and_silent_and_a_car_driven_into_the_row_dents_it_and_raises_its_alarm()
    {
        var s = new Street();
        var places = s.Places((new Vector3(0, 0, 0), false), (new Vector3(0, 0, 6.5f), false), (new Vector3(0, 0, 13f), false));
        // 120 steps are 2.4 seconds, time for the cars to be created, settle on the ground and
        // fall asleep. The settling itself must not set off an alarm.
        s.Engine.RunPhysicsSteps(120);
        var cars = places.Slots.Select(x => x.Car!).ToList();
        Assert.All(cars, c => Assert.True(c.ActiveSelf));
        Assert.All(cars, c => Assert.True(c.GetComponent<Rigidbody>()!.IsSleeping, c.Name + " never came to rest"));
        Assert.All(cars, c => Assert.False(c.GetComponent<StaticCarAlarm>()!.Alarm));
        Assert.Equal(0, StaticCarAlarm.AlarmsStarted);
        var rest = cars.Select(c => c.Transform.Position).ToList();

        // Across the row's middle car, side on.
        s.Rammer(new Vector3(-8f, 0.9f, 6.5f), 9f);
        var alarm = cars[1].GetComponent<StaticCarAlarm>()!;
        bool lampsSeenOn = false, lampsSeenOff = false;
        // The lamps change while the alarm runs, so they are looked at after every single step.
        // Checking once at the end would catch one state and could not prove flashing.
        for (int k = 0; k < 120; k++)
        {
            s.Engine.RunPhysicsSteps(1);
            if (alarm.Alarm) { if (alarm.Turn_light_left!.ActiveSelf) lampsSeenOn = true; else lampsSeenOff = true; }
        }
        Assert.True(alarm.Alarm);
        Assert.True(lampsSeenOn && lampsSeenOff, "the turn lights do not flash");
        Assert.True(alarm.Source!.Enabled, "the siren is silent with the camera beside the car");
        Assert.True(OnContactStaticCar.Hits >= 1);
        var body = cars[1].GetComponent<StaticCarController>()!;
        Assert.True(body.Dents >= 1);
        // The lower bound demands a real dent, and the small addition to maximumDamage allows for
        // float rounding at the cap.
        Assert.InRange(body.LargestDent(), 0.001f, body.maximumDamage + 1e-4f);
        // The mesh it dented is its own: the other cars of the row keep the shared one.
        Assert.NotSame(cars[0].GetComponentInChildren<MeshRenderer>()!.Mesh, cars[1].GetComponentInChildren<MeshRenderer>()!.Mesh);
        Assert.True(Vector3.Distance(rest[1], cars[1].Transform.Position) > 0.05f, "the struck car was not pushed");
    }

    [Fact]
    public void A_second_knock_neither_restarts_nor_lengthens_the_alarm_and_the_siren_follows_the_camera_distance()
    {
        var s = new Street();
        var places = s.Places((new Vector3(0, 0, 0), false));
        s.Engine.RunPhysicsSteps(5);
        var alarm = places.Slots[0].Car!.GetComponent<StaticCarAlarm>()!;
        alarm.Raise();
        s.Engine.RunPhysicsSteps(100);
        alarm.Raise();
        // The timer still reads 100 after the second Raise, so a running alarm ignores the new
        // knock. AlarmsStarted stays at 1 for the same reason.
        Assert.Equal(100, alarm.AlarmTimer);
        // The siren is off with the camera at 60 m and on again at 40 m, while the alarm itself
        // keeps running. Both distances are inside the spawn distance, so the car stays active.
        s.Camera.Transform.Position = new Vector3(60, 0, 0);
        s.Engine.RunPhysicsSteps(1);
        Assert.False(alarm.Source!.Enabled);
        s.Camera.Transform.Position = new Vector3(40, 0, 0);
        s.Engine.RunPhysicsSteps(1);
        Assert.True(alarm.Source.Enabled);
        // 100 + 1 + 1 steps have been used, so this brings the timer exactly to AlarmSteps, where
        // the alarm is still on. The two further steps take it past the end.
        s.Engine.RunPhysicsSteps(StaticCarAlarm.AlarmSteps - 102);
        Assert.True(alarm.Alarm);
        s.Engine.RunPhysicsSteps(2);
        Assert.False(alarm.Alarm);
        Assert.False(alarm.Source.Enabled);
        Assert.False(alarm.Turn_light_left!.ActiveSelf);
        Assert.Equal(1, StaticCarAlarm.AlarmsStarted);
    }

    [Theory]
    [InlineData(149f, false, true)]
    [InlineData(151f, false, false)]
    [InlineData(151f, true, true)]
    public void Cars_are_switched_on_within_the_spawn_distance_and_a_tow_target_is_never_switched_off(float distance, bool tow, bool active)
    {
        var s = new Street();
        var places = s.Places((new Vector3(0, 0, 0), tow));
        // The camera starts at the origin, so the car is created and active before the distance is
        // changed. The theory thus tests switching off, not a car that was never made.
        s.Engine.RunPhysicsSteps(3);
        Assert.True(places.Slots[0].Car!.ActiveSelf);
        s.Camera.Transform.Position = new Vector3(distance, 0, 0);
        s.Engine.RunPhysicsSteps(3);
        Assert.Equal(active, places.Slots[0].Car!.ActiveSelf);
    }

    [Fact]
    public void A_district_loaded_later_is_taken_on_and_the_cars_beside_the_player_never_blink_off()
    {
        var s = new Street();
        var first = s.Places((new Vector3(0, 0, 0), false));
        s.Engine.RunPhysicsSteps(3);
        var near = first.Slots[0].Car!;
        var later = s.Places((new Vector3(10, 0, 0), false), (new Vector3(400, 0, 0), false));
        // Checked after each step because a car that is switched off for one step and back on
        // would look fine at the end.
        for (int k = 0; k < 5; k++)
        {
            s.Engine.RunPhysicsSteps(1);
            Assert.True(near.ActiveSelf);
        }
        Assert.True(later.Slots[0].Car!.ActiveSelf);
        // The slot at 400 m is beyond the spawn distance and gets no car until needed, yet Count
        // includes it: 1 + 2 = 3 places.
        Assert.Null(later.Slots[1].Car);
        Assert.Equal(3, s.Manager.Count);
    }

    [Fact]
    public void A_manager_that_starts_with_no_parked_cars_keeps_working_for_the_districts_that_come_later()
    {
        var s = new Street();
        // Runs the manager with nothing to manage. It has to stay alive and enabled, or the
        // district added next would get no cars.
        s.Engine.RunPhysicsSteps(3);
        Assert.True(s.Manager.IsAlive && s.Manager.Enabled);
        var later = s.Places((new Vector3(5, 0, 0), false));
        s.Engine.RunPhysicsSteps(2);
        Assert.True(later.Slots[0].Car!.ActiveSelf);
        Assert.Same(s.Camera, later.Slots[0].Car!.GetComponent<StaticCarAlarm>()!.Camera);
    }

    /// <summary>
    /// A charged hit costs its strength divided by 25, so 3 costs 0.12 of the bar, while 0.5 is
    /// free. Row four has the car hooked with no tow job running: nothing is charged, but the car
    /// still counts as towed.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true, 1f / 25f)]
    [InlineData(3f, true, true, 3f / 25f)]
    [InlineData(3f, true, false, 0f)]     // another car on the hook
    [InlineData(3f, false, true, 0f)]     // no tow job
    [InlineData(0.5f, true, true, 0f)]    // below the penalty threshold
    public void Only_the_car_on_the_tow_hook_charges_the_tow_penalty(float strength, bool towJob, bool thisCarHooked, float cost)
    {
        var s = new Street();
        var places = s.Places((new Vector3(0, 0, 0), true), (new Vector3(0, 0, 8), true));
        s.Engine.RunPhysicsSteps(3);
        var car = places.Slots[0].Car!;
        MissionJob.SetRunning(MissionJobKind.Tow, towJob);
        TowControl.Connected = true;
        TowControl.ConnectedCar = thisCarHooked ? car : places.Slots[1].Car;
        Data.Time_fillAmount = 1f;
        // The rammer stands still and just provides a collider for the contact. No steps run after
        // this, so physics adds no hit of its own.
        var other = s.Rammer(new Vector3(-5, 0.9f, 0), 0f).GetComponentInChildren<BoxCollider>()!;
        var mine = car.GetComponentInChildren<BoxCollider>()!;
        // The relative velocity and the contact normal both point along -X, so the impact strength
        // equals the speed given by the test case.
        var contact = new Contact
        {
            Collider = mine,
            OtherCollider = other,
            RelativeVelocity = new Vector3(-strength, 0, 0),
            Points = new[] { new ContactPoint(car.Transform.Position + new Vector3(-0.9f, 0.8f, 0), new Vector3(-1, 0, 0), mine, other, 0f) },
        };
        car.GetComponent<StaticCarController>()!.Struck(contact);
        Assert.Equal(1f - cost, Data.Time_fillAmount, 4);
        Assert.False(Data.GameOver);
        // The hooked car alone is let go; the other towable car keeps its brakes.
        Assert.Equal(thisCarHooked, car.GetComponent<StaticCarController>()!.Towed);
    }

    [Fact]
    public void A_tow_bar_at_a_tenth_hit_hard_ends_the_job_with_the_broken_car_reason()
    {
        // A hit of 3 costs 0.12, more than the 0.1 left. The bar stops at 0 instead of going to
        // -0.02, and the job is lost.
        Data.Time_fillAmount = 0.1f;
        StaticCarController.TowPenalty(3f);
        Assert.True(Data.GO_BrokenCar && Data.GameOver);
        Assert.Equal(0f, Data.Time_fillAmount);
        Assert.Equal(0f, GameManager.MissionTimer);
    }

    [Theory]
    [InlineData(5f, 0f, -1f, 5f)]    // head on
    [InlineData(5f, 0f, -0.6f, 3f)]  // a glancing blow counts its share along the normal
    [InlineData(0f, -5f, 0f, 0f)]    // straight down onto the roof flattens to nothing
    public void Impact_strength_is_the_flattened_speed_along_the_contact_normal(float vx, float vy, float nx, float expected)
    {
        // Builds a unit normal from its x share: -0.6 gets z = 0.8, and a speed of 5 along X then
        // counts as 5 * 0.6 = 3. An x of 0 selects the vertical normal for the roof case.
        var n = nx == 0f ? Vector3.UnitY : Vector3.Normalize(new Vector3(nx, 0, MathF.Sqrt(MathF.Max(0, 1 - nx * nx))));
        float s = StaticCarController.ImpactStrength(new Vector3(vx, vy, 0), n, Vector3.UnitY, out _);
        Assert.Equal(expected, s, 2);
    }

    [Fact]
    public void Empty_appearance_lists_leave_the_car_as_it_was_built()
    {
        var e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        e.MakeCurrent();
        var o = new SceneObject("Car");
        var r = o.AddComponent<MeshRenderer>();
        var mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.Mesh = mesh;
        o.AddComponent<CarColorRandomiserByMaterial>();
        o.AddComponent<CarColorRandomiserByMesh>();
        o.AddComponent<RandomMesh>();
        o.AddComponent<RandomTexture>();
        // Two frames give the components' start-up code a chance to run. With nothing to choose
        // from, they must neither throw nor replace the mesh instance.
        e.RunFrames(2);
        Assert.Same(mesh, r.Mesh);
    }
}

[Collection("GameState")]
public sealed class WaterEdgeTests : IDisposable
{
    public WaterEdgeTests() => SharedState.Reset();
    public void Dispose() => SharedState.Reset();

    /// <summary>
    /// Builds one district's land as a trigger box centred on the given point. OnExit_water sits on
    /// the same object as the collider.
    /// </summary>
    private static SceneObject Volume(Engine e, Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Land boundary") { Layer = Layers.Triggers };
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        o.AddComponent<OnExit_water>();
        return o;
    }

    private static (Engine, SceneObject) Scene()
    {
        var e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        e.MakeCurrent();
        // Two districts side by side along X, overlapping by 40 m; the water lies beyond z = 50.
        Volume(e, new Vector3(0, 0, 0), new Vector3(140, 50, 100));
        Volume(e, new Vector3(100, 0, 0), new Vector3(140, 50, 100));
        var car = new SceneObject("Player car") { Tag = Tags.Player, Layer = Layers.PlayerCar };
        var rb = car.AddComponent<Rigidbody>();
        // The scene has no ground, so with gravity on the car would fall out of the 50 m high
        // volumes and count as having left the land.
        rb.UseGravity = false;
        new SceneObject("Body", true, car.Transform) { Layer = Layers.PlayerCar }.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.4f);
        // Lets the car be registered inside the first volume before a test moves it, since an exit
        // needs an earlier entry.
        e.RunPhysicsSteps(2);
        return (e, car);
    }

    [Fact]
    public void Driving_off_the_quay_loses_the_level_with_the_car_in_the_water()
    {
        var (e, car) = Scene();
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 30f);
        // 150 steps at 30 m/s carry the car 90 m along z. Its body is clear of the edge at z = 50
        // once its centre passes 52.2, and at x = 0 the second volume does not reach it.
        e.RunPhysicsSteps(150);
        Assert.True(Data.GameOver);
        Assert.True(Data.GO_RecessedCar);
        Assert.Equal("GO_RecessedCar", Data.GameOverReason);
    }

    [Fact]
    public void Crossing_into_the_next_district_is_not_leaving_the_land()
    {
        var (e, car) = Scene();
        // The second volume begins at x = 30 and the first ends at x = 70, so the car is inside
        // the next district well before it leaves the old one.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(40f, 0, 0);
        e.RunPhysicsSteps(120);   // out of the first volume at x 72, on to x 96 inside the second alone
        // Proves that the car really left the first volume; had it stopped short, the check below
        // would pass without testing anything.
        Assert.True(car.Transform.Position.X > 75f);
        Assert.False(Data.GameOver);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("unload")]
    public void A_car_switched_off_destroyed_or_a_district_unloading_is_no_exit(string how)
    {
        var (e, car) = Scene();
        e.RunPhysicsSteps(2);
        switch (how)
        {
            case "deactivate": car.SetActive(false); break;
            case "destroy": e.Destroy(car); break;
            // An unloading district takes its boundary volumes with it, so here the volumes go and
            // the car stays where it is.
            default: foreach (var v in e.FindAll<OnExit_water>()) e.Destroy(v.Object); break;
        }
        // Gives late exit notifications time to arrive, so that a loss raised a step or more
        // afterwards is caught as well.
        e.RunPhysicsSteps(5);
        Assert.False(Data.GameOver);
    }
}
