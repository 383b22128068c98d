/*
 * Prints one row per district in the catalogue, timing data generation and scene building
 * separately. Generation is the mean of five runs, each including the plan load; scene building is
 * the fastest of three loads. The total therefore adds a mean to a minimum.
 */
using System.Diagnostics;
using System.Globalization;
using Curbside.Content;
using Curbside.Content.City;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>Per district: time to generate the data from its plan, time to build its scene, and what it costs
/// to draw (enabled renderers, i.e. draw calls with every object in view, and merged vertices).</summary>
[BenchMode("city")]
public static class CityBench
{
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("district   generate_ms  scene_ms  total_ms  draw_calls  static_meshes  vertices  colliders");
        foreach (int n in CityCatalog.DistrictNumbers)
        {
            var plan = CityPlans.Load(n);
            DistrictGenerator.Generate(plan); // warm the JIT
            var sw = Stopwatch.StartNew();
            const int reps = 5;
            for (int i = 0; i < reps; i++)
                DistrictGenerator.Generate(CityPlans.Load(n));
            double gen = sw.Elapsed.TotalMilliseconds / reps;

            // Runs before the scene stopwatch starts, so the cost of this lookup stays out of
            // scene_ms.
            CityCatalog.GetDistrict(n);
            double scene = double.MaxValue;
            int draws = 0, statics = 0, objects = 0;
            long verts = 0;
            for (int rep = 0; rep < 3; rep++)
            {
                // Each repetition gets a new engine and registry, built before the restart so that
                // only the load is timed.
                var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
                sw.Restart();
                engine.Scenes.Load("Level_" + n);
                scene = Math.Min(scene, sw.Elapsed.TotalMilliseconds);
                // The counts are taken after the time is read, and the last repetition's values
                // are printed.
                var renderers = engine.FindAll<MeshRenderer>();
                draws = renderers.Count;
                statics = renderers.Count(r => r.IsStatic);
                // A renderer without a mesh adds 0; summing as long keeps large totals from
                // overflowing.
                verts = renderers.Sum(r => (long)(r.Mesh?.VertexCount ?? 0));
                objects = engine.FindAll<Collider>(true).Count;
            }
            Console.WriteLine(string.Format(inv, "Level_{0,-4} {1,11:F1} {2,9:F1} {3,9:F1} {4,11} {5,14} {6,9} {7,8}",
                n, gen, scene, gen + scene, draws, statics, verts, objects));
        }
        return 0;
    }
}
