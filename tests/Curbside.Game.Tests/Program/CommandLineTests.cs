/*
 * Drives the command line through Program.Run inside the test process and checks what a caller
 * would see: the exit code, the normal output and the error output. The private Run helper
 * captures all three, and each test picks its own arguments. Runs that get as far as writing files
 * are given a temporary profile folder, which Dispose deletes.
 */
using System.Text.Json;
using Curbside.Platform;

namespace Curbside.Game.Tests.ProgramRuns;

[Collection("GameState")]
public class CommandLineTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "curbside-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests that stop at the command line never create the folder. Delete then throws
    /// DirectoryNotFoundException, which is an IOException and so is ignored here.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Curbside.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// At sixty frames a second 1e-300 seconds is far less than one frame and 1e300 is more than an
    /// int can count. 2000000000 does fit an int, so the limit on frames lies lower than that. An
    /// option may appear once, whether written "--scene X" or "--scene=X", and --frames excludes
    /// --seconds.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "0")]
    [InlineData("--report=yes")]
    [InlineData("--frames", "10", "--seconds", "1")]
    [InlineData("--seconds", "1e-300")]
    [InlineData("--seconds", "1e300")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--frames", "2000000000")]
    [InlineData("--frames", "10", "--frames", "20")]
    [InlineData("--headless", "--headless")]
    [InlineData("--scene", "EngineTest", "--scene=TestTrack")]
    public void A_bad_option_prints_usage_and_exits_2(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: curbside", err);
    }

    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--headless", "--frames", "--seconds", "--scene", "--profile", "--report", "--help" })
            Assert.Contains(opt, output);
    }

    [Fact]
    public void A_headless_run_reports_frames_steps_scenes_and_published_values_as_one_json_object()
    {
        var (code, output, _) = Run("--headless", "--frames", "120", "--report", "--profile", profile, "--scene", "EngineTest");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        // 120 frames at sixty a second are 2 simulated seconds, and 100 steps in that time make 50
        // physics steps a second.
        Assert.Equal(100, r.GetProperty("physicsSteps").GetInt32());
        Assert.Contains("EngineTest", r.GetProperty("loadedScenes").EnumerateArray().Select(x => x.GetString()));
        Assert.True(r.GetProperty("frameTimeMs").GetProperty("p50").GetDouble() >= 0);
        Assert.Equal(120, r.GetProperty("probe.frames").GetInt32());
        Assert.True(File.Exists(Path.Combine(profile, "curbside.log")));
    }

    [Fact]
    public void Seconds_are_simulated_time_at_sixty_frames_a_second()
    {
        var (code, output, _) = Run("--headless", "--seconds", "1.5", "--report", "--profile", profile, "--scene", "EngineTest");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        // 1.5 seconds times 60 gives 90 frames, and times 50 gives 75 physics steps, whatever time
        // the run really takes.
        Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(75, doc.RootElement.GetProperty("physicsSteps").GetInt32());
    }

    [Fact]
    public void An_unknown_scene_names_the_known_ones_and_exits_2()
    {
        var (code, _, err) = Run("--headless", "--frames", "5", "--scene", "Atlantis", "--profile", profile);
        Assert.Equal(2, code);
        Assert.Contains("Atlantis", err);
        Assert.Contains("EngineTest", err);
    }

    /// <summary>
    /// The three paths fail differently: a folder that cannot be created under Linux's /proc, a
    /// parent that is an ordinary file, and a target that is itself a folder.
    /// </summary>
    [Theory]
    [InlineData("/proc/curbside-no-such/shot.png")]
    [InlineData("FILE/shot.png")]
    [InlineData("DIR")]
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_run(string path)
    {
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, "FILE"), "");
        Directory.CreateDirectory(Path.Combine(profile, "DIR"));
        // Relative cases are placed in the profile, where FILE and DIR were just made; the rooted
        // one is used as it stands.
        path = path.StartsWith('/') ? path : Path.Combine(profile, path);

        var (code, _, err) = Run("--frames", "1", "--screenshot", path, "--profile", profile);

        Assert.Equal(ExitCodes.BadCommandLine, code);
        Assert.Contains("--screenshot", err);
        // The refusal must come from checking the option, not from a general handler for
        // unexpected errors.
        Assert.DoesNotContain("unexpected", err);
    }

    [Fact]
    public void Help_lists_every_exit_code()
    {
        var (_, output, _) = Run("--help");
        // The two spaces on each side keep a code from matching a digit inside some other number
        // in the help text.
        foreach (var c in new[] { ExitCodes.Success, ExitCodes.UnexpectedError, ExitCodes.BadCommandLine, ExitCodes.NoDisplay, ExitCodes.BadContent, ExitCodes.SavesFailed })
            Assert.Contains($"  {c}  ", output);
    }

    [Fact]
    public void A_headless_run_whose_saves_all_fail_exits_with_the_saves_code_and_says_where()
    {
        // A folder where the temporary file must go refuses every write, as a full or read-only disk would.
        Directory.CreateDirectory(Path.Combine(profile, PreferencesStore.FileName + ".tmp"));

        var (code, _, err) = Run("--headless", "--level", "Taxi:1", "--frames", "5", "--profile", profile);

        // The five frames themselves can run; failed saves alone must change the exit code.
        Assert.Equal(ExitCodes.SavesFailed, code);
        Assert.Contains("could not be saved", err);
        Assert.Contains(profile, err);
    }
}
