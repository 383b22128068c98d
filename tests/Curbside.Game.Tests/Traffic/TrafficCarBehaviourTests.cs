using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

[Collection("GameState")]
public sealed class TrafficCarBehaviourTests
{
    // ------------------------------------------------------------------ dents

    private static float MaxMove(Mesh a, Mesh b) => a.Vertices.Zip(b.Vertices, (x, y) => Vector3.Distance(x, y)).Max();

    [Fact]
    public void A_hard_knock_dents_the_car_it_hit_and_no_other()
    {
        var street = new TrafficStreet();
        var hit = street.Car(30f);
        var other = street.Car(80f);
        var template = street.Template().GetComponent<CarControllerPretty>()!.deformableMeshFilters[0].Mesh!;
        // A heavy crate flung at the first car's flank.
        var crate = new SceneObject("Crate") { Layer = Layers.Default };
        crate.Transform.Position = new Vector3(-6f, 0.9f, 30f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var rb = crate.AddComponent<Rigidbody>();
        rb.Mass = 800f;
        rb.Velocity = new Vector3(14f, 0f, 0f);
        street.Engine.RunPhysicsSteps(40);

        Assert.True(hit.Alarm);
        var dented = hit.Model!.deformableMeshFilters[0].Mesh!;
        Assert.NotSame(template, dented);
        float moved = MaxMove(template, dented);
        Assert.True(moved > 0.01f, $"the body moved only {moved}");
        Assert.True(moved <= hit.Model.maximumDamage + 1e-4f);
        Assert.All(dented.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        // The car left alone still draws the shared body, untouched, and so does the template.
        Assert.Same(template, other.Model!.deformableMeshFilters[0].Mesh);
        Assert.Equal(0f, MaxMove(template, street.Template().GetComponent<CarControllerPretty>()!.deformableMeshFilters[0].Mesh!));
    }

    /// <summary>What dents: only a firm knock across the body; one straight down the car's up axis or a
    /// glancing one makes none.</summary>
    [Theory]
    [InlineData(8f, 0f, 0f, -1f, 0f, 0f, true)]    // firm, into the flank
    [InlineData(3f, 0f, 0f, -1f, 0f, 0f, false)]   // too soft
    [InlineData(0f, -12f, 0f, 0f, 1f, 0f, false)]  // straight down the up axis (no NaN either)
    [InlineData(0f, 0f, 20f, -1f, 0f, 0f, false)]  // sliding along the side
    public void Only_a_firm_knock_across_the_body_dents(float vx, float vy, float vz, float nx, float ny, float nz, bool dents)
    {
        var street = new TrafficStreet();
        var car = street.Car(30f);
        street.Engine.RunPhysicsSteps(1);
        var body = car.Model!.deformableMeshFilters[0];
        var rest = body.Mesh!.Vertices.ToArray();
        var at = body.Transform.TransformPoint(rest[0]);
        Assert.Equal(dents, car.Model.Dent(new Vector3(vx, vy, vz), new Vector3(nx, ny, nz), new[] { at }));
        var now = body.Mesh!.Vertices;
        Assert.All(now, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        Assert.Equal(dents, rest.Zip(now, (a, b) => Vector3.Distance(a, b)).Max() > 1e-4f);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]   // 0 means unlimited
    public void Repeated_knocks_stop_at_the_largest_dent(float maximumDamage, bool limited)
    {
        var street = new TrafficStreet();
        var car = street.Car(30f);
        street.Engine.RunPhysicsSteps(1);
        car.Model!.maximumDamage = maximumDamage;
        var body = car.Model.deformableMeshFilters[0];
        var rest = body.Mesh!.Vertices.ToArray();
        var at = body.Transform.TransformPoint(rest[0]);
        for (int i = 0; i < 30; i++) car.Model.Dent(new Vector3(40f, 0f, 0f), new Vector3(-1f, 0f, 0f), new[] { at });
        float worst = rest.Zip(body.Mesh!.Vertices, (a, b) => Vector3.Distance(a, b)).Max();
        if (limited) Assert.InRange(worst, 0.3f, 0.5f + 1e-4f);
        else Assert.True(worst > 0.5f, $"worst {worst}");
    }

    // ------------------------------------------------------------------ exhaust

    /// <summary>Exhaust smoke is off by the player's choice unless switched on, and puffs only near the camera.</summary>
    [Theory]
    [InlineData(1, 10f, false, false)]   // the default: no smoke at all
    [InlineData(0, 10f, true, true)]
    [InlineData(0, 120f, true, false)]   // switched on, but too far off to be seen
    public void Exhaust_smokes_only_when_switched_on_and_near_the_camera(int noSmoke, float cameraDistance, bool hasEmitter, bool smokes)
    {
        var street = new TrafficStreet();
        Prefs.SetInt(SaveKeys.NoSmokeGas_AI, noSmoke);
        var car = street.Car(24f, "CabTruck");
        for (int i = 0; i < 120; i++)
        {
            street.CameraAt(car.Transform.Position + new Vector3(cameraDistance, 3f, 0f));
            street.Engine.RunPhysicsSteps(1);
        }
        var model = car.Model!;
        Assert.Equal(hasEmitter, model.SmokeGas != null && model.SmokeGas2 != null);
        Assert.Equal(hasEmitter ? 2 : 0, car.GetComponentsInChildren<ParticleEmitter>(true).Count);
        int particles = car.GetComponentsInChildren<ParticleEmitter>(true).Sum(e => e.ParticleCount);
        Assert.Equal(smokes, particles > 0);
        // Few puffs: each is drawn as two triangles.
        Assert.True(particles <= 40);
    }

    // ------------------------------------------------------------------ stuck recovery and the horn

    private sealed record Recovery(int Stood, int Backed, int HornOn, int HornOff);

    /// <summary>Drives a car up to a parked one and watches it wait, back up and sound its horn.</summary>
    private static Recovery WatchRecovery(bool backingRequest)
    {
        var street = new TrafficStreet();
        var car = street.Car(24f);
        var parked = street.Car(62f);
        street.Engine.RunPhysicsSteps(1);
        parked.ParkingAI();
        // A car that stops short enough of the one ahead asks to back away: the short path.
        if (backingRequest) car.AIreversDist = 30f;
        int stood = -1, backed = -1, hornOn = -1, hornOff = -1;
        for (int step = 0; step < 900 && hornOff < 0; step++)
        {
            street.Engine.RunPhysicsSteps(1);
            Assert.False(car.Alarm);
            if (stood < 0 && car.Body!.Velocity.Length() < 0.2f && car.MoveBrake) stood = step;
            if (backed < 0 && car.MoveRear) backed = step;
            bool horn = car._Horn_Play!.PlayHorh;
            if (hornOn < 0 && horn) hornOn = step;
            if (hornOn >= 0 && hornOff < 0 && !horn) hornOff = step;
        }
        return new Recovery(stood, backed, hornOn, hornOff);
    }

    [Fact]
    public void Backing_up_sounds_the_horn_for_the_same_time_on_either_recovery_path()
    {
        var slow = WatchRecovery(backingRequest: false);
        var quick = WatchRecovery(backingRequest: true);
        foreach (var r in new[] { slow, quick })
        {
            Assert.True(r.Stood >= 0 && r.Backed > r.Stood, r.ToString());
            // The horn starts with the backing up and stops a fixed time later.
            Assert.Equal(r.Backed, r.HornOn);
            Assert.InRange(r.HornOff - r.HornOn, 20, AITraficCarController.HornTurns);
        }
        Assert.Equal(slow.HornOff - slow.HornOn, quick.HornOff - quick.HornOn);
        // A car asked to back away does so soon; one merely standing waits far longer first.
        Assert.InRange(quick.Backed - quick.Stood, 60, 110);
        Assert.InRange(slow.Backed - slow.Stood, 400, 510);
    }

    // ------------------------------------------------------------------ pull-over

    [Fact]
    public void Traffic_pulls_aside_for_a_fire_engine_behind_and_comes_back_when_the_job_ends()
    {
        var street = new TrafficStreet();
        var car = street.Car(24f);
        var truck = new SceneObject("Fire truck") { Tag = Tags.Player };
        var detector = truck.AddComponent<AIRaycastBool>();
        street.Engine.RunPhysicsSteps(100);
        float laneX = car.Transform.Position.X;
        MissionJob.SetRunning(MissionJobKind.Fire, true);
        bool asked = false, shared = false;
        float aside = 0f;
        string trace = "";
        for (int i = 0; i < 150; i++)
        {
            // Up the road behind it and a little to the left, as when the truck pulls out to get past.
            truck.Transform.Position = new Vector3(laneX - 2.2f, 0.3f, car.Transform.Position.Z - 8f);
            street.Engine.RunPhysicsSteps(1);
            asked |= car.TurnAI_Active_right || car.TurnAI_Active_left;
            shared |= detector.TurnActive_right || detector.TurnActive_left;
            aside = MathF.Max(aside, car.Transform.Position.X - laneX);
            if (i % 10 == 0) trace += $" {car.Transform.Position.X:F1}/{car.Transform.Position.Z:F0}/{car.steerInput:F2}{(car.TurnAI_Active_right ? "R" : "")}";
        }
        Assert.True(asked && shared);
        // Asked from behind, the car moved over to its right until the truck's ray no longer saw it.
        Assert.True(aside > 0.8f, $"moved aside {aside} m;" + trace);
        Assert.True(aside < 4f, $"moved aside {aside} m;" + trace);
        Assert.False(car.Alarm);

        // The job ends while the truck still sees the car: nobody asks any more and the car goes back to its lane.
        for (int i = 0; i < 50 && !car.TurnAI_Active_right; i++)
        {
            truck.Transform.Position = new Vector3(car.Transform.Position.X - 2.2f, 0.3f, car.Transform.Position.Z - 8f);
            street.Engine.RunPhysicsSteps(1);
        }
        Assert.True(car.TurnAI_Active_right && GameManager.TurnAI_Active_right_Public);
        MissionJob.SetRunning(MissionJobKind.Fire, false);
        street.Engine.RunPhysicsSteps(5);
        Assert.False(GameManager.TurnAI_Active_right_Public || GameManager.TurnAI_Active_left_Public);
        Assert.False(car.TurnAI_Active_right || car.TurnAI_Active_left);
        for (int i = 0; i < 30; i++) { street.Engine.RunPhysicsSteps(10); trace += $" |{car.Transform.Position.X:F1}/{car.Transform.Position.Z:F0}/{car.steerInput:F2}"; }
        Assert.True(MathF.Abs(car.Transform.Position.X - laneX) < 0.6f, trace);
    }

    // ------------------------------------------------------------------ stop lines

    /// <summary>A car stops square before a red line wherever its object hangs in the scene, and the line, which
    /// its side rays sweep too, gives it nothing to steer round.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_stops_straight_in_its_lane_before_a_red_line(bool underAParent)
    {
        var street = new TrafficStreet();
        Transform? parent = null;
        if (underAParent)
        {
            var holder = new SceneObject("Traffic holder");
            holder.Transform.Position = new Vector3(30f, 0f, -200f);
            parent = holder.Transform;
        }
        var car = street.Car(24f, parent: parent);
        // Wider than the road: the wide rays see it as the car closes in.
        street.StopLine(84f).Size = new Vector3(14f, 2f, 0.5f);
        float steerWhileStopping = 0f;
        for (int i = 0; i < 750; i++)
        {
            street.Engine.RunPhysicsSteps(1);
            if (car.stoppedAtLine) steerWhileStopping = MathF.Max(steerWhileStopping, MathF.Abs(car.newInputSteer));
        }
        Assert.False(car.Alarm);
        Assert.True(car.stoppedAtLine);
        Assert.InRange(84f - car.Transform.Position.Z, 3f, 12f);
        Assert.InRange(car.Transform.Position.X, -0.4f, 0.4f);
        Assert.Equal(0f, steerWhileStopping);
    }

    // ------------------------------------------------------------------ lamps

    [Fact]
    public void At_night_head_lamps_come_on_brake_lamps_light_at_a_red_line_and_a_wreck_goes_dark()
    {
        var street = new TrafficStreet();
        var car = street.Car(24f);
        var line = street.StopLine(100f);
        var model = car.Model!;
        Data.IsNight = true;
        street.Engine.RunPhysicsSteps(600);
        Assert.True(model.HeadLampsLit);
        Assert.All(model.Front_light_left.Concat(model.Front_light_right), r => Assert.Same(model.HeadLampOn, r.Material));
        // Waiting at the line, the brake lamps are lit; driving off they dim to the tail lamps' glow.
        Assert.True(car.Body!.Velocity.Length() < 0.3f && car.MoveBrake);
        Assert.All(model.brakeLights, r => Assert.Same(model.BrakeLampOn, r.Material));
        line.Enabled = false;
        street.Engine.RunPhysicsSteps(150);
        Assert.True(car.Body!.Velocity.Length() > 2f);
        Assert.All(model.brakeLights, r => Assert.Same(model.TailLampOn, r.Material));

        // By day the head lamps go out, and the tail lamps with them.
        Data.IsNight = false;
        street.Engine.RunPhysicsSteps(5);
        Assert.False(model.HeadLampsLit);
        Assert.All(model.Front_light_left, r => Assert.Same(model.HeadLampOff, r.Material));
        Assert.All(model.brakeLights, r => Assert.Same(model.TailLampOff, r.Material));

        // A wreck at night: its head lamps stay dark and its hazard lamps flash together.
        Data.IsNight = true;
        street.Engine.RunPhysicsSteps(600);
        Assert.True(model.HeadLampsLit);
        car.Alarm = true;
        var seen = new HashSet<(Material?, Material?)>();
        for (int i = 0; i < 40; i++)
        {
            street.Engine.RunPhysicsSteps(1);
            Assert.False(model.HeadLampsLit);
            var left = model.Turn_light_left[0].Material;
            var right = model.Turn_light_right[0].Material;
            Assert.Same(left, right);
            seen.Add((left, right));
        }
        Assert.Equal(2, seen.Count);
        Data.IsNight = false;
    }
}
