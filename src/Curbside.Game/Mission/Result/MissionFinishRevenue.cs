using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Result;

/// <summary>The level result on the finish screen: on its first frame it computes the reward for the main goal,
/// the time left, the car's damage points and the star objectives earned, pays it into the wallet, records the
/// stars and best time, unlocks the next level, moves the rank and fills the screen. A rewarded video pays the
/// same reward a second time.</summary>
public sealed class MissionFinishRevenue : Component
{
    public Text? LevelCompletedText, MainGoal, TimeLeft, CarHPLeft, MainGoalTotal, Mission1Text, Mission2Text, Mission3Text,
        MissionTotal, TimeCurrentText, TimeBestText, SummaryTotalText, CurrentXpEarnedText, TotalXpEarnedText, XpLevelText;
    public Image? Mission1Star, Mission2Star, Mission3Star, Xp_Filled_Amount;
    public Button? X2Button;
    public float TimeFactor = 1f;
    public float HPFactor = 1f;

    // State.
    public int TimeSec;
    public int TimeFull;
    public float TimeBonusFactor;
    public int TimeCoinsRevenue;
    public int TimeXpRevenue;
    public int MisionPriceCoinsRevenue;
    public int MisionPriceXpRevenue;
    public float TotalCoins;
    public float TotalXp;
    public float CarHPCoinsRevenue;
    public float CarHPXpRevenue;
    public bool Mission1AlreadyComleted, Mission2AlreadyComleted, Mission3AlreadyComleted;
    /// <summary>Coins and experience of the main goal, time and damage points (the stars excluded).</summary>
    public int MainCoins, MainXp;
    public int Rank;
    public float XpProgress, XpSpan;
    public bool X2Paid;
    /// <summary>Green, yellow or white per objective after the result.</summary>
    public readonly Color[] StarColors = { White, White, White };

    /// <summary>The level's count (passengers, patients, ...), the reward multiplier; the level window sets it
    /// and a level started another way falls back to its own job's count.</summary>
    public static int MissionParameter;

    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.922f, 0.016f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Raised once the result has been computed and paid.</summary>
    public static event Action<MissionFinishRevenue>? Computed;

    public bool Done { get; private set; }

    protected override void OnFirstFrame() => Compute();

    /// <summary>The reward multiplier: the level window's value, else the job's own count, at least 1.</summary>
    public static int RewardMultiplier() => MissionParameter > 0 ? MissionParameter : Math.Max(1, TaxiResult.PassengerCount);

