/*
 * Loads small scenes with one car and checks how the parking marker changes its gearing.
 * BuildLevel is the scene builder behind both registered names, and each load replaces the car and
 * ready snapshot held in the fields, so tests read them only after loading and running frames. The
 * reduction multiplies the final drive ratio by the factor in Data and divides power and torque by
 * it. Data is static, so it is reset before and after each test.
 */
using System.Numerics;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Vehicle;

[Collection("GameState")]
public sealed class ParkingGearingTests : IDisposable
{
    private static readonly VehicleTuning Tuning = new() { FinalDriveRatio = 4f, MaxPower = 80f, MaxTorque = 160f, ShiftUpRPM = 5000f };
    private readonly Engine engine;
    private AxisCarController? car;
    /// <summary>
    /// Stays null until the drive-ready callback runs, then keeps the numbers as they were at that
    /// moment, which shows the order of reduction and callback.
    /// </summary>
    private (float Ratio, float Power, float Torque)? seenWhenReady;

    public ParkingGearingTests()
    {
        SharedState.Reset();
        var registry = new SceneRegistry();
        registry.Register("ParkingLevel", _ => BuildLevel(parking: true));
        registry.Register("OrdinaryLevel", _ => BuildLevel(parking: false));
        engine = new Engine(new EngineOptions { Scenes = registry, RethrowHookExceptions = true });
    }

    public void Dispose()
    {
        Data.LowFinalDriveRatioEnable = false;
        SharedState.Reset();
    }

    private void BuildLevel(bool parking)
    {
        new SceneObject("Data").AddComponent<Data>();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        // The box is 1 high and centred at -0.5, which puts its top at y = 0, just under the car
        // placed at 0.1.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The level object with its marker comes on after the blackboard, as the level selector does it.
        var level = new SceneObject("Level", false);
        if (parking) level.AddComponent<LowFinalDriveRatioEnableForParkingMode>();
        var o = VehicleFactory.Create<AxisCarController>(Tuning, new Vector3(0f, 0.1f, 0f));
        o.Transform.SetParent(level.Transform, false);
        car = o.GetComponent<AxisCarController>();
        // Registered before the level is switched on, so the callback has to wait for the
        // drivetrain to be set up.
        car!.WhenDriveReady(c => seenWhenReady = (c.Drivetrain!.finalDriveRatio, c.Drivetrain.maxPower, c.Drivetrain.maxTorque));
        level.SetActive(true);
    }

    [Fact]
    public void A_parking_level_shortens_the_gearing_and_the_next_ordinary_level_does_not()
    {
        Assert.True(engine.Scenes.Load("ParkingLevel"));
        engine.RunFrames(3);
        var d = car!.Drivetrain!;
        Assert.True(car.ParkingGearingApplied);
        // With the factor at 2: ratio 4 × 2 = 8, power 80 / 2 = 40, torque 160 / 2 = 80.
        Assert.Equal(8f, d.finalDriveRatio, 4);
        Assert.Equal(40f, d.maxPower, 4);
        Assert.Equal(80f, d.maxTorque, 4);
        Assert.Equal(4500f, d.shiftUpRPM, 2);
        // Whatever captures base values after the start sees the reduced drivetrain.
        Assert.Equal((8f, 40f, 80f), seenWhenReady);

        Assert.True(engine.Scenes.Load("OrdinaryLevel"));
        engine.RunFrames(3);
        // The second load built a new car, so the drivetrain must be fetched again.
        d = car!.Drivetrain!;
        Assert.False(Data.LowFinalDriveRatioEnable);
        Assert.False(car.ParkingGearingApplied);
        Assert.Equal(4f, d.finalDriveRatio, 4);
        Assert.Equal(80f, d.maxPower, 4);
        Assert.Equal(160f, d.maxTorque, 4);
        Assert.Equal(5000f, d.shiftUpRPM, 2);
    }

    [Fact]
    public void The_reduction_is_applied_once_per_car_and_a_late_listener_still_hears_of_it()
    {
        Assert.True(engine.Scenes.Load("ParkingLevel"));
        engine.RunFrames(10);
        // Switching the car off and on must not repeat the reduction; a second pass would give 8 ×
        // 2 = 16.
        car!.Object.SetActive(false);
        car.Object.SetActive(true);
        engine.RunFrames(3);
        Assert.Equal(8f, car.Drivetrain!.finalDriveRatio, 4);

        float? late = null;
        // No frame runs before the assert, so a listener added after the start has to be called at
        // once.
        car.WhenDriveReady(c => late = c.Drivetrain!.maxPower);
        Assert.Equal(40f, late);
    }

    [Fact]
    public void A_broken_ratio_leaves_the_gearing_alone()
    {
        // Set before the load, because the ratio is used while the car starts. The finally block
        // puts 2 back even when an assert fails, since later tests read the same static.
        Data.LowFinalDriveRatio = 0f;
        try
        {
            using var log = Log.Capture();
            Assert.True(engine.Scenes.Load("ParkingLevel"));
            engine.RunFrames(3);
            Assert.Equal(4f, car!.Drivetrain!.finalDriveRatio, 4);
            Assert.Contains(log.Lines, l => l.Message.Contains("Parking gearing", StringComparison.Ordinal));
        }
        finally { Data.LowFinalDriveRatio = 2f; }
    }
}
