/*
 * Steps small physics scenes a fixed number of times and asserts on the speed, gear, rpm or
 * position that results, covering wheel colliders, resting and copied cars, and the gearbox. The
 * wheel tests share a bare four-wheeled cart from Cart, while the car tests take a ready car from
 * HandlingScenarios.Build or make one with VehicleFactory when its components must be set up
 * before the first step. Fifty steps make one second, so step counts read as times. Inputs are set
 * once and then act over the steps that follow.
 */
using System.Numerics;
using Curbside.Bench;
using Curbside.Platform.Vehicles;

namespace Curbside.Platform.Tests.Kit;

public class WheelTests
{
    /// <summary>
    /// Builds a 400 kg cart over ground whose top is at y = 0, lets it settle, then sets it rolling
    /// along +Z at the given speed in m/s. The engine comes first because the scene objects are
    /// never handed to it.
    /// </summary>
    private static (Engine e, Rigidbody body, WheelCollider[] wheels) Cart(float speed)
    {
        var e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(0, 0.6f, 0);
        var body = cart.AddComponent<Rigidbody>();
        body.Mass = 400f;
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(cart.Transform, false);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.4f, 2.4f);
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.7f, 1f), (0.7f, 1f), (-0.7f, -1f), (0.7f, -1f) })
        {
            var w = new SceneObject("Wheel") { Layer = Layers.Wheel };
            w.Transform.SetParent(cart.Transform, false);
            // The wheel mounts start at y = 0.6 - 0.2 = 0.4, and suspension travel plus radius
            // reach 0.5 down, so the wheels touch the ground from the start.
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.3f;
            wc.SuspensionDistance = 0.2f;
            wc.SuspensionSpring = new JointSpringSettings { Spring = 20000f, Damper = 2000f, TargetPosition = 0.3f };
            wheels.Add(wc);
        }
        // One second of settling comes before the speed is set, so the drop onto the springs does
        // not disturb what a test measures.
        e.RunPhysicsSteps(50);
        body.Velocity = new Vector3(0, 0, speed);
        // Spin matches travel, so the tyres start without slip: 15 m/s on a 0.3 m radius is 50
        // rad/s.
        foreach (var w in wheels) w.AngularVelocity = speed / w.Radius;
        return (e, body, wheels.ToArray());
    }

    [Fact]
    public void Motor_torque_set_once_keeps_driving_and_raises_rpm()
    {
        var (e, body, wheels) = Cart(0f);
        // Four wheels at 150 / 0.3 = 500 N each push 400 kg at roughly 5 m/s² before losses, well
        // above the 1 m/s gain asked of each second.
        foreach (var w in wheels) w.MotorTorque = 150f;
        e.RunPhysicsSteps(50);
        float v1 = body.Velocity.Z;
        e.RunPhysicsSteps(50);
        Assert.True(v1 > 1f);
        Assert.True(body.Velocity.Z > v1 + 1f);
        Assert.All(wheels, w => Assert.Equal(150f, w.MotorTorque));
        // The lower bound is the rpm of a wheel rolling at body speed, less 10 percent: 3 m/s
        // gives 10 rad/s, about 95 rpm, so at least 86.
        Assert.All(wheels, w => Assert.InRange(w.Rpm, body.Velocity.Z / 0.3f * 60f / (2 * MathF.PI) * 0.9f, float.MaxValue));
    }

    [Fact]
    public void An_enormous_brake_torque_locks_the_wheels_and_the_cart_slides_to_a_stop()
    {
        var (e, body, wheels) = Cart(15f);
        foreach (var w in wheels) w.BrakeTorque = float.MaxValue;
        e.RunPhysicsSteps(5);
        // The comparison with zero is exact: a locked wheel must stand still, not creep or flip
        // its spin under the huge torque.
        Assert.All(wheels, w => Assert.Equal(0f, w.Rpm));
        Assert.True(wheels.All(w => w.GetGroundHit(out var hit) && hit.ForwardSlip < -0.5f), "the locked tyres slide");
        e.RunPhysicsSteps(200);
        // Catches infinity or NaN leaking from the float.MaxValue torque into the body's motion.
        Assert.True(float.IsFinite(body.Transform.Position.Z));
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        // Sliding on μ≈1 from 15 m/s takes about 11 m.
        Assert.InRange(body.Transform.Position.Z, 8f, 16f);
        Assert.All(wheels, w => Assert.Equal(float.MaxValue, w.BrakeTorque));
    }

    [Fact]
    public void Wheels_raise_no_contact_reports_and_rays_miss_them()
    {
        var (e, body, wheels) = Cart(0f);
        var rec = body.Object.AddComponent<Curbside.Platform.Tests.Collisions.ReportRecorder>();
        e.RunPhysicsSteps(20);
        Assert.Empty(rec.Events);
        var w = wheels[0];
        // The ray runs along the axle at a point 0.2 below the wheel's mount. It starts 2 m out
        // and ends 0.2 m short of the centre, so it would hit a sphere of the wheel's 0.3 radius
        // there, yet it stops before the shell's side.
        var centre = w.Transform.TransformPoint(w.Center) + Vector3.UnitY * -0.2f;
        Assert.False(Physics.Raycast(centre + new Vector3(-2, 0, 0), Vector3.UnitX, out var hit, 1.8f));
        Assert.Equal(default, hit);
    }
}

