using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>Counts of the city's traffic for the run report: the pool, what it did, and the signals, train
/// and crossings. The counters are per run; <see cref="Reset"/> starts them again.</summary>
public static class TrafficReport
{
    public static int Spawned, Withdrawn, Wrecks, HitsOnPlayer, SpawnedInSight;
    /// <summary>Times two cars nose to nose in one lane began edging past each other.</summary>
    public static int EdgesPast;
    public static int StoppedAtRed;
    /// <summary>Wrecks taken off the street out of sight while the camera stayed near them.</summary>
    public static int WrecksCleared;
    public static int TrainRuns, CrossingClosures, OpenWithTrainOnCrossing;
    /// <summary>Turns a car may stand with nothing ahead before it counts as stuck: 30 s at two think groups.</summary>
    public const int StuckTurns = 750;
    private static bool registered;

    public static void Reset()
    {
        Spawned = Withdrawn = Wrecks = HitsOnPlayer = SpawnedInSight = StoppedAtRed = WrecksCleared = EdgesPast = 0;
        TrainRuns = CrossingClosures = OpenWithTrainOnCrossing = 0;
        TraficLightControl.Switches = 0;
    }

    public static void Register()
    {
        if (registered) return;
        registered = true;
        RunReport.Register("traffic.pool", () => RandomSpawn.Current?.Clone.Count(c => c != null && c.IsAlive) ?? 0);
        RunReport.Register("traffic.onStreet", () => RandomSpawn.Current?.OnStreet() ?? 0);
        RunReport.Register("traffic.spawned", () => Spawned);
        RunReport.Register("traffic.withdrawn", () => Withdrawn);
        RunReport.Register("traffic.wrecks", () => Wrecks);
        RunReport.Register("traffic.edgesPast", () => EdgesPast);
        RunReport.Register("traffic.hitsOnPlayer", () => HitsOnPlayer);
        RunReport.Register("traffic.stuck", () => Drivers().Count(d => d.unexplainedStopTurns > StuckTurns && !d.Alarm && !d.FinishParkingAI));
        RunReport.Register("traffic.meanSpeedKmh", () =>
        {
            var moving = Drivers().Where(d => d.Body != null && !d.Alarm && !d.FinishParkingAI).ToList();
            if (moving.Count == 0) return 0.0;
            return Math.Round(moving.Average(d => (double)d.Body!.Velocity.Length() * 3.6), 2);
        });
        RunReport.Register("traffic.spawnedInSight", () => SpawnedInSight);
        RunReport.Register("traffic.stoppedAtRed", () => StoppedAtRed);
        RunReport.Register("traffic.wrecksCleared", () => WrecksCleared);
        RunReport.Register("lights.intersections", () => TrafficLightScheduler.Current?.m_trafficLight.Count ?? 0);
        RunReport.Register("lights.switches", () => TraficLightControl.Switches);
        RunReport.Register("lights.activeIntersections", () => LOD_traffic_light.Current?.ActiveCount ?? 0);
        RunReport.Register("train.runs", () => TrainRuns);
        RunReport.Register("crossing.closures", () => CrossingClosures);
        RunReport.Register("crossing.openWithTrainOnCrossing", () => OpenWithTrainOnCrossing);
    }

    private static IEnumerable<AITraficCarController> Drivers()
    {
        var s = RandomSpawn.Current;
        if (s == null) yield break;
        foreach (var c in s.Clone)
        {
            if (c == null || !c.IsAlive || !c.ActiveSelf) continue;
            var d = c.GetComponent<AITraficCarController>();
            if (d != null) yield return d;
        }
    }
}
