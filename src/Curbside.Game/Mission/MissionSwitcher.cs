using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>The group object of one job mode: holds the mode's level objects, level n at entry n − 1.</summary>
public sealed class MissionSwitcher : Component
{
    public LM_MisionEnum LM_MisionEnum;
    public List<SceneObject?> Missions = new();

    /// <summary>Switches every level of the mode off and level <paramref name="MissionNum"/> (0-based) on.</summary>
    public void CallMissionSwitcher(int MissionNum)
    {
        foreach (var m in Missions)
            if (m != null) m.SetActive(false);
        if (MissionNum < 0 || MissionNum >= Missions.Count || Missions[MissionNum] == null)
        {
            Log.Error("MissionSwitcher: " + LM_MisionEnum + " has no level " + (MissionNum + 1) + " (it has " + Missions.Count + ")");
            return;
        }
        Missions[MissionNum]!.SetActive(true);
    }
}

/// <summary>Switches on only the level being played: its mode's group object and, inside it, its level object.</summary>
public sealed class MisionGroupSwitcher : Component
{
    /// <summary>Mode used when the scene is opened without a level chosen in the menus.</summary>
    public LM_MisionEnum LM_MisionEnum = LM_MisionEnum.Taxi;
    /// <summary>Level used in that case; 0 or less means 1.</summary>
    public int MissionLevel = 1;
    public bool UseTestmissionNum;
    public List<MissionSwitcher> GroupsRaw = new();
    /// <summary>One slot per mode group, in list order; empty where no switcher matches.</summary>
    public List<MissionSwitcher?> MissionsGroup = new();
    public LM_ModeLevelGroups? _LM_ModeLevelGroups;

    public void Aawke_mision()
    {
        GroupsRaw = Engine.FindAll<MissionSwitcher>();
        _LM_ModeLevelGroups = LevelManager_Functions._LM_ModeLevelGroups;
        var modes = _LM_ModeLevelGroups.ModeObject_;

        MissionsGroup = new List<MissionSwitcher?>(new MissionSwitcher?[modes.Count]);
        for (int i = 0; i < modes.Count; i++)
            foreach (var s in GroupsRaw)
                if (s.LM_MisionEnum.ToString() == modes[i].GroupName) MissionsGroup[i] = s;

        foreach (var slot in MissionsGroup)
            if (slot != null) slot.Object.SetActive(false);

        UseTestmissionNum = false;
        if (OpenWorldController.FirstStart && LevelManager_Data.LevelManager_LevelNameToLoad == null)
        {
            UseTestmissionNum = true;
            if (MissionLevel <= 0) MissionLevel = 1;
            LevelManager_Data.MissionGroupNum = (int)LM_MisionEnum;
            LevelManager_Data.SelectedGroups = LM_MisionEnum.ToString();
            LevelManager_Data.MissionLoadGroupsNum = LevelManager_Functions.FindGroupNumForMode(0, LM_MisionEnum.ToString());
            LevelManager_Data.MissionLoadLevelNum = MissionLevel;
        }

        int group = LevelManager_Data.MissionGroupNum;
        if (group < 0 || group >= MissionsGroup.Count || MissionsGroup[group] == null)
        {
            Log.Warning("MisionGroupSwitcher: no level group for mode " + group + "; no level is switched on");
            return;
        }
        var chosen = MissionsGroup[group]!;
        chosen.Object.SetActive(true);
        chosen.CallMissionSwitcher(LevelManager_Data.MissionLoadLevelNum - 1);
    }
}
