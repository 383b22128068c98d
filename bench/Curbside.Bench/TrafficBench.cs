using System.Diagnostics;
using System.Globalization;
using Curbside.Content;
using Curbside.Content.Scenes;
using Curbside.Content.Traffic;
using Curbside.Game.Progression;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>District 1 with a full street of traffic: the time of one physics step spent in the traffic
/// drivers and their car models (mean and 99th percentile), the whole step, and rays cast per step, for
/// 25 cars under one, two and three think groups and a stress case of 100 cars.</summary>
[BenchMode("traffic")]
public static class TrafficBench
{
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var inv = CultureInfo.InvariantCulture;
        int steps = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1500;
        Console.WriteLine("cars  groups  on_street  traffic_mean_ms  traffic_p99_ms  step_mean_ms  step_p99_ms  rays_per_step");
        foreach (var (cars, groups) in new[] { (25, 1), (25, 2), (25, 3), (100, 2) })
        {
            CityTraffic.PoolSize = cars;
            CityTraffic.ThinkGroups = groups;
            RandomSpawn.ResetShared();
            var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
            engine.MakeCurrent();
            if (!GamePlayLevelStart.Open(engine, LM_MisionEnum.Taxi, 1)) return 1;
            engine.RunFrames(3);
            var spawner = engine.FindFirst<RandomSpawn>()!;
            // The whole district is the street here: nothing is taken off for being far from the camera.
            spawner.distanceDestroy = int.MaxValue;
            spawner.FillStreet();
            // Let the cars settle on their wheels and get going before measuring.
            engine.RunPhysicsSteps(200);
            var traffic = new List<double>(steps);
            var whole = new List<double>(steps);
            long rays0 = AITraficCarController.RaysCast;
            double tick = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < steps; i++)
            {
                long before = AITraficCarController.StepTicks;
                long t0 = Stopwatch.GetTimestamp();
                engine.RunPhysicsSteps(1);
                whole.Add((Stopwatch.GetTimestamp() - t0) * tick);
                traffic.Add((AITraficCarController.StepTicks - before) * tick);
            }
            double rays = (AITraficCarController.RaysCast - rays0) / (double)steps;
            Console.WriteLine(string.Format(inv, "{0,4}  {1,6}  {2,9}  {3,15:0.000}  {4,14:0.000}  {5,12:0.000}  {6,11:0.000}  {7,13:0.0}",
                cars, groups, spawner.OnStreet(), traffic.Average(), P99(traffic), whole.Average(), P99(whole), rays));
            engine.Shutdown();
        }
        CityTraffic.PoolSize = 25;
        CityTraffic.ThinkGroups = 2;
        return 0;
    }

    private static double P99(List<double> v)
    {
        var sorted = v.OrderBy(x => x).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)];
    }
}
