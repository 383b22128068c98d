/*
 * Checks the UI from layout through pointer handling to animation. Layout tests compare computed
 * rectangles with values worked out by hand. Pointer tests build a canvas, feed one finger's
 * touches through UiEvents frame by frame and look at which callbacks ran. Animator tests advance
 * time in steps of 1/60 s and read the resulting transforms. The classes join the GameState
 * collection because input and UI routing are shared by the whole platform.
 */
using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Tests.Core;

namespace Curbside.Platform.Tests.UI;

[Collection("GameState")]
public class UiLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6667f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.4142f)]
    public void Canvas_scales_from_the_reference(int w, int h, float match, float scale)
    {
        TestEngine.Empty();
        var c = new SceneObject("C").AddComponent<Canvas>();
        c.Match = match;
        // Match blends the width and height ratios as powers, not as a plain average. For
        // 3840×1080 the ratios are 2 and 1, so a match of 0.5 gives the square root of 2, about
        // 1.4142, where an average would give 1.5.
        Assert.Equal(scale, c.ScaleFactor(w, h), 3);
    }

    [Theory]
    // anchors min, max, pivot, position, size → expected rect inside a 1000×500 parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 10f, 5f, 980f, 490f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 400f, 200f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 890f, 440f, 100f, 50f)]
    [InlineData(0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 30f, 0f, 60f, 60f, 30f, 220f, 60f, 60f)]
    [InlineData(0.25f, 0f, 0.75f, 0f, 0.5f, 0f, 0f, 20f, 0f, 40f, 250f, 20f, 500f, 40f)]
    public void Rect_layout_in_parent(float ax0, float ay0, float ax1, float ay1, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        TestEngine.Empty();
        var rt = new SceneObject("R").AddComponent<RectTransform>();
        rt.AnchorMin = new(ax0, ay0); rt.AnchorMax = new(ax1, ay1); rt.Pivot = new(px, py);
        rt.AnchoredPosition = new(x, y); rt.SizeDelta = new(w, h);
        // Size is the anchor span plus SizeDelta, and the pivot sits at the anchor point plus the
        // position. In the first case 1000 - 20 gives a width of 980, centred on 500, so x is 10.
        // In the third the pivot is the far corner at (990, 490), so a 100×50 rect starts at (890,
        // 440).
        Assert.Equal(new UiRect(ex, ey, ew, eh), rt.LayoutIn(new UiRect(0, 0, 1000, 500)));
    }

    [Fact]
    public void Parent_scale_shrinks_children_around_the_parent_pivot()
    {
        TestEngine.Empty();
        var canvas = UiFactory.Canvas();
        var panel = UiFactory.Rect(canvas.Transform, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        // The scale applies around the panel's centre and carries down to everything inside it,
        // margins included.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UiFactory.Rect(panel.Transform, "Child").Stretch(10, 10, 10, 10);
        var r = child.CanvasRect(1920, 1080)!.Value;
        // Panel: 200×100 centred at (960, 540); the child's 10-unit margins shrink to 5.
        Assert.Equal(865, r.X, 3);
        Assert.Equal(495, r.Y, 3);
        Assert.Equal(190, r.Width, 3);
        Assert.Equal(90, r.Height, 3);
        // A rect with no canvas above it has no screen position, which is reported as null and not
        // as an empty rect.
        Assert.Null(new SceneObject("Loose").AddComponent<RectTransform>().CanvasRect(1920, 1080));
    }

    [Fact]
    public void Sprites_are_transparent_outside_their_shapes()
    {
        var box = SpriteFactory.RoundedBox(16);
        var t = box.Texture;
        Assert.Equal(0, t.Pixels[3]); // the corner pixel
        // Pixels take four bytes each with alpha last, so this is the alpha of the centre pixel.
        Assert.Equal(255, t.Pixels[((t.Height / 2) * t.Width + t.Width / 2) * 4 + 3]);
        Assert.True(box.IsSliced);
        var ring = SpriteFactory.Ring(0.3f).Texture;
        Assert.Equal(0, ring.Pixels[((ring.Height / 2) * ring.Width + ring.Width / 2) * 4 + 3]); // the hole
        foreach (var kind in Enum.GetValues<IconKind>())
        {
            var px = SpriteFactory.Icon(kind).Texture.Pixels;
            int covered = 0;
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 128) covered++;
            // Counts pixels that are more than half opaque. Between 5% and 75% of the icon must be
            // covered, which catches both an icon that draws nothing and one that fills its
            // square.
            Assert.InRange(covered, px.Length / 4 / 20, px.Length / 4 * 3 / 4);
        }
    }
}

