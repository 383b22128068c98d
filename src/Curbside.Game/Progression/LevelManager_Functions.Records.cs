using System.Globalization;
using System.Text;
using Curbside.Game.Economy;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>The level records: unlocking groups and levels, star codes and best times, and the lookups and loads
/// the menus use. The unlock record holds one star-code digit per open level and the best-time record one
/// "seconds/" entry per open level; the two always grow together. Times are written and read with the invariant
/// culture, so a record stays the same whatever the machine's language.</summary>
public static partial class LevelManager_Functions
{
    /// <summary>Highest star code: all three objectives.</summary>
    public const int MaxStarCode = 7;

    // ---------------- assets ----------------

    public static LM_LevelsContainer LevelManager_LevelsContainerFind(LM_LevelsContainer? ignored = null) => _LM_LevelsContainer;

    public static LM_ModeLevelGroups LevelManager_ModeLevelGroupsFind(LM_ModeLevelGroups? ignored = null) => _LM_ModeLevelGroups;

    private static LM_LevelsContainer.GroupsClass? Group(int groupNum)
    {
        var groups = _LM_LevelsContainer.Groups;
        return groupNum >= 0 && groupNum < groups.Count ? groups[groupNum] : null;
    }

    private static int LevelCount(int groupNum) => Group(groupNum)?.SceneObject_.Count ?? 0;

    /// <summary>Last mode index whose name equals <paramref name="groupName"/>; 0 when none does.</summary>
    private static int ModeIndex(string? groupName)
    {
        var modes = _LM_ModeLevelGroups.ModeObject_;
        int m = 0;
        for (int i = 0; i < modes.Count; i++)
            if (modes[i].GroupName == groupName) m = i;
        return m;
    }

    private static int ModeCount => _LM_ModeLevelGroups.ModeObject_.Count;

    private static int LevelGroupOfMode(int modeIndex)
    {
        var modes = _LM_ModeLevelGroups.ModeObject_;
        return modeIndex >= 0 && modeIndex < modes.Count ? FindGroupNumForMode(0, modes[modeIndex].GroupName) : 0;
    }

    // ---------------- raw records ----------------

    private static string UnlockRecord(int groupNum) => Prefs.GetString(GetGroupNameForSave(groupNum), "");

    private static bool HasUnlockRecord(int groupNum) => Prefs.HasKey(GetGroupNameForSave(groupNum));

    private static string TimeRecord(int groupNum) => Prefs.GetString(GetGroupNameForMissionDataSave(groupNum), "");

    /// <summary>Writes both records, each exactly as long as the levels it describes: the unlock record no longer
    /// than the group, the time record one entry per unlock digit. A damaged pair (a time record longer than
    /// the unlock record) is brought back to that on its next write instead of growing with every entry added.</summary>
    private static void WriteRecords(int groupNum, string unlock, string times)
    {
        int levels = LevelCount(groupNum);
        if (levels > 0 && unlock.Length > levels) unlock = unlock[..levels];
        var entries = ParseTimes(times);
        if (entries.Count > unlock.Length) entries.RemoveRange(unlock.Length, entries.Count - unlock.Length);
        while (entries.Count < unlock.Length) entries.Add(0f);
        Prefs.SetString(GetGroupNameForSave(groupNum), unlock);
        Prefs.SetString(GetGroupNameForMissionDataSave(groupNum), FormatTimes(entries));
    }

    /// <summary>The best-time entries: every piece before a "/", a piece that is not a number reading as 0.</summary>
    public static List<float> ParseTimes(string record)
    {
        var list = new List<float>();
        int start = 0;
        for (int i = 0; i < record.Length; i++)
        {
            if (record[i] != '/') continue;
            string piece = record[start..i];
            list.Add(float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f);
            start = i + 1;
        }
        return list;
    }

    public static string FormatTimes(IEnumerable<float> times)
    {
        var sb = new StringBuilder();
        foreach (var t in times) sb.Append(t.ToString(CultureInfo.InvariantCulture)).Append('/');
        return sb.ToString();
    }

    /// <summary>Star codes of an unlock record; a character that is not a code 0..7 reads as 0.</summary>
    public static List<int> ParseStars(string record)
    {
        var list = new List<int>(record.Length);
        foreach (char c in record) list.Add(c is >= '0' and <= '7' ? c - '0' : 0);
        return list;
    }

