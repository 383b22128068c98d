using System.Text.Json;
using System.Text.Json.Serialization;
using Curbside.Game.Cameras;
using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Game.Mission.Jobs;

/// <summary>What a job's reward multiplier counts: the job component reports the number as
/// <see cref="MissionJob.Measure"/>; <see cref="None"/> pays the main goal once.</summary>
public enum RewardMeasure { None, Passengers, Stops, Fires, Patients, TowedCars, Targets }

/// <summary>
/// What the mission controller, the cameras and the result know of one job type, from
/// <c>content/jobs/&lt;type&gt;.json</c>. The job component keeps everything else of its own.
/// <para>Adding a job type: (1) a definition file here, named by the job type a level's <c>job.type</c> gives;
/// (2) a job component deriving from <see cref="MissionJob"/> (its <see cref="MissionJob.Kind"/> is the
/// definition's <see cref="Kind"/>, it reports <see cref="MissionJob.Measure"/>, and answers
/// <see cref="MissionJob.OnStayComplete"/> when <see cref="HandShake"/> is not 0); (3) its builder, a static
/// <c>MissionJob? Build(JobBuildContext)</c> marked <c>[MissionJobBuilder("&lt;type&gt;")]</c>, which reads the
/// settings this file lists. A level naming a type without all three refuses to start.</para>
/// </summary>
public sealed class JobDefinition : IContentChecked
{
    /// <summary>The job type, as a level's <c>job.type</c> names it; the file is named after it.</summary>
    [JsonInclude, JsonPropertyName("type")] public string Type = "";
    /// <summary>The job kind: its running flag and its place in the controller's examining order.</summary>
    [JsonInclude, JsonPropertyName("kind")] public MissionJobKind Kind = MissionJobKind.Route;
    /// <summary>Physics steps the car stays on each target (the stay settings of the controller take it).</summary>
    [JsonInclude, JsonPropertyName("stay")] public int Stay = 100;
    /// <summary>0: a completed stay advances at once. Otherwise the job answers the completed stay itself
    /// (passengers walk, the cannon is released, the hook lets go), asked in rising order of this number
    /// among the jobs that run.</summary>
    [JsonInclude, JsonPropertyName("handShake")] public int HandShake;
    /// <summary>The vehicle cameras' view set while the job runs; empty keeps the default views.</summary>
    [JsonInclude, JsonPropertyName("cameraViews")] public string CameraViews = "";
    /// <summary>What the result's multiplier counts.</summary>
    [JsonInclude, JsonPropertyName("rewardMultiplier")] public RewardMeasure RewardMultiplier;
    /// <summary>The job's countdown runs (and its end loses the level).</summary>
    [JsonInclude, JsonPropertyName("countdown")] public bool Countdown;
    /// <summary>The result pays for the time left on the countdown.</summary>
    [JsonInclude, JsonPropertyName("timeReward")] public bool TimeReward;
    /// <summary>The names a level may use in the job's <c>settings</c>; any other is refused.</summary>
    [JsonInclude, JsonPropertyName("settings")] public List<string> Settings = new();

    public void Check(ContentCheck check)
    {
        check.NotEmpty(Type, "type");
        check.Range(Stay, "stay", 1, 100000);
        check.Range(HandShake, "handShake", 0, 100);
        if (CameraViews.Length > 0) check.OneOf(CameraViews, "cameraViews", CarCameras1.ViewSetNames, "a camera view set");
        for (int i = 0; i < Settings.Count; i++) check.NotEmpty(Settings[i], $"settings[{i}]");
    }
}

/// <summary>The job definitions of <c>content/jobs/</c>, read on first use and kept until the content folder
/// changes. A file the content rule refuses is recorded as bad content and its type stays unknown.</summary>
public static class JobCatalog
{
    private static readonly object gate = new();
    private static Dictionary<string, JobDefinition>? byType;
    private static Dictionary<MissionJobKind, JobDefinition>? byKind;
    private static readonly Dictionary<string, JobDefinition> extra = new(StringComparer.Ordinal);

    static JobCatalog()
    {
        DataAssets.ContentChanged += Forget;
    }

    /// <summary>Every definition, by type.</summary>
    public static IReadOnlyDictionary<string, JobDefinition> All
    {
        get { Load(); lock (gate) return new Dictionary<string, JobDefinition>(byType!.Concat(extra.Where(e => !byType!.ContainsKey(e.Key)))); }
    }

