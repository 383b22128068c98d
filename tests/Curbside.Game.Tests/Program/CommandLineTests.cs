using System.Text.Json;
using Curbside.Platform;

namespace Curbside.Game.Tests.ProgramRuns;

[Collection("GameState")]
public class CommandLineTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "curbside-cli-" + Guid.NewGuid().ToString("N"));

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

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "0")]
    [InlineData("--report=yes")]
    [InlineData("--frames", "10", "--seconds", "1")]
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
        var (code, output, _) = Run("--headless", "--frames", "120", "--report", "--profile", profile);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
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
}
