using System.Globalization;
using Curbside.Content;
using Curbside.Desktop;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>Frame cost of a scene in the real window: frame-time percentiles, frames per second and what the
/// renderer drew. Runs uncapped without vertical sync so the figure is the machine's capacity.
/// <c>-- render --scene NAME [--frames N] [--warmup N] [--width W --height H] [--screenshot PATH] [--quality L] [--render-scale S] [--shadow-res N] [--lights N] [--no-shadows] [--profile]</c></summary>
[BenchMode("render")]
public static class RenderBench
{
    public static int Run(string[] args)
    {
        string scene = "RenderTest400";
        int frames = 600, warmup = 60;
        string? shot = null;
        int? quality = null;
        float? renderScale = null;
        int? shadowRes = null;
        int? lights = null;
        bool noShadows = false, profile = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--frames": frames = int.TryParse(Next(), out var f) && f > 0 ? f : frames; break;
                case "--warmup": warmup = int.TryParse(Next(), out var w) && w >= 0 ? w : warmup; break;
                case "--screenshot": shot = Next(); break;
                case "--quality": quality = int.TryParse(Next(), out var q) ? q : null; break;
                case "--lights": lights = int.TryParse(Next(), out var nl) ? nl : null; break;
                case "--no-shadows": noShadows = true; break;
                case "--profile": profile = true; break;
                case "--shadow-res": shadowRes = int.TryParse(Next(), out var sr) ? sr : null; break;
                case "--render-scale": renderScale = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) ? rs : null; break;
                default: Console.Error.WriteLine($"render: unknown option {args[i]}"); return 2;
            }
        }
        PreferencesStore.UseInMemory();
        Log.ConsoleLevel = LogLevel.Warning;
        var registry = ContentScenes.CreateRegistry();
        if (!registry.Contains(scene))
        {
            Console.Error.WriteLine($"render: unknown scene \"{scene}\". Known: {string.Join(", ", registry.Names)}");
            return 2;
        }
        var engine = new Engine(new EngineOptions { Scenes = registry });
        if (!engine.Scenes.Load(scene)) { Console.Error.WriteLine($"render: scene \"{scene}\" failed to build"); return 1; }
        if (quality.HasValue) QualitySettings.Level = quality.Value;
        if (renderScale.HasValue) QualitySettings.RenderScale = renderScale.Value;
        if (shadowRes.HasValue) QualitySettings.ShadowResolution = shadowRes.Value;
        if (lights.HasValue) QualitySettings.MaxPointLights = lights.Value;
        if (noShadows) QualitySettings.Shadows = false;
        RenderProfile.Enabled = profile;

        var times = new FrameStats();
        var draws = new List<int>();
        var visible = new List<int>();
        var casters = new List<int>();
        var triangles = new List<int>();
        long last = 0;
        int seen = 0;
        TimeSpan cpuStart = TimeSpan.Zero;
        DesktopHost.SessionStarted = (e, _) =>
        {
            e.AfterLateFrame += _ =>
            {
                // Read after the previous frame's draw: what that frame cost and drew.
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (seen == warmup + 1)
                {
                    cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                    RenderProfile.Reset();
                }
                if (last != 0 && seen > warmup)
                {
                    times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    draws.Add(RenderStats.DrawCalls);
                    visible.Add(RenderStats.VisibleRenderers);
                    casters.Add(RenderStats.ShadowCasters);
                    triangles.Add(RenderStats.Triangles);
                }
                last = now;
                seen++;
            };
        };
        int code = DesktopHost.Run(engine, new DesktopRunOptions { Frames = frames + warmup + 1, VSync = false, FrameCap = 0, ScreenshotPath = shot });
        var cpuUsed = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
        DesktopHost.SessionStarted = null;
        if (code != 0 && times.Count == 0) return code;
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"render benchmark: scene {scene}, {times.Count} frames measured after {warmup} warm-up, window {Screen.Width}x{Screen.Height}, quality {QualitySettings.Names[QualitySettings.Level]}, render scale {F(QualitySettings.RenderScale)}");
        Console.WriteLine($"  frame ms   p50 {F(times.Percentile(50))}  p90 {F(times.Percentile(90))}  p95 {F(times.Percentile(95))}  p99 {F(times.Percentile(99))}  max {F(times.Max)}  mean {F(times.Mean)}");
        Console.WriteLine($"  fps        mean {F(times.Mean > 0 ? 1000 / times.Mean : 0)}  at p95 {F(times.Percentile(95) > 0 ? 1000 / times.Percentile(95) : 0)}  (60 fps needs p95 <= 16.67 ms)");
        // Processor time over all threads (the software rasteriser's too): a figure other load on the machine
        // does not inflate the way it inflates wall-clock frame times.
        if (times.Count > 0)
            Console.WriteLine($"  cpu        {F(cpuUsed.TotalMilliseconds / times.Count)} ms of processor time per frame over all threads, on {Environment.ProcessorCount} cores");
        if (draws.Count > 0)
            Console.WriteLine($"  per frame  draw calls {draws.Average():0}  visible renderers {visible.Average():0}  shadow casters {casters.Average():0}  triangles {triangles.Average():0} (all passes)");
        if (profile)
        {
            var ms = RenderProfile.MeanMs();
            var parts = RenderProfile.Phases.Select((p, i) => $"{p} {F(ms[i])}");
            Console.WriteLine($"  passes ms  {string.Join("  ", parts)}  rest of the frame {F(times.Mean - ms.Sum())}  (waits for the GPU between passes)");
        }
        return code;
    }
}
