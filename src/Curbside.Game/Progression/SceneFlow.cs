using System.Collections;
using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Menus;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>Scene names the scene flow uses.</summary>
public static class SceneNames
{
    public const string Start = "Start";
    public const string MainMenu = "MainMenu";
    public const string ModeSelect = "ModeSelect";
    public const string TaxiTutorial = "TaxiTutorial";
    public const string LanguageMenu = "LanguageMenu";
    public const string GamePlay = "GamePlayScene";
    public const string DistrictPrefix = "Level_";

    /// <summary>The district number of a district scene name ("Level_12" gives 12); 0 when it is none.</summary>
    public static int DistrictNumber(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int cut = name.LastIndexOf('_');
        if (cut < 0 || cut == name.Length - 1) return 0;
        return int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;
    }
}

/// <summary>The start scene's game start: the menu group is opened, then a new player goes to the driving tutorial
/// and everyone else to <see cref="LoadLevel"/>. It runs once; a load that takes several frames is not asked for
/// again.</summary>
public sealed class LM_StartGame : Component
{
    public string LoadLevel = SceneNames.MainMenu;

    /// <summary>Raised on the launches at which a review request is due.</summary>
    public static bool ShowReviewRequest;

    private bool started;

    /// <summary>Held back while the first-start language choice is on screen.</summary>
    public bool Wait;

    protected override void OnCreate()
    {
        ShowReviewRequest = false;
        int r = Prefs.GetInt(SaveKeys.ReviewInt, 1);
        if (r == 0) return;
        if (r <= 3) Prefs.SetInt(SaveKeys.ReviewInt, r + 1);
        int taxi = LevelManager_Functions.FindGroupNumForMode(-1, "Taxi");
        ShowReviewRequest = r == 4 && taxi >= 0 && Prefs.GetString(SaveKeys.Unlocked(taxi), "").Length > 2;
    }

    protected override void OnFrame()
    {
        if (started || Wait) return;
        started = true;
        Go();
    }

    /// <summary>The start itself; true when it sent the player to the tutorial.</summary>
    public bool Go()
    {
        UsageEvents.Report("GameStarted");
        LevelManager_Data.MissionGroupNum = 0;
        LevelManager_Data.MissionLoadLevelNum = 0;
        LevelManager_Functions.UnlockGroup("Menu");
        LevelManager_Functions.UnlockGroupLevels("Menu");
        int n = SceneFlow.TutorialIndex();
        if (n >= 1 && LevelManager_Functions.GetStars_forSaves(0, n) != 0)
        {
            Data.PlayTutorial = false;
            SceneFlow.LoadLevel(LoadLevel);
            return false;
        }
        Data.PlayTutorial = true;
        LevelManager_Data.MissionGroupNum = 0;
        LevelManager_Data.MissionLoadLevelNum = n;
        SceneFlow.LoadLevel(SceneNames.TaxiTutorial);
        return true;
    }
}

/// <summary>The scene commands of the menus, the pause window and the result screens, shared so any screen can
/// call them; <see cref="LevelManager_LoadLevelFromFunction"/> binds them to buttons.</summary>
public static class SceneFlow
{
    /// <summary>Litres a level needs in the tank before it may start.</summary>
    public const float MinFuelToStart = 5f;

    /// <summary>0-based place of the tutorial in the menu group; the tutorial's done mark is the star code read
    /// with it as a level number, so it must come after at least one menu level (0 means it cannot be marked).</summary>
    public static int TutorialIndex()
    {
        var menu = LevelManager_Functions._LM_LevelsContainer.Groups.ElementAtOrDefault(0);
        if (menu == null) return 0;
        int found = 0;
        for (int i = 0; i < menu.SceneObject_.Count; i++)
            if (menu.SceneObject_[i].NameScene == SceneNames.TaxiTutorial) found = i;
        if (found < 1) Log.Error("Scene flow: \"TaxiTutorial\" must follow at least one level of the menu group; its done mark cannot be kept");
        return found;
    }

    /// <summary>Loads a level by name through the loading screen.</summary>
    public static void LoadLevel(string levelName) => LevelManager_Functions.LoadLevelByLevelName(levelName);

    public static void LoadMainMenu()
    {
        LevelManager_Data.MissionLoadLevelNum = LevelManager_Functions.FindLevelNumByLevelName(0, SceneNames.MainMenu);
        MainMenu_Controller.ModeSelectMenuIsOpened = false;
        LoadLevel(SceneNames.MainMenu);
    }

    public static void ModeSelect()
    {
        LevelManager_Data.MissionLoadLevelNum = LevelManager_Functions.FindLevelNumByLevelName(0, SceneNames.ModeSelect);
        MainMenu_Controller.ModeSelectMenuIsOpened = true;
        LoadLevel(SceneNames.ModeSelect);
    }

