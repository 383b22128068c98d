using System.Globalization;
using Curbside.Platform;

namespace Curbside.Game.Menus;

/// <summary>Presses keys at set moments, as a player's hand would: each key is held for one frame at its time
/// (in seconds of frames counted at 60 a second, so a script presses on the same frames however fast the machine
/// draws). For looking at the menus from the command line.</summary>
[RunsBefore(typeof(MenuNavigator))]
public sealed class KeyScript : Component
{
    public List<(float Time, KeyCode Key)> Presses = new();
    private int next;
    private KeyCode? held;

    public static bool TryParse(string text, out List<(float Time, KeyCode Key)> presses, out string error)
    {
        presses = new();
        error = "";
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0 || !float.TryParse(part[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < 0f)
            { error = $"\"{part}\" is not TIME:KEY"; return false; }
            if (!Enum.TryParse<KeyCode>(part[(colon + 1)..], true, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
            { error = $"\"{part[(colon + 1)..]}\" is not a key name (for example Enter, Escape, UpArrow, GamepadA)"; return false; }
            presses.Add((t, key));
        }
        if (presses.Count == 0) { error = "no key presses given"; return false; }
        presses.Sort((a, b) => a.Time.CompareTo(b.Time));
        return true;
    }

    public static void Install(Engine engine, List<(float Time, KeyCode Key)> presses)
    {
        var o = new SceneObject("Key script");
        engine.DontDestroyOnLoad(o);
        o.AddComponent<KeyScript>().Presses = presses;
    }

    protected override void OnFrame()
    {
        var state = InputSystem.Current.State;
        if (held is { } h) { state.SetKey(h, false); held = null; }
        if (next < Presses.Count && GameTime.FrameCount / 60f >= Presses[next].Time)
        {
            held = Presses[next].Key;
            state.SetKey(held.Value, true);
            next++;
        }
    }
}
