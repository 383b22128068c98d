using Curbside.Game.Mission.Stars;
using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>
/// Tells the player what the log alone would hide: once a run, that their progress cannot be saved and where
/// it should have gone (a full disk or a read-only profile is otherwise found out only when the progress is
/// gone), and for each game file found damaged, which one (a level on it does not start, and the player
/// should know why rather than see nothing happen).
/// </summary>
public sealed class ProblemNotice : Component
{
    /// <summary>Seconds a notice stays up (unscaled, so a paused game still shows it).</summary>
    public float ShowSeconds = 10f;

    /// <summary>Where the damaged files are learnt of: the content rule's refusals (tests give their own).</summary>
    public Func<IReadOnlyList<ContentRefusal>> Refusals = () => ContentFiles.Refused;

    private sealed class Shown
    {
        public string Message = "", Detail = "";
        public double Since;
    }

    private Shown? save, content;
    private bool saveDone;
    private int contentSeen;

    public static ProblemNotice Install(Engine engine)
    {
        var o = new SceneObject("ProblemNotice");
        engine.DontDestroyOnLoad(o);
        return o.AddComponent<ProblemNotice>();
    }

    /// <summary>The save notice shown now, or null.</summary>
    public string? Showing => save == null ? null : save.Message + " " + save.Detail;

    /// <summary>The damaged-file notice shown now, or null.</summary>
    public string? ShowingContent => content == null ? null : content.Message + " " + content.Detail;

    protected override void OnFrame()
    {
        double now = GameTime.UnscaledTime;
        var store = PreferencesStore.Current;
        if (!saveDone && save == null && store?.LastSaveError != null)
            save = new Shown { Message = GameText.Get("SAVE_FAILED"), Detail = Path.GetDirectoryName(store.FilePath ?? "") ?? "", Since = now };
        var refused = Refusals();
        if (refused.Count > contentSeen)
        {
            // The newest damaged file; the log and the program's last lines list every one.
            content = new Shown { Message = GameText.Get("CONTENT_DAMAGED"), Detail = refused[^1].Message, Since = now };
            contentSeen = refused.Count;
        }
        if (save != null && now - save.Since > ShowSeconds) { save = null; saveDone = true; }
        if (content != null && now - content.Since > ShowSeconds) content = null;

        // Below the timer, task and map panels along the top, above the car; the detail on a line of its own.
        float y = Screen.Height * 0.24f;
        if (save != null) { Draw(save, y); y += 84; }
        if (content != null) Draw(content, y);
    }

    private static void Draw(Shown n, float y)
    {
        float w = Math.Min(Screen.Width * 0.6f, 900), h = 76;
        var rect = new UiRect((Screen.Width - w) / 2f, y, w, h);
        ImmediateUI.Box(rect, new Color(0.45f, 0.05f, 0.05f, 0.85f));
        ImmediateUI.Label(new UiRect(rect.X + 12, rect.Y + 6, rect.Width - 24, 32), n.Message, Color.White, 20, TextAlign.MiddleCenter);
        ImmediateUI.Label(new UiRect(rect.X + 12, rect.Y + 38, rect.Width - 24, 32), n.Detail, Color.White, 16, TextAlign.MiddleCenter);
    }
}
