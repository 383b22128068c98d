using System.Text.Json;
using System.Text.Json.Serialization;

namespace Curbside.Game.Progression;

/// <summary>All levels of one job mode, as shipped in content/levels/&lt;Mode&gt;.json. Level n (1-based) is
/// <c>Levels[n - 1]</c>, in the same order as the mode's group in the level container.</summary>
public sealed class ModeLevels
{
    /// <summary>The job identifier (an <see cref="LM_MisionEnum"/> name).</summary>
    [JsonInclude, JsonPropertyName("mode")] public string Mode = "";
    [JsonInclude, JsonPropertyName("levels")] public List<LevelDefinition> Levels = new();
}

/// <summary>One level: the district it is played in, its player cars in driving order and its star objectives.</summary>
public sealed class LevelDefinition
{
    /// <summary>The level's <c>NameScene</c> in the level container.</summary>
    [JsonInclude, JsonPropertyName("name")] public string Name = "";
    /// <summary>City district number; the district scene is "Level_" + this.</summary>
    [JsonInclude, JsonPropertyName("district")] public int District;
    [JsonInclude, JsonPropertyName("cars")] public List<LevelCar> Cars = new();
    /// <summary>Up to three optional star objectives.</summary>
    [JsonInclude, JsonPropertyName("stars")] public List<StarObjective> Stars = new();
    /// <summary>Fuel canisters lying on the road.</summary>
    [JsonInclude, JsonPropertyName("canisters")] public List<LevelCanister> Canisters = new();
    /// <summary>Litres of a tank that belongs to this level alone (neither read from nor written to the car's
    /// stored fuel); 0 drives on the car's own tank.</summary>
    [JsonInclude, JsonPropertyName("localFuelTank")] public float LocalFuelTank;
}

/// <summary>Where a fuel canister lies: a job spot, and metres ahead of it along the spot's heading.</summary>
public sealed class LevelCanister
{
    [JsonInclude, JsonPropertyName("spot")] public string Spot = "";
    [JsonInclude, JsonPropertyName("ahead")] public float Ahead;
}

/// <summary>A player car of a level: what it is, where it starts, where it parks when its job is done and the
/// job it carries (none for a car that only drives to its finish bay).</summary>
public sealed class LevelCar
{
    /// <summary>The vehicle type ("Taxi", "Bus", "Fire_Truck", "Ambulance", "Tow_Truck", "FreeRide").</summary>
    [JsonInclude, JsonPropertyName("type")] public string Type = "";
    /// <summary>Job-spot id where the car stands at the start, facing the spot's heading.</summary>
    [JsonInclude, JsonPropertyName("start")] public string Start = "";
    /// <summary>Job-spot id of the car's finish bay.</summary>
    [JsonInclude, JsonPropertyName("finish")] public string Finish = "";
    [JsonInclude, JsonPropertyName("job")] public LevelJob? Job;
}

/// <summary>The job of one car: its kind, its parking targets in order and the job's own settings, which are
/// read by that job's component.</summary>
public sealed class LevelJob
{
    /// <summary>The job identifier the job registry knows the component by (an <see cref="LM_MisionEnum"/> name).</summary>
    [JsonInclude, JsonPropertyName("type")] public string Type = "";
    /// <summary>Job-spot ids of the parking targets, in the order they are visited.</summary>
    [JsonInclude, JsonPropertyName("targets")] public List<string> Targets = new();
    /// <summary>Settings only the job's component understands (times, passengers, water, ...).</summary>
    [JsonInclude, JsonPropertyName("settings")] public JsonElement? Settings;
}

/// <summary>A star objective: its identifier name and one threshold value.</summary>
public sealed class StarObjective
{
    [JsonInclude, JsonPropertyName("objective")] public string Objective = "";
    [JsonInclude, JsonPropertyName("value")] public float Value;
}

