/*
 * Checks that the drawn model moves evenly although its car moves only in fixed physics steps.
 * StepMover shifts the car, CarVisualSmoothing positions the child model, and the tests compare
 * the two world positions after each frame. A second test moves the car by hand and expects the
 * model to follow without a glide.
 */
using System.Numerics;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Tests.Vehicle;

/// <summary>Moves its object like the physics would: a fixed distance each step.</summary>
internal sealed class StepMover : Component
{
    public Vector3 PerStep = new(0f, 0f, 0.2f);
    protected override void OnPhysicsStep() => Transform.Position += PerStep;
}

[Collection("GameState")]
public sealed class CarVisualSmoothingTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void A_car_at_constant_speed_is_drawn_moving_evenly_at_any_frame_rate(float frame)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var car = new SceneObject("Car");
        var smoothing = car.AddComponent<CarVisualSmoothing>();
        car.AddComponent<StepMover>();   // 0.2 m a step = 10 m/s
        var model = new SceneObject("Model", true, car.Transform);
        smoothing.Model = model.Transform;
        // Twenty frames run first so that the start-up of the smoothing is over before distances
        // are measured.
        engine.RunFrames(20, frame);

        float last = model.Transform.Position.Z;
        for (int i = 0; i < 40; i++)
        {
            engine.Frame(frame);
            float z = model.Transform.Position.Z;
            // At 10 m/s a 1/144 s frame must draw 0.069 m of travel, even when no 0.02 s physics
            // step fell into it; a 1/30 s frame must draw 0.333 m.
            Assert.Equal(10f * frame, z - last, 3);
            last = z;
            // The drawn car never runs ahead of the simulated one, and lags it by less than a step.
            float behind = car.Transform.Position.Z - z;
            Assert.InRange(behind, -1e-4f, 0.2f + 1e-4f);
        }
    }

    [Fact]
    public void A_placed_car_is_drawn_where_it_was_put_at_once()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var car = new SceneObject("Car");
        var smoothing = car.AddComponent<CarVisualSmoothing>();
        var model = new SceneObject("Model", true, car.Transform);
        smoothing.Model = model.Transform;
        engine.RunFrames(10);
        // A jump this long must not be blended, or the single frame that follows would draw the
        // car somewhere along the way.
        car.Transform.Position = new Vector3(300f, 0f, -40f);
        engine.RunFrames(1);
        Assert.Equal(new Vector3(300f, 0f, -40f), model.Transform.Position);
    }
}