public class RestingCarTests
{
    [Fact]
    public void A_car_asleep_on_a_slope_rolls_away_when_the_handbrake_is_released()
    {
        var r = HandlingScenarios.Build(grade: 0.1f);
        r.Input(handbrake: 1f);
        r.Steps(300);
        // Without this check the test could pass on a car that never slept, and waking is the
        // point here.
        Assert.True(r.Body.IsSleeping);
        var parked = r.Car.Transform.Position;
        // Input without arguments lets go of the handbrake; no force or velocity is applied, so
        // the release itself has to wake the body.
        r.Input();
        r.Steps(150);
        Assert.True(Vector3.Distance(parked, r.Car.Transform.Position) > 0.5f);
    }

    [Fact]
    public void A_car_asleep_falls_when_its_ground_goes_away()
    {
        var r = HandlingScenarios.Build();
        r.Input(handbrake: 1f);
        r.Steps(300);
        Assert.True(r.Body.IsSleeping);
        // Nothing touches the sleeping car directly, so losing its support must wake it. A second
        // of free fall is about 4.9 m, far past the 1 m asked for.
        r.Engine.FindByName("Ground")!.SetActive(false);
        r.Steps(50);
        Assert.True(r.Car.Transform.Position.Y < -1f);
    }
}

public class CarCopyTests
{
    [Fact]
    public void A_car_copied_from_a_template_drives_on_its_own_parts()
    {
        var r = HandlingScenarios.Build();
        var template = r.Car;
        // Placed 10 m to the side so that the two cars do not touch and any movement of the
        // template would come from shared parts.
        var copy = r.Engine.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var axles = copy.GetComponent<Axles>()!;
        Assert.All(axles.allWheels, w => Assert.True(w.Transform.IsChildOf(copy.Transform)));
        Assert.All(axles.All.SelectMany(a => a.Wheels), w => Assert.True(w.Transform.IsChildOf(copy.Transform)));
        Assert.All(axles.allWheels, w => Assert.Contains(w.axle!, axles.All));
        // A shared array would let a gearing change on one car alter the other.
        Assert.NotSame(template.GetComponent<Drivetrain>()!.gearRatios, copy.GetComponent<Drivetrain>()!.gearRatios);
        r.Steps(50);
        // Written to the copy's own controller only; the template must stay put through the same
        // steps.
        copy.GetComponent<CarController>()!.throttleInput = 1f;
        r.Steps(100);
        Assert.True(copy.GetComponent<CarController>()!.veloKmh > 10f);
        Assert.InRange(template.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.05f);
        Assert.InRange(template.Transform.Position.Z, -0.05f, 0.05f);
    }
}

