/*
 * Checks that Log stays bounded both when the same error repeats every frame and when a long run
 * fills the log file. Log keeps its counters and settings in static state, so both classes share
 * one xunit collection, which keeps them from running in parallel, and they reset or restore what
 * they change.
 */
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

[Collection("GameState")]
public class UnexpectedErrorTests
{
    private sealed class Broken : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void A_hook_that_throws_every_frame_is_counted_and_logged_a_few_times_not_every_frame()
    {
        // The count is static; failures left from earlier tests would shift which ones get
        // reported.
        Log.ResetUnexpected();
        var engine = new Engine(new EngineOptions());
        new SceneObject("Thrower").AddComponent<Broken>();
        using var log = Log.Capture();

        engine.RunFrames(2000);

        var lines = log.Errors.Where(e => e.Contains("Thrower")).ToList();
        // Three whole reports, then one line each at 10, 100 and 1000 failures.
        Assert.Equal(6, lines.Count);
        // "   at " starts a .NET stack trace line, which tells a whole report from a one-line
        // count.
        Assert.Equal(3, lines.Count(l => l.Contains("broken on purpose") && l.Contains("   at ")));
        Assert.Contains(lines, l => l.Contains("1000 times"));
        Assert.True(Log.UnexpectedCount >= 2000);
        Assert.Contains("broken on purpose", Log.FirstUnexpected);
        Log.ResetUnexpected();
        Assert.Equal(0, Log.UnexpectedCount);
    }
}

[Collection("GameState")]
public class LogFileTests
{
    [Fact]
    public void A_run_that_logs_a_lot_keeps_the_log_file_bounded()
    {
        string dir = Path.Combine(Path.GetTempPath(), "curbside-log-" + Guid.NewGuid().ToString("N"));
        // Settings are saved before the try so that the finally block can put them back even when
        // an assert fails.
        long max = Log.MaxFileChars;
        bool console = Log.ToConsole;
        try
        {
            Log.MaxFileChars = 4000;
            Log.ToConsole = false;
            Log.OpenFile(dir);
            // Each message has at least 46 characters, so the run writes over 46,000, more than
            // ten times the limit.
            for (int i = 0; i < 1000; i++) Log.Info("line " + i + new string('x', 40));
            Log.CloseFile();
            var files = Directory.GetFiles(dir);
            Assert.Equal(2, files.Length);
            // The 200 extra leaves room for a file to pass the limit slightly.
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4000 + 200));
            Assert.Contains("line 999", File.ReadAllText(Path.Combine(dir, "curbside.log")));
        }
        finally
        {
            // Closed before the delete, because Windows refuses to delete an open file.
            Log.CloseFile();
            Log.MaxFileChars = max;
            Log.ToConsole = console;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
