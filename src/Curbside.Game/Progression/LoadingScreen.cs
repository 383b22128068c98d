using System.Collections;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>The loading screen: loads <see cref="LevelManager_Data.LevelManager_SceneNameToLoad"/> in the
/// background and shows how far it got. It stays on screen over the scenes it loads until the player can
/// see a finished world: for a district that is the gameplay scene the district adds to itself, for the first
/// pass of a level the district search that follows. A screen with nothing to load, a scene that will not load
/// or a search that finds nothing goes back to the main menu instead of waiting for ever.</summary>
public sealed class LoadScene : Component
{
    /// <summary>Vertical place and height of the bar, in percent of the screen height.</summary>
    public float ypos = 82f;
    public float yheight = 1.2f;
    public Color Main = new(0.05f, 0.07f, 0.1f);
    public Color BackGround = new(1f, 0.78f, 0.15f);
    public Color BackGroundLine = new(1f, 1f, 1f, 0.16f);
    public Image? Logo;
    public Image? LogoNight;

    /// <summary>The loading screen seconds at least stays, so its tip can be read.</summary>
    public float MinimumSeconds = 1f;

    /// <summary>Frames drawn under the screen after the load: the first frames of a new world are the slow ones
    /// (everything it draws goes to the graphics card), and the player should not watch them stutter.</summary>
    public int FramesAfterLoad = 3;

    /// <summary>Where the bar of a load chain starts: the search pass of a level fills the first part, the
    /// district load the rest, so the bar never runs backwards.</summary>
    public static float ChainStart;

    /// <summary>The loading screen on screen now (the newest, when a chain hands over).</summary>
    public static LoadScene? Current { get; private set; }

    /// <summary>Fraction of the whole load done, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>The bar's length in percent, a whole number.</summary>
    public int bar;

    public bool Finished { get; private set; }

    /// <summary>Why the last load failed (a level naming a scene that does not exist), or null.</summary>
    public static string? LastFailure;

    private float startedAt;

    protected override void OnFirstFrame()
    {
        if (Logo != null) Logo.FillAmount = 0f;
        if (LogoNight != null) LogoNight.FillAmount = 1f;
        string target = LevelManager_Data.LevelManager_SceneNameToLoad;
        if (string.IsNullOrEmpty(target))
        {
            Log.Error("No Scene to loaded: the loading screen was opened without a scene; back to the main menu");
            LastFailure = "no scene to load";
            ChainStart = 0f;
            Engine.Scenes.Load(SceneNames.MainMenu);
            return;
        }
        // A chain hands over to the newest screen; the one before steps aside.
        if (Current != null && Current != this && Current.Object.IsAlive) Engine.Destroy(Current.Transform.Root.Object);
        Current = this;
        Progress = Math.Clamp(ChainStart, 0f, 1f);
        bar = (int)MathF.Round(Progress * 100f);
        Engine.DontDestroyOnLoad(Transform.Root.Object);
        startedAt = GameTime.UnscaledTime;
        StartRoutine(Load(target), "LoadRoutine");
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    private IEnumerator Load(string target)
    {
        bool searchPass = target == SceneNames.GamePlay && OpenWorldController.FirstStart;
        bool district = SceneNames.DistrictNumber(target) > 0 && target.StartsWith(SceneNames.DistrictPrefix, StringComparison.Ordinal);
        float lo = Math.Clamp(ChainStart, 0f, 0.9f), hi = searchPass ? Math.Max(lo, 0.3f) : 1f;
        if (target == SceneNames.GamePlay) Prefs.SetInt(SaveKeys.GamesStarts, Prefs.GetInt(SaveKeys.GamesStarts, 0) + 1);

        var op = Engine.Scenes.LoadAsync(target);
        op.Priority = 1;
        float share = district ? 0.6f : 1f;
        while (!op.IsDone)
        {
            Show(lo + (hi - lo) * share * op.Progress);
            yield return null;
        }
        if (op.Failed)
        {
            Fail("the scene \"" + target + "\" could not be loaded");
            yield break;
        }
        if (district)
        {
            // The district adds the gameplay scene to itself; the bar covers that too.
            while (OpenWorldController.GamePlayLoad is { IsDone: false } gp)
            {
                Show(lo + (hi - lo) * (share + (1f - share) * gp.Progress));
                yield return null;
            }
        }
        Show(hi);
        if (searchPass)
        {
            // The gameplay scene now looks for the car's district and starts the next load, whose screen takes
            // over from this one; the search gives up on its own when it finds nothing.
            ChainStart = hi;
            Log.Info($"Loading screen: the gameplay scene looks for the car's district ({GameTime.UnscaledTime - startedAt:0.00} s)");
            yield break;
        }
        ChainStart = 0f;
        for (int i = 0; i < FramesAfterLoad; i++) yield return null;
        while (GameTime.UnscaledTime - startedAt < MinimumSeconds) yield return null;
        Finished = true;
        Log.Info($"Loading screen: \"{target}\" is ready after {GameTime.UnscaledTime - startedAt:0.00} s");
        Engine.Destroy(Transform.Root.Object);
    }

    private void Show(float progress)
    {
        Progress = Math.Clamp(progress, Progress, 1f);
        bar = (int)MathF.Round(Progress * 100f);
        if (Logo != null) Logo.FillAmount = Progress;
        if (LogoNight != null) LogoNight.FillAmount = 1f - Progress;
    }

    private void Fail(string why)
    {
        LastFailure = why;
        Log.Error("Loading screen: " + why + "; back to the main menu");
        ChainStart = 0f;
        Finished = true;
        Engine.Destroy(Transform.Root.Object);
        Engine.Scenes.Load(SceneNames.MainMenu);
    }

    protected override void OnFrame()
    {
        float w = Screen.Width, h = Screen.Height;
        var line = new UiRect(1f, h * ypos / 100f, w, MathF.Max(3f, h * yheight / 100f));
        ImmediateUI.Box(line, BackGroundLine);
        ImmediateUI.Box(line with { Width = w * bar / 100f }, BackGround);
    }
}

/// <summary>The loading screen's words: "Loading" with dots that grow every few physics steps, and a tip that is
/// picked once per level start (the second load of a start keeps it).</summary>
public sealed class Loading_Text : Component
{
    public Text? Loading_text;
    public Text? Hint_text;

    /// <summary>Text key of the tip shown.</summary>
    public static string TipsOnLScreen = "";

    public static Func<int, int> RandomTip = n => Random.Shared.Next(1, n + 1);
    public const int TipCount = 10;

    private int counter;
    private string dots = "";

    protected override void OnFirstFrame()
    {
        if (OpenWorldController.FirstStart || TipsOnLScreen.Length == 0) TipsOnLScreen = "TIPS" + RandomTip(TipCount);
        if (TipsOnLScreen.Length > 1 && Hint_text != null) Hint_text.Value = "\u201C" + GameText.Get(TipsOnLScreen) + "\u201D";
        if (Loading_text != null) Loading_text.Value = GameText.Get("Loading");
    }

    protected override void OnPhysicsStep()
    {
        switch (counter)
        {
            case 9: dots = "."; break;
            case 19: dots = ".."; break;
            case 39: dots = "..."; break;
            case 59: dots = "...."; break;
            case 79: dots = "....."; break;
            case 99: dots = "......"; counter = -1; break;
        }
        counter++;
        if (Loading_text != null) Loading_text.Value = GameText.Get("Loading") + dots;
    }
}
