/*
 * Checks two lookups of the platform: content files found by name, and layers found by name, mask
 * and collision pair. The asset tests build a small content folder on disk, point
 * DataAssets.ContentRoot at it for the length of a test and delete it in Dispose. The layer tests
 * need no setup.
 */
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

// Swaps the process-wide content folder, so it runs alone rather than under other tests' loads.
[Collection("GameState")]
public class DataAssetTests : IDisposable
{
    /// <summary>
    /// The Guid gives a test instance its own folder, so leftovers of an earlier run cannot be
    /// picked up.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-content-" + Guid.NewGuid().ToString("N"));

    public sealed class Sample { public string Name = ""; public int[] Levels = Array.Empty<int>(); }

    public DataAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        // Placed in a subfolder so that loading plain "Good" proves the search goes below the
        // root.
        File.WriteAllText(Path.Combine(dir, "levels", "Good.json"), "{ \"name\": \"x\", \"levels\": [1,2] }");
        File.WriteAllText(Path.Combine(dir, "Broken.json"), "{ \"name\": ");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Assets_load_by_name_from_subfolders_and_errors_name_the_file()
    {
        // ContentRoot is static, so the finally block must put it back or later tests would load
        // from a deleted folder.
        var old = DataAssets.ContentRoot;
        try
        {
            DataAssets.ContentRoot = dir;
            var good = DataAssets.Load<Sample>("Good");
            Assert.Equal(new[] { 1, 2 }, good!.Levels);
            // Same instance, not just equal content: the bare name and the subfolder path must
            // lead to one loaded object.
            Assert.Same(good, DataAssets.Load<Sample>("levels/Good"));
            Assert.Same(good, DataAssets.Load<Sample>("Good"));
            using var rec = Log.Capture();
            Assert.Null(DataAssets.Load<Sample>("Broken"));
            Assert.Null(DataAssets.Load<Sample>("Missing"));
            // A name that climbs out of the content folder gives null, as a missing one does.
            Assert.Null(DataAssets.Load<Sample>("../etc/passwd"));
            Assert.Contains(rec.Errors, m => m.Contains("Broken.json") && m.Contains("refused"));
            Assert.Contains(rec.Errors, m => m.Contains("Missing") && m.Contains("missing"));
        }
        finally { DataAssets.ContentRoot = old; }
    }
}

public class LayerTests
{
    [Fact]
    public void Layer_names_masks_and_the_collision_matrix_agree()
    {
        Assert.Equal(Layers.Ground, Layers.NameToLayer("Ground"));
        Assert.Equal("AILayer", Layers.LayerToName(Layers.AILayer));
        var mask = LayerMask.GetMask("Default", "STOP", "AILayer");
        Assert.True(mask.Contains(Layers.Default) && mask.Contains(Layers.STOP) && mask.Contains(Layers.AILayer));
        Assert.False(mask.Contains(Layers.Ground));
        var m = LayerCollisionMatrix.CreateDefault();
        Assert.True(m.Collides(Layers.Ground, Layers.Default));
        Assert.False(m.Collides(Layers.UI, Layers.Default));
        // Set as Wheel and Buildings but read back the other way round, so the matrix has to be
        // symmetric.
        m.SetCollision(Layers.Wheel, Layers.Buildings, false);
        Assert.False(m.Collides(Layers.Buildings, Layers.Wheel));
    }
}
