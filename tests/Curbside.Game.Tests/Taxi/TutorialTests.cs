/*
 * Checks that the taxi tutorial stops time and shows its menu when its trigger is set, and that
 * closing the menu starts time again for good. The scene is empty and the trigger flag is set by
 * hand, so no car or collider takes part.
 */
using Curbside.Game.Mission.Taxi;
using Curbside.Game.Tests.Autopilot;
using Curbside.Platform;

namespace Curbside.Game.Tests.Taxi;

[Collection("GameState")]
public sealed class TutorialTests : IDisposable
{
    public TutorialTests() => TaxiState.Reset();

    public void Dispose() => TaxiState.Reset();

    [Fact]
    public void The_tutorial_pauses_once_at_its_spot_to_show_the_menu_and_its_close_resumes()
    {
        var registry = new SceneRegistry();
        registry.Register("Tutorial", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Tutorial");
        var menu = new SceneObject("Settings menu", false);
        var trigger = new SceneObject("Spot").AddComponent<TrigerCheck>();
        var tutorial = new SceneObject("Tutorial").AddComponent<Tutorial_TaxiMision>();
        tutorial.Settings_Menu = menu;
        // Menu and trigger are assigned before the first frame, so the component finds both when
        // it starts running.
        tutorial._TrigerCheck = trigger;

        engine.RunFrames(5);
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);

        trigger.TrigerActivate = true;
        engine.RunFrames(2);
        Assert.True(menu.ActiveSelf);
        Assert.Equal(Tutorial_TaxiMision.PausedTimeScale, GameTime.TimeScale);

        tutorial.OnMenuStatusChange();
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        // Leaving the flag set is the point here: a tutorial that looked at the flag alone would
        // pause again.
        engine.RunFrames(5);             // the flag is still set, but the menu is shown only once
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
