/*
 * Builds a small scene in code and steps its physics by hand, so signals and railway are timed
 * without the rest of the game. Run places the junctions first, then the scheduler and distance
 * switch, then the train and crossings, and takes two untimed steps before the measured loop. Each
 * measured step is timed alone, and the junction heads are inspected only between timings. The
 * local toggle count is fed by ToggleCounter components on the cars, while run and crossing
 * figures come from TrafficReport's static members when the single result row is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>The city's signals and railway on their own: 100 four-way intersections on a grid under the
/// scheduler and the distance switch, and a ten-car train over a 2 km track with five level crossings, run for
/// ten minutes of game time. Prints the time of a physics step (mean and 99th percentile), the switches each
/// intersection made, steps where a junction showed green on two heads, the most transitions waiting at once,
/// and how often a train car was switched on or off per run.</summary>
[BenchMode("signals")]
public static class SignalsBench
{
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var inv = CultureInfo.InvariantCulture;
        // A missing or unparsable argument gives 30000 steps, which at 50 steps a second is 600 s
        // of game time.
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 30000;
        var engine = new Engine(new EngineOptions());
        engine.MakeCurrent();
        TrafficReport.Reset();
        Data.StreetLightsLOD = 200;
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        // The middle of the grid, which spans 0 to 900 on both axes. Twelve junctions lie within
        // 200 units on the ground: four about 71 away and eight about 158; the next nearest are
        // about 212 away.
        cam.Transform.Position = new Vector3(450f, 10f, 450f);

        var junctions = new List<TraficLightControl>();
        for (int i = 0; i < 10; i++)
        for (int j = 0; j < 10; j++)
        {
            var o = new SceneObject($"Intersection {i},{j}");
            o.Transform.Position = new Vector3(i * 100f, 0f, j * 100f);
            var c = o.AddComponent<TraficLightControl>();
            for (int h = 0; h < 4; h++)
            {
                var head = new SceneObject("Head " + h, true, o.Transform).AddComponent<TrafficLihgt>();
                var stop = new SceneObject("Stop Line", true, head.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
                stop.Transform.LocalPosition = new Vector3(h * 3f, 1f, 12f);
                var sb = stop.AddComponent<BoxCollider>();
                sb.Size = new Vector3(7f, 2f, 0.5f);
                sb.IsTrigger = true;
                head.StopColider = sb;
                var ped = new SceneObject("Pedestrian Hold", true, head.Transform) { Tag = Tags.StopCollider, Layer = Layers.Pedestrians };
                var pb = ped.AddComponent<BoxCollider>();
                pb.IsTrigger = true;
                head.PedestrianColider = pb;
                c.Traficlight.Add(head);
            }
            junctions.Add(c);
        }
        new SceneObject("Scheduler").AddComponent<TrafficLightScheduler>();
        new SceneObject("LOD").AddComponent<LOD_traffic_light>();

        // 101 points 20 m apart make 100 segments, so 2000 m. At speed 12 one pass takes about 167
        // s, or some 8300 steps.
        var path = Enumerable.Range(0, 101).Select(k => new Vector3(k * 20f, 0f, 1050f)).ToList();
        var trainObject = new SceneObject("Train");
        var train = trainObject.AddComponent<OnActiveTrain>();
        const int cars = 10;
        int toggles = 0;
        for (int k = 0; k < cars; k++)
        {
            var car = new SceneObject("Car " + k, k == 0, trainObject.Transform);
            var m = car.AddComponent<WaypointPathMover>();
            m.Path = path;
            m.Speed = 12f;
            car.AddComponent<ToggleCounter>().Count = () => toggles++;
            train.trains.Add(m);
            // Start delay in physics steps that puts the cars 13 m apart: 13 m at 12 m/s is 1.083
            // s, times 50 steps a second is 54 after rounding for car 1 and 108 for car 2.
            train.timeAdd.Add((int)MathF.Round(k * 13f / 12f * 50f));
        }
        for (int k = 0; k < 5; k++)
        {
            var x = new SceneObject("Crossing " + k);
            x.Transform.Position = new Vector3(200f + k * 400f, 0f, 1050f);
            var b = x.AddComponent<Trai_Barrier>();
            b.BarrierTransform = x.Transform;
            var stop = new SceneObject("Stop", true, x.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
            var box = stop.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            b.StopColliders.Add(box);
        }

        engine.RunPhysicsSteps(2);
        var times = new List<double>(steps);
        double tick = 1000.0 / Stopwatch.Frequency;
        int doubleGreen = 0, maxPending = 0;
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunPhysicsSteps(1);
            times.Add((Stopwatch.GetTimestamp() - t0) * tick);
            // Heads are sampled on steps 0, 10, 20 and so on, so a state that comes and goes
            // between samples is not seen.
            if (i % 10 != 0) continue;
            int pending = 0;
            foreach (var c in junctions)
            {
                int greens = 0;
                // A junction switched off far away finishes its turn when it comes back on; only those in use count.
                bool on = c.Object.ActiveInHierarchy;
                foreach (var h in c.Traficlight)
                {
                    if (h.State == SignalState.Green) greens++;
                    // The two states form one pattern, so the active test applies to both; the
                    // green count above ignores it.
                    if (on && h.State is SignalState.Yellow or SignalState.RedAndYellow) pending++;
                }
                // Adds one per junction per sampled step, so a lasting overlap is counted again at
                // each sample.
                if (greens > 1) doubleGreen++;
            }
            maxPending = Math.Max(maxPending, pending);
        }
        var sorted = times.OrderBy(x => x).ToList();
        // Nearest-rank percentile: 30000 samples give rank 29700, index 29699.
        double p99 = sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)];
        var perJunction = junctions.Select(c => c.SwitchCount).ToList();
        // At least 1, so a run too short to complete a train pass still divides cleanly.
        int runs = Math.Max(1, TrafficReport.TrainRuns);
        Console.WriteLine("steps  step_mean_ms  step_p99_ms  switches_min  switches_max  double_green  max_turning_heads  active_junctions  train_runs  closures  open_with_train  car_toggles_per_run");
        Console.WriteLine(string.Format(inv, "{0,5}  {1,12:0.0000}  {2,11:0.0000}  {3,12}  {4,12}  {5,12}  {6,16}  {7,16}  {8,10}  {9,8}  {10,15}  {11,19:0.0}",
            steps, times.Average(), p99, perJunction.Min(), perJunction.Max(), doubleGreen, maxPending,
            LOD_traffic_light.Current?.ActiveCount ?? 0, TrafficReport.TrainRuns, TrafficReport.CrossingClosures,
            TrafficReport.OpenWithTrainOnCrossing, toggles / (double)runs));
        engine.Shutdown();
        return 0;
    }

    /// <summary>Counts a train car being switched on or off.</summary>
    private sealed class ToggleCounter : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns, so an enable raised before that finds null and is
        /// not counted. One on and one off add two.
        /// </summary>
        public Action? Count;
        protected override void OnEnable() => Count?.Invoke();
        protected override void OnDisable() => Count?.Invoke();
    }
}
