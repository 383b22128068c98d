using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>The statistics page: every line is rebuilt from the store on the first frame and each time the
/// page is shown. The lines are plain texts here; the menu's panel shows them in its own widgets.</summary>
public sealed class GameStatistic : Component
{
    /// <summary>Turns a text key into the current language's text. The localization layer plugs its lookup in;
    /// until then the key itself is shown.</summary>
    public static Func<string, string> GetText = key => key;

    public string GameStatisticText = "";
    public string TotalCoinEarn = "";
    public string TotalGoldEarn = "";
    public string TotalStarsEarn = "";
    public string TotalTraveledDistance = "";
    public string TotalDrivingTime = "";
    public string TotalAverageSpeed = "";
    public string TotalFuelSpend = "";
    public string TotalTasksStarted = "";
    public string TotalTasksFinished = "";
    public string TotalCarHit = "";
    public string TotalPedestrianHit = "";
    public string Rank = "";
    public string AllLicense = "";
    public string TotalXpEarn = "";
    public string RANK_Xp = "";
    /// <summary>Fill of the rank bar, 0..1.</summary>
    public float RANK_Slider;

    private LM_ModeLevelGroups modeGroups = new();
    private bool started;

    /// <summary>Raised after every rebuild, so a panel can copy the texts into its widgets.</summary>
    public event Action<GameStatistic>? Rebuilt;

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
        GameStatisticText = GetText("GameStatistic");
        TotalCoinEarn = "$ " + GetText("Earn") + " = " + Prefs.GetInt(SaveKeys.TotalCoinEarn, 0).ToString(inv) + " $";
        TotalGoldEarn = GetText("Gold") + " " + GetText("Earn") + " = " + Prefs.GetInt(SaveKeys.TotalGoldEarn, 0).ToString(inv);
        LevelManager_Functions.TotalStars_inSaves();
        TotalStarsEarn = GetText("Stars") + " " + GetText("Earn") + " = " + Prefs.GetInt(SaveKeys.TotalStarsEarn, 0).ToString(inv);

        float seconds = Prefs.GetFloat(SaveKeys.TotalDrivingTime, 0f);
        float km = Prefs.GetFloat(SaveKeys.TotalTraveledDistance, 0f);
        TotalDrivingTime = GetText("DrivingTime") + " = " + DrivingTimeText(seconds);
        TotalTraveledDistance = GetText("TraveledDistance") + " = " + km.ToString("f3", inv) + " KM";
        TotalAverageSpeed = GetText("AverageSpeed") + " = " + AverageSpeed(km, seconds).ToString("f1", inv) + " KM/H";
        TotalFuelSpend = GetText("FuelSpend") + " = " + Prefs.GetFloat(SaveKeys.TotalFuelSpend, 0f).ToString("f1", inv) + " L";
        TotalTasksStarted = GetText("TasksStarted") + " = " + Prefs.GetInt(SaveKeys.TotalTasksStarted, 0).ToString(inv);
        TotalTasksFinished = GetText("TasksFinished") + " = " + Prefs.GetInt(SaveKeys.TotalTasksFinished, 0).ToString(inv);
        TotalCarHit = GetText("CarHit") + " = " + Prefs.GetInt(SaveKeys.TotalCarHit, 0).ToString(inv);
        TotalPedestrianHit = GetText("PedestrianHit") + " = " + Prefs.GetInt(SaveKeys.TotalPedestrianHit, 0).ToString(inv);

        int xp = Prefs.GetInt(SaveKeys.XP, 0);
        int maxShown = modeGroups.ModeObject_.Count - 1;
        var (rank, progress, span) = RankDisplay(Prefs.GetInt(SaveKeys.PlayerRank, 1), xp, maxShown, EconomicPriceData.XpRanks);
        TotalXpEarn = "XP " + GetText("Earn") + " = " + xp.ToString(inv);
        Rank = rank.ToString(inv) + "/" + maxShown.ToString(inv) + " " + GetText("Rank");
        RANK_Xp = progress.ToString(inv) + "/" + span.ToString(inv);
        RANK_Slider = span > 0 ? Math.Clamp((float)progress / span, 0f, 1f) : 0f;

        AllLicense = GetText("License") + " : " + string.Join(", ", Licences()) + ".";
        Rebuilt?.Invoke(this);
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
    /// is clamped so the thresholds are never read past their end.</summary>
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
        return (r, progress, span);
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
