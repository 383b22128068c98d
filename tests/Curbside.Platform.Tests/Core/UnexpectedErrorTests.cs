using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

[Collection("GameState")]
public class UnexpectedErrorTests
{
    private sealed class Broken : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void A_hook_that_throws_every_frame_is_counted_and_logged_a_few_times_not_every_frame()
    {
        Log.ResetUnexpected();
        var engine = new Engine(new EngineOptions());
        new SceneObject("Thrower").AddComponent<Broken>();
        using var log = Log.Capture();

        engine.RunFrames(2000);

        var lines = log.Errors.Where(e => e.Contains("Thrower")).ToList();
        // Three whole reports, then one line each at 10, 100 and 1000 failures.
        Assert.Equal(6, lines.Count);
        Assert.Equal(3, lines.Count(l => l.Contains("broken on purpose") && l.Contains("   at ")));
        Assert.Contains(lines, l => l.Contains("1000 times"));
        Assert.True(Log.UnexpectedCount >= 2000);
        Assert.Contains("broken on purpose", Log.FirstUnexpected);
        Log.ResetUnexpected();
        Assert.Equal(0, Log.UnexpectedCount);
    }
}
