/*
 * Tests the touch controls by their effect on the static Data values: steering wheel, tilt, pedals
 * and pressure zones. A test builds a control on a bare scene object, sets its state or calls its
 * pointer operations, advances frames or physics steps, and reads the resulting throttle, brake or
 * steer. Screen geometry, tilt and pressure support come from replaceable delegates, so no device
 * is needed. Those on static classes outlive a test and have to be put back.
 */
using System.Numerics;
using Curbside.Game.Controls;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Controls;

/// <summary>
/// The shared collection keeps these tests from running beside others that use the same static
/// state.
/// </summary>
[Collection("GameState")]
public sealed class TouchControlsTests : IDisposable
{
    private readonly Engine engine;

    public TouchControlsTests()
    {
        SharedState.Reset();
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
    }

    /// <summary>
    /// The delegates are static, so a fake left in place would feed later tests; the defaults are
    /// restored here.
    /// </summary>
    public void Dispose()
    {
        Data.SupportsTouchPressure = () => false;
        Data._dTouch_Control = 0;
        Data.ControlType = 1;
        SteerAccelerationMobileCarControl.SidewaysAcceleration = () => Input.Acceleration.X;
        SharedState.Reset();
    }

    private SteeringWheelControl Wheel()
    {
        var o = new SceneObject("Wheel");
        var w = o.AddComponent<SteeringWheelControl>();
        // A fixed centre makes pointer angles predictable without any canvas layout.
        w.CenterOnScreen = _ => new Vector2(500f, 500f);
        engine.RunFrames(1);
        return w;
    }

