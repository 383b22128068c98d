/*
 * Checks how a CSV text table is parsed, refused and found on disk, and what a singleton asset
 * answers with zero, one or two copies. The table tests join TextTable.Header with rows and pass
 * the text to TextTable.Parse or, through files under dir, to TextTable.LoadAll. The asset tests
 * set the static ProbeAsset.Copies and then call Forget, because Entity keeps its answer between
 * reads.
 */
using Curbside.Game.Localization;
using Curbside.Platform;

namespace Curbside.Game.Tests.Localization;

public sealed class TextTableTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-text-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never created dir make Delete throw DirectoryNotFoundException, which is an
        // IOException and so is swallowed here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Key, English text and eleven fillers give the 13 cells a row must have; english is not
    /// quoted, so a comma in it would add a cell.
    /// </summary>
    private static string Row(string key, string english = "Text") =>
        key + "," + english + string.Concat(Enumerable.Repeat(",x", 11)) + "\n";

    [Fact]
    public void Quoted_cells_keep_commas_quotes_and_line_breaks()
    {
        var csv = "\uFEFF" + TextTable.Header + "\r\n" + "A,\"Stop, then wait\",x,x,x,x,x,x,x,x,x,x,x\r\n"
                  + "B,\"Say \"\"hi\"\"\nnow\",x,x,x,x,x,x,x,x,x,x,x\n";
        var rows = TextTable.Parse(csv, "t.csv", out var error);
        Assert.Null(error);
        Assert.Equal(new[] { "A", "B" }, rows.Select(r => r.Key));
        Assert.Equal("Stop, then wait", rows[0].DataList[1]);
        Assert.Equal("Say \"hi\"\nnow", rows[1].DataList[1]);
    }

    [Theory]
    [InlineData("Key,English\n", "line 1: the header")]
    [InlineData("{H}A,only two\n", "line 2: 2 cells where a row has 13")]
    [InlineData("{H}{A}{A}", "line 3: the key \"A\" has a row already")]
    [InlineData("{H}{A},Text,x,x,x,x,x,x,x,x,x,x,x\n", "line 3: the key is empty")]
    [InlineData("{H}{A}B,\"open,x\n", "line 3: a quoted cell is not closed")]
    [InlineData("", "empty")]
    public void A_broken_table_is_refused_whole_naming_file_and_line(string template, string expected)
    {
        var csv = template.Replace("{H}", TextTable.Header + "\n").Replace("{A}", Row("A"));
        var rows = TextTable.Parse(csv, "t.csv", out var error);
        // Good rows read before the bad one are dropped too.
        Assert.Empty(rows);
        Assert.NotNull(error);
        Assert.StartsWith("t.csv: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Every_table_under_the_folder_is_found_so_a_second_copy_is_seen()
    {
        Directory.CreateDirectory(Path.Combine(dir, "a"));
        Directory.CreateDirectory(Path.Combine(dir, "b"));
        File.WriteAllText(Path.Combine(dir, "a", TextTable.FileName), TextTable.Header + "\n" + Row("A"));
        File.WriteAllText(Path.Combine(dir, "b", TextTable.FileName), "broken");
        var tables = TextTable.LoadAll(dir);
        Assert.Equal(2, tables.Count);
        Assert.Null(tables[0].Error);
        // A broken table stays in the list with its Error set.
        Assert.Contains("header", tables[1].Error);
        Assert.Empty(TextTable.LoadAll(Path.Combine(dir, "none")));
    }
}

/// <summary>A singleton asset whose copies the test decides.</summary>
public sealed class ProbeAsset : SingletonDataAsset<ProbeAsset>, IContentAssetType<ProbeAsset>
{
    public static int Copies;
    public int Inits;
    /// <summary>
    /// New objects on each call, so Assert.Same below can hold only if Entity caches.
    /// </summary>
    public static IReadOnlyList<ProbeAsset> LoadAll() => Enumerable.Range(0, Copies).Select(_ => new ProbeAsset()).ToList();
    protected override void Init() => Inits++;
}

[Collection("GameState")]
public sealed class SingletonDataAssetTests
{
    [Theory]
    [InlineData(0, "ProbeAsset is null!")]
    [InlineData(2, "ProbeAsset is duplicate\uFF01")]
    public void No_copy_or_two_give_no_entity_a_logged_error_and_a_reason(int copies, string logged)
    {
        ProbeAsset.Copies = copies;
        ProbeAsset.Forget();
        using var log = Log.Capture();
        Assert.Null(ProbeAsset.Entity);
        Assert.Null(ProbeAsset.Entity);
        // Two reads, one logged error: the failed answer is kept as well.
        Assert.Equal(new[] { logged }, log.Errors);
        Assert.NotNull(ProbeAsset.Problem);
    }

    [Fact]
    public void One_copy_is_kept_and_initialised_once()
    {
        ProbeAsset.Copies = 1;
        ProbeAsset.Forget();
        var first = ProbeAsset.Entity;
        Assert.NotNull(first);
        Assert.Same(first, ProbeAsset.Entity);
        Assert.Equal(1, first!.Inits);
        Assert.Null(ProbeAsset.Problem);
    }
}