    /// <summary>The definition of a job type, or null for a type no file defines.</summary>
    public static JobDefinition? Find(string? type)
    {
        if (string.IsNullOrEmpty(type)) return null;
        Load();
        lock (gate) return extra.TryGetValue(type, out var e) ? e : byType!.GetValueOrDefault(type);
    }

    /// <summary>The shipped definition of a job kind (the controller's and cameras' view of a running job).</summary>
    public static JobDefinition? ForKind(MissionJobKind kind)
    {
        Load();
        lock (gate) return byKind!.GetValueOrDefault(kind);
    }

    /// <summary>The definition of the running job the cameras frame: the last running kind in examining order.</summary>
    public static JobDefinition? Running()
    {
        JobDefinition? found = null;
        foreach (var kind in Enum.GetValues<MissionJobKind>())
            if (MissionJob.GetRunning(kind) && ForKind(kind) is { } d) found = d;
        return found;
    }

    /// <summary>Adds a definition beside the files (tests give their fixture jobs one); it does not answer
    /// <see cref="ForKind"/>, which stays the shipped job's.</summary>
    public static void Use(JobDefinition definition)
    {
        lock (gate) extra[definition.Type] = definition;
    }

    /// <summary>Forgets what was read and what tests added.</summary>
    public static void Forget()
    {
        lock (gate)
        {
            byType = null;
            byKind = null;
            extra.Clear();
        }
    }

    /// <summary>Checks the job of one level car: its type has a definition and a builder, and its settings use
    /// only the names the definition lists. Faults are written under <paramref name="check"/> ("type",
    /// "settings.&lt;name&gt;").</summary>
    public static bool CheckJob(LevelJob job, ContentCheck check)
    {
        var def = Find(job.Type);
        // A definition file that was refused is already reported; the level is not at fault for it.
        if (def == null && Refused(job.Type)) return true;
        if (def == null)
        {
            var known = All.Keys.OrderBy(k => k, StringComparer.Ordinal);
            return check.Fail("type", $"names the job type \"{job.Type}\", which has no definition in content/jobs (known: {string.Join(", ", known)})");
        }
        if (!MissionJobRegistry.IsRegistered(job.Type))
            return check.Fail("type", $"names the job type \"{job.Type}\", which has no job component in this build yet");
        if (job.Settings is { ValueKind: JsonValueKind.Object } s)
        {
            foreach (var p in s.EnumerateObject())
                if (!def.Settings.Contains(p.Name, StringComparer.OrdinalIgnoreCase))
                    return check.Fail("settings." + p.Name, def.Settings.Count == 0
                        ? $"is not a setting of the job type \"{job.Type}\", which takes none"
                        : $"is not a setting of the job type \"{job.Type}\" (its settings: {string.Join(", ", def.Settings)})");
        }
        else if (job.Settings is { } other && other.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined))
            return check.Fail("settings", "is not an object of named settings");
        return true;
    }

    private static bool Refused(string type)
    {
        string path = Path.Combine(DataAssets.ContentRoot, "jobs", type + ".json");
        return ContentFiles.Refused.Any(r => string.Equals(Path.GetFullPath(r.File), Path.GetFullPath(path), StringComparison.Ordinal));
    }

    private static void Load()
    {
        lock (gate)
        {
            if (byType != null) return;
            byType = new Dictionary<string, JobDefinition>(StringComparer.Ordinal);
            byKind = new Dictionary<MissionJobKind, JobDefinition>();
            string folder = Path.Combine(DataAssets.ContentRoot, "jobs");
            if (!Directory.Exists(folder))
            {
                ContentFiles.RefuseMissing(folder, "Jobs");
                return;
            }
            foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(path);
                var def = ContentFiles.Read<JobDefinition>(path, DataAssets.JsonOptions, (d, check) =>
                {
                    if (!string.Equals(d.Type, name, StringComparison.Ordinal))
                        check.Fail("type", $"is \"{d.Type}\", but the file is named for the job type \"{name}\"");
                    else if (byKind.TryGetValue(d.Kind, out var other))
                        check.Fail("kind", $"is {d.Kind}, which the job type \"{other.Type}\" already is");
                });
                if (def == null) continue;
                byType[def.Type] = def;
                byKind[def.Kind] = def;
            }
        }
    }
}