    public void Compute()
    {
        if (Done) return;
        Done = true;
        int g = LevelManager_Data.MissionLoadGroupsNum;
        int n = LevelManager_Data.MissionLoadLevelNum;
        int P = RewardMultiplier();
        string group = LevelManager_Data.SelectedGroups;
        UsageEvents.Report("LevelFinished");

        MisionPriceCoinsRevenue = 0;
        MisionPriceXpRevenue = 0;
        bool[] met = { StarsMission.MissionCompleted1, StarsMission.MissionCompleted2, StarsMission.MissionCompleted3 };
        bool daily = Data.DailyMissionFinish;
        float used = GameManager.UsedTime;
        float best;
        if (daily)
        {
            for (int k = 0; k < 3; k++)
                if (met[k])
                {
                    MisionPriceCoinsRevenue += EconomicPriceData.MisionPriceCoins;
                    MisionPriceXpRevenue += EconomicPriceData.MisionPriceXp;
                }
            float stored = LevelManager_Functions.GetMissionData_forSaves(g, n);
            best = stored > 0f ? stored : used;
            Data.DailyMissionFinish = false;
        }
        else
        {
            Mission1AlreadyComleted = GameManager.GetMissionsStarsCompleted(1, g, n);
            Mission2AlreadyComleted = GameManager.GetMissionsStarsCompleted(2, g, n);
            Mission3AlreadyComleted = GameManager.GetMissionsStarsCompleted(3, g, n);
            bool[] before = { Mission1AlreadyComleted, Mission2AlreadyComleted, Mission3AlreadyComleted };
            Log.Info("Mission 1 Completed = " + Mission1AlreadyComleted + " / Mission 2 Completed = " + Mission2AlreadyComleted
                + " / Mission 3 Completed = " + Mission3AlreadyComleted);
            for (int k = 0; k < 3; k++)
            {
                if (!met[k] || before[k]) continue;
                LevelManager_Functions.SetStars_forSaves(g, n, GameManager.GetMissionsStarsToSave(k + 1, g, n));
                MisionPriceCoinsRevenue += EconomicPriceData.MisionPriceCoins;
                MisionPriceXpRevenue += EconomicPriceData.MisionPriceXp;
            }
            float stored = LevelManager_Functions.GetMissionData_forSaves(g, n);
            best = stored;
            if (stored == 0f || stored > used)
            {
                LevelManager_Functions.SetMissionData_forSaves(g, n, used);
                best = used;
            }
            LevelManager_Functions.UnlockNextLevel(g, n);
        }
        SetText(TimeBestText, TimeText(best));
        SetText(TimeCurrentText, TimeText(used));

        if (GameManager.MissionTimer < 0f) GameManager.MissionTimer = 0f;
        if (Data.CarHP < 1) Data.CarHP = 0;
        if (group == nameof(LM_MisionEnum.Tow_Truck)) GameManager.MissionTimer = 0f;

        TimeSec = (int)GameManager.MissionTimer;
        TimeFull = (int)GameManager.MissionTime;
        // No full time means no countdown to reward: a free ride has none of its own, and the times left
        // behind by another level are not its to earn.
        bool timed = TimeFull > 0 && group != nameof(LM_MisionEnum.FreeRide);
        TimeBonusFactor = timed ? Math.Clamp((float)TimeSec / TimeFull, 0f, 1f) : 0f;
        TimeCoinsRevenue = (int)(TimeFactor * TimeBonusFactor * EconomicPriceData.MainGoalCoins);
        TimeXpRevenue = (int)(TimeBonusFactor * EconomicPriceData.MainGoalXp * P * TimeFactor);

        int hp = Math.Clamp(Data.CarHP, 0, 3);
        CarHPCoinsRevenue = HPFactor * hp * EconomicPriceData.CarHPCoins;
        CarHPXpRevenue = HPFactor * hp * EconomicPriceData.CarHPXp;
        MainCoins = TimeCoinsRevenue + EconomicPriceData.MainGoalCoins * P + hp * EconomicPriceData.CarHPCoins;
        MainXp = TimeXpRevenue + EconomicPriceData.MainGoalXp * P + hp * EconomicPriceData.CarHPXp;
        TotalCoins = MainCoins + MisionPriceCoinsRevenue;
        TotalXp = MainXp + MisionPriceXpRevenue;

        SetText(LevelCompletedText, GameText.Get("LEVEL") + " #" + n.ToString(CultureInfo.InvariantCulture) + " " + GameText.Get("COMPLETED"));
        SetText(MainGoal, GameText.Get("MAIN_GOAL") + " (X" + I(P) + ") = " + I(EconomicPriceData.MainGoalCoins * P) + "$ / " + I(EconomicPriceData.MainGoalXp * P) + "XP");
        SetText(TimeLeft, GameText.Get("TIME_LEFT") + " (" + Data.floatTimeToString(TimeSec) + ") = " + I(TimeCoinsRevenue) + "$ / " + I(TimeXpRevenue) + "XP");
        SetText(CarHPLeft, GameText.Get("CAR_HP") + " (X" + I(hp) + ") = " + I(hp * EconomicPriceData.CarHPCoins) + "$ / " + I(hp * EconomicPriceData.CarHPXp) + "XP");
        SetText(MainGoalTotal, GameText.Get("MAIN_TOTAL") + " = " + F(MainCoins) + "$ / " + F(MainXp) + "XP");
        SetText(MissionTotal, GameText.Get("MISSION_TOTAL") + " = " + F(MisionPriceCoinsRevenue) + "$ / " + F(MisionPriceXpRevenue) + "XP");
        int coinsBefore = Prefs.GetInt(SaveKeys.Coins, 0);
        SetSummary("<color=#00FF00FF> + " + F(TotalCoins) + "$</color> / " + F(TotalCoins + coinsBefore) + "$");

        EconomicManager.AddCoinsToSaves((int)TotalCoins);
        Prefs.SetInt(SaveKeys.TotalTasksFinished, Prefs.GetInt(SaveKeys.TotalTasksFinished, 0) + 1);

        PayExperience((int)TotalXp);
        SetText(CurrentXpEarnedText, "+" + F(TotalXp) + "XP");

        var stars = Engine.FindFirst<StarsMission>();
        var texts = new[] { Mission1Text, Mission2Text, Mission3Text };
        if (stars != null)
        {
            var ids = new[] { stars.Mission1, stars.Mission2, stars.Mission3 };
            var values = new[] { stars.Mission1Value, stars.Mission2Value, stars.Mission3Value };
            for (int k = 0; k < 3; k++)
            {
                if (k < stars.MissionCount) StarsMission.MissionActiation(ids[k], values[k]);
                else StarsMission.MissionParameters_UI = "";
                SetText(texts[k], StarsMission.MissionParameters_UI ?? "");
            }
        }

        Log.Info("Mission time = " + F(GameManager.MissionTime) + "  /  Used time = " + F(used) + "  /  MAIN COMPLETED = "
            + I(MainCoins) + "$  /  " + I(MainXp) + "XP");

        for (int k = 0; k < 3; k++) StarColors[k] = White;
        if (daily)
        {
            for (int k = 0; k < 3; k++) if (met[k]) StarColors[k] = Green;
        }
        else
        {
            for (int k = 0; k < 3; k++) if (GameManager.GetMissionsStarsCompleted(k + 1, g, n)) StarColors[k] = Green;
            bool[] before = { Mission1AlreadyComleted, Mission2AlreadyComleted, Mission3AlreadyComleted };
            for (int k = 0; k < 3; k++) if (before[k]) StarColors[k] = Yellow;
        }
        var starImages = new[] { Mission1Star, Mission2Star, Mission3Star };
        for (int k = 0; k < 3; k++)
        {
            if (starImages[k] != null) starImages[k]!.Color = StarColors[k];
            if (texts[k] != null) texts[k]!.Color = StarColors[k];
        }
        Computed?.Invoke(this);
    }