// Reads the class-wide next-gear value that every shifting car writes, so it runs apart from the other car tests.
[Collection("GameState")]
public class GearboxTests
{
    [Fact]
    public void Shift_requests_are_clamped_announced_before_engaging_and_ignored_while_shifting()
    {
        var r = HandlingScenarios.Build();
        var d = r.Drivetrain;
        // Automatic shifting is off so that only the requests below change gear, and the flag is
        // cleared so that seeing it set later proves the request raised it.
        d.automatic = false;
        d.shiftTriggered = false;
        // 99 is clamped to the last index, GearCount - 1. The target is published in nextGear at
        // once, while gear keeps its old value until the shift completes during later steps.
        Assert.True(d.RequestGear(99));
        Assert.Equal(d.GearCount - 1, Drivetrain.nextGear);
        Assert.NotEqual(d.GearCount - 1, d.gear);
        Assert.True(d.shiftTriggered);
        Assert.False(d.RequestGear(2));
        r.Steps(20);
        Assert.Equal(d.GearCount - 1, d.gear);
        // Accepted again because the 20 steps have finished the previous shift; -4 clamps to 0,
        // which is reverse.
        Assert.True(d.RequestGear(-4));
        r.Steps(20);
        Assert.Equal(0, d.gear);
        // Writing gear directly bypasses the request, and the next step must leave the value
        // alone.
        d.gear = 1;
        r.Steps(1);
        Assert.Equal(1, d.gear);
    }

    [Fact]
    public void From_standstill_brake_selects_reverse_and_drives_back_and_throttle_selects_first()
    {
        var r = HandlingScenarios.Build();
        r.Input(brake: 0.5f);
        r.Steps(100);
        Assert.Equal(0, r.Drivetrain.gear);
        Assert.True(r.Controller.veloKmh < -3f, $"reversing at {r.Controller.veloKmh} km/h");
        // In reverse the throttle brakes; once stopped it selects first gear and drives forward.
        float reversing = r.Controller.ForwardSpeed;
        // Only 10 steps are run first, to catch the car still in gear 0 but slowing: the signed
        // forward speed rises towards zero before gear 2, the first forward gear, is engaged.
        r.Input(throttle: 1f);
        r.Steps(10);
        Assert.Equal(0, r.Drivetrain.gear);
        Assert.True(r.Controller.ForwardSpeed > reversing + 0.3f, $"from {reversing} to {r.Controller.ForwardSpeed} m/s");
        r.Steps(140);
        Assert.Equal(2, r.Drivetrain.gear);
        Assert.True(r.Controller.veloKmh > 3f);
    }

    [Fact]
    public void A_car_without_a_running_engine_only_drives_after_the_starter_has_turned_it_to_idle()
    {
        var e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var car = VehicleFactory.Create(VehicleTuning.Load("family_car"), Vector3.Zero);
        var ctl = car.GetComponent<CarController>()!;
        var d = car.GetComponent<Drivetrain>()!;
        // Cleared before any step runs, so the car begins with its engine off even though the
        // throttle is held down.
        ctl.startEngineOnStart = false;
        ctl.throttleInput = 1f;
        e.RunPhysicsSteps(60);
        Assert.False(d.engineRunning);
        Assert.InRange(MathF.Abs(ctl.veloKmh), 0f, 0.5f);
        ctl.startEngineInput = true;
        // Two steps are enough for the starter to engage but not to bring rpm up to minRPM, which
        // shows the engine is cranked rather than switched on.
        e.RunPhysicsSteps(2);
        Assert.True(d.startEngine);
        Assert.True(d.rpm < d.minRPM);
        e.RunPhysicsSteps(60);
        Assert.False(d.startEngine);
        Assert.True(d.engineRunning);
        e.RunPhysicsSteps(60);
        Assert.True(ctl.veloKmh > 5f);
    }

