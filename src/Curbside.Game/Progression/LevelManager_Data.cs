namespace Curbside.Game.Progression;

/// <summary>Level-flow values shared by the menus, the loading screen and the gameplay scene. They live for the
/// whole run and keep what was last written.</summary>
public static class LevelManager_Data
{
    public static int LevelManager_Page;
    public static int LevelManager_MaxPages;
    public static int LevelManager_SpeedPageSpeed;
    public static bool LevelManager_OverMoveBool;
    public static int LevelManager_SelectedButton;
    public static int LevelManager_SelectedLevelManager;
    public static string LevelManager_SceneNameToLoad = "";
    /// <summary><c>NameScene</c> of the level being loaded or played; null until a level is chosen.</summary>
    public static string? LevelManager_LevelNameToLoad;
    public static string Argument = "";
    public static string Argument_2 = "";
    public static string GroupArgument = "";
    private static string? selectedGroups;

    /// <summary>The selected job group's name, which also names its car (fuel, upgrades, shop). It starts as the
    /// name of mode group 1, the first job group, until the player or a level start picks another; the level
    /// pages keep it under its own key (<see cref="LevelManager_Functions.ReadSelectedGroups"/>,
    /// <see cref="LevelManager_Functions.WriteSelectedGroups"/>).</summary>
    public static string SelectedGroups
    {
        get => selectedGroups ??= LevelManager_Functions.DefaultSelectedGroups();
        set => selectedGroups = value;
    }
    public static string GroupNameForSave = "";
    public static int MissionGroupNum;
    public static int MissionLoadLevelNum;
    public static int MissionLoadGroupsNum;
    public static Curbside.Platform.SceneObject? LevelButton;

    /// <summary>Back to program-start values; used by tests and by a fresh run.</summary>
    public static void ResetAll()
    {
        LevelManager_Page = 0;
        LevelManager_MaxPages = 0;
        LevelManager_SpeedPageSpeed = 0;
        LevelManager_OverMoveBool = false;
        LevelManager_SelectedButton = 0;
        LevelManager_SelectedLevelManager = 0;
        LevelManager_SceneNameToLoad = "";
        LevelManager_LevelNameToLoad = null;
        Argument = "";
        Argument_2 = "";
        GroupArgument = "";
        selectedGroups = null;
        GroupNameForSave = "";
        MissionGroupNum = 0;
        MissionLoadLevelNum = 0;
        MissionLoadGroupsNum = 0;
        LevelButton = null;
    }
}
