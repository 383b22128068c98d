using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Curbside.Desktop;

/// <summary>Optional split of a frame's cost into its passes. When on, the renderer waits for the GPU at each
/// pass boundary (which itself costs a little) so each pass's figure includes its rasterisation; when off it
/// costs nothing. The render benchmark turns it on with --profile.</summary>
public static class RenderProfile
{
    public static bool Enabled;
    /// <summary>Wall time of the renderer's last whole frame (gathering, passes, overlay, present), measured
    /// whether or not the profile is on.</summary>
    public static double LastDrawMs { get; internal set; }
    /// <summary>Time the last frame's overlay (the UI) took to prepare and hand over its drawing, without
    /// waiting for the rasteriser to fill it.</summary>
    public static double LastOverlayMs { get; internal set; }
    /// <summary>Processor time the last frame spent choosing what to draw: finding the renderers and their
    /// bounds, culling and sorting for each camera and cascade (no drawing and no waiting in it).</summary>
    public static double LastGatherMs { get; internal set; }
    internal static long GatherTicks;
    public static readonly string[] Phases = { "prepare", "shadow", "scene", "overlay", "present" };
    private static readonly double[] totals = new double[5];
    private static long frames, mark;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")] private static extern void GlFinish();
    private static bool finishMissing;

    internal static void Begin()
    {
        if (!Enabled) return;
        Finish();
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Closes a phase: waits for the GPU, then books the time since the last mark.</summary>
    internal static void End(int phase)
    {
        if (!Enabled) return;
        Finish();
        long now = Stopwatch.GetTimestamp();
        totals[phase] += Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
        if (phase == Phases.Length - 1) frames++;
    }

    private static void Finish()
    {
        if (finishMissing) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        try { GlFinish(); }
        catch (DllNotFoundException) { finishMissing = true; }
    }

    /// <summary>Triangles the cameras' passes submitted per material since the last reset (profile on only),
    /// render-target cameras (the map) apart.</summary>
    private static readonly Dictionary<string, long> byMaterial = new();

    internal static void CountLit(string material, bool offscreen, int triangles)
    {
        if (!Enabled) return;
        // Numbered batches of one kind ("City Windows 2") count as one.
        var name = material.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ');
        if (offscreen) name = "map: " + name;
        byMaterial[name] = byMaterial.GetValueOrDefault(name) + triangles;
    }

    /// <summary>Mean lit triangles per frame of each material, largest first.</summary>
    public static IEnumerable<(string Material, double Triangles)> LitByMaterial() =>
        byMaterial.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, frames > 0 ? kv.Value / (double)frames : 0));

    public static void Reset() { Array.Clear(totals); frames = 0; byMaterial.Clear(); }

    /// <summary>Mean milliseconds of each phase per frame since the last reset.</summary>
    public static double[] MeanMs() => totals.Select(t => frames > 0 ? t / frames : 0).ToArray();
}