    /// <summary>
    /// Steer is round(angle / 5) / 100 * factor. For 250 that is 50 / 100 = 0.5; for -500 at 1.5 it
    /// is -1 * 1.5 = -1.5, so sensitivity can carry the result past 1.
    /// </summary>
    [Theory]
    [InlineData(250f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]        // 0.4 rounds to 0: a small dead band round the centre
    [InlineData(2.5f, 1f, 0f)]      // 0.5 rounds to even
    [InlineData(7.5f, 1f, 0.02f)]   // 1.5 rounds to even
    [InlineData(-500f, 1.5f, -1.5f)]
    public void The_wheel_gives_its_angle_in_hundredths_times_the_sensitivity(float angle, float factor, float steer)
    {
        var w = Wheel();
        Data.SteeringWheelGfactor = factor;
        w.wheelAngle = angle;
        // A wheel that is not held springs back in the physics step, which would change the angle
        // under test.
        w.isHold = true;
        w.Interactable = false;   // held still
        engine.RunPhysicsSteps(1);
        Assert.Equal(steer, Data.TouchSteerGS, 4);
    }

    [Fact]
    public void A_plain_tap_releases_the_wheel_and_it_springs_back()
    {
        var w = Wheel();
        var trigger = w.GetComponent<EventTrigger>();
        Assert.Null(trigger);   // without an image the wheel is driven through its operations
        w.wheelAngle = 95f;
        w.PointerDown(new Vector2(500f, 300f));
        w.Release();   // press and lift without any drag
        Assert.False(w.isHold);
        // The spring takes off 10 a step: 95 is down to 5 after nine steps and snaps to 0 on the
        // tenth, so ten steps are just enough.
        engine.RunPhysicsSteps(10);
        Assert.Equal(0f, w.wheelAngle);
    }

    [Fact]
    public void The_wheel_image_binds_press_drag_and_release()
    {
        var img = new SceneObject("WheelImage").AddComponent<Image>();
        var o = new SceneObject("Wheel");
        var w = o.AddComponent<SteeringWheelControl>();
        w.steeringWheel = img;
        w.CenterOnScreen = _ => new Vector2(500f, 500f);
        engine.RunFrames(1);
        var trigger = img.GetComponent<EventTrigger>()!;
        // Screen Y grows downward, so 300 lies above the centre at 500.
        trigger.PointerDown(new PointerEventData { Position = new Vector2(500f, 300f) });   // straight up
        trigger.Drag(new PointerEventData { Position = new Vector2(700f, 500f) });          // a quarter turn right
        // The step runs before the pointer is lifted, so the spring cannot reduce the angle first.
        engine.RunPhysicsSteps(1);
        Assert.Equal(90f, w.wheelAngle, 2);
        trigger.PointerUp(new PointerEventData { Position = new Vector2(700f, 500f) });
        Assert.False(w.isHold);
    }

    [Fact]
    public void A_released_wheel_near_the_centre_snaps_to_it_in_one_step()
    {
        var w = Wheel();
        w.wheelAngle = 7f;
        engine.RunPhysicsSteps(1);
        Assert.Equal(0f, w.wheelAngle);
        // Beyond one step's reach the wheel moves by 10 towards the centre, from -25 to -15,
        // without overshooting.
        w.wheelAngle = -25f;
        engine.RunPhysicsSteps(1);
        Assert.Equal(-15f, w.wheelAngle);
    }

    [Fact]
    public void Full_tilt_at_the_highest_sensitivity_exceeds_full_lock()
    {
        Prefs.SetFloat(SaveKeys.TiltAcelerometrGfactor, 1.5f);
        SteerAccelerationMobileCarControl.SidewaysAcceleration = () => 3f;
        new SceneObject("Tilt").AddComponent<SteerAccelerationMobileCarControl>();
        engine.RunPhysicsSteps(1);
        // An unlimited reading would give 3 * 1.5 = 4.5; the expected 2.1 is 1.4 * 1.5, so the
        // tilt is capped but still passes 1.
        Assert.Equal(2.1f, Data.TouchSteerGS, 4);
    }

    /// <summary>
    /// With pressure touch on, the pedal still changes colour but leaves the throttle at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void A_pedal_gives_full_travel_unless_pressure_touch_drives_it(bool pressure, float travel)
    {
        Data.SupportsTouchPressure = () => true;
        Prefs.SetInt(SaveKeys.TouchPressure, pressure ? 1 : 0);
        var img = new SceneObject("Gas").AddComponent<Image>();
        var pedal = img.Object.AddComponent<MoveUpUI>();
        pedal.image = img;
        engine.RunFrames(1);
        pedal.MoveUp();
        // The colour changes within MoveUp itself, while the throttle is read only after another
        // frame.
        Assert.Equal(pedal.colorimage, img.Color);
        engine.RunFrames(1);
        Assert.Equal(travel, Data.TouchThrottleGS);
        pedal.NoMove();
        engine.RunFrames(1);
        Assert.Equal(0f, Data.TouchThrottleGS);
        Assert.Equal(Color.White, img.Color);
    }

    [Fact]
    public void Driving_controls_hidden_under_a_finger_and_shown_again_keep_their_own_look()
    {
        var hud = Curbside.Content.Vehicles.DrivingControlsHud.Build();
        engine.RunFrames(1);
        var pads = new Image[] { hud.Throttle.image!, hud.Brake.image!, hud.Handbrake.image!, hud.Left.image!, hud.Right.image! };
        // Resting colours are taken before any press, as the reference for the comparisons below.
        var rest = pads.Select(p => p.Color).ToArray();
        hud.Throttle.Press();
        hud.Left.Press();
        Assert.NotEqual(rest[0], pads[0].Color);
        // The cannon phase hides the whole set, then brings it back.
        hud.Canvas.Object.SetActive(false);
        // The pressed pads get no Release before they are hidden, so hiding and showing has to
        // restore their colours by itself.
        engine.RunFrames(1);
        hud.Canvas.Object.SetActive(true);
        engine.RunFrames(1);
        Assert.Equal(rest, pads.Select(p => p.Color).ToArray());
        // A fresh press and release shows that the colour remembered as resting is still the right
        // one.
        hud.Brake.Press();
        hud.Brake.Release();
        Assert.Equal(rest[1], pads[1].Color);
    }

    [Fact]
    public void Pedals_read_zero_once_the_level_is_finished()
    {
        var pedal = new SceneObject("Brake").AddComponent<MoveDownUI>();
        engine.RunFrames(1);
        pedal.MoveDown();
        // The pedal is still pressed here, so the zero must come from the finished level and not
        // from a release.
        Data.LevelFinished = true;
        engine.RunFrames(1);
        Assert.Equal(0f, Data.TouchBrakeGS);
    }

    [Fact]
    public void Pressure_zones_take_the_later_finger_and_nothing_while_the_cannon_is_used()
    {
        var c = new SceneObject("Pressure").AddComponent<_dTouchControll>();
        c.TouchUpRect = new UiRect(0, 0, 100, 100);
        c.TouchLeftRect = new UiRect(200, 0, 100, 100);
        var touches = new List<Touch>
        {
            new() { Position = new Vector2(10, 10), Pressure = 0.9f, MaximumPossiblePressure = 1f, Phase = TouchPhase.Stationary },
            new() { Position = new Vector2(50, 50), Pressure = 0.3f, MaximumPossiblePressure = 1f, Phase = TouchPhase.Stationary },
            new() { Position = new Vector2(250, 50), Pressure = 3.33f, MaximumPossiblePressure = 0f, Phase = TouchPhase.Moved },
        };
        // The first two touches both lie in the throttle zone. The later one replaces the earlier,
        // so the result is 0.3 and not the maximum 0.9 or a sum.
        c.ApplyTouches(touches);
        Assert.Equal(0.3f, Data.TouchThrottleGS, 4);
        // 3.33 / 6.66 is 0.5, negative because the touch is in the left zone.
        Assert.Equal(-0.5f, Data.TouchSteerGS, 3);   // no maximum reported: the usual scale of 6.66

        _dTouchControll.FireButtonsInUse = () => true;
        try
        {
            // The same touches are applied again, so the zeros prove that the earlier 0.3 and -0.5
            // are overwritten and not just left alone.
            c.ApplyTouches(touches);
            Assert.Equal(0f, Data.TouchThrottleGS);
            Assert.Equal(0f, Data.TouchSteerGS);
        }
        finally { _dTouchControll.FireButtonsInUse = () => false; }
    }

    [Fact]
    public void Switching_pressure_touch_on_and_off_keeps_one_sampling_routine()
    {
        Data.SupportsTouchPressure = () => true;
        var c = new SceneObject("Pressure").AddComponent<_dTouchControll>();
        c.ImagePlacement = _ => (new Vector2(100, 100), new Vector2(50, 50));
        var sw = new SceneObject("Row").AddComponent<_DTouchSwitch>();
        engine.RunFrames(1);
        for (int i = 0; i < 5; i++) { sw.Next(); sw.Next(); }   // on, off, on, off ...
        // Five pairs end where they began, at off; this eleventh press leaves pressure touch on.
        sw.Next();
        engine.RunFrames(2);
        Assert.Equal(1, Data._dTouch_Control);
        // A routine left over from an earlier switch-on would make this count larger than 1.
        Assert.Equal(1, engine.Routines.Count);
        Assert.True(c.IsInvoking(_dTouchControll.RefreshTimer));
    }

    [Fact]
    public void Without_pressure_support_the_controller_removes_itself()
    {
        // The stored preference asks for pressure touch, but missing hardware support must win.
        Prefs.SetInt(SaveKeys.TouchPressure, 1);
        var c = new SceneObject("Pressure").AddComponent<_dTouchControll>();
        engine.RunFrames(2);
        // The local still holds its reference, so this relies on the platform's own == reporting a
        // destroyed component as null; Assert.Null would test the bare reference.
        Assert.True(c == null);
        Assert.Equal(0, Data._dTouch_Control);
    }
}