    /// <summary>Builds a group's first records from its levels flagged open from the start.</summary>
    private static void BuildFirstRecords(int groupNum)
    {
        var group = Group(groupNum);
        var unlock = new StringBuilder();
        var times = new StringBuilder();
        if (group != null)
            foreach (var level in group.SceneObject_)
                if (level.UnLocked)
                {
                    unlock.Append('0');
                    times.Append("0/");
                }
        WriteRecords(groupNum, unlock.ToString(), times.ToString());
    }

    /// <summary>Appends closed-level entries to both records until the unlock record has <paramref name="count"/> levels.</summary>
    private static void ExtendRecords(int groupNum, int count)
    {
        string unlock = UnlockRecord(groupNum);
        if (unlock.Length >= count) return;
        // The new levels' times are padded by WriteRecords, after the entries of the levels already open.
        WriteRecords(groupNum, unlock.PadRight(count, '0'), TimeRecord(groupNum));
    }

    /// <summary>A level the records do not reach yet may still be open by its flag (the level select treats it
    /// so); before its stars or time are written both records are extended to it, so they are not lost and the
    /// records keep one entry per level.</summary>
    private static bool EnsureRecordReaches(int groupNum, int levelNum)
    {
        if (levelNum < 1) return false;
        if (UnlockRecord(groupNum).Length >= levelNum && ParseTimes(TimeRecord(groupNum)).Count >= levelNum) return true;
        if (UnlockRecord(groupNum).Length >= levelNum)
        {
            WriteRecords(groupNum, UnlockRecord(groupNum), TimeRecord(groupNum));
            return true;
        }
        var group = Group(groupNum);
        if (group == null || levelNum > group.SceneObject_.Count)
        {
            Log.Error("Records: group " + groupNum + " has no level " + levelNum + "; nothing is written");
            return false;
        }
        if (UnlockRecord(groupNum).Length < levelNum && !group.SceneObject_[levelNum - 1].UnLocked)
        {
            Log.Warning("Records: level " + levelNum + " of group " + groupNum + " is not open; nothing is written");
            return false;
        }
        ExtendRecords(groupNum, levelNum);
        // The time record may have fallen behind the unlock record (damaged data): pad it to match.
        if (ParseTimes(TimeRecord(groupNum)).Count < UnlockRecord(groupNum).Length)
            WriteRecords(groupNum, UnlockRecord(groupNum), TimeRecord(groupNum));
        return UnlockRecord(groupNum).Length >= levelNum;
    }

    // ---------------- stars and times ----------------

    /// <summary>Stores |stars| as the star code of a level. A code is one digit 0..7; anything else is refused, as
    /// a longer text would shift every later level's code and open a level.</summary>
    public static void SetStars_forSaves(int GroupNum, int LevelNum, int stars)
    {
        int code = stars == int.MinValue ? int.MaxValue : Math.Abs(stars);
        if (code > MaxStarCode)
        {
            Log.Error("Records: " + stars + " is not a star code; level " + LevelNum + " of group " + GroupNum + " keeps its stars");
            return;
        }
        if (!EnsureRecordReaches(GroupNum, LevelNum)) return;
        var values = ParseStars(UnlockRecord(GroupNum));
        values[LevelNum - 1] = code;
        var sb = new StringBuilder(values.Count);
        foreach (int v in values) sb.Append((char)('0' + v));
        WriteRecords(GroupNum, sb.ToString(), TimeRecord(GroupNum));
    }

    /// <summary>Best time of a level in seconds; 0 when none is stored.</summary>
    public static float GetMissionData_forSaves(int GroupNum, int LevelNum)
    {
        var times = ParseTimes(TimeRecord(GroupNum));
        return LevelNum >= 1 && LevelNum <= times.Count ? times[LevelNum - 1] : 0f;
    }

