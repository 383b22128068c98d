using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>The level operations as a component, so menu buttons can be bound to them; each calls the shared
/// operation of the same name.</summary>
public sealed class LevelManager_FunctionsButtons : Component
{
    public void LoadLevel_NonStatic(string LevelToLoad) => LevelManager_Functions.LoadLevelByLevelName(LevelToLoad);

    /// <summary>Restarts without reporting the restart.</summary>
    public void Restart_Non_Static() => LevelManager_Functions.LoadLevelByLevelName("GamePlayScene");

    public void LoadLevelBySceneNumInGroup_NonStatic(string LevelToLoad, string GroupName) =>
        LevelManager_Functions.LoadLevelBySceneNumInGroup(LevelToLoad, GroupName);

    public void UnlockGroup_NonStatic(string GroupName) => LevelManager_Functions.UnlockGroup(GroupName);

    public void UnlockNextGroupByXP_pub(string GroupName) => LevelManager_Functions.UnlockNextGroupByXP(GroupName);

    public void UnlockAllLevels_NonStatic() => LevelManager_Functions.UnlockAllLevels();

    public void UnlockGroupLevels_NonStatic(string GroupName) => LevelManager_Functions.UnlockGroupLevels(GroupName);

    public void UnlockNext_Mode_Nostatic(int GroupNum) => LevelManager_Functions.UnlockNextGroup_Mode(GroupNum);
}