    /// <summary>
    /// The start gears cover reverse, the gear between reverse and first, and a high gear; each
    /// must end in gear 2 within one second.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void From_standstill_the_throttle_pulls_away_in_first_whatever_gear_is_engaged(int startGear)
    {
        var r = HandlingScenarios.Build();
        r.Drivetrain.gear = startGear;
        r.Input(throttle: 0.5f);
        r.Steps(50);
        Assert.Equal(2, r.Drivetrain.gear);
        Assert.True(r.Controller.veloKmh > 3f, $"{r.Controller.veloKmh} km/h after a second");
    }

    [Fact]
    public void Going_forward_the_handbrake_adds_to_the_brake()
    {
        var r = HandlingScenarios.Build();
        r.Input(throttle: 1f);
        r.Steps(200);
        // The car must still be rolling forward, since at a standstill the brake input selects
        // reverse. The sum 0.3 + 0.5 gives the 0.8 checked below.
        r.Input(brake: 0.3f, handbrake: 0.5f);
        r.Steps(5);
        Assert.InRange(r.Controller.brake, 0.79f, 0.81f);
        Assert.True(r.Controller.veloKmh > 0f);
    }

    [Fact]
    public void Power_and_gearing_written_at_run_time_act_on_the_next_step()
    {
        var r = HandlingScenarios.Build();
        r.Input(throttle: 1f);
        r.Steps(100);
        var d = r.Drivetrain;
        float before = d.torqueToWheels;
        d.maxPower /= 2f;
        d.maxTorque /= 2f;
        // A single step shows that the new values are read live: torque should fall to about half,
        // whereas values cached at start would leave it near the old figure.
        r.Steps(1);
        Assert.InRange(d.torqueToWheels, before * 0.3f, before * 0.7f);
    }

    /// <summary>
    /// Feeds the car fixed inputs through the GetInput override and counts the calls. A negative
    /// Target asks for the gear already engaged, so no shift is wanted until a test sets one.
    /// </summary>
    private sealed class ScriptedCar : CarController
    {
        public int Queries;
        public int Target = -1;
        protected override void GetInput(out float throttleIn, out float brakeIn, out float steerIn, out float handbrakeIn,
            out float clutchIn, out bool startEngineIn, out int targetGear)
        {
            Queries++;
            throttleIn = 0f; brakeIn = 0f; steerIn = 0.5f; handbrakeIn = 1f; clutchIn = 0f; startEngineIn = false;
            targetGear = Target >= 0 ? Target : Drivetrain!.gear;
        }
    }

    [Fact]
    public void The_input_query_runs_once_per_physics_step_and_its_target_gear_is_requested()
    {
        var e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var car = VehicleFactory.Create<ScriptedCar>(VehicleTuning.Load("family_car"), Vector3.Zero);
        var ctl = car.GetComponent<ScriptedCar>()!;
        car.GetComponent<Drivetrain>()!.automatic = false;
        e.RunPhysicsSteps(30);
        Assert.Equal(30, ctl.Queries);
        Assert.True(car.GetComponentsInChildren<WheelCollider>().Take(2).All(w => w.SteerAngle > 5f));
        // The query repeats this target on every step, including while the shift is under way. The
        // full handbrake and zero throttle keep the car still throughout.
        ctl.Target = 4;
        e.RunPhysicsSteps(30);
        Assert.Equal(4, car.GetComponent<Drivetrain>()!.gear);
        Assert.InRange(car.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void The_arcade_aid_switches_on_and_off_at_run_time()
    {
        var r = HandlingScenarios.Build();
        var rb = r.Body;
        var aid = r.Car.GetComponent<ArcadeAid>()!;
        Assert.False(aid.Enabled);
        var com = rb.CenterOfMass;
        aid.Enabled = true;
        // The centre of mass drops as soon as the property is set, with no step in between, and
        // switching off must bring back the exact earlier value.
        Assert.True(rb.CenterOfMass.Y < com.Y - 0.1f);
        r.Steps(10);
        aid.Enabled = false;
        Assert.Equal(com, rb.CenterOfMass);
    }
}
