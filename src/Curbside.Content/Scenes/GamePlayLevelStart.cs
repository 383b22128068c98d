using System.Globalization;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>Starts a job level straight from the command line ("Taxi:3"), the way the level window starts it:
/// the level-flow values are set, then the level's district opens with the gameplay scene added.</summary>
public static class GamePlayLevelStart
{
    /// <summary>Reads "MODE:N"; on failure <paramref name="error"/> says what is wrong and lists what is valid.</summary>
    public static bool TryParse(string text, out LM_MisionEnum mode, out int number, out string error)
    {
        mode = default;
        number = 0;
        error = "";
        int colon = text.IndexOf(':');
        string modeText = colon < 0 ? text : text[..colon];
        string numberText = colon < 0 ? "" : text[(colon + 1)..];
        var modes = Enum.GetValues<LM_MisionEnum>();
        var match = modes.Where(m => string.Equals(m.ToString(), modeText.Trim(), StringComparison.OrdinalIgnoreCase)).ToList();
        if (match.Count == 0)
        {
            error = $"unknown job mode \"{modeText}\" in --level {text}; {Valid()}";
            return false;
        }
        mode = match[0];
        int count = LevelCatalog.ForMode(mode).Count;
        if (!int.TryParse(numberText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 1 || number > count)
        {
            error = count == 0
                ? $"{mode} has no levels yet; {Valid()}"
                : $"{mode} has levels 1 to {count}, not \"{numberText}\"; {Valid()}";
            return false;
        }
        return true;
    }

    /// <summary>The modes that have levels, with their ranges, e.g. "valid levels: Taxi:1..10".</summary>
    public static string Valid()
    {
        var parts = Enum.GetValues<LM_MisionEnum>()
            .Select(m => (Mode: m, Count: LevelCatalog.ForMode(m).Count))
            .Where(x => x.Count > 0)
            .Select(x => $"{x.Mode}:1..{x.Count}");
        string list = string.Join(", ", parts);
        return list.Length == 0 ? "no job levels are built yet" : "valid levels: " + list;
    }

    private static string DistrictScene(LevelDefinition level) => "Level_" + level.District.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the level can be played: its district exists and every job spot it names is one of the
    /// city's. A level that cannot is refused as bad content of its file rather than started and never won.</summary>
    private static bool Playable(LM_MisionEnum mode, int number, LevelDefinition level)
    {
        string file = DataAssets.PathOf("levels/" + mode) ?? "levels/" + mode + ".json";
        var check = new ContentCheck(file).In($"levels[{number - 1}]");
        if (!Curbside.Content.City.CityCatalog.DistrictNumbers.Contains(level.District))
            check.Fail("district", $"is {level.District}, which is not a district of the city ({string.Join(", ", Curbside.Content.City.CityCatalog.DistrictNumbers)})");
        // Spots live in the generated districts; a refused plan would make every spot look unknown.
        else if (Curbside.Content.City.CityCatalog.AllSpots.Any() && ContentFiles.Refused.Count == 0)
            foreach (var problem in LevelSchema.Validate(level, id => Curbside.Content.City.CityCatalog.FindSpot(id) != null))
            {
                check.Fail("", problem);
                break;
            }
        // Levels put in place by code (not read from their file) meet the job rules here.
        if (!check.Failed) LevelSchema.CheckJobs(level, check);
        if (check.Refusal is { } r) ContentFiles.Refuse(r, "Level start");
        return !check.Failed && ContentFiles.Refused.Count == 0;
    }

    /// <summary>Sets the level-flow values for level <paramref name="number"/> of <paramref name="mode"/> and
    /// opens its district with the gameplay scene; false when nothing could be opened.</summary>
    public static bool Open(Engine engine, LM_MisionEnum mode, int number)
    {
        var level = LevelCatalog.Find(mode, number);
        if (level == null)
        {
            Log.Error($"Level start: {mode} has no level {number}");
            return false;
        }
        if (!Playable(mode, number, level)) return false;
        string group = mode.ToString();
        int groupNum = LevelManager_Functions.FindGroupNumForMode(0, group);
        var entries = LevelManager_Functions._LM_LevelsContainer.Groups.ElementAtOrDefault(groupNum)?.SceneObject_;
        var entry = entries?.FirstOrDefault(e => e.NameScene == level.Name);

        LevelManager_Data.SelectedGroups = group;
        LevelManager_Data.GroupNameForSave = LevelManager_Functions.GetGroupNameForSave(groupNum);
        LevelManager_Data.MissionGroupNum = (int)mode;
        LevelManager_Data.MissionLoadGroupsNum = groupNum;
        LevelManager_Data.MissionLoadLevelNum = number;
        LevelManager_Data.Argument = entry?.Argument ?? "";
        LevelManager_Data.Argument_2 = entry?.Argument_2 ?? "";
        LevelManager_Data.LevelManager_SceneNameToLoad = LevelManager_Functions.FindSceneName(level.Name);
        LevelManager_Data.LevelManager_LevelNameToLoad = level.Name;
        Data.PlayTutorial = false;
        Prefs.SetInt(SaveKeys.TotalTasksStarted, Prefs.GetInt(SaveKeys.TotalTasksStarted, 0) + 1);
        // The district is chosen here, so the search load of a run is already done.
        OpenWorldController.FirstStart = false;

        // The traffic starts in the district the level is played in.
        Curbside.Game.Traffic.RandomSpawn.PlayerLocation = level.District;
        string district = DistrictScene(level);
        if (engine.Scenes.Registry.Contains(district))
        {
            OpenWorldController.CallerAddsGamePlay = true;
            if (!engine.Scenes.Load(district)) { OpenWorldController.CallerAddsGamePlay = false; return false; }
            if (!engine.Scenes.LoadAdditive(GamePlayScene.SceneName)) return false;
        }
        else
        {
            Log.Error($"Level start: there is no district scene \"{district}\"");
            return false;
        }
        Log.Info($"Level start: {level.Name} in {district}");
        return true;
    }
}
