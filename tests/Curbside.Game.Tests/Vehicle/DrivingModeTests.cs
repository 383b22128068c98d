/*
 * Checks the driving mode switch: how a stored mode is shown and what the two arrows save. Each
 * case may store a mode, runs one frame so the switch shows its label, presses at most one arrow,
 * then compares the label and the saved value.
 */
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Tests.Vehicle;

[Collection("GameState")]
public sealed class DrivingModeTests : IDisposable
{
    public DrivingModeTests() => SharedState.Reset();
    public void Dispose() => SharedState.Reset();

    // stored mode (null: never stored), button, expected stored mode and label
    [Theory]
    [InlineData(null, "none", 0, "Simulator")]
    [InlineData(0, "prev", 1, "Arcade")]
    [InlineData(1, "next", 0, "Simulator")]
    [InlineData(0, "next", 1, "Arcade")]
    [InlineData(1, "prev", 0, "Simulator")]
    [InlineData(7, "none", 7, "Arcade")]       // any non-zero stored value reads as arcade until saved
    [InlineData(7, "next", 0, "Simulator")]
    public void Arrows_wrap_between_arcade_and_simulator(int? stored, string button, int expected, string label)
    {
        if (stored is int s) Prefs.SetInt(SaveKeys.Arcader, s);
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        string? shown = null;
        var sw = new SceneObject("Mode").AddComponent<Driving_modeSwitch>();
        sw.text = t => shown = t;
        engine.RunFrames(1);

        if (button == "next") sw.Next();
        if (button == "prev") sw.Prev();

        Assert.Equal(label, shown);
        // The fallback of -1 makes a missing key fail once a mode was stored or an arrow pressed.
        // With neither, the fallback is 0, so the key may stay unsaved.
        Assert.Equal(expected, Prefs.GetInt(SaveKeys.Arcader, button == "none" && stored == null ? 0 : -1));
    }
}
