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
    /// <summary>Sum over the flow samples of the driving cars' mean speed, km/h, and the number of samples.</summary>
    public static double SpeedSampleSum;
    public static int SpeedSamples;
    /// <summary>Car-seconds sampled, and those of them a car stood (below 1 km/h) with no red line holding it.</summary>
    public static int CarSamples, StandingSamples;
    /// <summary>Turns a car may stand with nothing ahead before it counts as stuck: 30 s at two think groups.</summary>
    public const int StuckTurns = 750;
    private static bool registered;

    public static void Reset()
    {
        Spawned = Withdrawn = Wrecks = HitsOnPlayer = SpawnedInSight = StoppedAtRed = WrecksCleared = EdgesPast = 0;
        TrainRuns = CrossingClosures = OpenWithTrainOnCrossing = 0;
        SpeedSampleSum = 0;
        SpeedSamples = CarSamples = StandingSamples = 0;
        TraficLightControl.Switches = 0;
        EngineVoices.Peak = 0;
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
        RunReport.Register("traffic.meanSpeedKmhOverRun", () => SpeedSamples == 0 ? 0.0 : Math.Round(SpeedSampleSum / SpeedSamples, 2));
        RunReport.Register("traffic.standingShare", () => CarSamples == 0 ? 0.0 : Math.Round((double)StandingSamples / CarSamples, 3));
        RunReport.Register("traffic.spawnedInSight", () => SpawnedInSight);
        RunReport.Register("traffic.stoppedAtRed", () => StoppedAtRed);
        RunReport.Register("traffic.wrecksCleared", () => WrecksCleared);
        RunReport.Register("traffic.engineVoicesPeak", () => EngineVoices.Peak);
        RunReport.Register("lights.intersections", () => TrafficLightScheduler.Current?.m_trafficLight.Count ?? 0);
        RunReport.Register("lights.switches", () => TraficLightControl.Switches);
        RunReport.Register("lights.activeIntersections", () => LOD_traffic_light.Current?.ActiveCount ?? 0);
        RunReport.Register("train.runs", () => TrainRuns);
        RunReport.Register("crossing.closures", () => CrossingClosures);
        RunReport.Register("crossing.openWithTrainOnCrossing", () => OpenWithTrainOnCrossing);
    }

    /// <summary>Takes one flow sample of the cars driving now (not wrecked, not parked for good). A moment with
    /// no such car adds nothing, so a street still filling up does not pull the figures down.</summary>
    public static void SampleFlow() => SampleFlow(Drivers());

    public static void SampleFlow(IEnumerable<AITraficCarController> drivers)
    {
        double sum = 0;
        int n = 0;
        foreach (var d in drivers)
        {
            if (d.Body == null || d.Alarm || d.FinishParkingAI) continue;
            double kmh = d.Body.Velocity.Length() * 3.6;
            sum += kmh;
            n++;
            if (kmh < 1.0 && !d.stoppedAtLine) StandingSamples++;
        }
        if (n == 0) return;
        CarSamples += n;
        SpeedSampleSum += sum / n;
        SpeedSamples++;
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

/// <summary>Samples the traffic's flow once a second for the run report: a snapshot at the end of a run says
/// little about a street whose queues come and go.</summary>
public sealed class TrafficFlowMeter : Component
{
    public float Interval = 1f;
    private double next;

    protected override void OnFirstFrame() => next = Engine.Time.FixedTime + Interval;

    protected override void OnPhysicsStep()
    {
        if (Engine.Time.FixedTime < next) return;
        next += Interval;
        TrafficReport.SampleFlow();
    }
}