    /// <summary>Back to the level list of the mode last played.</summary>
    public static void LoadLevelManager()
    {
        Data.RestoreMision();
        MainMenu_Controller.ModeSelectMenuIsOpened = true;
        MainMenu_Controller.LevelMenuIsOpened = true;
        MainMenu_Controller.GroupMenuIsOpened = false;
        MainMenu_Controller.LevelWindowIsOpened = false;
        CamSmoothLookAt.MoveCam_bool = false;
        LevelManager_Data.MissionLoadLevelNum = LevelManager_Functions.FindLevelNumByLevelName(0, SceneNames.ModeSelect);
        LoadLevel(SceneNames.ModeSelect);
    }

    private static float Fuel() => WalletFuel.Stored(LevelManager_Data.SelectedGroups);

    /// <summary>Plays the level again when the tank allows it, otherwise back to the level list to refuel.</summary>
    public static bool Restart()
    {
        if (Fuel() > MinFuelToStart)
        {
            OpenWorldController.FirstStart = true;
            LevelManager_Functions.Restart();
            return true;
        }
        LoadLevelManager();
        return false;
    }

    /// <summary>Why the next level cannot start, or null when it can: it must exist, be open, and the tank must
    /// hold enough fuel.</summary>
    public static string? NextLevelRefusal()
    {
        int g = LevelManager_Data.MissionLoadGroupsNum;
        int n = LevelManager_Data.MissionLoadLevelNum;
        var group = LevelManager_Functions._LM_LevelsContainer.Groups.ElementAtOrDefault(g);
        if (group == null || g == 0 || n < 1 || n + 1 > group.SceneObject_.Count) return "there is no next level";
        var next = group.SceneObject_[n];
        if (!next.UnLocked && Prefs.GetString(SaveKeys.Unlocked(g), "").Length < n + 1) return "the next level is locked";
        if (Fuel() <= MinFuelToStart) return "the tank is almost empty";
        return null;
    }

    /// <summary>Goes on to the next level of the group, with that level's count and arguments, when it exists, is
    /// open and the tank allows it; otherwise back to the level list.</summary>
    public static bool LoadNextLevel()
    {
        if (NextLevelRefusal() is { } why)
        {
            Log.Warning("Next level refused: " + why);
            LoadLevelManager();
            return false;
        }
        int g = LevelManager_Data.MissionLoadGroupsNum;
        var entry = LevelManager_Functions._LM_LevelsContainer.Groups[g].SceneObject_[LevelManager_Data.MissionLoadLevelNum];
        OpenWorldController.FirstStart = true;
        LevelManager_Data.MissionLoadLevelNum += 1;
        LevelManager_Data.Argument = entry.Argument;
        LevelManager_Data.Argument_2 = entry.Argument_2;
        Open_WindowsPageLevel.MissionParameter = MissionInformation.Count(LevelManager_Data.SelectedGroups, LevelManager_Data.MissionLoadLevelNum);
        Prefs.SetInt(SaveKeys.TotalTasksStarted, Prefs.GetInt(SaveKeys.TotalTasksStarted, 0) + 1);
        LoadLevel(entry.NameScene);
        return true;
    }

    /// <summary>Leaves the tutorial. <paramref name="finished"/>: the course was driven to its end (the time scale
    /// is put back and the first completion pays its bonus); otherwise it was abandoned. Either way it is marked
    /// done, so the next launch opens the menus.</summary>
    public static void LeaveTutorial(bool finished)
    {
        if (finished) GameTime.TimeScale = 1f;
        Data.RestoreMision();
        Data.NoMiniMaps = false;
        if (Prefs.GetInt(SaveKeys.ControlType, 0) == 0)
        {
            Data.ControlType = 1;
            Prefs.SetInt(SaveKeys.ControlType, 1);
        }
        int n = Math.Max(1, LevelManager_Data.MissionLoadLevelNum);
        if (finished && Prefs.HasKey(SaveKeys.Unlocked(0)) && LevelManager_Functions.GetStars_forSaves(0, n) <= 1)
        {
            LevelManager_Data.SelectedGroups = "Taxi";
            Prefs.SetString(SaveKeys.SelectedGroups, "Taxi");
            WalletFuel.Store("Taxi", WalletFuel.Capacity("Taxi"));
            Prefs.SetInt(SaveKeys.Coins, Prefs.GetInt(SaveKeys.Coins, 0) + 150);
            EconomicManager.Coins = Prefs.GetInt(SaveKeys.Coins, 0);
        }
        LevelManager_Functions.SetStars_forSaves(0, n, 2);
        Data.PlayTutorial = false;
        MainMenu_Controller.ModeSelectMenuIsOpened = true;
        MainMenu_Controller.GroupMenuIsOpened = false;
        MainMenu_Controller.LevelMenuIsOpened = true;
        CamSmoothLookAt.MoveCam_bool = false;
        EconomicManager.Rank = Prefs.GetInt(SaveKeys.PlayerRank, 1);
        EconomicManager.LastXPtoRank = Prefs.GetInt(SaveKeys.XP, EconomicManager.Threshold(EconomicManager.StoredRank()));
        if (!Prefs.HasKey(SaveKeys.PlayerRank)) Prefs.SetInt(SaveKeys.PlayerRank, EconomicManager.Rank);
        if (!Prefs.HasKey(SaveKeys.XP)) Prefs.SetInt(SaveKeys.XP, EconomicManager.LastXPtoRank);
        LoadLevel(SceneNames.ModeSelect);
    }

