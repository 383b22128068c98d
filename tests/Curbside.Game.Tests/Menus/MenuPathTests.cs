/*
 * Plays whole routes through the game: start scene, menus, loading screen, level and back. A test
 * prepares the saves, loads the Start scene and advances the engine in steps of 1/60 second; Press
 * works a button by object name, Key feeds the input state, and RunUntil waits for a condition.
 * Saves and menu state are static, so the constructor and Dispose both reset them, and
 * ReturningPlayer has to run before the Start scene loads, since that scene decides from the saves
 * where to go.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Game.Menus;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Menus;

/// <summary>The game around the levels, walked as a player walks it: buttons pressed by their names, keys and
/// pad buttons pressed through the input state, the scenes stepped headless.</summary>
[Collection("GameState")]
public sealed class MenuPathTests : IDisposable
{
    private readonly Engine engine;
    private readonly InputSystem input = new();

    public MenuPathTests()
    {
        // The reset comes first so that the engine starts on empty saves; the input made for this
        // test becomes the current one, otherwise the changes made in Key would not reach the
        // game.
        SharedState.Reset();
        InputSystem.Current = input;
        SceneFlow.InstallResultCommands();
        engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        // One build step a frame: what the loading bar shows must not depend on how busy the machine is.
        engine.Scenes.LoadStepBudgetMs = 0;
    }

    public void Dispose()
    {
        engine.Shutdown();
        InputSystem.Current = new InputSystem();
        // Static hooks outlive the test, so they are emptied to keep later tests from calling
        // handlers set during this one.
        Curbside.Game.Mission.Result.LevelResultScreens.OpenLevel = null;
        Curbside.Game.Mission.Result.LevelResultScreens.BackToMenu = null;
        SharedState.Reset();
    }

    /// <summary>A returning player: language chosen, tutorial done, taxi levels 1..4 open, level 3 starred.</summary>
    private static void ReturningPlayer()
    {
        LanguageChoice.Choose(1);
        LevelManager_Functions.UnlockGroup("Menu");
        LevelManager_Functions.UnlockGroupLevels("Menu");
        // Two is the value SceneFlow.LeaveTutorial also stores in group 0 for a tutorial that is
        // done, so the start goes on to the menu.
        LevelManager_Functions.SetStars_forSaves(0, SceneFlow.TutorialIndex(), 2);
        Prefs.SetInt(SaveKeys.XP, 100);
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        LevelManager_Functions.UnlockGroup("Taxi");
        // Passes 1, 2 and 3, each call opening the level after it; with level 1 that makes four
        // open levels.
        for (int i = 0; i < 3; i++) LevelManager_Functions.UnlockNextLevel(taxi, i + 1);
        // The 6 is a code and not a count: it stands for stars 1 and 3 earned and star 2 missed,
        // as the checks below expect.
        LevelManager_Functions.SetStars_forSaves(taxi, 3, 6);
        LevelManager_Functions.SetMissionData_forSaves(taxi, 3, 95.5f);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. The default
    /// limit of 600 frames is ten seconds of game time. The condition is evaluated again in the
    /// assertion and must therefore have no side effects.
    /// </summary>
    private void RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) engine.Frame(1f / 60f);
        Assert.True(done(), "the game did not get there in " + maxFrames + " frames; scenes: " + string.Join(", ", engine.Scenes.LoadedScenes.Select(s => s.Name)));
    }

    /// <summary>
    /// Skips objects that are inactive in the hierarchy and buttons that are disabled; of several
    /// matches the first in engine order is taken, so names should be unique on a screen.
    /// </summary>
    private Button Find(string name)
    {
        var hits = engine.AllObjects().Where(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<Button>() is { } b && b.IsActiveAndEnabled).ToList();
        Assert.True(hits.Count > 0, "no button \"" + name + "\" is on screen");
        return hits[0].GetComponent<Button>()!;
    }

    /// <summary>
    /// Calls the button directly, without a pointer position, after checking that it accepts
    /// presses; the frame afterwards lets the scene react before the caller asserts.
    /// </summary>
    private void Press(string name)
    {
        var b = Find(name);
        Assert.True(b.IsInteractable(), "\"" + name + "\" cannot be pressed");
        b.Press();
        engine.Frame(1f / 60f);
    }

    /// <summary>
    /// One frame with the key down and one with it up, each opened by BeginFrame, so that two calls
    /// with the same key count as two separate presses.
    /// </summary>
    private void Key(KeyCode key)
    {
        input.State.BeginFrame();
        input.State.SetKey(key, true);
        engine.Frame(1f / 60f);
        input.State.BeginFrame();
        input.State.SetKey(key, false);
        engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Looked up on each use, because the menu scene is loaded anew after a level and a stored
    /// reference would point to the old controller.
    /// </summary>
    private MainMenu_Controller Menu => engine.FindFirst<MainMenu_Controller>()!;

    /// <summary>
    /// GamePlay and a district scene can both be loaded while the loading screen still covers them,
    /// so its absence is part of the condition.
    /// </summary>
    private bool InLevel() =>
        engine.Scenes.IsLoaded(SceneNames.GamePlay) && engine.Scenes.LoadedScenes.Any(s => s.Name.StartsWith("Level_", StringComparison.Ordinal))
        && LoadScene.Current == null;

    private void StartAtTheMainMenu()
    {
        ReturningPlayer();
        Assert.True(engine.Scenes.Load(SceneNames.Start));
        RunUntil(() => engine.Scenes.IsLoaded(SceneNames.MainMenu) && LoadScene.Current == null);
        engine.RunFrames(2);
        // Reaching Title shows that the prepared saves skipped both the language question and the
        // tutorial.
        Assert.Equal("Title", Menu.Screen);
    }

    private void CheckLevelThreeWindow()
    {
        // Single also fails when two windows are open at once.
        var window = engine.FindAll<Open_WindowsPageLevel>().Single(w => w.IsOpen);
        Assert.Equal("Taxi_3", window.LevelName);
        Assert.Equal(2, Open_WindowsPageLevel.MissionParameter);
        // The stored 95.5 seconds are one minute and 35.5 seconds, shown with the fraction
        // dropped.
        Assert.Contains("01:35", window.BestTimeText!.Value);
        Assert.Equal(StarColors.Earned, window.Mission1Star!.Color);
        Assert.Equal(StarColors.NotEarned, window.Mission2Star!.Color);
        Assert.Equal(StarColors.Earned, window.Mission3Star!.Color);
    }

    /// <summary>Level 3 of the taxi list: its button shows the stars kept in the saves.</summary>
    private void CheckLevelThreeButton()
    {
        var button = engine.FindAll<LevelManager_LevelsGroupsButtons>().Single(b => b.GroupName == "Taxi" && b.LevelNum == 3);
        Assert.True(button.IsOpen);
        Assert.Equal(6, button.LevelStars);
        Assert.Equal(StarColors.Earned, button.Star1!.Color);
        Assert.Equal(StarColors.Earned, button.Star3!.Color);
    }

    [Fact]
    public void The_mouse_reaches_taxi_level_three_starts_it_through_the_loading_screen_and_comes_back_to_its_stars()
    {
        StartAtTheMainMenu();
        Press("Play");
        Assert.Equal("ModeSelect", Menu.Screen);
        Assert.Equal("Taxi", LevelManager_Data.SelectedGroups);
        Press("Group card");
        engine.RunFrames(2);
        Assert.Equal("LevelList", Menu.Screen);
        CheckLevelThreeButton();
        Press("Level 3");
        Assert.Equal("LevelWindow", Menu.Screen);
        CheckLevelThreeWindow();

        // Clears what an earlier traffic run left behind, so that the PlayerLocation checked
        // further down comes from this start.
        Curbside.Game.Traffic.RandomSpawn.ResetShared();
        Press("Start");
        Assert.NotNull(LoadScene.Current);
        // The loading screen covers the world it loads until the level is ready; its bar follows the work done
        // in steps, across both loads of the start, and never runs back.
        var bar = new List<float>();
        bool covered = false;
        for (int i = 0; i < 600 && !InLevel(); i++)
        {
            // Steps by hand instead of through RunUntil, because the bar has to be sampled after
            // each frame.
            engine.Frame(1f / 60f);
            if (LoadScene.Current is { } screen) bar.Add(screen.Progress);
            // While a district is loaded behind the loading screen, the last element drawn must
            // belong to the canvas of order 900, which puts it on top. One such frame is enough to
            // set covered.
            if (engine.Scenes.LoadedScenes.Any(sc => sc.Name.StartsWith("Level_", StringComparison.Ordinal)) && LoadScene.Current != null)
                covered |= UiLayout.Collect(engine, 1280, 720) is { Count: > 0 } drawn && drawn[^1].CanvasOrder == 900;
        }
        Assert.True(InLevel());
        Assert.True(covered);
        // A bar that went straight from 0 to 1 would have no values in between; three different
        // ones are required.
        Assert.True(bar.Distinct().Count(p => p > 0f && p < 1f) >= 3, "the bar jumped: " + string.Join(" ", bar));
        // The small tolerance allows for float rounding.
        for (int i = 1; i < bar.Count; i++) Assert.True(bar[i] >= bar[i - 1] - 1e-4f, "the bar ran back: " + string.Join(" ", bar));
        Assert.Equal(SceneNames.GamePlay, engine.Scenes.ActiveScene.Name);
        Assert.Equal("Taxi 3", engine.FindFirst<Curbside.Game.Mission.PlayerCarConfig>()!.Object.Name);
        // A level start raises FirstStart; it must be down again once the district has been found.
        Assert.False(OpenWorldController.FirstStart);
        // The traffic drives the district the level is played in, found by the search.
        Assert.Equal(2, Curbside.Game.Traffic.RandomSpawn.PlayerLocation);
        Assert.Equal(1, Prefs.GetInt(SaveKeys.GamesStarts));
        Assert.Equal(2, Open_WindowsPageLevel.MissionParameter);

        // Out of time: the failure screen offers the way back to the list.
        Data.GO_TimeOff = true;
        // No frame runs between the two flags, so the game sees the end and its cause together.
        Data.GameOver = true;
        engine.RunFrames(2);
        Press("Menu");
        RunUntil(() => engine.Scenes.IsLoaded(SceneNames.MainMenu) && LoadScene.Current == null);
        engine.RunFrames(3);
        // Coming back from a level opens the list it was chosen from and not the title.
        Assert.Equal("LevelList", Menu.Screen);
        CheckLevelThreeButton();
        // Checked at the end so that it covers the texts and loads of the whole route.
        Assert.Empty(Curbside.Game.Localization.TextLocalizerFunctions.MissingKeys);
        Assert.Null(LoadScene.LastFailure);
    }

    [Fact]
    public void A_first_start_asks_the_language_drives_the_tutorial_and_the_next_start_opens_the_main_menu()
    {
        // The constructor has emptied the saves, so the preselected language can only come from
        // the device culture set here.
        Curbside.Game.Localization.DeviceLanguage.Culture = () => new System.Globalization.CultureInfo("ru-RU");
        try
        {
            Assert.True(engine.Scenes.Load(SceneNames.Start));
            engine.RunFrames(3);
            var chooser = engine.FindFirst<LanguageChooser>()!;
            Assert.Equal((int)Curbside.Game.Localization.AvailableLanguage.Russian, chooser.Preselected);
            Assert.Equal("Language Russian", UiFocus.Focused!.Object.Name);
            Assert.False(engine.Scenes.IsLoaded(SceneNames.TaxiTutorial));   // the start waits for the choice
            Press("Language English");
            Assert.Equal(Curbside.Game.Localization.AvailableLanguage.English, Curbside.Game.Localization.TextLocalizerFunctions.CurrentLanguage);
            RunUntil(() => engine.Scenes.IsLoaded(SceneNames.TaxiTutorial) && LoadScene.Current == null);
            Assert.True(Data.PlayTutorial);
            Press("Skip tutorial");
            RunUntil(() => engine.Scenes.IsLoaded(SceneNames.MainMenu) && LoadScene.Current == null);
            engine.RunFrames(2);
            // Leaving the tutorial leads straight to the taxi list, unlike an ordinary start,
            // which shows the title.
            Assert.Equal("LevelList", Menu.Screen);
            Assert.Equal("Taxi", LevelManager_Data.SelectedGroups);
        }
        finally { Curbside.Game.Localization.DeviceLanguage.Culture = () => System.Globalization.CultureInfo.CurrentUICulture; }

        // The next launch: no question, no tutorial, the title screen.
        engine.Scenes.Load(SceneNames.Start);
        engine.RunFrames(1);
        Assert.Null(engine.FindFirst<LanguageChooser>());
        RunUntil(() => engine.Scenes.IsLoaded(SceneNames.MainMenu) && LoadScene.Current == null);
        Assert.False(Data.PlayTutorial);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keyboard_alone_or_a_gamepad_alone_reach_taxi_level_three_and_start_it(bool pad)
    {
        // Both runs walk the same route with a different set of keys. Buttons are never named
        // here, so each step depends on the focus being where the player expects it.
        KeyCode confirm = pad ? KeyCode.GamepadA : KeyCode.Enter, back = pad ? KeyCode.GamepadB : KeyCode.Escape;
        KeyCode right = pad ? KeyCode.GamepadDpadRight : KeyCode.RightArrow, down = pad ? KeyCode.GamepadDpadDown : KeyCode.DownArrow;
        StartAtTheMainMenu();
        Key(confirm);                     // the title's first choice is Play
        Assert.Equal("ModeSelect", Menu.Screen);
        Key(right);                       // pages to the next group and back
        Assert.Equal("Ambulance", LevelManager_Data.SelectedGroups);
        Key(pad ? KeyCode.GamepadDpadLeft : KeyCode.LeftArrow);
        Assert.Equal("Taxi", LevelManager_Data.SelectedGroups);
        Key(confirm);
        engine.RunFrames(2);
        Assert.Equal("LevelList", Menu.Screen);
        Key(down);                        // the focus enters the list at its first button
        var focused = UiFocus.Focused!;
        Assert.Equal("Tutorial 0", focused.Object.Name);
        // Three steps to the right lead from Tutorial 0 over levels 1 and 2 to level 3.
        for (int i = 0; i < 3; i++) Key(right);
        Assert.Equal("Level 3", UiFocus.Focused!.Object.Name);
        Key(confirm);
        Assert.Equal("LevelWindow", Menu.Screen);
        CheckLevelThreeWindow();
        // The double confirm at the end relies on this focus: the first opens the window, the
        // second presses Start.
        Assert.Equal("Start", UiFocus.Focused!.Object.Name);

        Key(back);                        // back closes the window, then returns to the cards
        Assert.Equal("LevelList", Menu.Screen);
        Key(back);
        engine.RunFrames(2);
        Assert.Equal("ModeSelect", Menu.Screen);
        Key(confirm);
        engine.RunFrames(2);
        Key(down);
        for (int i = 0; i < 3; i++) Key(right);
        Key(confirm);
        Key(confirm);                     // the window's Start
        RunUntil(InLevel);
        Assert.Equal("Taxi_3", LevelManager_Data.LevelManager_LevelNameToLoad);
    }
}
