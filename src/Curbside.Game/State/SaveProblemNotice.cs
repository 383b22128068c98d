using Curbside.Game.Mission.Stars;
using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>Tells the player, once a run, that their progress cannot be saved and where it should have gone,
/// so a full disk or a read-only profile is not found out only when the progress is gone.</summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>Seconds the notice stays up (unscaled, so a paused game still shows it).</summary>
    public float ShowSeconds = 10f;
    private double shownSince = -1;
    private bool done;
    private string message = "", where = "";

    public static SaveProblemNotice Install(Engine engine)
    {
        var o = new SceneObject("SaveProblemNotice");
        engine.DontDestroyOnLoad(o);
        return o.AddComponent<SaveProblemNotice>();
    }

    /// <summary>The text shown, or null while the saves are fine or after the notice has been shown.</summary>
    public string? Showing { get; private set; }

    protected override void OnFrame()
    {
        if (done) return;
        var store = PreferencesStore.Current;
        double now = GameTime.UnscaledTime;
        if (shownSince < 0)
        {
            if (store?.LastSaveError == null) return;
            shownSince = now;
            where = Path.GetDirectoryName(store.FilePath ?? "") ?? "";
            message = GameText.Get("SAVE_FAILED");
            Showing = message + " " + where;
        }
        if (now - shownSince > ShowSeconds)
        {
            Showing = null;
            done = true;
            return;
        }
        float w = Math.Min(Screen.Width * 0.6f, 900), h = 76;
        // Below the timer, task and map panels along the top, above the car; the folder on a line of its own.
        var rect = new UiRect((Screen.Width - w) / 2f, Screen.Height * 0.24f, w, h);
        ImmediateUI.Box(rect, new Color(0.45f, 0.05f, 0.05f, 0.85f));
        ImmediateUI.Label(new UiRect(rect.X + 12, rect.Y + 6, rect.Width - 24, 32), message, Color.White, 20, TextAlign.MiddleCenter);
        ImmediateUI.Label(new UiRect(rect.X + 12, rect.Y + 38, rect.Width - 24, 32), where, Color.White, 18, TextAlign.MiddleCenter);
    }
}
