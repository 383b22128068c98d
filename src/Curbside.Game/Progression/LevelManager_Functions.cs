using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>Static operations over the level container and the mode-group list: finding groups and levels by
/// name and reading the unlock records. In every search the last match in list order wins.</summary>
public static partial class LevelManager_Functions
{
    private static LM_LevelsContainer? levelsContainer;
    private static LM_ModeLevelGroups? modeLevelGroups;

    /// <summary>The level container, loaded from the game's data on first use.</summary>
    public static LM_LevelsContainer _LM_LevelsContainer
    {
        get => levelsContainer ??= LoadAsset<LM_LevelsContainer>(LM_LevelsContainer.AssetName);
        set => levelsContainer = value;
    }

    /// <summary>The mode-group list, loaded from the game's data on first use.</summary>
    public static LM_ModeLevelGroups _LM_ModeLevelGroups
    {
        get => modeLevelGroups ??= LoadModeGroups();
        set => modeLevelGroups = value;
    }

    static LevelManager_Functions()
    {
        DataAssets.ContentChanged += ForgetAssets;
    }

    private static T LoadAsset<T>(string name) where T : class, new()
    {
        var asset = DataAssets.Load<T>(name);
        if (asset != null) return asset;
        Log.Error("Progression: the data asset \"" + name + "\" is missing or unreadable; using an empty one");
        return new T();
    }

    /// <summary>The mode groups, refused as bad content when one names a group the level container lacks: the
    /// level select would show a job whose levels cannot be found.</summary>
    private static LM_ModeLevelGroups LoadModeGroups()
    {
        var modes = LoadAsset<LM_ModeLevelGroups>(LM_ModeLevelGroups.AssetName);
        var container = _LM_LevelsContainer;
        if (container.Groups.Count == 0) return modes;
        var check = new ContentCheck(DataAssets.PathOf(LM_ModeLevelGroups.AssetName) ?? LM_ModeLevelGroups.AssetName);
        for (int i = 0; i < modes.ModeObject_.Count; i++)
            if (!check.Resolves(modes.ModeObject_[i].GroupName, $"ModeObject_[{i}].GroupName",
                    n => container.Groups.Any(g => g.GroupName == n), "the level group"))
            {
                ContentFiles.Refuse(check.Refusal!);
                return new LM_ModeLevelGroups();
            }
        return modes;
    }

    /// <summary>Drops the cached assets so the next use loads them again (tests swap them).</summary>
    public static void ForgetAssets()
    {
        levelsContainer = null;
        modeLevelGroups = null;
    }

    /// <summary>Group number of the level group named <paramref name="GroupName"/>, else <paramref name="GroupNum"/>.</summary>
    public static int FindGroupNumForMode(int GroupNum, string? GroupName)
    {
        var groups = _LM_LevelsContainer.Groups;
        int found = GroupNum;
        for (int i = 0; i < groups.Count; i++)
            if (groups[i] != null && groups[i].GroupName == GroupName) found = i;
        return found;
    }

    /// <summary>The scene of the level named <paramref name="LevelToLoad"/>, remembering that name as the level
    /// being loaded; the argument itself when no level has that name.</summary>
    public static string FindSceneName(string LevelToLoad)
    {
        string scene = LevelToLoad;
        foreach (var group in _LM_LevelsContainer.Groups)
            foreach (var level in group.SceneObject_)
                if (level.NameScene == LevelToLoad)
                {
                    scene = level.SceneLoadString;
                    LevelManager_Data.LevelManager_LevelNameToLoad = level.NameScene;
                }
        return scene;
    }

    public static string GetGroupNameForSave(int GroupNum, string? GroupNameForSave = null) => SaveKeys.Unlocked(GroupNum);

    public static string GetGroupNameForMissionDataSave(int GroupNum, string? GroupNameForMissionDataSave = null)
    {
        var groups = _LM_LevelsContainer.Groups;
        string name = GroupNum >= 0 && GroupNum < groups.Count ? groups[GroupNum].GroupName : "";
        return SaveKeys.MissionData(name);
    }

    /// <summary>Star code of level <paramref name="LevelNum"/> (1-based); 0 when the level is not in the record.</summary>
    public static int GetStars_forSaves(int GroupNum, int LevelNum)
    {
        string record = Prefs.GetString(GetGroupNameForSave(GroupNum), "");
        if (LevelNum < 1 || LevelNum > record.Length) return 0;
        char c = record[LevelNum - 1];
        return c is >= '0' and <= '9' ? c - '0' : 0;
    }

    /// <summary>Stars of the level group that the mode group named <paramref name="GroupName"/> refers to.</summary>
    public static int TotalGroupStars_inSaves(int value, string GroupName)
    {
        var modes = _LM_ModeLevelGroups.ModeObject_;
        int m = 0;
        for (int i = 0; i < modes.Count; i++)
            if (modes[i].GroupName == GroupName) m = i;
        if (modes.Count == 0) return 0;
        return GroupStars(FindGroupNumForMode(0, modes[m].GroupName));
    }

    /// <summary>Recounts every mode group's stars and raises "TotalStarsEarn" to the count when it is larger.</summary>
    public static void TotalStars_inSaves()
    {
        int sum = 0;
        foreach (var mode in _LM_ModeLevelGroups.ModeObject_)
            sum += GroupStars(FindGroupNumForMode(0, mode.GroupName));
        if (Prefs.GetInt(SaveKeys.TotalStarsEarn, 0) < sum) Prefs.SetInt(SaveKeys.TotalStarsEarn, sum);
    }

    private static int GroupStars(int groupNum)
    {
        var groups = _LM_LevelsContainer.Groups;
        if (groupNum < 0 || groupNum >= groups.Count) return 0;
        int stars = 0;
        for (int level = 1; level <= groups[groupNum].SceneObject_.Count; level++)
            stars += StarCode.Stars(GetStars_forSaves(groupNum, level));
        return stars;
    }
}