    /// <summary>The scene flow's shared values back to a fresh start's (tests, a new run).</summary>
    public static void ResetShared()
    {
        LoadScene.ChainStart = 0f;
        LoadScene.LastFailure = null;
        OpenWorldController.GamePlayLoad = null;
        OpenWorldController.CallerAddsGamePlay = false;
        OpenWorldController.FirstStart = true;
        DistrictStreaming.Reset();
        Loading_Text.TipsOnLScreen = "";
        LM_StartGame.ShowReviewRequest = false;
        MissionInformation.Forget();
        MainMenu_Controller.ResetShared();
    }

    /// <summary>Plugs the scene commands into the level's finish and failure screens: restart, next level (both
    /// checked) and back to the level list; in the tutorial a restart drives the tutorial again.</summary>
    public static void InstallResultCommands()
    {
        RunReport.Register("menu.screen", () => Engine.Current?.FindFirst<MainMenu_Controller>()?.Screen ?? "");
        RunReport.Register("loading.failure", () => LoadScene.LastFailure ?? "");
        Curbside.Game.Mission.Result.LevelResultScreens.OpenLevel = n =>
        {
            if (Data.PlayTutorial) { LoadLevel(SceneNames.TaxiTutorial); return true; }
            if (n == LevelManager_Data.MissionLoadLevelNum) return Restart();
            if (n == LevelManager_Data.MissionLoadLevelNum + 1) return LoadNextLevel();
            return false;
        };
        Curbside.Game.Mission.Result.LevelResultScreens.BackToMenu = () =>
        {
            if (Data.PlayTutorial) LeaveTutorial(finished: false);
            else LoadLevelManager();
        };
    }

    /// <summary>Deletes every saved value, writes the empty store and quits.</summary>
    public static void DeleteSaves()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        Engine.Current?.Quit();
    }
}

/// <summary>The scene commands as button operations.</summary>
public sealed class LevelManager_LoadLevelFromFunction : Component
{
    public void _1_LoadMainMenu() => SceneFlow.LoadMainMenu();
    public void _2_ModeSelect() => SceneFlow.ModeSelect();

    public void _3_LoadDifficult() =>
        SceneFlow.LoadLevel(Prefs.GetInt(SaveKeys.Difficult, 0) <= 0 ? "Difficult" : "LevelManager");

    public void _4_LoadLevelManager() => SceneFlow.LoadLevelManager();
    public void _5_LoadLanguageMenu() => SceneFlow.LoadLevel(SceneNames.LanguageMenu);
    public void _6_LoadOption()
    {
        // The options are a screen of the main menu's scene.
        MainMenu_Controller.ReopenOptions = true;
        SceneFlow.LoadLevel("Options");
    }
    public void _7_LoadShop() => SceneFlow.LoadLevel("Shop");
    public void _8_LoadGarage() => SceneFlow.LoadLevel("Garage");
    public void _Restart() => SceneFlow.Restart();

    public void _RestartNoOpenWorld()
    {
        if (Engine.Current is { } e) e.Scenes.Load(e.Scenes.ActiveScene.Name);
    }

    public void _Off_Tutorial() => SceneFlow.LeaveTutorial(finished: true);
    public void _Exit_Tutorial() => SceneFlow.LeaveTutorial(finished: false);
    public void _LoadNextLevel() => SceneFlow.LoadNextLevel();

    public void BackButtonInLevelManager_string(string LevelName)
    {
        LevelManager_Data.MissionLoadLevelNum = LevelManager_Functions.FindLevelNumByLevelName(0, LevelName);
        SceneFlow.LoadLevel(LevelName);
    }

    public void _DeleteSaves() => SceneFlow.DeleteSaves();
}