[Collection("GameState")]
public class UiPointerTests
{
    /// <summary>
    /// The scene is built first, then the pointer state is cleared and a new input system
    /// installed, so nothing is left from an earlier test. The returned state belongs to that new
    /// system, and the touches have to be written there.
    /// </summary>
    private static (Engine E, InputState S) Setup(Action build)
    {
        var e = TestEngine.WithScene(_ => build());
        UiEvents.Reset();
        InputSystem.Current = new InputSystem();
        return (e, InputSystem.Current.State);
    }

    /// <summary>One frame of a finger at a pixel of a 1920×1080 window.</summary>
    private static Touch Step(Engine e, InputState s, TouchPhase phase, Vector2 at)
    {
        s.Touches.Clear();
        s.Touches.Add(new Touch { FingerId = 0, Phase = phase, Position = at, Pressure = 1 });
        // UI events run before the input update, so the touch is already marked as the UI's or the
        // game's when input is processed. The touch is read back from the list afterwards to see
        // that mark.
        UiEvents.Process(e, s, 1920, 1080);
        InputSystem.Current.Update(1 / 60f);
        return s.Touches[0];
    }

    /// <summary>
    /// A press and a release in two consecutive frames. Giving releaseAt lets the finger lift
    /// somewhere else.
    /// </summary>
    private static void Tap(Engine e, InputState s, Vector2 at, Vector2? releaseAt = null)
    {
        Step(e, s, TouchPhase.Began, at);
        Step(e, s, TouchPhase.Ended, releaseAt ?? at);
    }

    [Fact]
    public void The_top_most_element_gets_the_click()
    {
        int under = 0, over = 0, otherCanvas = 0;
        var (e, s) = Setup(() =>
        {
            var c = UiFactory.Canvas("Low");
            UiFactory.Button(c.Transform, "Under", () => under++).Object.GetComponent<RectTransform>()!.Place(new(0, 0), new(400, 400));
            UiFactory.Button(c.Transform, "Over", () => over++).Object.GetComponent<RectTransform>()!.Place(new(0, 0), new(200, 200));
            var high = UiFactory.Canvas("High", 5);
            UiFactory.Button(high.Transform, "Top", () => otherCanvas++).Object.GetComponent<RectTransform>()!.Place(new(0, 0), new(100, 100));
        });
        // The buttons overlap at one corner with sizes 400, 200 and 100. The point (150, 150) is
        // inside the first two, (300, 300) only in the largest, and (50, 50) in all three, where
        // the canvas with the higher order wins.
        Tap(e, s, new Vector2(150, 150));
        Tap(e, s, new Vector2(300, 300));
        Tap(e, s, new Vector2(50, 50));
        // One click each also shows that a covered button does not receive the click as well.
        Assert.Equal((1, 1, 1), (under, over, otherCanvas));
    }

