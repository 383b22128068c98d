using System.Diagnostics;

namespace Curbside.Platform;

/// <summary>Wall-clock cost of frames, for reports and benchmarks.</summary>
public sealed class FrameStats
{
    private readonly List<double> ms = new();
    public int Count => ms.Count;
    public void Add(double milliseconds) => ms.Add(milliseconds);

    public double Percentile(double p)
    {
        if (ms.Count == 0) return 0;
        var sorted = ms.OrderBy(x => x).ToArray();
        double rank = Math.Clamp(p, 0, 100) / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public double Mean => ms.Count == 0 ? 0 : ms.Average();
    public double Max => ms.Count == 0 ? 0 : ms.Max();
}

/// <summary>Runs the engine without a window: fixed simulated frames of 1/60 s, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    /// <summary>Runs frames (0 = until the game quits) and returns the frame statistics.</summary>
    public static FrameStats Run(Engine engine, int frames, float frameDelta = 1f / 60f)
    {
        var stats = new FrameStats();
        var sw = new Stopwatch();
        for (int i = 0; (frames <= 0 || i < frames) && !engine.QuitRequested; i++)
        {
            sw.Restart();
            engine.Frame(frameDelta);
            stats.Add(sw.Elapsed.TotalMilliseconds);
        }
        return stats;
    }
}
