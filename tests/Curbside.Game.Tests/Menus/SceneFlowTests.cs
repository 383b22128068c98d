/*
 * Checks the rules that decide which scene comes next: reading district numbers, streaming
 * districts in and out, starting the game, moving on, restarting, leaving the tutorial, and what
 * the level select shows or refuses. Tests of a single part register small scenes of their own,
 * while tests of whole flows use the content registry through ContentEngine. Most of the rules
 * read static state and Prefs, so a test sets those first, then loads a scene or calls the
 * command, and asserts on the fields the command leaves behind. The constructor and Dispose reset
 * the shared state between tests.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Game.Economy;
using Curbside.Game.Menus;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Menus;

/// <summary>The scene commands, the loading screen, the district search and streaming, and the pieces of the level
/// select whose literal rules would fail.</summary>
[Collection("GameState")]
public sealed class SceneFlowTests : IDisposable
{
    public SceneFlowTests() => SharedState.Reset();

    public void Dispose()
    {
        // The sink is static and would go on adding to a finished test's list.
        UsageEvents.Sink = null;
        SharedState.Reset();
    }

    private static Engine ContentEngine() => new(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });

    /// <summary>
    /// Holds the assertion itself, so a test may end with this call; the message names the scenes
    /// that were loaded when the frames ran out.
    /// </summary>
    private static void RunUntil(Engine e, Func<bool> done, int max = 400)
    {
        for (int i = 0; i < max && !done(); i++) e.Frame(1f / 60f);
        Assert.True(done(), "not reached; scenes: " + string.Join(", ", e.Scenes.LoadedScenes.Select(s => s.Name)));
    }

    /// <summary>
    /// The whole run of digits after the prefix counts, so 104 is not cut to 4. Zero means that the
    /// name gives no district, which covers a missing, unreadable or negative number, another scene
    /// and null.
    /// </summary>
    [Theory]
    [InlineData("Level_3", 3)]
    [InlineData("Level_12", 12)]
    [InlineData("Level_104", 104)]
    [InlineData("Level_", 0)]
    [InlineData("Level_x", 0)]
    [InlineData("Level_-2", 0)]
    [InlineData("MainMenu", 0)]
    [InlineData(null, 0)]
    public void District_numbers_of_any_length_are_read(string? name, int number) =>
        Assert.Equal(number, SceneNames.DistrictNumber(name));

    [Fact]
    public void A_district_is_added_once_however_often_its_border_is_crossed_and_unloaded_once()
    {
        var registry = new SceneRegistry();
        int builds = 0;
        registry.Register("Drive", _ => { });
        // Counts its builds, so a second load would show even if the scene list looked right.
        registry.Register("Level_12", _ => { builds++; new SceneObject("Street"); });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Drive");
        var host = new SceneObject("Border").AddComponent<OpenWorldLoadSceneOnVolume>();
        var added = new List<int>();
        // The event is static, hence the removal in finally. Delegates for the same method and
        // target are equal, so the second added.Add removes the first.
        DistrictStreaming.DistrictAdded += added.Add;
        try
        {
            engine.RunFrames(1);
            // True means that this call began the work, false that there was nothing to begin. No
            // frame runs before the next request, so that one meets a load still in progress.
            Assert.True(DistrictStreaming.RequestLoad(host, "Level_12"));
            Assert.False(DistrictStreaming.RequestLoad(host, "Level_12"));   // still loading
            engine.RunFrames(3);
            Assert.False(DistrictStreaming.RequestLoad(host, "Level_12"));   // loaded
            Assert.Equal(1, builds);
            Assert.Single(engine.Scenes.LoadedScenes, s => s.Name == "Level_12");
            Assert.Equal(new[] { 12 }, added);
            Assert.Equal(12, DistrictStreaming.PlayerLocation);

            Assert.True(DistrictStreaming.RequestUnload(host, "Level_12"));
            // Here too no frame has passed, so the scene is still leaving when the second request
            // arrives.
            Assert.False(DistrictStreaming.RequestUnload(host, "Level_12"));  // already going
            engine.RunFrames(3);
            Assert.False(engine.Scenes.IsLoaded("Level_12"));
            Assert.False(DistrictStreaming.RequestUnload(host, "Level_12"));
        }
        finally { DistrictStreaming.DistrictAdded -= added.Add; }
    }

    [Fact]
    public void The_game_start_runs_once_however_long_the_next_load_takes()
    {
        var events = new List<string>();
        UsageEvents.Sink = events.Add;
        // With a language chosen the start does not stop to ask for one; the tutorial is still not
        // done, so that is where it goes.
        LanguageChoice.Choose(1);
        var engine = ContentEngine();
        engine.Scenes.Load(SceneNames.Start);
        engine.RunFrames(6);
        Assert.Single(events, e => e == "GameStarted");
        // A new player: the review counter moved once and the tutorial is on its way.
        Assert.Equal(2, Prefs.GetInt(SaveKeys.ReviewInt));
        Assert.True(Data.PlayTutorial);
        RunUntil(engine, () => engine.Scenes.IsLoaded(SceneNames.TaxiTutorial) && LoadScene.Current == null);
        // The count is checked again after the long load, when repeated starts would have added
        // more events.
        Assert.Single(events, e => e == "GameStarted");
    }

    [Fact]
    public void A_loading_screen_with_nothing_to_load_goes_back_to_the_main_menu()
    {
        var engine = ContentEngine();
        // An empty name leaves the loading screen without a target, and it must not wait forever.
        LevelManager_Data.LevelManager_SceneNameToLoad = "";
        engine.Scenes.Load("LoadingScreen");
        RunUntil(engine, () => engine.Scenes.IsLoaded(SceneNames.MainMenu));
    }

    [Fact]
    public void A_district_search_that_finds_nothing_gives_up_and_goes_back_to_the_main_menu()
    {
        var registry = ContentScenes.CreateRegistry();
        registry.Register("Nowhere", _ =>
        {
            var c = new SceneObject("Search").AddComponent<OpenWorldStartController>();
            // Half a second keeps the test short, and is still long enough for the ten frames
            // below to end before the search gives up.
            c.SearchSeconds = 0.5f;
            // The scene holds no district for this finder to meet, so the search can only run out
            // of time.
            c.MapsTinggesFinder.Add(new SceneObject("Finder").AddComponent<OpenWorldStartControllerStartTriggerCheck>());
        });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        OpenWorldController.FirstStart = true;
        engine.Scenes.Load("Nowhere");
        engine.RunFrames(10);
        Assert.False(engine.Scenes.IsLoaded(SceneNames.MainMenu));
        RunUntil(engine, () => engine.Scenes.IsLoaded(SceneNames.MainMenu));
        // The flag is lowered by a search that succeeds; after a failed one it must still be up.
        Assert.True(OpenWorldController.FirstStart);
    }

    /// <summary>
    /// With level 3 of 4 open, the next is level 4, and 5.1 litres suffice while exactly 5.0 do
    /// not. With 3 open, level 4 is locked. Level 10 is the last of the taxi group, and level 0 has
    /// no next level either.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5.1f, null)]
    [InlineData(3, 4, 5.0f, "the tank is almost empty")]
    [InlineData(3, 3, 25f, "the next level is locked")]
    [InlineData(10, 10, 25f, "there is no next level")]
    [InlineData(0, 10, 25f, "there is no next level")]
    public void The_next_level_needs_to_exist_be_open_and_have_fuel_in_the_tank(int level, int open, float fuel, string? refusal)
    {
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        // The saved string has one character for each open level, so its length is the number of
        // open levels and '0' means no stars yet.
        Prefs.SetString(SaveKeys.Unlocked(taxi), new string('0', open));
        LevelManager_Data.SelectedGroups = "Taxi";
        LevelManager_Data.MissionLoadGroupsNum = taxi;
        LevelManager_Data.MissionLoadLevelNum = level;
        Curbside.Game.Economy.WalletFuel.Store("Taxi", fuel);
        Assert.Equal(refusal, SceneFlow.NextLevelRefusal());
    }

    [Fact]
    public void Going_on_to_the_next_level_takes_its_count_and_arguments_and_a_refusal_returns_to_the_list()
    {
        var engine = ContentEngine();
        engine.MakeCurrent();
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        Prefs.SetString(SaveKeys.Unlocked(taxi), "0000");
        LevelManager_Data.SelectedGroups = "Taxi";
        LevelManager_Data.MissionLoadGroupsNum = taxi;
        LevelManager_Data.MissionLoadLevelNum = 3;
        // A wrong value is planted, so the later check proves that the command replaced it with
        // the count for level 4.
        Open_WindowsPageLevel.MissionParameter = 99;
        Assert.True(SceneFlow.LoadNextLevel());
        Assert.Equal(4, LevelManager_Data.MissionLoadLevelNum);
        Assert.Equal("Taxi_4", LevelManager_Data.LevelManager_LevelNameToLoad);
        Assert.Equal(MissionInformation.Count("Taxi", 4), Open_WindowsPageLevel.MissionParameter);
        Assert.True(OpenWorldController.FirstStart);

        LevelManager_Data.MissionLoadLevelNum = 4;                       // level 5 is not open
        Assert.False(SceneFlow.LoadNextLevel());
        // A refusal names the mode select as target and raises LevelMenuIsOpened, which together
        // bring the player back to the list.
        Assert.Equal(SceneNames.ModeSelect, LevelManager_Data.LevelManager_LevelNameToLoad);
        Assert.True(MainMenu_Controller.LevelMenuIsOpened);
    }

    [Theory]
    [InlineData(5.0f, false)]
    [InlineData(5.1f, true)]
    public void A_restart_needs_more_than_five_litres_or_goes_back_to_the_list(float fuel, bool restarts)
    {
        var engine = ContentEngine();
        engine.MakeCurrent();
        LevelManager_Data.SelectedGroups = "Taxi";
        // Lowered first, so a raised flag afterwards can only come from the restart.
        OpenWorldController.FirstStart = false;
        Curbside.Game.Economy.WalletFuel.Store("Taxi", fuel);
        Assert.Equal(restarts, SceneFlow.Restart());
        Assert.Equal(restarts, OpenWorldController.FirstStart);
        // The two outcomes are read from different fields: a restart sets the scene to load, a
        // refusal sets the level name.
        Assert.Equal(restarts ? SceneNames.GamePlay : SceneNames.ModeSelect, restarts ? LevelManager_Data.LevelManager_SceneNameToLoad : LevelManager_Data.LevelManager_LevelNameToLoad);
    }

    [Fact]
    public void Leaving_the_tutorial_pays_its_bonus_once_and_marks_it_done_either_way()
    {
        var engine = ContentEngine();
        engine.MakeCurrent();
        LevelManager_Functions.UnlockGroup("Menu");
        LevelManager_Functions.UnlockGroupLevels("Menu");
        int n = SceneFlow.TutorialIndex();
        Assert.True(n >= 1);
        LevelManager_Data.MissionLoadLevelNum = n;
        // Starting from zero, the 150 coins checked below are the bonus alone.
        Prefs.SetInt(SaveKeys.Coins, 0);
        SceneFlow.LeaveTutorial(finished: true);
        Assert.Equal(150, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(2, LevelManager_Functions.GetStars_forSaves(0, n));
        Assert.Equal(1, Prefs.GetInt(SaveKeys.PlayerRank));
        Assert.Equal(100, Prefs.GetInt(SaveKeys.XP));
        Assert.Equal(Curbside.Game.Economy.WalletFuel.Capacity("Taxi"), Curbside.Game.Economy.WalletFuel.Stored("Taxi"));
        Assert.Equal("ModeSelect", LevelManager_Data.LevelManager_LevelNameToLoad);

        // The tutorial is already marked with its two stars, so this call must leave the coins
        // alone.
        SceneFlow.LeaveTutorial(finished: true);                          // a second time pays nothing
        Assert.Equal(150, Prefs.GetInt(SaveKeys.Coins));

        // Wipes the coins and the done mark, so the abandoned tutorial is judged on fresh saves;
        // the menu group has to be opened again for that.
        Prefs.DeleteAll();
        LevelManager_Functions.UnlockGroup("Menu");
        LevelManager_Functions.UnlockGroupLevels("Menu");
        SceneFlow.LeaveTutorial(finished: false);                         // abandoned: no bonus, still done
        Assert.Equal(0, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(2, LevelManager_Functions.GetStars_forSaves(0, n));
    }

    /// <summary>
    /// The last case gives (20 * 11 - 200) / 10 = 2 for each step, times 4 - 2 open levels, so 4.
    /// The same strip with no open level would come to -4 without the rule for fewer than four.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0)]
    [InlineData(1, 0, 10, 0)]      // a strip of a single button has no step to divide by
    [InlineData(20, 11, 200, 0)]   // fewer than four open levels: no shift
    [InlineData(20, 11, 200, 4)]
    public void The_strip_offset_never_divides_by_zero(int padding, int buttons, int width, int open)
    {
        int offset = LevelManager_LevelPage.StripOffset(padding, buttons, width, open);
        // Whole-number division comes before the multiplication, so the order of the factors
        // matters.
        int expected = buttons <= 1 || open < 4 ? 0 : (padding * buttons - width) / (buttons - 1) * (open - 2);
        Assert.Equal(expected, offset);
    }

    [Fact]
    public void The_billboard_slider_ends_on_its_page_going_either_way()
    {
        var registry = new SceneRegistry();
        registry.Register("Set", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Set");
        var row = new SceneObject("Row");
        var slider = new SceneObject("Slider").AddComponent<moveTransform>();
        slider.gg = row;
        // The order makes the row go up to 5, back to 0, up to 3 and down to 2, so both directions
        // are covered.
        foreach (int page in new[] { 5, 0, 3, 2 })
        {
            LevelManager_Data.MissionGroupNum = page;
            // The speed is set to the same value for each page, so its sign cannot be what decides
            // the direction.
            LevelManager_Data.LevelManager_SpeedPageSpeed = -10;
            LevelManager_Data.LevelManager_OverMoveBool = true;
            for (int i = 0; i < 400; i++) slider.Step();
            // Pages lie 20 units apart, so page 3 rests at Z 60. The slider also has to lower the
            // move flag itself on arrival.
            Assert.Equal(20f * page, row.Transform.LocalPosition.Z, 3);
            Assert.False(LevelManager_Data.LevelManager_OverMoveBool);
        }
    }

    [Fact]
    public void The_group_card_counts_open_levels_and_stars_and_a_stored_group_that_names_none_shows_the_first_job()
    {
        LanguageChoice.Choose(1);
        // No group has this name, so the menu must fall back to Taxi instead of showing an empty
        // card.
        Prefs.SetString(SaveKeys.SelectedGroups, "Pizza");
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        // Four characters are four open levels out of ten. The digits are star codes: added up
        // they would give 18, but the card counts 8 stars out of 30.
        Prefs.SetString(SaveKeys.Unlocked(taxi), "2574");
        Prefs.SetInt(SaveKeys.XP, 100);
        var engine = ContentEngine();
        engine.Scenes.Load(SceneNames.MainMenu);
        engine.RunFrames(3);
        Assert.Equal("Taxi", LevelManager_Data.SelectedGroups);
        Assert.Equal(1, LevelManager_Data.MissionGroupNum);
        Assert.NotEmpty(engine.FindAll<EconomicManager>());              // the wallet starts on the title screen
        engine.FindFirst<MainMenu_Controller>()!.OpenMode_Select_Menu();
        engine.RunFrames(2);
        var card = engine.FindFirst<LevelManager_ModeLevelGroupsButtons>()!;
        Assert.Equal("4/10", card.ButtonLevelsText!.Value);
        Assert.Equal("8/30", card.ButtonStarsText!.Value);
        Assert.False(card.Locked);
    }

    /// <summary>
    /// The limit itself is enough: 500 opens the group, 400 does not.
    /// </summary>
    [Theory]
    [InlineData(400, true)]
    [InlineData(500, false)]
    public void A_job_group_opens_at_its_experience(int xp, bool locked)
    {
        LanguageChoice.Choose(1);
        Prefs.SetInt(SaveKeys.XP, xp);
        Prefs.SetString(SaveKeys.SelectedGroups, "Ambulance");   // mode index 2: 500 XP
        var engine = ContentEngine();
        engine.Scenes.Load(SceneNames.MainMenu);
        engine.RunFrames(2);
        var menu = engine.FindFirst<MainMenu_Controller>()!;
        menu.OpenMode_Select_Menu();
        engine.RunFrames(2);
        var card = engine.FindFirst<LevelManager_ModeLevelGroupsButtons>()!;
        Assert.Equal(locked, card.Locked);
        if (locked) Assert.Contains("# 2", card.LockedText!.Value);
        // Asking for the list of a locked group must leave the menu on the cards.
        menu.OpenLevels_Menu();
        engine.RunFrames(2);
        Assert.Equal(locked ? "ModeSelect" : "LevelList", menu.Screen);
    }

    /// <summary>
    /// Five levels are open. Level 6 is the next closed one and can be unlocked, level 7 lies
    /// further on and offers nothing, and level 3 opens its window only with more than 5 litres in
    /// the tank.
    /// </summary>
    [Theory]
    [InlineData(6, 5.1f, "unlock")]
    [InlineData(7, 5.1f, "none")]
    [InlineData(3, 5.1f, "window")]
    [InlineData(3, 5.0f, "fuel")]
    public void A_level_button_opens_its_window_offers_the_next_closed_level_or_fuel(int level, float fuel, string offer)
    {
        LanguageChoice.Choose(1);
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        Prefs.SetString(SaveKeys.Unlocked(taxi), "00000");
        // Enough experience for the taxi group, so a locked group cannot be the reason for a
        // refusal.
        Prefs.SetInt(SaveKeys.XP, 100);
        Curbside.Game.Economy.WalletFuel.Store("Taxi", fuel);
        var engine = ContentEngine();
        engine.Scenes.Load(SceneNames.MainMenu);
        engine.RunFrames(2);
        var menu = engine.FindFirst<MainMenu_Controller>()!;
        menu.OpenMode_Select_Menu();
        menu.OpenLevels_Menu();
        engine.RunFrames(2);
        var button = engine.FindAll<LevelManager_LevelsGroupsButtons>().Single(b => b.GroupName == "Taxi" && b.LevelNum == level);
        button.LoadLevel();
        // One window serves both offers, to unlock and to refuel; OffersFuel tells them apart.
        var unlock = button.UnlockLevelWindows!;
        Assert.Equal(offer == "window", button.InfoWindows!.IsOpen);
        Assert.Equal(offer is "unlock" or "fuel", unlock.IsOpen);
        if (offer == "unlock")
        {
            Assert.Contains("#6", unlock.MenuText!.Value);
            // The pressed button is remembered, so that the unlock window can refer back to it.
            Assert.Same(button.Object, LevelManager_Data.LevelButton);
        }
        if (offer == "fuel") Assert.True(unlock.OffersFuel);
        if (offer == "window") Assert.Equal(3, LevelManager_Data.MissionLoadLevelNum);
    }

    /// <summary>
    /// Stored modes count from one and shown ones from zero, so 3 shows index 2. Zero means never
    /// chosen and shows the first; 9 is cut to the last of the five.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(9, 4)]
    public void A_game_mode_never_chosen_shows_the_first(int stored, int shown)
    {
        var registry = new SceneRegistry();
        registry.Register("Modes", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Modes");
        Prefs.SetInt(SaveKeys.GameMode, stored);
        var modes = Enumerable.Range(0, 5).Select(i => new SceneObject("Mode " + i)).ToList();
        // Kept inactive until the modes are in the list, so the switcher finds them when it
        // starts.
        var holder = new SceneObject("Switcher", false);
        var s = holder.AddComponent<GameModeSwitcher>();
        s.GameModes.AddRange(modes);
        holder.SetActive(true);
        Assert.Equal(shown, s.Shown);
        for (int i = 0; i < modes.Count; i++) Assert.Equal(i == shown, modes[i].ActiveSelf);
    }

    [Fact]
    public void The_menu_camera_rests_where_it_glided_to()
    {
        var registry = new SceneRegistry();
        registry.Register("Set", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Set");
        MainMenu_Controller.ModeSelectMenuIsOpened = true;
        LevelManager_Data.MissionGroupNum = 0;
        var target = new SceneObject("Billboard");
        target.Transform.Position = new Vector3(0f, 1f, 20f);
        var cam = new SceneObject("Mode_Select_Camera");
        cam.AddComponent<Camera>();
        var look = cam.AddComponent<CamSmoothLookAt>();
        look.MissionTarget.Add(new CamSmoothLookAt.MissionSelected_Cam { target = target });
        // These frames are for the glide; the 240 after them must not move the camera at all,
        // which is why the positions are compared exactly.
        engine.RunFrames(120);
        var a = cam.Transform.Position;
        engine.RunFrames(240);
        Assert.Equal(a, cam.Transform.Position);
        // A dot product above 0.99 means that the camera looks at the billboard to within about
        // eight degrees.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(target.Transform.Position - a)) > 0.99f);
    }
}
