/*
 * Checks how CarCameras1 picks a view, reacts to what blocks its sight line, frames a fire and
 * blends between views. Most tests call Start, which loads a one-car scene, points the camera at
 * the car and sets it up from the stored view; they then add walls or change static state, run
 * frames and read the camera's fields. The stored view in Prefs is compared with the current one
 * throughout, because a view the game forces must not replace the player's choice. Static hooks
 * and flags are put back in Dispose.
 */
using System.Numerics;
using Curbside.Game.Cameras;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Cameras;

[Collection("GameState")]
public sealed class CarCameras1Tests : IDisposable
{
    private readonly Engine engine;
    private CarCameras1 cam = null!;
    private SceneObject car = null!;

    public CarCameras1Tests()
    {
        SharedState.Reset();
        var registry = new SceneRegistry();
        // The builder runs when the scene is loaded, not here, so car and cam stay null until
        // Start has been called.
        registry.Register("Street", _ =>
        {
            car = new SceneObject("Car") { Tag = Tags.Player, Layer = Layers.PlayerCar };
            car.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3.2f, 11f);   // a bus: the sight line starts inside it
            var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            cam = camera.AddComponent<CarCameras1>();
        });
        engine = new Engine(new EngineOptions { Scenes = registry, RethrowHookExceptions = true });
    }

    public void Dispose()
    {
        CarCameras1.TowedCar = () => null;
        CarCameras1.FireCannonInUse = () => false;
        Data.ReversActive = false;
        SharedState.Reset();
    }

    /// <summary>
    /// The order matters: job flag and stored view must be set before SetUp reads them, and the car
    /// exists only after the load, so CamPlayer is assigned between the two.
    /// </summary>
    private void Start(MissionJobKind? job = null, int storedView = 1)
    {
        if (job is { } j) MissionJob.SetRunning(j, true);
        Data.ReversActive = false;   // other suites may leave a reversing car behind
        Prefs.SetInt(SaveKeys.CameraIndex, storedView);
        Assert.True(engine.Scenes.Load("Street"));
        Data.CamPlayer = car;
        cam.SetUp();
    }

    private static SceneObject Wall(string name, float z, string tag)
    {
        // Tag and layer are set together so that a building is marked as one in both, while
        // anything else lands on the default layer.
        var w = new SceneObject(name) { Tag = tag, Layer = tag == Tags.Buildings ? Layers.Buildings : Layers.Default };
        w.AddComponent<BoxCollider>().Size = new Vector3(30f, 40f, 1f);
        w.Transform.Position = new Vector3(0f, 0f, z);
        return w;
    }

    /// <summary>
    /// View 3 keeps yaw 0 even in reverse. The 240 frames give the camera four seconds to swing
    /// round before its side of the car is read.
    /// </summary>
    [Theory]
    [InlineData(1, true, 180f)]
    [InlineData(2, true, 180f)]
    [InlineData(3, true, 0f)]
    [InlineData(1, false, 0f)]
    public void Reversing_turns_the_near_views_round_but_never_the_far_one(int view, bool reversing, float yaw)
    {
        Start(storedView: view);
        Data.ReversActive = reversing;
        engine.RunFrames(240);
        Assert.Equal(view, cam.index);
        Assert.Equal(yaw, cam.yawAngle);
        // Looking from the front means the camera stands ahead of the car (+Z).
        Assert.Equal(yaw != 0f, cam.Transform.Position.Z > 0f);
    }

    [Fact]
    public void A_building_in_a_bus_job_forces_the_near_view_until_something_else_is_seen()
    {
        Start(MissionJobKind.Bus, storedView: 1);
        var building = Wall("Office", -5f, Tags.Buildings);
        engine.RunFrames(2);

        Assert.True(cam.hitbuilding);
        Assert.Equal(2, cam.index);
        // The view to go back to is remembered here while the near view is forced.
        Assert.Equal(1, cam.tempindex);
        Assert.Equal(1, Prefs.GetInt(SaveKeys.CameraIndex));   // forced, not chosen
        // Pulled in just in front of the wall.
        Assert.True(cam.Transform.Position.Z > -5f && cam.Transform.Position.Z < 0f, $"camera at {cam.Transform.Position}");

        engine.DestroyImmediate(building);
        engine.RunFrames(2);
        Assert.Equal(2, cam.index);   // a sight line that hits nothing does not end it
        Assert.True(cam.hitbuilding);

        // The fence is a hit that is not a building, and that is what ends the forced view and
        // restores view 1.
        Wall("Fence", -6f, Tags.Untagged);
        engine.RunFrames(2);
        Assert.False(cam.hitbuilding);
        Assert.Equal(1, cam.index);
    }

    [Fact]
    public void The_towed_car_is_looked_through_like_the_own_car()
    {
        Start(MissionJobKind.Bus, storedView: 1);
        var towed = new SceneObject("Towed") { Layer = Layers.Default };
        // Tall enough to stand across the sight line in front of the office. If the towed car were
        // not skipped, it would be met first and the building would go unnoticed.
        towed.AddComponent<BoxCollider>().Size = new Vector3(2f, 30f, 1.5f);
        towed.Transform.Position = new Vector3(0f, 0f, -3f);
        CarCameras1.TowedCar = () => towed;
        Wall("Office", -6f, Tags.Buildings);
        engine.RunFrames(2);
        Assert.True(cam.hitbuilding);
        Assert.Equal(2, cam.index);
    }

    [Fact]
    public void A_building_in_the_far_view_drops_to_the_near_view_without_touching_the_stored_choice()
    {
        Start(MissionJobKind.Taxi, storedView: 3);
        Wall("Office", -5f, Tags.Buildings);
        engine.RunFrames(2);
        // Outside the bus job the far view falls back to view 1, not 2, and the building flag
        // stays off.
        Assert.Equal(1, cam.index);
        Assert.Equal(3, Prefs.GetInt(SaveKeys.CameraIndex));
        Assert.False(cam.hitbuilding);
    }

    [Fact]
    public void The_camera_button_cycles_the_follow_views_and_stores_the_choice_once()
    {
        Start(storedView: 1);
        Prefs.Save();
        cam.CameraSwitch();
        Assert.Equal(2, cam.index);
        Assert.Equal(2, Prefs.GetInt(SaveKeys.CameraIndex));
        // Two more presses go to 3 and then round to 1, so view 0, used for a finished level, is
        // not part of the cycle.
        cam.CameraSwitch();
        cam.CameraSwitch();
        Assert.Equal(1, cam.index);
        Assert.Equal(1, Prefs.GetInt(SaveKeys.CameraIndex));
    }

    [Fact]
    public void The_fire_job_reaims_every_frame_without_writing_the_store()
    {
        CarCameras1.FireCannonInUse = () => true;
        try
        {
            Start(MissionJobKind.Fire, storedView: 2);
            var fire = new SceneObject("Fire");
            CarCameras1.FirePlace = fire;
            fire.Transform.Position = new Vector3(20f, 0f, 20f);
            // Saving leaves the store without pending changes, so any write during the next 120
            // frames would show up as dirty.
            Assert.True(Prefs.Save());
            engine.RunFrames(120);
            Assert.False(PreferencesStore.Current!.IsDirty);
            Assert.Equal(0f, cam.MathLerpT);   // framing the fire after a second of cannon
            // Settled on the side of the truck away from the fire, looking down across it.
            var toFire = fire.Transform.Position - car.Transform.Position;
            var toCamera = cam.Transform.Position - car.Transform.Position;
            // A negative dot product on the ground plane puts the camera on the opposite side of
            // the truck from the fire. With the fire at (20, 20), the camera's x and z offsets
            // must add up to less than zero.
            Assert.True(toFire.X * toCamera.X + toFire.Z * toCamera.Z < 0f);
            Assert.True(cam.Transform.Position.Y > 3f);
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(toFire)) > 0.3f);
        }
        finally { CarCameras1.FirePlace = null; }
    }

    public static TheoryData<float, float, float, float> FirePlaces => new()
    {
        // aspect, fire to the side, fire ahead, fire height (the nozzle stands 3.5 m up at the origin)
        { 16f / 9f, 9f, 0f, 4f },      // the building beside the truck, flames at the first floor
        { 16f / 9f, 14f, -4f, 9f },    // a higher floor further back
        { 4f / 3f, 9f, 0f, 4f },
        { 4f / 3f, 14f, -4f, 9f },
        { 4f / 3f, 0f, 7f, 1f },       // right ahead and low
        { 4f / 3f, 0.05f, 0f, 12f },   // straight above the nozzle: no line to look along
    };

    [Theory]
    [MemberData(nameof(FirePlaces))]
    public void The_fire_view_keeps_the_nozzle_and_the_flames_on_screen_clear_of_the_hud(float aspect, float side, float ahead, float up)
    {
        var nozzle = new Vector3(0f, 3.5f, 0f);
        var fire = new Vector3(side, up, ahead);
        var pose = CarCameras1.FireFrame(nozzle, fire, 60f, aspect, 32f, Vector3.UnitZ);
        var view = new SceneObject("View").AddComponent<Camera>();
        // Must match the 60 degrees given to FireFrame, or the projection below would test another
        // picture than the one the pose was worked out for.
        view.FieldOfView = 60f;
        view.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        int h = 600, w = (int)(h * aspect);
        // The third point is the top of the flames, so the whole fire has to fit and not just its
        // base.
        foreach (var p in new[] { nozzle, fire, fire + new Vector3(0f, CarCameras1.FlameHeight, 0f) })
        {
            var px = view.WorldToScreenPoint(p, w, h);
            // A point behind the camera can still project to a pixel inside the limits, so depth
            // is checked first. At 16:9 the picture is 1066 by 600, which allows y from 120 to
            // 468.
            Assert.True(px.Z > 0f);
            Assert.InRange(px.X, w * 0.1f, w * 0.9f);
            // Below the top panels and above the bottom buttons (pixel y grows downwards).
            Assert.InRange(px.Y, h * 0.2f, h * 0.78f);
        }
    }

    [Fact]
    public void With_the_default_blend_speed_a_change_of_view_takes_25_seconds()
    {
        Start(storedView: 1);
        cam.Cam2Distance = 20f;
        cam.CameraSwitch();
        // 24 seconds at 60 frames each must leave the blend unfinished. The next 61 frames pass
        // the 25 second mark by one frame, which absorbs rounding in the summed steps.
        engine.RunFrames(60 * 24);
        Assert.True(cam.MathLerpCamMove < 1f);
        Assert.True(cam.distance > 10f && cam.distance < 20f);
        engine.RunFrames(61);
        Assert.Equal(1f, cam.MathLerpCamMove);
        Assert.Equal(20f, cam.distance, 3);
    }

    [Fact]
    public void A_finished_level_circles_the_car_slowly()
    {
        Start(storedView: 2);
        cam.Cam0RotateSpeed = 30f;
        Data.LevelFinished = true;
        // The first frame makes the change to view 0, so the angle is sampled after it. The next
        // 60 frames are one second, in which 30 degrees per second must add about 30.
        engine.RunFrames(1);
        Assert.Equal(0, cam.index);
        float before = cam.y;
        engine.RunFrames(60);
        Assert.Equal(30f, cam.y - before, 0);
        Assert.Equal(2, Prefs.GetInt(SaveKeys.CameraIndex));
    }

    [Fact]
    public void A_new_car_restarts_the_camera_from_the_stored_view()
    {
        Start(storedView: 1);
        cam.CameraSwitch();
        cam.CameraSwitch();
        Data.ReversActive = true;
        // Two presses have stored view 3. StartCam takes the view from there and also drops the
        // reverse flag, so the new car does not begin with a camera turned round.
        cam.StartCam();
        Assert.False(Data.ReversActive);
        Assert.Equal(3, cam.index);
        Assert.Equal(0f, cam.yawAngle);
    }

    [Fact]
    public void The_follow_swing_takes_the_same_time_at_any_frame_rate()
    {
        // Reloads the scene for each rate, so both runs start from the same heading. Rounding
        // keeps 1 / frame from being cut to one frame too few.
        float HeadingAfterOneSecond(float frame)
        {
            Start(storedView: 1);
            engine.RunFrames(2, frame);
            car.Transform.Rotation = Euler.FromHeading(90f);
            engine.RunFrames((int)MathF.Round(1f / frame), frame);
            return cam.Transform.Heading;
        }
        float slow = HeadingAfterOneSecond(1f / 30f);
        float fast = HeadingAfterOneSecond(1f / 144f);
        Assert.InRange(slow, 30f, 89f);   // on its way round, not there at once
        // 30 long frames and 144 short ones cover the same second. A swing by a fixed share per
        // frame would get much further in the second run and miss this one degree margin.
        Assert.InRange(fast, slow - 1f, slow + 1f);
    }
}
