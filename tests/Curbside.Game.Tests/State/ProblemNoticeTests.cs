/*
 * Checks the on-screen notice for failed saves and for refused content files. Each test installs
 * ProblemNotice on an engine with a blank scene, causes a problem, and runs frames to see the
 * message appear and later go away.
 */
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.State;

[Collection("GameState")]
public sealed class ProblemNoticeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SharedState.Reset();
        // The catch also covers a folder that was never created, as in the second test, because
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_player_is_told_once_that_progress_cannot_be_saved_and_where()
    {
        // A folder that occupies the name of the store's temporary file makes the save fail.
        Directory.CreateDirectory(Path.Combine(dir, PreferencesStore.FileName + ".tmp"));
        PreferencesStore.Current = PreferencesStore.Open(dir);
        var registry = new SceneRegistry();
        registry.Register("Blank", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Blank");
        var notice = ProblemNotice.Install(engine);

        engine.RunFrames(30);
        Assert.Null(notice.Showing);
        Prefs.SetInt("Coins", 5);
        engine.RunFrames(90); // past the save's debounce
        Assert.Contains(dir, notice.Showing);
        Assert.Contains(ImmediateUI.CommandsFor(engine.Time.FrameCount).Concat(ImmediateUI.CommandsFor(engine.Time.FrameCount - 1)), c => c.Text.Contains(dir));

        engine.RunFrames(60 * 11);
        Assert.Null(notice.Showing);
        // Another failed save must stay silent, since the player has already been told.
        Prefs.SetInt("Coins", 6);
        engine.RunFrames(120);
        Assert.Null(notice.Showing);
    }

    [Fact]
    public void A_damaged_game_file_is_named_on_screen()
    {
        var registry = new SceneRegistry();
        registry.Register("Blank", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Blank");
        var refused = new List<ContentRefusal>();
        var notice = ProblemNotice.Install(engine);
        // The notice reads the list through this delegate, so a refusal added after Install is
        // still found.
        notice.Refusals = () => refused;
        engine.RunFrames(5);
        Assert.Null(notice.ShowingContent);

        refused.Add(new ContentRefusal("vehicles/taxi.json", "mass", "is -1E+30, outside 50 .. 100000"));
        engine.RunFrames(2);
        Assert.Contains("vehicles/taxi.json", notice.ShowingContent);
        engine.RunFrames(60 * 11);
        Assert.Null(notice.ShowingContent);
    }
}
