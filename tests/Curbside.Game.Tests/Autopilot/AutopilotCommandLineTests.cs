/*
 * Drives the whole program in-process through Program.Run, with string writers for the console,
 * and checks the autopilot option from outside: exit codes, the JSON report and the saved
 * preferences. Static game state is reset before and after each test, and each test has its own
 * profile folder.
 */
using System.Text.Json;
using Curbside.Platform;

namespace Curbside.Game.Tests.Autopilot;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the shared static state requires.
/// </summary>
[Collection("GameState")]
public sealed class AutopilotCommandLineTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "curbside-autopilot-" + Guid.NewGuid().ToString("N"));

    public AutopilotCommandLineTests() => TaxiState.Reset();

    public void Dispose()
    {
        TaxiState.Reset();
        // The help test never creates the folder; the resulting DirectoryNotFoundException is an
        // IOException and is swallowed too.
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_autopilot_run_ends_with_the_level_and_reports_the_paid_result()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Curbside.Program.Run(new[] { "--headless", "--level", "Taxi:1", "--autopilot", "--report", "--profile", profile }, o, e);
        Assert.Equal(0, code);
        string json = o.ToString();
        // Cuts the text after the last brace, dropping the line end.
        using var doc = JsonDocument.Parse(json[..(json.LastIndexOf('}') + 1)]);
        var r = doc.RootElement;
        Assert.True(r.GetProperty("LevelFinished").GetBoolean());
        Assert.False(r.GetProperty("GameOver").GetBoolean());
        float coins = (float)r.GetProperty("result.coins").GetDouble();
        float xp = (float)r.GetProperty("result.xp").GetDouble();
        // 50 is for one passenger, and 60 is 3 HP at 20 each.
        Assert.True(coins >= 50 + 60, "the main goal and the car's condition are always paid");
        Assert.Equal((int)xp, r.GetProperty("XP").GetInt32());
        Assert.InRange(r.GetProperty("result.stars").GetInt32(), 0, 3);
        Assert.Equal(2, r.GetProperty("unlockRecord").GetString()!.Length);
        // It stopped soon after the level was over rather than running on.
        Assert.InRange(r.GetProperty("simulatedSeconds").GetDouble(), 30, r.GetProperty("UsedTime").GetDouble() + 5);

        // The saved data is in the profile for the next start.
        var store = PreferencesStore.Open(profile);
        Assert.Equal((int)xp, store.GetInt("XP", 0));
    }

    [Fact]
    public void The_autopilot_option_is_listed_and_takes_no_value()
    {
        var o = new StringWriter();
        Assert.Equal(0, Curbside.Program.Run(new[] { "--help" }, o, new StringWriter()));
        Assert.Contains("--autopilot", o.ToString());
        // 2 is the code for a bad command line.
        Assert.Equal(2, Curbside.Program.Run(new[] { "--autopilot=yes" }, new StringWriter(), new StringWriter()));
    }
}
