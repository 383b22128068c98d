using System.Diagnostics;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>Cost of the frame loop itself: 10,000 active objects, each with a component that has a physics-step
/// and a frame hook. Prints the median cost of one physics step and one frame in microseconds.</summary>
[BenchMode("loop")]
public static class LoopBench
{
    private sealed class Busy : Component
    {
        public float Acc;
        protected override void OnPhysicsStep() => Acc += 1f;
        protected override void OnFrame() => Acc += 0.5f;
    }

    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        Log.ToConsole = false;
        var registry = new SceneRegistry();
        registry.Register("Bench", s =>
        {
            for (int i = 0; i < count; i++) new SceneObject("Obj" + i).AddComponent<Busy>();
        });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Bench");
        engine.RunFrames(120); // warm up the JIT and the first-frame queue

        var stepUs = new List<double>();
        var frameUs = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 2000; i++)
        {
            // A frame of exactly one step, and a frame of none, isolate the two costs.
            sw.Restart();
            engine.Frame(0.02f);
            double withStep = sw.Elapsed.TotalMilliseconds * 1000;
            sw.Restart();
            engine.Frame(0f);
            double frameOnly = sw.Elapsed.TotalMilliseconds * 1000;
            frameUs.Add(frameOnly);
            stepUs.Add(Math.Max(0, withStep - frameOnly));
        }
        double Median(List<double> l) { var s = l.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        Console.WriteLine($"{{\"objects\":{count},\"physics_step_us_median\":{Median(stepUs):F1},\"frame_us_median\":{Median(frameUs):F1}}}");
        return 0;
    }
}
