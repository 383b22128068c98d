using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Tests.Vehicle;

/// <summary>A careful player: creeps up to a line through the touch pedals, slowing as it nears, brakes and
/// holds the handbrake once nearly there (the brake pedal at a standstill would select reverse).</summary>
internal sealed class CarefulDriver : Component
{
    public float LineZ;
    public float CreepSpeed = 1.2f;
    public bool Stopped;

    protected override void OnPhysicsStep()
    {
        var car = GetComponent<AxisCarController>()!;
        float v = car.ForwardSpeed;
        float d = LineZ - Transform.Position.Z;
        // Target speed falls with distance: 1.2 at 6 m, 0.45 at 1 m, and never below 0.2, so the
        // car does not stall short of the line.
        float want = Math.Clamp(0.45f * d, 0.2f, CreepSpeed);
        // Pedal values persist between steps, so all are released first and only the ones needed
        // are pressed again.
        Data.TouchThrottleGS = 0f;
        Data.TouchBrakeGS = 0f;
        Data.TouchHBrakeGS = 0f;
        // The margin grows with speed to allow for braking distance: at 0.2 m/s it is 0.064 m.
        // Stopped keeps this branch active once the car has come to rest.
        if (Stopped || d < 0.04f + v * 0.12f)
        {
            // Close enough: stop the car and keep it there.
            if (v > 0.3f) Data.TouchBrakeGS = 1f;
            Data.TouchHBrakeGS = 1f;
            if (MathF.Abs(v) < 0.02f) Stopped = true;
            return;
        }
        // From rest, 0.15 + 1.2 × 0.5 = 0.75 is capped at 0.5. Between 0.03 below and 0.25 above
        // the target neither pedal is pressed, which avoids hunting.
        if (v < want - 0.03f) Data.TouchThrottleGS = Math.Clamp(0.15f + (want - v) * 0.5f, 0f, 0.5f);
        else if (v > want + 0.25f) Data.TouchBrakeGS = 0.4f;
    }
}

[Collection("GameState")]
public sealed class ParkingPrecisionTests : IDisposable
{
    public ParkingPrecisionTests() => SharedState.Reset();
    public void Dispose() => SharedState.Reset();

    [Theory]
    [InlineData("Taxi")]
    [InlineData("Bus")]
    [InlineData("Fire_Truck")]
    [InlineData("Ambulance")]
    [InlineData("Tow_Truck")]
    [InlineData("FreeRide")]
    public void A_careful_driver_stops_every_vehicle_within_ten_centimetres_of_a_line(string type)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        new SceneObject("Data").AddComponent<Data>();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var car = PlayerVehicles.Create(type);
        car.Transform.Position = new Vector3(0f, 0.05f, 0f);
        var controller = car.GetComponent<AxisCarController>()!;
        controller.ActiveControl = true;
        engine.RunPhysicsSteps(50);   // settle on the springs
        float start = car.Transform.Position.Z;
        var driver = car.AddComponent<CarefulDriver>();
        driver.LineZ = start + 6f;

        // At most 2400 steps, so a car that never stops fails the assert below instead of hanging
        // the run.
        for (int i = 0; i < 60 * 40 && !driver.Stopped; i++) engine.RunPhysicsSteps(1);
        engine.RunPhysicsSteps(100);   // held on the handbrake, it must not creep on

        Assert.True(driver.Stopped, $"{type} never came to rest; at {car.Transform.Position.Z - start:0.000} m, {controller.ForwardSpeed:0.000} m/s");
        // Positive means past the line, negative means short of it.
        float miss = car.Transform.Position.Z - driver.LineZ;
        Assert.True(MathF.Abs(miss) <= 0.10f, $"{type} stopped {miss * 100f:0.0} cm from the line");
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.1f, $"{type} drifted sideways to {car.Transform.Position.X:0.000} m");
    }
}
