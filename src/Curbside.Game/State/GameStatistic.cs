using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>The statistics page: every line is rebuilt from the store on the first frame and each time the
/// page is shown. The settings are the page's texts and the rank bar; <see cref="BuildPanel"/> makes a plain
/// page for a menu to host.</summary>
public sealed class GameStatistic : Component
{
    private static string GetText(string key) => GameText.Get(key);

    public Text? GameStatisticText;
    public Text? TotalCoinEarn;
    public Text? TotalGoldEarn;
    public Text? TotalStarsEarn;
    public Text? TotalTraveledDistance;
    public Text? TotalDrivingTime;
    public Text? TotalAverageSpeed;
    public Text? TotalFuelSpend;
    public Text? TotalTasksStarted;
    public Text? TotalTasksFinished;
    public Text? TotalCarHit;
    public Text? TotalPedestrianHit;
    public Text? Rank;
    public Text? AllLicense;
    public Text? TotalXpEarn;
    public Text? RANK_Xp;
    /// <summary>The rank bar; its fill is the progress into the shown rank.</summary>
    public Image? RANK_Slider;

    private LM_ModeLevelGroups modeGroups = new();
    private bool started;

    protected override void OnCreate() => modeGroups = LevelManager_Functions._LM_ModeLevelGroups;

    protected override void OnEnable()
    {
        if (started) Rebuild();
    }

    protected override void OnFirstFrame()
    {
        started = true;
        Rebuild();
    }

