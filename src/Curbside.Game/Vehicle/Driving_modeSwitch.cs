using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Vehicle;

/// <summary>The options row that chooses arcade or simulator handling (stored as "Arcader": 1 arcade).</summary>
public sealed class Driving_modeSwitch : Component
{
    public const string ArcadeLabel = "Arcade";
    public const string SimulatorLabel = "Simulator";

    /// <summary>Receives the label text; the options page binds its text widget here.</summary>
    public Action<string>? text;
    public int mode;
    public string Label { get; private set; } = SimulatorLabel;

    protected override void OnFirstFrame()
    {
        mode = Prefs.GetInt(SaveKeys.Arcader, 0);
        SetLabel();
    }

    public void Next() { mode++; Save(); }
    public void Prev() { mode--; Save(); }

    public void Save()
    {
        if (mode > 1) mode = 0;
        if (mode < 0) mode = 1;
        SetLabel();
        Prefs.SetInt(SaveKeys.Arcader, mode);
    }

    private void SetLabel()
    {
        Label = mode != 0 ? ArcadeLabel : SimulatorLabel;
        text?.Invoke(Label);
    }
}