/// <summary>Reads and checks level files. Bad data never throws: a file that breaks the content rule is
/// refused whole with the reason, and <see cref="Validate"/> lists what would leave a level unplayable.</summary>
public static class LevelSchema
{
    public static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        // A misspelt field is a mistake to report, not a setting to drop without a word.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Checks every car's job against the job definitions (content/jobs): a known type with a job
    /// component, and only the settings its definition lists. Faults name the field under the level
    /// (<c>cars[0].job.type</c>, <c>cars[0].job.settings.&lt;name&gt;</c>).</summary>
    public static bool CheckJobs(LevelDefinition level, Curbside.Platform.ContentCheck check)
    {
        for (int c = 0; c < level.Cars.Count; c++)
            if (level.Cars[c].Job is { } job && !Curbside.Game.Mission.Jobs.JobCatalog.CheckJob(job, check.In($"cars[{c}].job")))
                return false;
        return true;
    }

    /// <summary>Parses a mode's level file; null (with the reason in <paramref name="problem"/>) when the text
    /// is not a level file.</summary>
    public static ModeLevels? Parse(string json, out string? problem, string file = "level file")
    {
        // The content rule refuses nulls anywhere (a null level, car or target), non-finite numbers and
        // unreadable text; the message names the field, and the serializer's names line and position.
        var check = new Curbside.Platform.ContentCheck(file);
        var parsed = Curbside.Platform.ContentFiles.TryParse<ModeLevels>(json, check, Json);
        problem = parsed == null ? check.Refusal?.Message ?? "the file is not a level file" : null;
        return parsed;
    }

    /// <summary>Every job-spot id a level refers to, in order: each car's start, its job's targets, its finish.</summary>
    public static IEnumerable<string> SpotIds(LevelDefinition level)
    {
        foreach (var car in level.Cars)
        {
            yield return car.Start;
            if (car.Job != null)
                foreach (var t in car.Job.Targets)
                    yield return t;
            yield return car.Finish;
        }
        foreach (var c in level.Canisters) yield return c.Spot;
    }

    /// <summary>Structural problems of a level that would leave it unplayable; empty when it is sound.</summary>
    public static List<string> Validate(LevelDefinition level, Func<string, bool> spotExists)
    {
        var problems = new List<string>();
        string where = string.IsNullOrEmpty(level.Name) ? "(unnamed level)" : level.Name;
        if (string.IsNullOrEmpty(level.Name)) problems.Add($"{where}: no name");
        if (level.Cars.Count == 0) problems.Add($"{where}: no cars");
        if (level.Stars.Count > 3) problems.Add($"{where}: more than three star objectives");
        if (!float.IsFinite(level.LocalFuelTank) || level.LocalFuelTank < 0f || level.LocalFuelTank > 1000f) problems.Add($"{where}: localFuelTank must be 0 to 1000 litres");
        for (int i = 0; i < level.Canisters.Count; i++)
        {
            if (string.IsNullOrEmpty(level.Canisters[i].Spot)) problems.Add($"{where}: canister {i + 1} has no spot");
            if (!float.IsFinite(level.Canisters[i].Ahead) || MathF.Abs(level.Canisters[i].Ahead) > 500f) problems.Add($"{where}: canister {i + 1}'s ahead must be within 500 m");
        }
        for (int i = 0; i < level.Cars.Count; i++)
        {
            var car = level.Cars[i];
            if (string.IsNullOrEmpty(car.Start)) problems.Add($"{where}: car {i + 1} has no start spot");
            if (string.IsNullOrEmpty(car.Finish)) problems.Add($"{where}: car {i + 1} has no finish spot");
            if (car.Job != null && car.Job.Targets.Count == 0) problems.Add($"{where}: car {i + 1}'s job has no targets");
        }
        foreach (var id in SpotIds(level))
            if (!string.IsNullOrEmpty(id) && !spotExists(id))
                problems.Add($"{where}: unknown job spot \"{id}\"");
        return problems;
    }
}