    [Fact]
    public void A_click_needs_the_release_on_the_same_button()
    {
        int clicks = 0;
        var (e, s) = Setup(() =>
        {
            var c = UiFactory.Canvas();
            UiFactory.Button(c.Transform, "B", () => clicks++).Object.GetComponent<RectTransform>()!.Place(new(0, 0), new(200, 100));
        });
        Tap(e, s, new Vector2(50, 50), new Vector2(900, 900));
        Assert.Equal(0, clicks);
        // The finger moves 100 pixels but lifts inside the same 200×100 button, so it still counts
        // as a click.
        Tap(e, s, new Vector2(50, 50), new Vector2(150, 60));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Presses_on_ui_are_kept_from_the_game_for_the_whole_touch()
    {
        Button locked = null!;
        int clicks = 0;
        var (e, s) = Setup(() =>
        {
            var c = UiFactory.Canvas();
            locked = UiFactory.Button(c.Transform, "Locked", () => clicks++);
            locked.Object.GetComponent<RectTransform>()!.Place(new(0, 0), new(200, 100));
            // A button that cannot be used still stops the press from reaching the game; it only
            // withholds the click.
            locked.Interactable = false;
            var hidden = UiFactory.Panel(c.Transform, "Faded");
            // Anchored to the far corner, it covers x from 1620 and y from 780, so the last press
            // at (1800, 1000) is inside it.
            hidden.Rect!.Place(new(1, 1), new(300, 300));
            var g = hidden.Object.AddComponent<CanvasGroup>();
            g.BlocksRaycasts = false;
        });
        Assert.True(Step(e, s, TouchPhase.Began, new Vector2(50, 50)).BeganOverUI);
        Assert.True(Curbside.Platform.Input.IsPointerOverUI(0));
        // Dragging off the element keeps the touch the UI's until it lifts.
        Assert.True(Step(e, s, TouchPhase.Moved, new Vector2(900, 500)).BeganOverUI);
        Assert.True(Step(e, s, TouchPhase.Ended, new Vector2(900, 500)).BeganOverUI);
        Assert.Equal(0, clicks);
        // The same spot that belonged to the UI during the drag is free for a new touch, so
        // ownership ends when the finger lifts.
        Assert.False(Step(e, s, TouchPhase.Began, new Vector2(900, 500)).BeganOverUI);
        Step(e, s, TouchPhase.Ended, new Vector2(900, 500));
        // A group that does not block lets presses through to the world.
        Assert.False(Step(e, s, TouchPhase.Began, new Vector2(1800, 1000)).BeganOverUI);
    }

    [Fact]
    public void Slider_follows_the_drag_within_its_range()
    {
        Slider slider = null!;
        var seen = new List<float>();
        var (e, s) = Setup(() =>
        {
            var c = UiFactory.Canvas();
            slider = UiFactory.Slider(c.Transform, "S", 0, 10, 5, v => seen.Add(v));
            slider.Object.GetComponent<RectTransform>()!.Place(new(0, 0), new(1000, 40), new(100, 100));
            slider.WholeNumbers = true;
        });
        // The bar starts at x = 100 and is 1000 wide for values 0 to 10. At 230 along it the value
        // is 2.3, rounded to 2; at 770 it is 7.7, rounded to 8.
        Step(e, s, TouchPhase.Began, new Vector2(100 + 230, 120));
        Assert.Equal(2, slider.Value);
        Step(e, s, TouchPhase.Moved, new Vector2(100 + 770, 500)); // off the bar vertically still drags
        Assert.Equal(8, slider.Value);
        Step(e, s, TouchPhase.Moved, new Vector2(5000, 500));
        Assert.Equal(10, slider.Value);
        Step(e, s, TouchPhase.Moved, new Vector2(5100, 500));
        Step(e, s, TouchPhase.Ended, new Vector2(5100, 500));
        // The last move and the release leave the value at 10, and an unchanged value must not be
        // reported again.
        Assert.Equal(new[] { 2f, 8f, 10f }, seen);
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);
        // NaN falls back to the minimum; if stored, it would spread into the fill's anchors.
        slider.Value = float.NaN;
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void Event_trigger_reports_press_drag_and_release()
    {
        var log = new List<string>();
        var (e, s) = Setup(() =>
        {
            var c = UiFactory.Canvas();
            var pad = UiFactory.Panel(c.Transform, "Pad");
            pad.Rect!.Place(new(0, 0), new(300, 300));
            var t = pad.Object.AddComponent<EventTrigger>();
            t.OnPointerDown.AddListener(p => log.Add("down"));
            t.OnDrag.AddListener(p => log.Add($"drag {p.Delta.X:0}"));
            t.OnPointerUp.AddListener(p => log.Add("up"));
            t.OnPointerClick.AddListener(p => log.Add("click"));
        });
        Step(e, s, TouchPhase.Began, new Vector2(10, 10));
        Step(e, s, TouchPhase.Stationary, new Vector2(10, 10));
        Step(e, s, TouchPhase.Moved, new Vector2(40, 10));
        Step(e, s, TouchPhase.Ended, new Vector2(40, 10));
        // The stationary frame logs no drag, and the move from 10 to 40 gives a delta of 30. A
        // release over the same element still clicks after a drag, and the click comes after the
        // up event.
        Assert.Equal(new[] { "down", "drag 30", "up", "click" }, log);
    }

    [Fact]
    public void Toggle_groups_keep_one_on()
    {
        Toggle a = null!, b = null!;
        TestEngine.WithScene(_ =>
        {
            var c = UiFactory.Canvas();
            var g = c.Object.AddComponent<ToggleGroup>();
            a = UiFactory.Toggle(c.Transform, "A", true); a.Group = g;
            b = UiFactory.Toggle(c.Transform, "B", false); b.Group = g;
        });
        var changes = new List<string>();
        // Added after the toggles are built, so the changes made while setting up the group are
        // not recorded.
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        // Switching b on makes the group switch a off, and a's listeners hear of it like any other
        // change.
        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.Equal(new[] { "aFalse" }, changes);
        Assert.False(a.Checkmark!.Enabled);
        b.IsOn = false; // the last one on stays on
        Assert.True(b.IsOn);
        // With this set, the group accepts having none on, so the same assignment that was refused
        // above now works.
        b.Group!.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(b.IsOn);
    }
}

[Collection("GameState")]
public class AnimatorTests
{
    [Fact]
    public void Panel_opens_and_closes_on_unscaled_time_even_when_paused()
    {
        Animator anim = null!;
        RectTransform rt = null!;
        var e = TestEngine.WithScene(_ =>
        {
            var c = UiFactory.Canvas();
            var p = UiFactory.Panel(c.Transform, "Panel");
            rt = p.Rect!;
            rt.Place(new(0.5f, 0.5f), new(300, 300), new(10, 0));
            anim = UiFactory.AnimateOpen(p.Object, open: false, new Vector2(0, 100));
        });
        // Game time almost stands still, so progress can only come from the unscaled clock.
        e.Time.TimeScale = 1e-7f;
        e.RunFrames(1);
        var ctl = (PanelOpenController)anim.Controller!;
        var group = anim.GetComponent<CanvasGroup>()!;
        Assert.Equal(0, ctl.Progress);
        Assert.Equal(0, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        // The closed panel sits at its resting place (10, 0) plus the offset (0, 100) given to
        // AnimateOpen.
        Assert.Equal(new Vector2(10, 100), rt.AnchoredPosition);
        anim.SetBool("Open", true);
        e.RunFrames(6); // 0.1 s of 0.25 s
        // 0.1 s of 0.25 s is a progress of 0.4, with a margin of one to two frames on either side.
        Assert.InRange(ctl.Progress, 0.3f, 0.5f);
        e.RunFrames(20);
        Assert.Equal(1, ctl.Progress);
        Assert.Equal(1, group.Alpha);
        Assert.True(group.Interactable);
        // Back at its own position and not at zero, so the resting place from before the animation
        // has been kept.
        Assert.Equal(new Vector2(10, 0), rt.AnchoredPosition);
        anim.Speed = 2;
        anim.SetBool("Open", false);
        e.RunFrames(8); // 0.133 s at double speed passes the whole close
        Assert.Equal(0, ctl.Progress);
    }

    [Fact]
    public void Limbs_rest_when_still_and_swing_in_opposition_when_walking()
    {
        TestEngine.Empty();
        var o = new SceneObject("Walker");
        // Each limb is a child of the walker, so the angles read below are relative to the body.
        Transform Limb(string n) => new SceneObject(n, true, o.Transform).Transform;
        var swing = new LimbSwingController { LeftArm = Limb("la"), RightArm = Limb("ra"), LeftLeg = Limb("ll"), RightLeg = Limb("rl") };
        var a = o.AddComponent<Animator>();
        a.Controller = swing;
        // No speed has been set yet. A full second of standing must leave the limbs exactly at
        // rest.
        for (int i = 0; i < 60; i++) a.Advance(1 / 60f);
        Assert.Equal(Quaternion.Identity, swing.LeftLeg!.LocalRotation);
        a.SetFloat("Speed", 1.4f);
        float maxAngle = 0;
        for (int i = 0; i < 120; i++)
        {
            a.Advance(1 / 60f);
            var l = swing.LeftLeg!.LocalEulerAngles.X; var r = swing.RightLeg!.LocalEulerAngles.X;
            // Euler angles can come back as 0 to 360, so a backward swing of 10 degrees reads as
            // 350. Subtracting 360 makes it -10, which can be compared with the other leg.
            float ls = l > 180 ? l - 360 : l, rs = r > 180 ? r - 360 : r;
            Assert.Equal(-ls, rs, 2);
            maxAngle = MathF.Max(maxAngle, MathF.Abs(ls));
        }
        // Two seconds of walking must include a swing of at least 15 degrees and never one above
        // 35.
        Assert.InRange(maxAngle, 15, 35);
        Assert.True(swing.Phase > 0);
    }

    [Fact]
    public void Immediate_commands_last_one_frame()
    {
        var e = TestEngine.Empty();
        // Commands are stored by frame number, so the number is kept to ask for this frame's list
        // after time has moved on.
        var frame = e.Time.FrameCount;
        ImmediateUI.Label(new UiRect(0, 0, 100, 20), "Loading");
        ImmediateUI.Box(new UiRect(0, 0, 100, 20), Color.Black);
        Assert.Equal(2, ImmediateUI.CommandsFor(frame).Count);
        e.RunFrames(1);
        ImmediateUI.Label(new UiRect(0, 0, 100, 20), "Loading");
        Assert.Single(ImmediateUI.CommandsFor(frame + 1));
        // Once the next frame has recorded its own command, the earlier frame's two must be gone,
        // or labels would pile up.
        Assert.Empty(ImmediateUI.CommandsFor(frame));
    }
}
