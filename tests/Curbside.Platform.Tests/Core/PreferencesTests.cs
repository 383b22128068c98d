/*
 * Checks that PreferencesStore keeps saved values through reopening, failed writes, killed
 * processes and damaged files. Each test works in its own temporary folder, opens a store, changes
 * it and usually opens a second store to see what reached the disk. The damage tests write a bad
 * file first, then check which values are read, what is logged and that the original content is
 * still somewhere in the folder. Two tests replace static members of PreferencesStore and must
 * restore them in a finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the cases don't see each other's files.
    /// The folder is not created here; tests that write a file before opening a store create it
    /// themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a folder that was never created, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_types_and_invariant_numbers()
    {
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma decimal separator must not leak in
        try
        {
            var s = PreferencesStore.Open(dir);
            s.SetInt("Coins", 1500);
            s.SetFloat("Fuel", 12.75f);
            s.SetString("Name", "Şoför «1»");
            Assert.True(s.Save());
            // Under this culture 12.75 would be written as "12,75", so the text in the file shows
            // that the current culture is not used.
            Assert.Contains("12.75", File.ReadAllText(Path.Combine(dir, PreferencesStore.FileName)));
            var t = PreferencesStore.Open(dir);
            Assert.Equal(1500, t.GetInt("Coins"));
            Assert.Equal(12.75f, t.GetFloat("Fuel"));
            Assert.Equal("Şoför «1»", t.GetString("Name"));
            // Coins was stored as an int, so reading it as a float gives 0 and not 1500.
            Assert.Equal(0f, t.GetFloat("Coins")); // another type's key reads as the default
            Assert.Equal(7, t.GetInt("Missing", 7));
        }
        finally { CultureInfo.CurrentCulture = prev; }
    }

    [Fact]
    public void Reads_never_write_and_delete_all_clears()
    {
        var s = PreferencesStore.Open(dir);
        s.GetInt("A", 3);
        s.HasKey("A");
        // Neither the read with a default nor HasKey may mark the store as changed, and the
        // default of 3 must not be stored under "A".
        Assert.False(s.IsDirty);
        Assert.False(s.HasKey("A"));
        s.SetInt("A", 1);
        s.DeleteKey("A");
        s.SetInt("B", 1);
        s.DeleteAll();
        Assert.Empty(s.Keys);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_number_is_refused_and_the_saved_value_kept(float bad)
    {
        // A good value is stored first, so the test can tell a refused write from one that resets
        // the key.
        var s = PreferencesStore.Open(dir);
        s.SetFloat("Fuel", 10f);
        using var rec = Log.Capture();
        s.SetFloat("Fuel", bad);
        Assert.Equal(10f, s.GetFloat("Fuel"));
        Assert.Contains(rec.Warnings, m => m.Contains("Fuel"));
    }

    [Fact]
    public void A_save_the_disk_refuses_is_reported_kept_in_memory_and_retried()
    {
        var s = PreferencesStore.Open(dir);
        s.SetInt("Coins", 42);
        // A folder where the temporary file must go makes the write fail, as a full or locked disk would.
        Directory.CreateDirectory(Path.Combine(dir, PreferencesStore.FileName + ".tmp"));
        using (var rec = Log.Capture())
        {
            Assert.False(s.Save());
            // Staying dirty is what allows a later save to try again.
            Assert.True(s.IsDirty);
            Assert.Contains(rec.Errors, m => m.Contains("Could not save"));
        }
        Directory.Delete(Path.Combine(dir, PreferencesStore.FileName + ".tmp"));
        // With the obstacle gone, the same store saves the value it kept in memory; nothing is set
        // again.
        Assert.True(s.Save());
        Assert.Equal(42, PreferencesStore.Open(dir).GetInt("Coins"));
    }

    [Fact]
    public void Writes_are_flushed_a_short_time_after_the_last_change()
    {
        var s = PreferencesStore.Open(dir);
        s.DebounceSeconds = 1.0;
        // Tick is given the time in seconds, so no real waiting is needed. The change comes at
        // 10.0 with a delay of 1.0: at 10.5 it is too early to write, at 11.1 the delay has
        // passed.
        s.Tick(10.0);
        s.SetInt("A", 1);
        s.Tick(10.5);
        Assert.False(File.Exists(s.FilePath));
        s.Tick(11.1);
        Assert.True(File.Exists(s.FilePath));
        Assert.False(s.IsDirty);
    }

    /// <summary>
    /// The rows differ in how far reading gets: broken JSON, valid JSON with an array as its root,
    /// an entry with a type tag that is refused, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\":{\"a\":{\"t\":\"q\",\"v\":\"1\"}}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_logged_and_the_game_starts_from_defaults(string contents)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferencesStore.FileName), contents);
        using var rec = Log.Capture();
        var s = PreferencesStore.Open(dir);
        Assert.Empty(s.Keys);
        Assert.Contains(rec.Errors, m => m.Contains("damaged"));
        // The name carries a varying suffix, so it is found by pattern. There must be one copy,
        // with its text unchanged.
        var aside = Directory.GetFiles(dir, PreferencesStore.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(contents, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void Killing_the_game_mid_write_leaves_the_old_or_the_new_file_never_a_broken_one()
    {
        // The path of the built bench assembly, which the dotnet host runs as a separate process
        // that can be killed without ending the tests.
        var bench = typeof(Curbside.Bench.Program).Assembly.Location;
        // The folder is kept between rounds, so each later writer starts from whatever the killed
        // one left behind.
        for (int round = 0; round < 4; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(bench);
            psi.ArgumentList.Add("store-writer");
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add("30");
            using var p = Process.Start(psi)!;
            // Waits for the writer to report itself, so the time it takes to start is not counted
            // in the sleep below.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // Sleeps 300, 470, 640 and 810 ms, so that the kill falls at different points of the
            // writing.
            Thread.Sleep(300 + 170 * round);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            var file = Path.Combine(dir, PreferencesStore.FileName);
            Assert.True(File.Exists(file), "some save must have completed");
            var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            var values = root["values"]!.AsObject();
            // Every key of one save carries the same generation: a torn write would mix them.
            var gens = values.Where(kv => kv.Key.StartsWith("key")).Select(kv => kv.Value!["v"]!.GetValue<string>()).Distinct().ToList();
            Assert.Single(gens);
            // The generation entry must come from the same save as the keys, so it has to begin
            // with the value they share.
            Assert.StartsWith(gens[0], values["generation"]!["v"]!.GetValue<string>());
            using var rec = Log.Capture();
            // Opening must log no error either, whatever else the interrupted write left in the
            // folder.
            PreferencesStore.Open(dir);
            Assert.Empty(rec.Errors);
        }
    }

    private string PrefsFile => Path.Combine(dir, PreferencesStore.FileName);

    /// <summary>Every copy of the saved data the folder holds: the file and everything kept aside, by bytes.</summary>
    private List<string> Copies() =>
        Directory.GetFiles(dir, PreferencesStore.FileName + "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).Select(File.ReadAllText).ToList();

    /// <summary>
    /// XP is good in all rows and must survive the bad key beside it. For a duplicate key the first
    /// value wins, 500 and not 7; a value that cannot be used reads as the default 0.
    /// </summary>
    [Theory]
    [InlineData("duplicate key", "{\"values\":{\"Coins\":{\"t\":\"i\",\"v\":\"500\"},\"Coins\":{\"t\":\"i\",\"v\":\"7\"},\"XP\":{\"t\":\"i\",\"v\":\"40\"}}}", "Coins", 500)]
    [InlineData("int out of range", "{\"values\":{\"Coins\":{\"t\":\"i\",\"v\":\"99999999999\"},\"XP\":{\"t\":\"i\",\"v\":\"40\"}}}", "Coins", 0)]
    [InlineData("NaN float", "{\"values\":{\"Fuel\":{\"t\":\"f\",\"v\":\"NaN\"},\"XP\":{\"t\":\"i\",\"v\":\"40\"}}}", "Fuel", 0)]
    [InlineData("infinite float", "{\"values\":{\"Fuel\":{\"t\":\"f\",\"v\":\"Infinity\"},\"XP\":{\"t\":\"i\",\"v\":\"40\"}}}", "Fuel", 0)]
    public void A_file_damaged_in_part_keeps_its_good_values_names_the_bad_key_and_its_original_survives_the_next_save(
        string what, string contents, string badKey, int expected)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsFile, contents);
        using var rec = Log.Capture();

        var s = PreferencesStore.Open(dir);

        Assert.Equal(40, s.GetInt("XP"));
        // A key read as the wrong type gives 0, so the sum yields the value whichever type it has:
        // 500 + 0 for Coins, 0 + 0 for Fuel.
        Assert.Equal(expected, (int)(s.GetInt(badKey) + s.GetFloat(badKey)));
        Assert.True(float.IsFinite(s.GetFloat(badKey)), what);
        Assert.Contains(rec.Errors, m => m.Contains('"' + badKey + '"'));
        // Changes a value and saves, because replacing the damaged file is the moment its original
        // content could be lost.
        s.SetInt("XP", 41);
        Assert.True(s.Save());
        // Compares the whole original text, including the entries that were rejected.
        Assert.Contains(contents, Copies());
        Assert.Equal(41, PreferencesStore.Open(dir).GetInt("XP"));
    }

    [Fact]
    public void An_unreadable_file_is_never_written_over_and_the_save_says_why()
    {
        Directory.CreateDirectory(dir);
        const string progress = "{\"values\":{\"Coins\":{\"t\":\"i\",\"v\":\"123456\"}}}";
        File.WriteAllText(PrefsFile, progress);
        string target = PrefsFile;
        var read = PreferencesStore.ReadAllBytes;
        // Fails for this one path and passes other paths to the real reader. The exception stands
        // for a file that exists but can't be opened, which must not be treated as damaged or
        // missing.
        PreferencesStore.ReadAllBytes = p => p == target ? throw new UnauthorizedAccessException("Permission denied") : read(p);
        try
        {
            using var rec = Log.Capture();
            var s = PreferencesStore.Open(dir);
            s.SetInt("Coins", 100);
            Assert.False(s.Save());
            // The second attempt must fail as well, yet the log holds a single "Could not save"
            // error, so a repeated failure is not reported again.
            Assert.False(s.Save());
            Assert.Contains("could not be read", s.LastSaveError);
            Assert.Single(rec.Errors, m => m.Contains("Could not save"));
        }
        finally { PreferencesStore.ReadAllBytes = read; }
        // The new Coins value of 100 must not have reached the file: what could not be read has to
        // stay as it was.
        Assert.Equal(progress, File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_kept_aside_whole_and_saving_works()
    {
        // Creates a folder under the very name the preferences file should have, with nested
        // content to show that it is moved whole.
        Directory.CreateDirectory(Path.Combine(PrefsFile, "inner"));
        File.WriteAllText(Path.Combine(PrefsFile, "inner", "note.txt"), "mine");

        var s = PreferencesStore.Open(dir);
        s.SetInt("Coins", 9);

        Assert.True(s.Save());
        Assert.Equal(9, PreferencesStore.Open(dir).GetInt("Coins"));
        var aside = Assert.Single(Directory.GetDirectories(dir, PreferencesStore.FileName + ".damaged-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "inner", "note.txt")));
    }

    [Fact]
    public void Two_damaged_starts_in_the_same_second_keep_both_originals()
    {
        Directory.CreateDirectory(dir);
        // The second pass overwrites the file saved by the first and damages it again. The passes
        // follow each other so quickly that names built from the time alone could coincide, and
        // the second copy would then replace the first.
        foreach (var broken in new[] { "{ first", "{ second" })
        {
            File.WriteAllText(PrefsFile, broken);
            var s = PreferencesStore.Open(dir);
            s.SetInt("Coins", 1);
            Assert.True(s.Save());
        }
        var copies = Copies();
        Assert.Contains("{ first", copies);
        Assert.Contains("{ second", copies);
    }

    [Fact]
    public void A_file_saved_again_by_a_text_editor_with_a_byte_order_mark_is_read_as_it_is()
    {
        Directory.CreateDirectory(dir);
        // The true argument makes the encoding write a byte order mark in front of the JSON, which
        // a strict parser would reject.
        File.WriteAllText(PrefsFile, "{\"values\":{\"Coins\":{\"t\":\"i\",\"v\":\"777\"}}}", new System.Text.UTF8Encoding(true));
        using var rec = Log.Capture();
        Assert.Equal(777, PreferencesStore.Open(dir).GetInt("Coins"));
        // The value alone is not enough: a logged error would mean the file was treated as
        // damaged.
        Assert.Empty(rec.Errors);
    }

    [Fact]
    public void A_file_far_too_large_to_be_saves_is_kept_aside_unread()
    {
        Directory.CreateDirectory(dir);
        // 5002 bytes of blanks and an empty object, which is valid JSON, so its size is what must
        // set it aside.
        File.WriteAllText(PrefsFile, new string(' ', 5000) + "{}");
        long max = PreferencesStore.MaxFileBytes;
        // Lowers the static limit below the file's size, which avoids writing a huge file; the
        // finally block restores it for later tests.
        PreferencesStore.MaxFileBytes = 4096;
        try
        {
            var s = PreferencesStore.Open(dir);
            s.SetInt("Coins", 1);
            // Saving must still work, with the oversized file kept beside the new one.
            Assert.True(s.Save());
        }
        finally { PreferencesStore.MaxFileBytes = max; }
        Assert.Contains(new string(' ', 5000) + "{}", Copies());
    }
}