    public void Rebuild()
    {
        var inv = CultureInfo.InvariantCulture;
        Set(GameStatisticText, GetText("GameStatistic"));
        Set(TotalCoinEarn, "$ " + GetText("Earn") + " = " + Prefs.GetInt(SaveKeys.TotalCoinEarn, 0).ToString(inv) + " $");
        Set(TotalGoldEarn, GetText("Gold") + " " + GetText("Earn") + " = " + Prefs.GetInt(SaveKeys.TotalGoldEarn, 0).ToString(inv));
        LevelManager_Functions.TotalStars_inSaves();
        Set(TotalStarsEarn, GetText("Stars") + " " + GetText("Earn") + " = " + Prefs.GetInt(SaveKeys.TotalStarsEarn, 0).ToString(inv));

        float seconds = Prefs.GetFloat(SaveKeys.TotalDrivingTime, 0f);
        float km = Prefs.GetFloat(SaveKeys.TotalTraveledDistance, 0f);
        Set(TotalDrivingTime, GetText("DrivingTime") + " = " + DrivingTimeText(seconds));
        Set(TotalTraveledDistance, GetText("TraveledDistance") + " = " + km.ToString("f3", inv) + " KM");
        Set(TotalAverageSpeed, GetText("AverageSpeed") + " = " + AverageSpeed(km, seconds).ToString("f1", inv) + " KM/H");
        Set(TotalFuelSpend, GetText("FuelSpend") + " = " + Prefs.GetFloat(SaveKeys.TotalFuelSpend, 0f).ToString("f1", inv) + " L");
        Set(TotalTasksStarted, GetText("TasksStarted") + " = " + Prefs.GetInt(SaveKeys.TotalTasksStarted, 0).ToString(inv));
        Set(TotalTasksFinished, GetText("TasksFinished") + " = " + Prefs.GetInt(SaveKeys.TotalTasksFinished, 0).ToString(inv));
        Set(TotalCarHit, GetText("CarHit") + " = " + Prefs.GetInt(SaveKeys.TotalCarHit, 0).ToString(inv));
        Set(TotalPedestrianHit, GetText("PedestrianHit") + " = " + Prefs.GetInt(SaveKeys.TotalPedestrianHit, 0).ToString(inv));

        int xp = Prefs.GetInt(SaveKeys.XP, 0);
        int maxShown = modeGroups.ModeObject_.Count - 1;
        var (rank, progress, span) = RankDisplay(Prefs.GetInt(SaveKeys.PlayerRank, 1), xp, maxShown, EconomicPriceData.XpRanks);
        Set(TotalXpEarn, "XP " + GetText("Earn") + " = " + xp.ToString(inv));
        Set(Rank, rank.ToString(inv) + "/" + maxShown.ToString(inv) + " " + GetText("Rank"));
        Set(RANK_Xp, progress.ToString(inv) + "/" + span.ToString(inv));
        if (RANK_Slider != null) RANK_Slider.FillAmount = span > 0 ? Math.Clamp((float)progress / span, 0f, 1f) : 0f;

        Set(AllLicense, GetText("License") + " : " + string.Join(", ", Licences()) + ".");
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    /// <summary>A plain statistics page under <paramref name="parent"/> (inside a canvas): one line per figure
    /// and the rank bar, wired to a new <see cref="GameStatistic"/>.</summary>
    public static GameStatistic BuildPanel(Transform? parent)
    {
        var panel = new SceneObject("GameStatistic", true, parent);
        panel.AddComponent<RectTransform>().Stretch(120, 60, 120, 60);
        panel.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.1f, 0.85f);
        var page = panel.AddComponent<GameStatistic>();
        int row = 0;
        Text Line(string name, float size = 30f)
        {
            var o = new SceneObject(name, true, panel.Transform);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            rt.AnchorMax = new System.Numerics.Vector2(1f, 0f);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 0f);
            rt.SizeDelta = new System.Numerics.Vector2(-80f, size + 12f);
            rt.AnchoredPosition = new System.Numerics.Vector2(0f, 24f + row * 50f);
            row++;
            var t = o.AddComponent<Text>();
            t.FontSize = size;
            t.Alignment = TextAlign.MiddleLeft;
            t.Wrap = false;
            t.BestFit = true;
            return t;
        }
        page.GameStatisticText = Line(nameof(GameStatisticText), 40f);
        page.GameStatisticText.Alignment = TextAlign.MiddleCenter;
        page.Rank = Line(nameof(Rank));
        page.RANK_Xp = Line(nameof(RANK_Xp), 24f);
        Image BarRow(string name)
        {
            var o = new SceneObject(name, true, panel.Transform);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            rt.AnchorMax = new System.Numerics.Vector2(1f, 0f);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 0f);
            rt.SizeDelta = new System.Numerics.Vector2(-80f, 14f);
            rt.AnchoredPosition = new System.Numerics.Vector2(0f, 24f + row * 50f - 8f);
            return o.AddComponent<Image>();
        }
        BarRow("RANK_Back").Color = new Color(1f, 1f, 1f, 0.15f);
        page.RANK_Slider = BarRow(nameof(RANK_Slider));
        row++;
        page.RANK_Slider.Color = new Color(0.95f, 0.75f, 0.2f);
        page.RANK_Slider.Fill = ImageFill.Horizontal;
        page.TotalXpEarn = Line(nameof(TotalXpEarn));
        page.AllLicense = Line(nameof(AllLicense));
        page.TotalCoinEarn = Line(nameof(TotalCoinEarn));
        page.TotalGoldEarn = Line(nameof(TotalGoldEarn));
        page.TotalStarsEarn = Line(nameof(TotalStarsEarn));
        page.TotalTraveledDistance = Line(nameof(TotalTraveledDistance));
        page.TotalDrivingTime = Line(nameof(TotalDrivingTime));
        page.TotalAverageSpeed = Line(nameof(TotalAverageSpeed));
        page.TotalFuelSpend = Line(nameof(TotalFuelSpend));
        page.TotalTasksStarted = Line(nameof(TotalTasksStarted));
        page.TotalTasksFinished = Line(nameof(TotalTasksFinished));
        page.TotalCarHit = Line(nameof(TotalCarHit));
        page.TotalPedestrianHit = Line(nameof(TotalPedestrianHit));
        return page;
    }

    /// <summary>"1H 05M" style: hours only when there are any, minutes always two digits.</summary>
    public static string DrivingTimeText(float seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        long t = seconds > 0f ? (long)seconds : 0;
        long hours = t / 3600;
        long minutes = t % 3600 / 60;
        string m = minutes > 9 ? minutes.ToString(inv) + "M" : "0" + minutes.ToString(inv) + "M";
        string h = hours > 0 ? hours.ToString(inv) + "H " : "";
        return h + m;
    }

    /// <summary>Kilometres per hour of driving; 0 before any driving time is recorded.</summary>
    public static float AverageSpeed(float km, float seconds) => seconds > 0f ? km / (seconds / 3600f) : 0f;

    /// <summary>The rank shown, the experience into it and the experience it spans. A display rank-up needs
    /// experience strictly above the next threshold; at the highest shown rank the bar is full. The stored rank
    /// is clamped so the thresholds are never read past their end; experience below the rank's first threshold
    /// shows as none.</summary>
    public static (int Rank, int Progress, int Span) RankDisplay(int storedRank, int xp, int maxShownRank, int[] xpRanks)
    {
        int top = Math.Max(0, Math.Min(xpRanks.Length - 2, maxShownRank));
        int r = Math.Clamp(storedRank, 0, top);
        int lo = xpRanks[r], hi = xpRanks[r + 1];
        int progress = xp - lo, span = hi - lo;
        while (span < progress)
        {
            r += 1;
            if (r >= maxShownRank || r + 1 >= xpRanks.Length)
            {
                r = Math.Max(0, Math.Min(r, maxShownRank));
                return (r, xp, xp);
            }
            lo = xpRanks[r];
            hi = xpRanks[r + 1];
            progress = xp - lo;
            span = hi - lo;
        }
        // A new player starts at rank 1 with less experience than its threshold: the bar is empty, not negative.
        return (r, Math.Max(0, progress), span);
    }

    /// <summary>The localized titles of the unlocked job modes, in mode order. A mode's unlock record is keyed by
    /// its level group's number, which differs from the mode index.</summary>
    private List<string> Licences()
    {
        var taken = new List<string>();
        var modes = modeGroups.ModeObject_;
        for (int i = 1; i < modes.Count; i++)
        {
            int group = LevelManager_Functions.FindGroupNumForMode(-1, modes[i].GroupName);
            if (group >= 0 && Prefs.HasKey(SaveKeys.Unlocked(group)))
                taken.Add(GetText(modes[i].ButtonDescription));
        }
        return taken;
    }
}
