using System.Diagnostics;
using System.Globalization;
using Curbside.Content;
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Progression;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>The traffic spawner in each district with the car parked where the district's first taxi level
/// starts: spawn points, the spawner's own time per physics step (mean and 99th percentile, the cars' driving
/// left out), seconds until the pool is on the street, and the step that moves the traffic to another district
/// (the first time, when that district's lanes are built, and again).</summary>
[BenchMode("spawner")]
public static class SpawnerBench
{
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var inv = CultureInfo.InvariantCulture;
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 3000;
        Console.WriteLine("district  spawn_points  spawner_mean_ms  spawner_p99_ms  pool_full_s  on_street  switch_cold_ms  switch_warm_ms");
        double tick = 1000.0 / Stopwatch.Frequency;
        foreach (int n in CityCatalog.DistrictNumbers)
        {
            var level = LevelCatalog.ForMode(LM_MisionEnum.Taxi).Select((l, i) => (l, i + 1)).First(x => x.l.District == n).Item2;
            RandomSpawn.ResetShared();
            var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
            engine.MakeCurrent();
            if (!GamePlayLevelStart.Open(engine, LM_MisionEnum.Taxi, level)) return 1;
            engine.RunFrames(3);
            var spawner = engine.FindFirst<RandomSpawn>()!;
            var times = new List<double>(steps);
            double full = -1;
            for (int i = 0; i < steps; i++)
            {
                long before = RandomSpawn.StepTicks;
                engine.RunPhysicsSteps(1);
                times.Add((RandomSpawn.StepTicks - before) * tick);
                if (full < 0 && spawner.OnStreet() >= spawner.maxclone) full = (i + 1) * 0.02;
            }
            int other = n % CityCatalog.DistrictNumbers.Count + 1;
            double Switch(int to)
            {
                RandomSpawn.PlayerLocation = to;
                RandomSpawn.RestartWayLocation = true;
                long before = RandomSpawn.StepTicks;
                engine.RunPhysicsSteps(1);
                return (RandomSpawn.StepTicks - before) * tick;
            }
            double cold = Switch(other);
            Switch(n);
            double warm = Switch(other);
            times.Sort();
            Console.WriteLine(string.Format(inv, "{0,8}  {1,12}  {2,15:0.0000}  {3,14:0.0000}  {4,11:0.0}  {5,9}  {6,14:0.00}  {7,14:0.000}",
                n, spawner.District == null ? 0 : CityTraffic(n), times.Average(), times[(int)Math.Ceiling(times.Count * 0.99) - 1],
                full, spawner.OnStreet(), cold, warm));
            engine.Shutdown();
        }
        return 0;
    }

    private static int CityTraffic(int n) => Curbside.Content.Traffic.CityTraffic.LanesOf(CityCatalog.GetDistrict(n)).Spawns.Count;
}
