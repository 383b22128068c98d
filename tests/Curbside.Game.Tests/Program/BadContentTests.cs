/*
 * Each test damages a private copy of the content folder, points the static DataAssets.ContentRoot
 * at that copy and calls Program.Run in the same process with string writers in place of the
 * console. The constructor makes the copy, the test edits it and then switches the root, and
 * Dispose puts the old root back. Because the root is shared by the whole process, the class
 * belongs to the "GameState" collection, whose tests xUnit runs one after another. Two theories
 * cover refusals, and a last test shows that the undamaged copy is accepted, so a refusal comes
 * from the damage and not from the copying.
 */
using Curbside.Platform;

namespace Curbside.Game.Tests.ProgramRuns;

/// <summary>Runs the program against a copy of the content folder with one file damaged: every fault must
/// end in the bad-content exit code and one message naming the file, never a stack trace or a level that
/// starts and cannot be won.</summary>
[Collection("GameState")]
public class BadContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory gets its own folder
    /// and no damage carries over to the next. The run's profile goes under it too, beside
    /// "content", and is deleted with it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "curbside-badcontent-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body and before a test moves the root, so this
    /// holds the value Dispose must restore.
    /// </summary>
    private readonly string original = DataAssets.ContentRoot;

    public BadContentTests()
    {
        Copy(original, Path.Combine(root, "content"));
    }

    /// <summary>
    /// The root is restored before the delete, so a folder that cannot be removed does not leave
    /// later tests reading the damaged copy. Only IOException is swallowed; a refused permission
    /// raises UnauthorizedAccessException and would still surface.
    /// </summary>
    public void Dispose()
    {
        DataAssets.ContentRoot = original;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Recurses through the tree. The target folder is created first because File.Copy does not
    /// create missing folders, and GetFileName on a folder path gives its last segment, which keeps
    /// the layout the same.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// "dir" uses neither of the last two strings and "write" uses only the replacement. Find texts
    /// are matched exactly, including "\n" and the indentation, so reformatting a content file
    /// means updating its rows. The number 1e999 is valid JSON syntax but lies beyond the largest
    /// double, about 1.8e308.
    /// </summary>
    public static TheoryData<string, string, string, string> Damage => new()
    {
        // file, what is done to it ("dir" puts a folder in its place), the text to find or replace, its replacement
        { "levels/LM_LevelsContainer.json", "write", "", "{\"Groups\":null}" },
        { "levels/LM_LevelsContainer.json", "dir", "", "" },
        { "levels/LM_LevelsContainer.json", "write", "", "{ \"Groups\": [ " },
        { "levels/LM_ModeLevelGroups.json", "write", "", "{\"ModeObject_\":[null]}" },
        { "levels/LM_ModeLevelGroups.json", "dir", "", "" },
        { "levels/LM_ModeLevelGroups.json", "replace", "\"GroupName\": \"Taxi\"", "\"GroupName\": \"Pizza\"" },
        { "levels/Taxi.json", "dir", "", "" },
        { "levels/Taxi.json", "replace", "\"district\": 1,", "\"district\": 9," },
        { "levels/Taxi.json", "replace", "\"L1.pickup.08\"", "\"L1.pickup.99\"" },
        { "levels/Taxi.json", "replace", "\"value\": 180", "\"value\": \"NaN\"" },
        { "levels/Taxi.json", "replace", "\"targets\": [", "\"targets\": [ null," },
        { "levels/Taxi.json", "replace", "\"job\": {\n            \"type\": \"Taxi\"", "\"job\": {\n            \"type\": \"Taxy\"" },
        { "levels/Taxi.json", "replace", "\"MissionTime\": 160", "\"MisionTime\": 160" },
        { "levels/Taxi.json", "replace", "\"district\": 1,", "\"district\": 1, \"distrikt\": 2," },
        { "jobs/Taxi.json", "replace", "\"stay\": 80", "\"stay\": -80" },
        { "jobs/Taxi.json", "replace", "\"kind\": \"Taxi\"", "\"kind\": \"Taxo\"" },
        { "vehicles/taxi.json", "replace", "\"mass\": 1450", "\"mass\": 1e999" },
        { "vehicles/taxi.json", "replace", "\"mass\": 1450", "\"mass\": \"NaN\"" },
        { "vehicles/taxi.json", "replace", "\"mass\": 1450", "\"mass\": -1e30" },
        { "vehicles/taxi.json", "replace", "\"gearRatios\": [", "\"gearRatios\": null, \"x\": [" },
        { "vehicles/taxi.json", "dir", "", "" },
        { "city/district_1.json", "dir", "", "" },
        { "city/district_1.json", "replace", "\"size\": 600", "\"size\": 1e999" },
        { "city/district_1.json", "replace", "\"size\": 600", "\"size\": 5000" },
        { "city/district_1.json", "write", "", "{ \"size\": 600, \"streetsX\": null }" },
        { "city/district_4.json", "replace", "\"kind\": \"Hospital\"", "\"kind\": \"Castle\"" },
        { "city/district_1.json", "replace", "\"pickup\":", "\"pikcup\":" },
        { "levels/Taxi.json", "replace", "\"objective\": \"AllTimeLimit\"", "\"objective\": \"AllTimeLimt\"" },
        { "jobs/Taxi.json", "replace", "\"stay\": 80", "\"stay\": null" },
        { "jobs/Taxi.json", "dir", "", "" },
        { "levels/Taxi.json", "replace", "\"value\": 180", "\"value\": -5" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_content_file_stops_the_level_with_the_bad_content_code_and_one_message_naming_it(
        string file, string how, string find, string replacement)
    {
        string path = Path.Combine(root, "content", file);
        // Without this check a stale path would go unnoticed: File.Delete ignores a missing file
        // and WriteAllText creates one, so the row would damage nothing the game reads.
        Assert.True(File.Exists(path), file);
        switch (how)
        {
            // The file has to go first, since CreateDirectory throws when a file already has that
            // name. The path then exists but cannot be read as a file.
            case "dir": File.Delete(path); Directory.CreateDirectory(path); break;
            case "write": File.WriteAllText(path, replacement); break;
            default:
                var text = File.ReadAllText(path);
                // string.Replace returns the text unchanged when nothing matches, so this stops a
                // row from running against intact content.
                Assert.Contains(find, text);
                // Replaces every occurrence, so one row may damage several levels of the same
                // file; the run must still print a single message.
                File.WriteAllText(path, text.Replace(find, replacement));
                break;
        }
        DataAssets.ContentRoot = Path.Combine(root, "content");

        var o = new StringWriter();
        var e = new StringWriter();
        int code = Curbside.Program.Run(new[] { "--headless", "--level", "Taxi:1", "--frames", "5", "--profile", Path.Combine(root, "profile") }, o, e);

        string err = e.ToString();
        Assert.Equal(ExitCodes.BadContent, code);
        var lines = err.Split('\n').Where(l => l.StartsWith("curbside: bad content:", StringComparison.Ordinal)).ToList();
        // Fails on no message as well as on two, and returns the one line for the next check. For
        // "levels/Taxi.json" that line must contain "Taxi.json", without the folder.
        var line = Assert.Single(lines);
        Assert.Contains(Path.GetFileName(file), line);
        // .NET starts each stack trace frame with this text. The whole error output is searched,
        // not just the message line.
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// The expected field is a path with indexes from zero, so levels[0].cars[0] is the first car
    /// of the first level. The hint is further text required on the same line: the bad value, the
    /// names that would be accepted, or the reason.
    /// </summary>
    [Theory]
    [InlineData("\"job\": {\n            \"type\": \"Taxi\"", "\"job\": {\n            \"type\": \"Taxy\"", "levels[0].cars[0].job.type", "Taxy")]
    [InlineData("\"MissionTime\": 160", "\"MisionTime\": 160", "levels[0].cars[0].job.settings.MisionTime", "MissionTime, passengers")]
    [InlineData("\"district\": 1,", "\"district\": 1, \"distrikt\": 2,", "levels[0].distrikt", "is not a field")]
    public void A_level_naming_an_unknown_job_setting_or_field_names_the_field_and_never_starts(string find, string replacement, string field, string hint)
    {
        string path = Path.Combine(root, "content", "levels/Taxi.json");
        // There is no check that the find text matched; if it did not, the intact content would
        // run to Success and the exit code assertion below would fail.
        File.WriteAllText(path, File.ReadAllText(path).Replace(find, replacement));
        DataAssets.ContentRoot = Path.Combine(root, "content");

        var e = new StringWriter();
        int code = Curbside.Program.Run(new[] { "--headless", "--level", "Taxi:1", "--frames", "5", "--profile", Path.Combine(root, "profile") }, new StringWriter(), e);

        Assert.Equal(ExitCodes.BadContent, code);
        var line = Assert.Single(e.ToString().Split('\n'), l => l.StartsWith("curbside: bad content:", StringComparison.Ordinal));
        // The quotes pin the whole path, so a longer or shorter one does not match.
        Assert.Contains("\"" + field + "\"", line);
        Assert.Contains(hint, line);
    }

    [Fact]
    public void The_content_as_shipped_passes_the_rule()
    {
        DataAssets.ContentRoot = Path.Combine(root, "content");
        var e = new StringWriter();
        int code = Curbside.Program.Run(new[] { "--headless", "--level", "Taxi:1", "--frames", "5", "--profile", Path.Combine(root, "profile") }, new StringWriter(), e);
        // Passes the error output as the assertion message, so a failure shows which file was
        // refused.
        Assert.True(code == ExitCodes.Success, e.ToString());

        // Every file the game ships is read by the rule, not only the ones the first taxi level needs.
        foreach (var mode in Enum.GetValues<Curbside.Game.Progression.LM_MisionEnum>())
            Curbside.Game.Progression.LevelCatalog.ForMode(mode);
        foreach (var n in Curbside.Content.City.CityCatalog.DistrictNumbers) Curbside.Content.City.CityCatalog.GetDistrict(n);
        // Lists the folder instead of naming vehicles, so a newly added tuning file is covered
        // without changing this test.
        foreach (var f in Directory.GetFiles(Path.Combine(root, "content", "vehicles"), "*.json"))
            Curbside.Platform.Vehicles.VehicleTuning.Load(Path.GetFileNameWithoutExtension(f));
        Assert.NotEmpty(Curbside.Game.Mission.Jobs.JobCatalog.All);
        _ = Curbside.Game.Progression.LevelManager_Functions._LM_ModeLevelGroups;
        _ = Curbside.Game.Progression.MissionInformation.Asset;
        _ = Curbside.Game.Progression.MissionInformation.Icons;
        // Has to come last: it covers whatever the run and the reads above have caused to be
        // loaded.
        Assert.Empty(ContentFiles.Refused);
    }
}
