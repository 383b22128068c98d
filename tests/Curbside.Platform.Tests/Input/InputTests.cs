/*
 * Follows input from raw device reports to what the game reads: key and stick state become axes,
 * buttons and tilt through ControlBindings, while mouse and finger positions become touches with
 * phases. A frame goes in a fixed order, State.BeginFrame, then the key reports, then Update,
 * because presses and releases are found by comparing one frame with the last. Fresh replaces the
 * static InputSystem.Current, so the classes share a collection and do not run in parallel. The
 * last class covers reading bindings from JSON, where damaged input must fall back to defaults.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Input;

[Collection("GameState")]
public class InputTests
{
    [Fact]
    public void Mouse_touch_runs_through_its_phases_and_ramps_pressure()
    {
        // Pressure climbs from 0.1 to 1 over half a second of holding.
        var m = new MouseTouch { PressureRampSeconds = 0.5f, StartPressure = 0.1f };
        Assert.Null(m.Update(false, Vector2.Zero, 1 / 60f));
        var began = m.Update(true, new Vector2(10, 10), 1 / 60f)!.Value;
        Assert.Equal(TouchPhase.Began, began.Phase);
        Assert.Equal(0.1f, began.Pressure, 3);
        // Half the ramp has passed: 0.1 + 0.9 * 0.25 / 0.5 = 0.55.
        var still = m.Update(true, new Vector2(10, 10), 0.25f)!.Value;
        Assert.Equal(TouchPhase.Stationary, still.Phase);
        Assert.Equal(0.55f, still.Pressure, 2);
        var moved = m.Update(true, new Vector2(30, 15), 0.25f)!.Value;
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // The move is measured from the previous update: (30 - 10, 15 - 10).
        Assert.Equal(new Vector2(20, 5), moved.DeltaPosition);
        Assert.Equal(1f, moved.Pressure, 3);
        // Holding for longer must not push pressure above 1.
        Assert.Equal(1f, m.Update(true, new Vector2(30, 15), 5f)!.Value.Pressure, 3);
        var ended = m.Update(false, new Vector2(31, 15), 1 / 60f)!.Value;
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        // The final touch still carries the point where it began, not where it was released.
        Assert.Equal(new Vector2(10, 10), ended.StartPosition);
        Assert.Null(m.Update(false, new Vector2(31, 15), 1 / 60f));
        // Cancel needs a live touch to report, so a new one starts here; a second Cancel finds
        // none and gives null.
        m.Update(true, Vector2.Zero, 0);
        Assert.Equal(TouchPhase.Canceled, m.Cancel()!.Value.Phase);
        Assert.Null(m.Cancel());
    }

    [Fact]
    public void Finger_lists_become_touches_with_phases()
    {
        var tr = new TouchTracker();
        var outp = new List<Touch>();
        tr.Update(new[] { (1, new Vector2(10, 10)), (2, new Vector2(50, 50)) }, 0.016f, outp);
        Assert.All(outp, t => Assert.Equal(TouchPhase.Began, t.Phase));
        outp.Clear();
        // Finger 2 is listed twice. Its first entry counts, giving a move of 60 - 50 = 10, and the
        // second neither adds a touch nor alters it.
        tr.Update(new[] { (1, new Vector2(10, 10)), (2, new Vector2(60, 50)), (2, new Vector2(0, 0)) }, 0.016f, outp);
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Moved }, outp.Select(t => t.Phase));
        Assert.Equal(new Vector2(10, 0), outp[1].DeltaPosition);
        outp.Clear();
        // A finger missing from the list has been lifted: it is reported once as Ended, after
        // those still down.
        tr.Update(new[] { (2, new Vector2(60, 50)) }, 0.016f, outp);
        Assert.Equal(new[] { (2, TouchPhase.Stationary), (1, TouchPhase.Ended) }, outp.Select(t => (t.FingerId, t.Phase)));
        outp.Clear();
        tr.Update(Array.Empty<(int, Vector2)>(), 0.016f, outp);
        Assert.Equal(TouchPhase.Ended, Assert.Single(outp).Phase);
        Assert.Equal(0, tr.LiveCount);
    }

    /// <summary>
    /// The assignment also yields the new system, so one call both installs it as the current one
    /// and returns it. The static BackPressed checks below need it installed.
    /// </summary>
    private static InputSystem Fresh() => InputSystem.Current = new InputSystem();

    private static void Frame(InputSystem s, float dt, params KeyCode[] held)
    {
        s.State.BeginFrame();
        // Reports every key each frame, so a key left out of held is released.
        foreach (KeyCode k in Enum.GetValues<KeyCode>()) s.State.SetKey(k, held.Contains(k));
        s.Update(dt);
    }

    [Fact]
    public void Axis_eases_toward_keys_while_raw_jumps_and_snaps_on_reversal()
    {
        var s = Fresh();
        // Sensitivity is the speed toward a held key and gravity the speed back to rest, both per
        // second.
        s.Bindings.Axes["Horizontal"].Sensitivity = 4;
        s.Bindings.Axes["Horizontal"].Gravity = 2;
        // 4 * 0.1 = 0.4 after one frame, while the raw value is already 1.
        Frame(s, 0.1f, KeyCode.D);
        Assert.Equal(0.4f, s.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, s.GetAxisRaw("Horizontal"));
        // Another key of the same direction carries on from 0.4; 4 * 0.5 would overshoot, so the
        // value stops at 1.
        Frame(s, 0.5f, KeyCode.RightArrow);
        Assert.Equal(1f, s.GetAxis("Horizontal"), 3);
        // Easing down from 1 would give 0.6; the snap restarts at 0 and then moves 0.4 the other
        // way.
        Frame(s, 0.1f, KeyCode.A); // snaps through zero
        Assert.Equal(-0.4f, s.GetAxis("Horizontal"), 3);
        // With nothing held, gravity takes 2 * 0.1 = 0.2 off the distance to zero.
        Frame(s, 0.1f);
        Assert.Equal(-0.2f, s.GetAxis("Horizontal"), 3);
        Frame(s, 0.1f, KeyCode.A, KeyCode.D); // both held cancel
        Assert.Equal(0f, s.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// The range past the dead zone is stretched so that full tilt still gives 1: (0.575 - 0.15) /
    /// (1 - 0.15) = 0.5. One short Update is enough, so stick values are not eased as keys are.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(0.575f, 0.5f)]  // rescaled past the dead zone (0.15)
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void Gamepad_axis_uses_dead_zone_and_wins_when_pushed_further(float stick, float expected)
    {
        var s = Fresh();
        s.State.SetAxis(GamepadAxis.LeftX, stick);
        s.Update(0.016f);
        Assert.Equal(expected, s.GetAxis("Horizontal"), 3);
        // Vertical is the same stick's Y, inverted (stick up reads negative on the pad).
        s.State.SetAxis(GamepadAxis.LeftY, stick);
        // No Update has run since the stick was set, so the raw value has to come straight from
        // the current state.
        Assert.Equal(-expected, s.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void Buttons_report_down_and_up_once_and_the_back_key_is_escape()
    {
        var s = Fresh();
        Frame(s, 0.016f, KeyCode.E);
        Assert.True(s.GetButtonDown("ShiftUp"));
        Assert.True(s.GetButton("ShiftUp"));
        Frame(s, 0.016f, KeyCode.E, KeyCode.GamepadRightBumper);
        Assert.False(s.GetButtonDown("ShiftUp")); // a second key of the same button is not a new press
        // One key is let go while the other still holds the button, so the release only counts in
        // the next frame, when both are up.
        Frame(s, 0.016f, KeyCode.GamepadRightBumper);
        Assert.False(s.GetButtonUp("ShiftUp"));
        Frame(s, 0.016f);
        Assert.True(s.GetButtonUp("ShiftUp"));
        Frame(s, 0.016f, KeyCode.Escape);
        Assert.True(Curbside.Platform.Input.BackPressed);
        // Escape is still held, and BackPressed is true only in the frame it went down.
        Frame(s, 0.016f, KeyCode.Escape);
        Assert.False(Curbside.Platform.Input.BackPressed);
    }

    // Each frame of a case is what the device reports at that frame's start: "d" down now, "t" pressed and
    // let go since the last frame, "-" up and untouched. The expected marks: "v" went down, "^" went up.
    [Theory]
    [InlineData("- t - -", ". v ^ .")]
    [InlineData("t t -", "v ^ v")]          // two quick taps are two presses
    [InlineData("t t t - -", "v ^ v ^ v")]
    [InlineData("d d t -", "v . ^ v")]      // let go and tapped again within one frame
    [InlineData("t d d -", "v . . ^")]      // a tap that became a hold is one press
    [InlineData("d - d", "v ^ v")]
    public void A_press_between_two_frames_still_counts_once(string reports, string expected)
    {
        var state = Fresh().State;
        var marks = new List<string>();
        foreach (var r in reports.Split(' '))
        {
            state.BeginFrame();
            // A tap is passed as up now but pressed since the last frame. Press and release need a
            // frame each, so in "t t -" the second frame shows the first release and the third
            // shows the second press.
            state.SetKey(KeyCode.Space, r == "d", r == "t");
            marks.Add(state.WentDown(KeyCode.Space) ? "v" : state.WentUp(KeyCode.Space) ? "^" : ".");
        }
        Assert.Equal(expected, string.Join(' ', marks));
    }

    [Fact]
    public void A_click_between_two_frames_is_a_whole_tap_of_the_mouse_finger()
    {
        // The button reads as up in every call here; only the flag reveals the clicks. A null
        // phase means there was no touch to report.
        var m = new MouseTouch();
        var phases = new List<TouchPhase?>();
        phases.Add(m.Update(false, new Vector2(5, 5), 1 / 15f, pressedSinceLastFrame: true)?.Phase);
        phases.Add(m.Update(false, new Vector2(5, 5), 1 / 15f)?.Phase);
        phases.Add(m.Update(false, new Vector2(5, 5), 1 / 15f)?.Phase);
        // Clicked again while the first tap was still showing: that tap ends, the new one begins next frame.
        phases.Add(m.Update(false, new Vector2(5, 5), 1 / 15f, pressedSinceLastFrame: true)?.Phase);
        phases.Add(m.Update(false, new Vector2(5, 5), 1 / 15f, pressedSinceLastFrame: true)?.Phase);
        // No new click is passed, yet a touch begins: the click from the call before was
        // remembered while the earlier tap ended.
        phases.Add(m.Update(false, new Vector2(5, 5), 1 / 15f)?.Phase);
        phases.Add(m.Update(false, new Vector2(5, 5), 1 / 15f)?.Phase);
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Ended, null, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void Unknown_names_read_as_released_with_one_error()
    {
        var s = Fresh();
        using var log = Log.Capture();
        Assert.Equal(0f, s.GetAxis("Nitro"));
        Assert.Equal(0f, s.GetAxis("Nitro"));
        Assert.False(s.GetButton("Eject"));
        // Asking twice for "Nitro" logs one error and "Eject" logs the other.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Default_bindings_cover_the_game_names()
    {
        var b = ControlBindings.Defaults();
        // The name is also the assert message, so a failure tells which binding is missing.
        foreach (var axis in new[] { "Horizontal", "Vertical", "Throttle", "Brake", "Handbrake", "Clutch" }) Assert.True(b.Axes.ContainsKey(axis), axis);
        foreach (var button in new[] { "ShiftUp", "ShiftDown", "StartEngine" }) Assert.True(b.Buttons.ContainsKey(button), button);
        Assert.Contains(KeyCode.Space, b.Axes["Handbrake"].Positive);
        Assert.Contains(KeyCode.Q, b.Buttons["ShiftDown"].Keys);
    }

    [Fact]
    public void Tilt_stand_in_leans_the_acceleration()
    {
        var s = Fresh();
        // High enough for a single 0.1 s frame to reach the full lean in either direction; a lower
        // value could leave it part of the way.
        s.Bindings.Axes["Tilt"].Sensitivity = 1000;
        Frame(s, 0.1f, KeyCode.L);
        Assert.Equal(1f, s.State.Acceleration.X, 3);
        Frame(s, 0.1f, KeyCode.J);
        Assert.Equal(-1f, s.State.Acceleration.X, 3);
    }
}

[Collection("GameState")]
public class ControlsFileTests
{
    [Fact]
    public void A_good_file_overrides_only_what_it_names()
    {
        var b = ControlBindings.Defaults();
        // Apply changes these bindings in place. A button may be given as a bare list of keys or
        // as an object with "keys".
        bool ok = b.Apply("""
            { "axes": { "Throttle": { "positive": ["K"], "sensitivity": 5 } },
              "buttons": { "ShiftUp": ["PageUp"], "Horn": { "keys": ["Alpha1", "GamepadA"] } } }
            """);
        Assert.True(ok);
        // The file's list replaces the default keys and is not added to them.
        Assert.Equal(new[] { KeyCode.K }, b.Axes["Throttle"].Positive);
        Assert.Equal(5f, b.Axes["Throttle"].Sensitivity);
        Assert.Equal(GamepadAxis.RightTrigger, b.Axes["Throttle"].Gamepad); // untouched settings keep defaults
        Assert.Equal(new[] { KeyCode.PageUp }, b.Buttons["ShiftUp"].Keys);
        Assert.Equal(new[] { KeyCode.Alpha1, KeyCode.GamepadA }, b.Buttons["Horn"].Keys);
        Assert.Equal(ControlBindings.Defaults().Axes["Brake"].Positive, b.Axes["Brake"].Positive);
    }

    /// <summary>
    /// An axis entry is taken whole or not at all: in the "deadZone": 7 case the valid key "K" must
    /// not be applied either. "5" is refused although .NET's enum parsing accepts numbers as text,
    /// and an unknown setting such as "turbo" is an error too.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "Throttle")]
    [InlineData("[1, 2, 3]", "Throttle")]
    [InlineData("""{ "axes": { "Throttle": { "positive": ["NoSuchKey"] } } }""", "Throttle")]
    [InlineData("""{ "axes": { "Throttle": { "positive": ["5"] } } }""", "Throttle")]
    [InlineData("""{ "axes": { "Throttle": { "positive": ["K"], "deadZone": 7 } } }""", "Throttle")]
    [InlineData("""{ "axes": { "Throttle": { "positive": "K" } } }""", "Throttle")]
    [InlineData("""{ "axes": { "Throttle": { "gamepadAxis": "Tail" } } }""", "Throttle")]
    [InlineData("""{ "axes": { "Throttle": { "turbo": true } } }""", "Throttle")]
    [InlineData("""{ "axes": 3 }""", "Throttle")]
    public void A_bad_entry_leaves_its_binding_at_the_default_and_logs_an_error(string json, string axis)
    {
        var b = ControlBindings.Defaults();
        using var log = Log.Capture();
        Assert.False(b.Apply(json));
        Assert.NotEmpty(log.Errors);
        // Compared with a new set of defaults, because b itself may have been changed by Apply.
        var d = ControlBindings.Defaults().Axes[axis];
        Assert.Equal(d.Positive, b.Axes[axis].Positive);
        Assert.Equal(d.DeadZone, b.Axes[axis].DeadZone);
        Assert.Equal(d.Gamepad, b.Axes[axis].Gamepad);
    }

    [Fact]
    public void One_bad_axis_does_not_stop_the_others()
    {
        var b = ControlBindings.Defaults();
        using var log = Log.Capture();
        // False means that something was refused, not that nothing was applied; "Throttle" still
        // takes its new key.
        Assert.False(b.Apply("""{ "axes": { "Brake": { "positive": ["Nope"] }, "Throttle": { "positive": ["K"] } } }"""));
        Assert.Equal(new[] { KeyCode.K }, b.Axes["Throttle"].Positive);
        Assert.Equal(ControlBindings.Defaults().Axes["Brake"].Positive, b.Axes["Brake"].Positive);
    }

    [Fact]
    public void Files_load_round_trip_and_survive_damage()
    {
        var dir = Path.Combine(Path.GetTempPath(), "curbside-controls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, ControlBindings.FileName);
            using (var log = Log.Capture())
            {
                // A missing file is a normal case: defaults come back and no error is logged.
                var missing = ControlBindings.Load(path);
                Assert.Empty(log.Errors);
                Assert.Equal(ControlBindings.Defaults().Axes.Count, missing.Axes.Count);
            }
            var custom = ControlBindings.Defaults();
            custom.Axes["Horizontal"].Positive = new() { KeyCode.Keypad6 };
            custom.Axes["Horizontal"].Invert = true;
            // Writes with ToJson and reads with Load, so a setting that either side drops would
            // show up below.
            File.WriteAllText(path, custom.ToJson());
            var loaded = ControlBindings.Load(path);
            Assert.Equal(new[] { KeyCode.Keypad6 }, loaded.Axes["Horizontal"].Positive);
            Assert.True(loaded.Axes["Horizontal"].Invert);
            // Overwrites the custom bindings with bytes that do not load. Load must log an error
            // and return the defaults rather than throw or keep Keypad6.
            File.WriteAllBytes(path, new byte[] { 0xFF, 0x00, 0x7B, 0x22 });
            using (var log = Log.Capture())
            {
                var damaged = ControlBindings.Load(path);
                Assert.NotEmpty(log.Errors);
                Assert.Equal(ControlBindings.Defaults().Axes["Horizontal"].Positive, damaged.Axes["Horizontal"].Positive);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
