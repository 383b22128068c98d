/*
 * Runs the whole chain from touch pedals to a moving car: the tests write pedal values into Data,
 * step the physics, and read back gear, speed, position and camera mount. The constructor builds
 * the ground and a taxi and lets it settle, so each test begins with a car at rest. Data and
 * Drivetrain.nextGear are static, which is why state is reset both before and after a test.
 * ActiveControl is set by each test, since it decides whether the pedals count.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Game.Cameras;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Vehicle;

/// <summary>The player taxi on flat ground, driven through the blackboard as the touch controls do.</summary>
[Collection("GameState")]
public sealed class DrivingTests : IDisposable
{
    private readonly Engine engine;
    private readonly SceneObject car;
    private readonly AxisCarController controller;

    public DrivingTests()
    {
        SharedState.Reset();
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        new SceneObject("Data").AddComponent<Data>();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        // The box is 1 m thick, so centring it at -0.5 puts its top face at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        car = PlayerVehicles.Create("Taxi");
        car.Transform.Position = new Vector3(0f, 0.05f, 0f);
        controller = car.GetComponent<AxisCarController>()!;
        // The taxi is created 5 cm above the ground; these steps let it drop and come to rest
        // before positions are recorded.
        engine.RunPhysicsSteps(50);
    }

    public void Dispose()
    {
        Data.ReversActive = false;
        SharedState.Reset();
    }

    [Fact]
    public void The_brake_pedal_at_a_standstill_backs_the_car_up_and_the_camera_learns_of_it()
    {
        controller.ActiveControl = true;
        var mirror = new SceneObject("Mirror mount");
        var pov = new SceneObject("POV").AddComponent<POV>();
        pov.PoV = mirror.Transform;
        float z0 = car.Transform.Position.Z;
        Data.TouchBrakeGS = 1f;
        engine.RunPhysicsSteps(150);

        // Gear numbers are indexes: 0 is reverse, 1 is neutral and 2 is first gear.
        Assert.Equal(0, controller.Drivetrain!.gear);
        Assert.Equal(0, Drivetrain.nextGear);
        Assert.True(Data.ReversActive);
        Assert.True(car.Transform.Position.Z < z0 - 1f, $"car at {car.Transform.Position}");
        Assert.True(Data.CarSpeed > 3f, $"speed {Data.CarSpeed}");   // a speed, never negative
        // The POV component turns its mount to face backwards while the car reverses, and back to
        // 0 once it drives forward.
        Assert.Equal(180f, mirror.Transform.EulerAngles.Y, 1);

        Data.TouchBrakeGS = 0f;
        Data.TouchThrottleGS = 1f;   // the throttle brakes a reversing car, then takes first gear
        // One run covers both halves of the change: the car must first lose its backward speed
        // before a forward gear of 2 or more can show.
        engine.RunPhysicsSteps(200);
        Assert.True(Drivetrain.nextGear >= 2, $"gear {Drivetrain.nextGear}");
        Assert.False(Data.ReversActive);
        Assert.Equal(0f, mirror.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_car_that_is_not_driven_ignores_the_pedals_and_stays_in_neutral()
    {
        controller.ActiveControl = false;
        float z0 = car.Transform.Position.Z;
        Data.TouchThrottleGS = 1f;
        engine.RunPhysicsSteps(100);
        Assert.Equal(1, controller.Drivetrain!.gear);
        // A few centimetres of settling are allowed in either direction, but no driving off.
        Assert.InRange(car.Transform.Position.Z - z0, -0.05f, 0.05f);
    }

    [Fact]
    public void A_lost_level_brings_the_car_to_a_stop()
    {
        controller.ActiveControl = true;
        Data.TouchThrottleGS = 1f;
        engine.RunPhysicsSteps(150);
        Assert.True(Data.CarSpeed > 20f, $"speed {Data.CarSpeed}");
        // The throttle is left fully pressed, so the car can only stop if the lost level overrides
        // the pedal.
        Data.GameOver = true;
        engine.RunPhysicsSteps(250);
        Assert.True(Data.CarSpeed < 1f, $"speed {Data.CarSpeed}");
        // The stop comes with the handbrake fully on, not just from cutting the throttle.
        Assert.Equal(1f, controller.LastInputs.Handbrake);
    }
}
