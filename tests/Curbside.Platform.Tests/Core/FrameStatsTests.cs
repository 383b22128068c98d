/*
 * Checks FrameStats against a plain sorted array of the same frame times, and checks that a long
 * run records frames without allocating. The theory feeds both sides the same numbers and then
 * compares percentiles, maximum, mean and count.
 */
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class FrameStatsTests
{
    [Theory]
    [InlineData("steady with spikes")]
    [InlineData("spread over decades")]
    [InlineData("short run, exact")]
    public void Percentiles_match_the_sorted_frames_within_half_a_percent(string shape)
    {
        // A fixed seed gives the same frames on each run, so a failure can be repeated.
        var rng = new Random(7);
        int n = shape.StartsWith("short") ? 1000 : 300_000;
        var all = new double[n];
        var stats = new FrameStats();
        for (int i = 0; i < n; i++)
        {
            double ms = shape switch
            {
                "steady with spikes" => i % 97 == 0 ? 40 + rng.NextDouble() * 10 : 16 + rng.NextDouble(),
                "spread over decades" => Math.Pow(10, rng.NextDouble() * 5 - 2),
                _ => rng.NextDouble() * 30,
            };
            all[i] = ms;
            stats.Add(ms);
        }
        Array.Sort(all);
        foreach (var p in new[] { 0.0, 50, 90, 99, 100 })
        {
            // The rank is rounded down: for 1000 frames, p = 50 gives floor(0.5 * 999) = 499.
            double want = all[(int)Math.Floor(p / 100 * (n - 1))];
            Assert.InRange(stats.Percentile(p), want * 0.995 - 1e-9, want * 1.005 + 1e-9);
        }
        Assert.Equal(all[^1], stats.Max);
        Assert.Equal(all.Average(), stats.Mean, 6);
        Assert.Equal(n, stats.Count);
    }

    [Fact]
    public void A_long_run_adds_frames_without_allocating()
    {
        var stats = new FrameStats();
        // Goes well past ExactSamples before measuring, so growth during the exact phase is not
        // counted.
        for (int i = 0; i < FrameStats.ExactSamples * 2; i++) stats.Add(i % 50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) stats.Add(16.6 + (i % 7));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        _ = stats.Percentile(99);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "reading a percentile of a long run copies nothing");
    }
}
