/*
 * Checks the framing, view stepping and reversing of the CarCameras12 chase camera around a car
 * standing at the origin. The constructor resets the shared state, plugs in fake hardware and
 * makes an engine current before it creates the car and the camera. Tests then change the static
 * inputs (running job, cannon, reverse flag, keys) and run frames until the camera has settled.
 */
using System.Numerics;
using Curbside.Game.Cameras;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Game.Tests.Controls;
using Curbside.Game.Controls;
using Curbside.Platform;

namespace Curbside.Game.Tests.Cameras;

[Collection("GameState")]
public sealed class CarCameras12Tests : IDisposable
{
    private readonly Engine engine;
    private readonly CarCameras12 cam;
    private readonly SceneObject car;
    private readonly FakeHardware hw = new();

    public CarCameras12Tests()
    {
        SharedState.Reset();
        Data.ReversActive = false;
        HardwareInput.Current = hw;
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        car = new SceneObject("Car");
        Data.CamPlayer = car;
        cam = new SceneObject("Camera").AddComponent<CarCameras12>();
    }

    public void Dispose()
    {
        // Hardware, cannon hook and job flags are static and would otherwise carry over into the
        // next test.
        HardwareInput.Current = null!;
        CarCameras1.FireCannonInUse = () => false;
        SharedState.Reset();
    }

    // job, cannon in use, view, expected distance, height, pitch
    [Theory]
    [InlineData(null, false, 1, 10f, 9f, -6.5f)]
    [InlineData(MissionJobKind.Bus, false, 1, 10.5f, 9f, -7.1f)]
    [InlineData(MissionJobKind.Fire, true, 1, 10f, 5f, -2f)]
    [InlineData(MissionJobKind.Fire, false, 1, 9f, 8f, -6f)]
    [InlineData(null, false, 2, 5f, 2f, -2f)]
    [InlineData(null, false, 10, 9f, 7f, -4.5f)]
    public void Each_view_has_its_fixed_framing(MissionJobKind? job, bool cannon, int view, float distance, float height, float pitch)
    {
        if (job is { } j) MissionJob.SetRunning(j, true);
        CarCameras1.FireCannonInUse = () => cannon;
        engine.RunFrames(1);
        cam.SetCamera(view);
        // SetCamera sets the three framing values at once, while the camera itself needs frames to
        // get there. Hence the position is checked only after 300 more.
        Assert.Equal((distance, height, pitch), (cam.distance, cam.height, cam.pitchAngle));
        engine.RunFrames(300);
        var offset = cam.Transform.Position - car.Transform.Position;
        Assert.Equal(height, offset.Y, 2);
        Assert.Equal(distance, new Vector2(offset.X, offset.Z).Length(), 1);
    }

    [Fact]
    public void The_key_steps_the_views_and_the_map_camera_ignores_it()
    {
        engine.RunFrames(1);
        hw.KeysPressed.Add(KeyCode.C);
        engine.RunFrames(1);
        Assert.Equal(2, cam.i);
        // The key is never taken out of the fake, so each frame counts as another press.
        engine.RunFrames(2);
        Assert.Equal(1, cam.i);   // 3 then back to 1

        cam.Object.Tag = Tags.MapCamera;
        engine.RunFrames(3);
        Assert.Equal(1, cam.i);
    }

    [Fact]
    public void Reversing_turns_the_chase_view_round_unless_the_cannon_is_used()
    {
        MissionJob.SetRunning(MissionJobKind.Fire, true);
        engine.RunFrames(1);
        Data.ReversActive = true;
        engine.RunFrames(300);
        Assert.True(cam.Transform.Position.Z > 0f);
        // The reverse flag stays on, so the cannon alone brings the camera back behind the car.
        CarCameras1.FireCannonInUse = () => true;
        engine.RunFrames(300);
        Assert.True(cam.Transform.Position.Z < 0f);
    }
}
