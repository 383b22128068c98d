using System.Diagnostics;

namespace Curbside.Platform;

/// <summary>Wall-clock cost of frames, for reports and benchmarks, in memory that does not grow with the run:
/// the first <see cref="ExactSamples"/> frames are kept as they are (short runs get exact percentiles), and
/// every frame also goes into a histogram of buckets 1 % wide, from which longer runs read their percentiles
/// (within half a bucket, so within 0.5 %). Count, mean and max are always exact.</summary>
public sealed class FrameStats
{
    public const int ExactSamples = 4096;
    private const double Lowest = 1e-4, Highest = 1e6, Ratio = 1.01;
    private static readonly double LogRatio = Math.Log(Ratio);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(Highest / Lowest) / LogRatio) + 2;

    private readonly double[] exact = new double[ExactSamples];
    private readonly long[] buckets = new long[BucketCount];
    private long count;
    private double sum, min = double.PositiveInfinity, max;

    public long Count => count;

    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0) milliseconds = 0;
        if (count < ExactSamples) exact[count] = milliseconds;
        buckets[Bucket(milliseconds)]++;
        count++;
        sum += milliseconds;
        if (milliseconds > max) max = milliseconds;
        if (milliseconds < min) min = milliseconds;
    }

    private static int Bucket(double ms)
    {
        if (ms < Lowest) return 0;
        int b = 1 + (int)(Math.Log(ms / Lowest) / LogRatio);
        return Math.Min(b, BucketCount - 1);
    }

    /// <summary>The geometric middle of a bucket: the value every sample in it is reported as.</summary>
    private static double Middle(int bucket) => bucket == 0 ? 0 : Lowest * Math.Pow(Ratio, bucket - 0.5);

    public double Percentile(double p)
    {
        if (count == 0) return 0;
        double rank = Math.Clamp(double.IsNaN(p) ? 0 : p, 0, 100) / 100.0 * (count - 1);
        if (count <= ExactSamples)
        {
            var sorted = exact.AsSpan(0, (int)count).ToArray();
            Array.Sort(sorted);
            int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
            return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
        }
        long target = (long)Math.Floor(rank);
        long seen = 0;
        for (int b = 0; b < buckets.Length; b++)
        {
            seen += buckets[b];
            if (seen > target) return Math.Clamp(Middle(b), min, max);
        }
        return max;
    }

    public double Mean => count == 0 ? 0 : sum / count;
    public double Max => count == 0 ? 0 : max;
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
