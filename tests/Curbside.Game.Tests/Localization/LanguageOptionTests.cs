/*
 * Runs the program headless through Program.Run and reads its JSON report to check the --language
 * option, from the accepted spellings to the error for an unknown name. The runs of one test share
 * a temporary profile folder, and SharedState.Reset between them acts as a new start, so a
 * language can carry over only through what the profile saved.
 */
using System.Text.Json;
using Curbside.Game.Localization;
using Curbside.Platform;

namespace Curbside.Game.Tests.Localization;

[Collection("GameState")]
public sealed class LanguageOptionTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "curbside-lang-" + Guid.NewGuid().ToString("N"));

    public LanguageOptionTests() => SharedState.Reset();

    public void Dispose()
    {
        SharedState.Reset();
        // A run may never have made the folder. DirectoryNotFoundException is an IOException, so
        // that case passes quietly too.
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Curbside.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The option takes a short code or a name in any case, and the report always gives the full
    /// name. The saved setting is stricter and wants the exact name.
    /// </summary>
    [Theory]
    [InlineData("ru", "Russian")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("TURKISH", "Turkish")]
    public void Language_option_starts_in_the_language_reports_it_and_keeps_it(string option, string language)
    {
        var (code, output, _) = Run("--headless", "--frames", "3", "--report", "--profile", profile, "--scene", "EngineTest", "--language", option);
        Assert.Equal(ExitCodes.Success, code);
        using var report = JsonDocument.Parse(output);
        Assert.Equal(language, report.RootElement.GetProperty("loc.language").GetString());
        Assert.Equal(LocalizationData.Entity!.ExcelDataList.Count, report.RootElement.GetProperty("loc.rows").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("loc.missing").GetInt32());

        // The next start without the option keeps the language.
        SharedState.Reset();
        (code, output, _) = Run("--headless", "--frames", "1", "--report", "--profile", profile, "--scene", "EngineTest");
        using var again = JsonDocument.Parse(output);
        Assert.Equal(language, again.RootElement.GetProperty("loc.language").GetString());
    }

    [Fact]
    public void An_unknown_language_is_a_command_line_error_naming_the_choices()
    {
        var (code, _, err) = Run("--headless", "--frames", "1", "--profile", profile, "--language", "Klingon");
        Assert.Equal(ExitCodes.BadCommandLine, code);
        Assert.Contains("Klingon", err);
        Assert.Contains("Ukrainian", err);
    }
}
