using System.Reflection;
using System.Text.Json;
using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>Everything a job's builder gets to put its component on a level object.</summary>
public sealed class JobBuildContext
{
    public required SceneObject LevelObject { get; init; }
    public required LevelDefinition Level { get; init; }
    public required LevelJob Job { get; init; }
    /// <summary>1-based number of the car that does the job.</summary>
    public required int CarNumber { get; init; }
    public required SceneObject Car { get; init; }
    public required SceneObject FinishPlane { get; init; }
    /// <summary>The target objects (inactive, visible bays with a parking meter and a map marker), one per
    /// target spot, in order; null where a spot id is unknown.</summary>
    public required IReadOnlyList<SceneObject?> Targets { get; init; }

    public JsonElement? Settings => Job.Settings;
}

/// <summary>Builds the job component of a level car.</summary>
public delegate MissionJob? MissionJobBuilder(JobBuildContext context);

/// <summary>Marks a static method <c>MissionJob? Build(JobBuildContext)</c> as the builder of a job type; the
/// registry finds it by reflection, so each job plugs itself in.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class MissionJobBuilderAttribute : Attribute
{
    public MissionJobBuilderAttribute(string jobType) => JobType = jobType;
    public string JobType { get; }
}

/// <summary>Job builders by job type (the job identifiers of the level data, each with its definition in
/// <c>content/jobs/</c>, see <see cref="Jobs.JobDefinition"/>). Levels are checked against it when they load and
/// start, so a type without a builder never reaches a level; building one anyway makes no job rather than
/// some other job in its place.</summary>
public static class MissionJobRegistry
{
    private static readonly Dictionary<string, MissionJobBuilder> builders = new(StringComparer.Ordinal);
    private static bool scanned;

    public static void Register(string jobType, MissionJobBuilder builder) => builders[jobType] = builder;

    public static bool IsRegistered(string jobType)
    {
        Scan();
        return builders.ContainsKey(jobType);
    }

    /// <summary>Builds the job of one car with its registered builder; null (logged) when the type has none or
    /// the builder made nothing.</summary>
    public static MissionJob? Build(JobBuildContext context)
    {
        Scan();
        if (!builders.TryGetValue(context.Job.Type, out var build))
        {
            Log.Error("Jobs: level " + context.Level.Name + " names the job type \"" + context.Job.Type + "\", which has no builder; the car has no job");
            return null;
        }
        var job = build(context);
        if (job == null) Log.Error("Jobs: the builder of \"" + context.Job.Type + "\" made no job for " + context.Level.Name);
        return job;
    }

    [MissionJobBuilder("Route")]
    public static MissionJob? BuildRouteJob(JobBuildContext context) =>
        BuildRoute(context, Jobs.JobCatalog.Find("Route")?.Stay ?? 100);

    /// <summary>The plain route: the targets in order, each held for <paramref name="stay"/> physics steps (or the
    /// level's <c>stay</c> setting).</summary>
    public static RouteMission BuildRoute(JobBuildContext context, int stay)
    {
        var job = context.LevelObject.AddComponent<RouteMission>();
        job.carNumRoute_Mision = context.CarNumber;
        job.parkingPlaceForRoute = context.Targets.ToList();
        job.Route_Timer_ToStay = stay;
        if (context.Settings is { ValueKind: JsonValueKind.Object } s && s.TryGetProperty("stay", out var st) && st.TryGetInt32(out int steps) && steps > 0)
            job.Route_Timer_ToStay = steps;
        return job;
    }

    private static void Scan()
    {
        if (scanned) return;
        scanned = true;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.GetName().Name is not { } name || !name.StartsWith("Curbside", StringComparison.Ordinal)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                    foreach (var attr in m.GetCustomAttributes<MissionJobBuilderAttribute>())
                    {
                        if (m.CreateDelegate(typeof(MissionJobBuilder)) is MissionJobBuilder d && !builders.ContainsKey(attr.JobType))
                            builders[attr.JobType] = d;
                    }
        }
    }
}