    /// <summary>Adds the experience and makes the one rank check; the top rank stays the top rank and shows a
    /// full bar.</summary>
    private void PayExperience(int xp)
    {
        EconomicManager.Rank = EconomicManager.StoredRank();
        EconomicManager.LastXPtoRank = Prefs.GetInt(SaveKeys.XP, 0);
        EconomicManager.AddXPToSaves(xp);
        EconomicManager.LastXPtoRank += xp;
        int stepped = EconomicManager.StepRank(EconomicManager.Rank, EconomicManager.LastXPtoRank);
        if (stepped != EconomicManager.Rank)
        {
            EconomicManager.Rank = stepped;
            Prefs.SetInt(SaveKeys.PlayerRank, stepped);
        }
        EconomicManager.MaxXPtoRank = EconomicManager.NextThreshold(EconomicManager.Rank);
        Rank = EconomicManager.Rank;
        XpProgress = Math.Max(0, EconomicManager.LastXPtoRank - EconomicManager.Threshold(Rank));
        XpSpan = EconomicManager.MaxXPtoRank - EconomicManager.Threshold(Rank);
        bool top = Rank >= EconomicManager.TopRank || XpSpan <= 0f;
        SetText(TotalXpEarnedText, top ? I(EconomicManager.LastXPtoRank) + "XP" : F(XpProgress) + "/" + F(XpSpan));
        int modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_.Count;
        SetText(XpLevelText, I(Rank) + "/" + I(Math.Max(modes - 1, Rank)) + " " + GameText.Get("Rank"));
        if (Xp_Filled_Amount != null) Xp_Filled_Amount.FillAmount = top ? 1f : Math.Clamp(XpProgress / XpSpan, 0f, 1f);
    }

    /// <summary>Asks for a rewarded video; a watched one pays the reward again.</summary>
    public void _ShowX2Ads()
    {
        if (X2Paid) return;
        StartRoutine(Advertising.Current.ShowVideoAds(Advertising.RewardedVideo, watched =>
        {
            if (!watched) return;
            Log.Info("Ads Showed for X2");
            X2Ads();
        }), "X2Ads");
    }

    public void X2Ads()
    {
        if (X2Paid) return;
        X2Paid = true;
        if (X2Button != null)
        {
            X2Button.Interactable = false;
            if (X2Button.GetComponent<Image>() is { } img) img.Color = Grey;
        }
        EconomicManager.AddCoinsToSaves((int)TotalCoins);
        PayExperience((int)TotalXp);
        SetSummary("<color=#00FF00FF> + " + I(2 * (int)TotalCoins) + "$ (X2)</color> / " + I(Prefs.GetInt(SaveKeys.Coins, 0)) + "$");
        SetText(CurrentXpEarnedText, "+" + F(2 * TotalXp) + "XP (X2)");
    }

    public static string TimeText(float seconds) => Data.floatTimeToString(seconds) + " " + GameText.Get("Minutes");

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    /// <summary>The summary line as rich text (the gain in green and the new balance).</summary>
    public string SummaryTotal = "";

    /// <summary>Our text widget draws plain text: the summary shows without its colour tags, all in green.</summary>
    private void SetSummary(string rich)
    {
        SummaryTotal = rich;
        if (SummaryTotalText == null) return;
        SummaryTotalText.Value = StripTags(rich);
        SummaryTotalText.Color = Green;
    }

    public static string StripTags(string rich)
    {
        var sb = new System.Text.StringBuilder(rich.Length);
        bool inTag = false;
        foreach (char c in rich)
        {
            if (c == '<') inTag = true;
            else if (c == '>') inTag = false;
            else if (!inTag) sb.Append(c);
        }
        return sb.ToString();
    }
}
