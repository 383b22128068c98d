/*
 * Exercises the switching between the on-screen steering schemes (1 buttons, 2 wheel, 3 tilt) and
 * the settings rows that change scheme and wheel sensitivity. The constructor builds an engine and
 * a ControlChanger wired to three bare panels; a test then sets the scheme through Prefs or
 * Data.ControlType, runs frames and looks at which panel is active and whether its animator is
 * open. Prefs and Data are static, so state is reset on both sides of a test.
 */
using System.Numerics;
using Curbside.Game.Controls;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Controls;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static Data and Prefs used here
/// require.
/// </summary>
[Collection("GameState")]
public sealed class ControlChangerTests : IDisposable
{
    private readonly Engine engine;
    private readonly ControlChanger changer;
    private readonly SceneObject buttons, tilt, wheel;
    private readonly Animator tiltAnim, wheelAnim;

    public ControlChangerTests()
    {
        SharedState.Reset();
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        buttons = new SceneObject("Buttons");
        (tilt, tiltAnim) = Panel("Tilt");
        (wheel, wheelAnim) = Panel("Wheel");
        changer = new SceneObject("Changer").AddComponent<ControlChanger>();
        changer.ButtonControl = buttons;
        changer.AccControl = tilt;
        changer.SteeringWheelControl = wheel;
        changer.AnAccControl = tiltAnim;
        changer.AnSteeringWheelControl = wheelAnim;
    }

    /// <summary>
    /// A panel resting at zero whose controller slides it in from the changer's closed position;
    /// the buttons object gets neither rect nor animator.
    /// </summary>
    private static (SceneObject, Animator) Panel(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().AnchoredPosition = Vector2.Zero;
        var a = o.AddComponent<Animator>();
        a.Controller = new PanelOpenController { SlideFrom = new Vector2(0f, ControlChanger.ClosedPosition), Duration = 0.25f };
        return (o, a);
    }

    public void Dispose()
    {
        // Tests leave the static scheme anywhere from 0 to 3, so it is put back to 1 before the
        // reset.
        Data.ControlType = 1;
        SharedState.Reset();
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, false, true)]
    [InlineData(3, false, true, false)]
    public void The_stored_scheme_shows_exactly_its_panel(int scheme, bool buttonsOn, bool tiltOn, bool wheelOn)
    {
        // Scheme 0 writes nothing, so that case covers a missing preference: the scheme stays 0
        // and all three panels are off.
        if (scheme != 0) Prefs.SetInt(SaveKeys.ControlType, scheme);
        engine.RunFrames(90);
        Assert.Equal(scheme, Data.ControlType);
        Assert.Equal(buttonsOn, buttons.ActiveSelf);
        Assert.Equal(tiltOn, tilt.ActiveSelf);
        Assert.Equal(wheelOn, wheel.ActiveSelf);
        if (scheme == 2) Assert.True(wheelAnim.GetBool("Open"));
        if (scheme == 3) Assert.True(tiltAnim.GetBool("Open"));
    }

    [Fact]
    public void Switching_while_the_other_panel_is_still_open_opens_the_new_one_within_the_timeout()
    {
        Prefs.SetInt(SaveKeys.ControlType, 3);
        engine.RunFrames(60);
        Assert.True(tiltAnim.GetBool("Open"));

        // The tilt panel is switched off mid-slide and can never arrive at its closed place.
        Data.ControlType = 2;
        engine.RunFrames(3);
        tilt.SetActive(false);
        // With the outgoing panel inactive, the wheel has to open within these three frames.
        engine.RunFrames(3);
        Assert.True(wheelAnim.GetBool("Open"));
        Assert.True(wheel.ActiveSelf);

        Data.ControlType = 3;
        tiltAnim.Controller = null;   // a panel without a slide never reaches its closed place either
        engine.RunFrames(70);
        Assert.True(tiltAnim.GetBool("Open"));
        Assert.False(wheel.ActiveSelf);
        wheelAnim.Controller = null;
        // The outgoing tilt panel has no controller now, so waiting for its slide would last
        // forever; the changer must give up and open the wheel within 70 frames.
        Data.ControlType = 2;
        engine.RunFrames(70);
        Assert.True(wheel.ActiveSelf);
        Assert.False(tilt.ActiveSelf);
        Assert.True(wheelAnim.GetBool("Open"));
    }

    [Fact]
    public void Switching_back_and_forth_quickly_settles_on_the_last_choice()
    {
        Prefs.SetInt(SaveKeys.ControlType, 2);
        engine.RunFrames(5);
        // The change to tilt is withdrawn after two frames, so a switch already under way must not
        // finish later and leave the tilt panel on.
        Data.ControlType = 3;
        engine.RunFrames(2);
        Data.ControlType = 2;
        engine.RunFrames(90);
        Assert.True(wheel.ActiveSelf);
        Assert.False(tilt.ActiveSelf);
        Assert.True(wheelAnim.GetBool("Open"));
        Assert.False(tiltAnim.GetBool("Open"));
    }

    /// <summary>
    /// Schemes run from 1 to 3 and wrap at both ends. An unset 0 stepped back also gives 3, never
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(3, "next", 1)]
    [InlineData(1, "prev", 3)]
    [InlineData(0, "prev", 3)]
    [InlineData(2, "next", 3)]
    public void The_scheme_selector_wraps_within_the_three_schemes(int from, string button, int expected)
    {
        var sw = new SceneObject("Row").AddComponent<ControlTypeSwitch>();
        Data.ControlType = from;
        if (button == "next") sw.NextControlType(); else sw.PrevControlType();
        Assert.Equal(expected, Data.ControlType);
        Assert.Equal(expected, Prefs.GetInt(SaveKeys.ControlType));
    }

    /// <summary>
    /// The label is (factor - 0.5) * 100, so 1.1 shows 60%. A press moves the factor by 0.1 and
    /// stops at 0.6 and 1.5; with nothing stored, the default of 1 is written without a press.
    /// </summary>
    [Theory]
    [InlineData(null, "none", "50%", 1f)]
    [InlineData(1f, "next", "60%", 1.1f)]
    [InlineData(1.5f, "next", "100%", 1.5f)]
    [InlineData(0.6f, "prev", "10%", 0.6f)]
    public void The_sensitivity_row_shows_tens_of_percent_and_stores_the_factor(float? stored, string button, string label, float factor)
    {
        Prefs.SetInt(SaveKeys.ControlType, 2);
        if (stored is float s) Prefs.SetFloat(SaveKeys.SteeringWheelGfactor, s);
        var sw = new SceneObject("Row").AddComponent<SteeringWheelSwitch>();
        engine.RunFrames(1);
        if (button == "next") sw.Next();
        if (button == "prev") sw.Prev();
        Assert.Equal(label, sw.Label);
        Assert.Equal(factor, Prefs.GetFloat(SaveKeys.SteeringWheelGfactor), 4);
        Assert.Equal(factor, Data.SteeringWheelGfactor, 4);
    }
}
