/*
 * Covers driving from a CSV script, from parsing up to a whole headless run. The parser tests pass
 * text straight to ScriptedDriving.Parse and read axes against a hand-set clock. The run tests
 * call the program's entry point with a script file and judge its exit code, error text and the
 * JSON report that the Report helper extracts.
 */
using System.Text.Json;
using Curbside.Content.Scenes;
using Curbside.Game.Controls;

namespace Curbside.Game.Tests.Controls;

[Collection("GameState")]
public sealed class ScriptedDrivingTests : IDisposable
{
    public ScriptedDrivingTests() => SharedState.Reset();
    public void Dispose() => SharedState.Reset();

    [Theory]
    [InlineData("", "empty")]
    [InlineData("time,gas\n0,1", "header")]
    [InlineData("t,throttle,brake,steer,handbrake\n", "no rows")]
    [InlineData("t,throttle,brake,steer,handbrake\n0,1,0,0", "line 2: expected 5 values")]
    [InlineData("t,throttle,brake,steer,handbrake\n0,1,0,x,0", "line 2: \"x\" is not a number")]
    [InlineData("t,throttle,brake,steer,handbrake\n0,1,0,0,0\n3,0,1,0,0\n2,0,0,0,0", "line 4: times")]
    [InlineData("t,throttle,brake,steer,handbrake\n-1,1,0,0,0", "line 2: times")]
    [InlineData("t,throttle,brake,steer,handbrake\n0,NaN,0,0,0", "not a number")]
    public void A_broken_script_is_refused_with_its_line(string text, string reason)
    {
        Assert.Null(ScriptedDriving.Parse(text, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Each_row_holds_until_the_next_and_values_stay_in_range()
    {
        // The accepted text also holds a comment, spaces after commas, CRLF endings and a blank
        // line. Steer -2 and brake 1.5 are out of range on purpose and must read as -1 and 1.
        var rows = ScriptedDriving.Parse("# warm-up first\r\nt, throttle, brake, steer, handbrake\r\n1,0.5,0,-2,0\r\n\r\n4,0,1.5,0.25,1\r\n", out var error);
        Assert.Null(error);
        double now = 0;
        // The lambda captures the variable, so assigning now moves the script's clock without
        // building a new reader.
        var s = new ScriptedDriving(rows!, () => now);
        Assert.Equal(0f, s.GetAxis("Throttle"));   // nothing before the first row
        now = 1;
        Assert.Equal(0.5f, s.GetAxis("Throttle"));
        Assert.Equal(-1f, s.GetAxis("Horizontal"));
        now = 3.99;
        Assert.Equal(0.5f, s.GetAxis("Throttle"));
        // The last row has no successor and holds without end.
        now = 100;
        Assert.Equal(0f, s.GetAxis("Throttle"));
        Assert.Equal(1f, s.GetAxis("Brake"));
        Assert.Equal(0.25f, s.GetAxis("Horizontal"));
        Assert.Equal(1f, s.GetAxis("Handbrake"));
        // An axis the script does not know reads 0.
        Assert.Equal(0f, s.GetAxis("Clutch"));
    }

    [Fact]
    public void A_headless_scripted_run_drives_the_taxi_and_reports_its_speed_and_position()
    {
        string dir = Path.Combine(Path.GetTempPath(), "curbside-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string idle = Path.Combine(dir, "idle.csv"), drive = Path.Combine(dir, "drive.csv");
            File.WriteAllText(idle, "t,throttle,brake,steer,handbrake\n0,0,0,0,0\n");
            File.WriteAllText(drive, "t,throttle,brake,steer,handbrake\n0,0,0,0,0\n1,1,0,0,0\n");
            // The idle run gives the baseline position. Both runs last 5 seconds on the same level
            // and differ only in the full throttle from second 1.
            var still = Report(idle, dir);
            var moved = Report(drive, dir);

            Assert.True(still.GetProperty("CarSpeed").GetDouble() < 1.0);
            double speed = moved.GetProperty("CarSpeed").GetDouble();
            Assert.InRange(speed, 15.0, 80.0);
            var a = still.GetProperty("carPosition");
            var b = moved.GetProperty("carPosition");
            // Only X and Z are compared, so a car settling on its springs does not count as
            // movement.
            double dx = b[0].GetDouble() - a[0].GetDouble(), dz = b[2].GetDouble() - a[2].GetDouble();
            Assert.True(Math.Sqrt(dx * dx + dz * dz) > 5.0, $"moved from {a} to {b}");
            // The run leaves the light stand-in cars in place for the rest of the process.
            Assert.Equal(GamePlayStandInCar.Create, GamePlayScene.CarFactory);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unreadable_script_stops_the_run_with_usage_code()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Curbside.Program.Run(new[] { "--headless", "--frames", "5", "--input", "/nonexistent/drive.csv", "--profile", Path.GetTempPath() }, o, e);
        Assert.Equal(2, code);
        Assert.Contains("input script", e.ToString());
    }

    private static JsonElement Report(string script, string profile)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Curbside.Program.Run(new[] { "--headless", "--level", "Taxi:1", "--input", script, "--seconds", "5", "--report", "--profile", profile }, o, e);
        Assert.True(code == 0, e.ToString());
        // The report is the last line printed; trimming first keeps a trailing newline from making
        // that line empty.
        var line = o.ToString().Trim().Split('\n')[^1];
        // Clone detaches the element from its JsonDocument, so it can be used independently of the
        // document's lifetime.
        return JsonDocument.Parse(line).RootElement.Clone();
    }
}