    public static void SetMissionData_forSaves(int GroupNum, int LevelNum, float value)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Error("Records: " + value.ToString(CultureInfo.InvariantCulture) + " is not a time; level " + LevelNum + " keeps its best time");
            return;
        }
        if (!EnsureRecordReaches(GroupNum, LevelNum)) return;
        var times = ParseTimes(TimeRecord(GroupNum));
        times[LevelNum - 1] = value;
        WriteRecords(GroupNum, UnlockRecord(GroupNum), FormatTimes(times));
    }

    // ---------------- unlocking ----------------

    public static void UnlockGroup(string GroupName)
    {
        int m = ModeIndex(GroupName);
        var modes = _LM_ModeLevelGroups.ModeObject_;
        int g = FindGroupNumForMode(0, m < modes.Count ? modes[m].GroupName : GroupName);
        if (HasUnlockRecord(g)) return;
        BuildFirstRecords(g);
    }

    public static void UnlockGroupLevels(string GroupName)
    {
        var groups = _LM_LevelsContainer.Groups;
        for (int g = 0; g < groups.Count; g++)
            if (groups[g].GroupName == GroupName && groups[g].SceneObject_.Count >= 2)
                ExtendRecords(g, groups[g].SceneObject_.Count);
    }

    /// <summary>The default of the selected group: the name of mode group 1 ("" when the list has no such group).</summary>
    public static string DefaultSelectedGroups() => _LM_ModeLevelGroups.ModeObject_.ElementAtOrDefault(1)?.GroupName ?? "";

    /// <summary>Reads the stored selected group (default: mode group 1's name) into the shared value.</summary>
    public static string ReadSelectedGroups() =>
        LevelManager_Data.SelectedGroups = Prefs.GetString(SaveKeys.SelectedGroups, DefaultSelectedGroups());

    /// <summary>Selects a group and stores the choice under its key.</summary>
    public static void WriteSelectedGroups(string GroupName)
    {
        LevelManager_Data.SelectedGroups = GroupName;
        Prefs.SetString(SaveKeys.SelectedGroups, GroupName);
    }

    /// <summary>Whether the named group exists and has a level that is not open yet.</summary>
    public static bool HasClosedLevel(string GroupName)
    {
        int g = FindGroupNumForMode(0, GroupName);
        return Group(g) != null && UnlockRecord(g).Length < LevelCount(g);
    }

    /// <summary>Opens one more level of the named group (never past its last level).</summary>
    public static void UnlockLevel(string GroupName)
    {
        int g = FindGroupNumForMode(0, GroupName);
        int open = UnlockRecord(g).Length;
        if (Group(g) != null && open >= LevelCount(g))
        {
            Log.Warning("Records: every level of " + GroupName + " is open already");
            return;
        }
        ExtendRecords(g, open + 1);
    }

    public static void UnlockNextLevel(int GroupNum, int LevelNum)
    {
        if (LevelCount(GroupNum) < LevelNum + 1) return;
        if (UnlockRecord(GroupNum).Length < LevelNum + 1)
            WriteRecords(GroupNum, UnlockRecord(GroupNum) + "0", TimeRecord(GroupNum));
    }

    public static void UnlockAllLevels()
    {
        for (int m = 0; m <= ModeCount - 2; m++)
        {
            int g = LevelGroupOfMode(m);
            ExtendRecords(g, LevelCount(g));
        }
    }

    public static void UnLockedAll_UnUnLockedLevels_inSaves()
    {
        var modes = _LM_ModeLevelGroups.ModeObject_;
        for (int m = 0; m < modes.Count; m++)
        {
            int g = FindGroupNumForMode(0, modes[m].GroupName);
            if (HasUnlockRecord(g) || !modes[m].UnUnLocked) continue;
            var group = Group(g);
            if (group == null || !group.SceneObject_.Any(l => l.UnLocked)) continue;
            BuildFirstRecords(g);
        }
    }

    public static void UnlockGroupByXP()
    {
        int xp = Prefs.GetInt(SaveKeys.XP, 0);
        for (int m = 0; m <= ModeCount - 2; m++)
        {
            int g = LevelGroupOfMode(m);
            if (!HasUnlockRecord(g) && xp >= EconomicManager.Threshold(m)) BuildFirstRecords(g);
        }
    }

    public static void UnlockNextGroupByXP(string GroupName)
    {
        int m = ModeIndex(GroupName);
        if (m >= ModeCount - 1) return;
        int g = LevelGroupOfMode(m + 1);
        int xp = Prefs.GetInt(SaveKeys.XP, 0);
        if (!HasUnlockRecord(g) && xp >= EconomicManager.Threshold(m + 1)) BuildFirstRecords(g);
    }

    public static void UnlockNextGroup_Mode(int GroupNum)
    {
        int m = FindGroup_Mode_NumByLevelName(0, LevelManager_Data.LevelManager_LevelNameToLoad ?? "") + 1;
        if (m >= ModeCount) return;
        Prefs.SetString(GetGroupNameForSave(LevelGroupOfMode(m)), "");
    }

    public static bool IsNextLevel(int GroupNum, int LevelNum, bool _IsNextLevel)
    {
        if (LevelCount(GroupNum) < LevelNum + 1) return _IsNextLevel;
        return UnlockRecord(GroupNum).Length >= LevelNum + 1 || _IsNextLevel;
    }

    public static bool IsNextGroup(int GroupNum, bool IsNextGroupBool) => GroupNum < ModeCount;

    public static bool IsNextGroup_Mode(int GroupNum, bool IsNextGroupBool_Mode) => GroupNum < ModeCount;

    // ---------------- finding ----------------

    public static int FindGroupNum(int GroupNum) => FindGroupNumByLevelName(GroupNum, LevelManager_Data.LevelManager_LevelNameToLoad);

    public static int FindGroupNumByLevelName(int GroupNum, string? LevelName)
    {
        var groups = _LM_LevelsContainer.Groups;
        int found = GroupNum;
        for (int g = 0; g < groups.Count; g++)
            foreach (var level in groups[g].SceneObject_)
                if (level.NameScene == LevelName) found = g;
        return found;
    }

    public static int FindLevelNum(int LevelNum) => IndexInGroup(FindGroupNum(LevelNum), LevelManager_Data.LevelManager_LevelNameToLoad, LevelNum);

    public static int FindLevelNumByLevelName(int LevelNum, string? LevelName) => IndexInGroup(FindGroupNum(LevelNum), LevelName, LevelNum);

    private static int IndexInGroup(int groupNum, string? levelName, int fallback)
    {
        var group = Group(groupNum);
        if (group == null) return fallback;
        int found = fallback;
        for (int i = 0; i < group.SceneObject_.Count; i++)
            if (group.SceneObject_[i].NameScene == levelName) found = i;
        return found;
    }

    public static int FindGroup_Mode_NumByLevelName(int GroupNum, string LevelName)
    {
        int g = FindGroupNumByLevelName(GroupNum, LevelName);
        var group = Group(g);
        if (group == null) return g;
        var modes = _LM_ModeLevelGroups.ModeObject_;
        int found = -1;
        for (int m = 0; m < modes.Count; m++)
            if (modes[m].GroupName == group.GroupName) found = m;
        return found >= 0 ? found : g;
    }

    public static string GetLevelArgument(string LevelName, string LevelArgument)
    {
        foreach (var group in _LM_LevelsContainer.Groups)
            foreach (var level in group.SceneObject_)
                if (level.NameScene == LevelName) LevelManager_Data.Argument = level.Argument;
        return LevelArgument;
    }

    public static string GetLevelArgument2(string LevelName, string LevelArgument)
    {
        foreach (var group in _LM_LevelsContainer.Groups)
            foreach (var level in group.SceneObject_)
                if (level.NameScene == LevelName) LevelManager_Data.Argument_2 = level.Argument_2;
        return LevelArgument;
    }

    // ---------------- loading ----------------

    /// <summary>Loads the loading screen, which then loads <see cref="LevelManager_Data.LevelManager_SceneNameToLoad"/>.
    /// Without a loading screen scene the target is loaded directly.</summary>
    public static void LoadLevelByLevelName(string LevelToLoad)
    {
        LevelManager_Data.LevelManager_SceneNameToLoad = FindSceneName(LevelToLoad);
        var engine = Engine.Current;
        if (engine == null) return;
        string loading = _LM_LevelsContainer.LoadingScenestring;
        if (!string.IsNullOrEmpty(loading) && engine.Scenes.Registry.Contains(loading)) engine.Scenes.Load(loading);
        else engine.Scenes.Load(LevelManager_Data.LevelManager_SceneNameToLoad);
    }

    public static void LoadLevelBySceneNumInGroup(string LevelToLoad, string GroupName)
    {
        int g = FindGroupNumForMode(0, GroupName);
        var group = Group(g);
        if (group != null && int.TryParse(LevelToLoad, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)
            && i >= 0 && i < group.SceneObject_.Count)
            LevelToLoad = group.SceneObject_[i].SceneLoadString;
        LoadLevelByLevelName(LevelToLoad);
    }

    public static void Restart()
    {
        UsageEvents.Report("LevelRestarted");
        LoadLevelByLevelName("GamePlayScene");
    }
}
