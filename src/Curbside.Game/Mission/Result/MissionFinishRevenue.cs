using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Result;

/// <summary>The level result on the finish screen. It shows the reward the ledger paid for this play
/// (<see cref="RewardLedger"/>), computed from the level's outcome (<see cref="LevelOutcome"/>): the main goal,
/// the time left, the car's damage points and the star objectives, the best time and the rank. Showing it pays
/// nothing that was not paid already; a level finished with no screen at all is paid the same. The rewarded
/// video's second reward is offered only where the advertising service can show one.</summary>
public sealed class MissionFinishRevenue : Component
{
    public Text? LevelCompletedText, MainGoal, TimeLeft, CarHPLeft, MainGoalTotal, Mission1Text, Mission2Text, Mission3Text,
        MissionTotal, TimeCurrentText, TimeBestText, SummaryTotalText, CurrentXpEarnedText, TotalXpEarnedText, XpLevelText;
    public Image? Mission1Star, Mission2Star, Mission3Star, Xp_Filled_Amount;
    public Button? X2Button;
    public float TimeFactor = 1f;
    public float HPFactor = 1f;

    // State, as the result was paid.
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

    /// <summary>The level window's count of the level it opens (passengers, patients, ...), the reward
    /// multiplier (<see cref="Curbside.Game.Menus.Open_WindowsPageLevel.MissionParameter"/>); the mission
    /// controller takes it for the level it starts and clears it when that level ends, so it never pays a later
    /// level. Without it the multiplier is the level's own job's count.</summary>
    public static int MissionParameter
    {
        get => Curbside.Game.Menus.Open_WindowsPageLevel.MissionParameter;
        set => Curbside.Game.Menus.Open_WindowsPageLevel.MissionParameter = value;
    }

    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.922f, 0.016f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The payment this screen shows.</summary>
    public LevelPayment? Payment { get; private set; }

    public bool Done { get; private set; }

    protected override void OnFirstFrame() => Compute();

    /// <summary>Shows the result of the play that just ended, settling it first if nothing has yet.</summary>
    public void Compute()
    {
        if (Done) return;
        var outcome = GameManager._GameManager?.Conclude() ?? LevelOutcome.Capture(LevelPlays.Current, null);
        if (!outcome.Finished) return;
        Done = true;
        var payment = RewardLedger.Settle(outcome, RewardPrices.Current(TimeFactor, HPFactor));
        if (payment != null) Show(payment);
    }

    private void Show(LevelPayment payment)
    {
        Payment = payment;
        var o = payment.Outcome;
        var r = payment.Reward;
        int P = r.Multiplier;
        TimeSec = r.TimeSec;
        TimeFull = r.TimeFull;
        TimeBonusFactor = r.TimeBonusFactor;
        TimeCoinsRevenue = r.TimeCoins;
        TimeXpRevenue = r.TimeXp;
        MisionPriceCoinsRevenue = r.StarCoins;
        MisionPriceXpRevenue = r.StarXp;
        CarHPCoinsRevenue = r.CarHPCoins;
        CarHPXpRevenue = r.CarHPXp;
        MainCoins = r.MainCoins;
        MainXp = r.MainXp;
        TotalCoins = r.TotalCoins;
        TotalXp = r.TotalXp;
        Mission1AlreadyComleted = r.EarnedBefore[0];
        Mission2AlreadyComleted = r.EarnedBefore[1];
        Mission3AlreadyComleted = r.EarnedBefore[2];

        SetText(TimeBestText, TimeText(r.BestTime));
        SetText(TimeCurrentText, TimeText(o.UsedTime));
        SetText(LevelCompletedText, GameText.Get("LEVEL") + " #" + o.Level.ToString(CultureInfo.InvariantCulture) + " " + GameText.Get("COMPLETED"));
        var prices = RewardPrices.Current(TimeFactor, HPFactor);
        SetText(MainGoal, GameText.Get("MAIN_GOAL") + " (X" + I(P) + ") = " + I(prices.MainGoalCoins * P) + "$ / " + I(prices.MainGoalXp * P) + "XP");
        SetText(TimeLeft, GameText.Get("TIME_LEFT") + " (" + Data.floatTimeToString(TimeSec) + ") = " + I(TimeCoinsRevenue) + "$ / " + I(TimeXpRevenue) + "XP");
        SetText(CarHPLeft, GameText.Get("CAR_HP") + " (X" + I(r.CarHP) + ") = " + I(r.CarHP * prices.CarHPCoins) + "$ / " + I(r.CarHP * prices.CarHPXp) + "XP");
        SetText(MainGoalTotal, GameText.Get("MAIN_TOTAL") + " = " + F(MainCoins) + "$ / " + F(MainXp) + "XP");
        SetText(MissionTotal, GameText.Get("MISSION_TOTAL") + " = " + F(MisionPriceCoinsRevenue) + "$ / " + F(MisionPriceXpRevenue) + "XP");
        SetSummary("<color=#00FF00FF> + " + F(TotalCoins) + "$</color> / " + F(TotalCoins + payment.CoinsBefore) + "$");
        ShowRank(payment.Rank);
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

        for (int k = 0; k < 3; k++)
        {
            bool met = k < o.StarsMet.Count && o.StarsMet[k];
            // Earned now for the first time: green; earned in an earlier play: yellow; never: white. The daily
            // mission shows what this play met.
            StarColors[k] = o.Daily ? (met ? Green : White)
                : r.EarnedBefore[k] ? Yellow
                : r.EarnedNow[k] ? Green
                : White;
        }
        var starImages = new[] { Mission1Star, Mission2Star, Mission3Star };
        for (int k = 0; k < 3; k++)
        {
            if (starImages[k] != null) starImages[k]!.Color = StarColors[k];
            if (texts[k] != null) texts[k]!.Color = StarColors[k];
        }

        if (payment.PaidTwice) ShowSecond(payment);
        else if (X2Button != null)
        {
            bool offer = Advertising.CanShowRewardedVideo;
            X2Button.Object.SetActive(offer);
            GetComponentInParent<LevelResultScreens>()?.ArrangeFinishButtons(offer);
        }
    }

    /// <summary>The experience bar and rank line; the top rank shows a full bar.</summary>
    private void ShowRank(RankState rank)
    {
        Rank = rank.Rank;
        XpProgress = rank.Progress;
        XpSpan = rank.Span;
        SetText(TotalXpEarnedText, rank.Top ? I(rank.Xp) + "XP" : F(XpProgress) + "/" + F(XpSpan));
        int modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_.Count;
        SetText(XpLevelText, I(Rank) + "/" + I(Math.Max(modes - 1, Rank)) + " " + GameText.Get("Rank"));
        if (Xp_Filled_Amount != null) Xp_Filled_Amount.FillAmount = rank.Top ? 1f : Math.Clamp(XpProgress / XpSpan, 0f, 1f);
    }

    /// <summary>Asks for a rewarded video; a watched one pays the reward again.</summary>
    public void _ShowX2Ads()
    {
        if (X2Paid || Payment == null) return;
        StartRoutine(Advertising.Current.ShowVideoAds(Advertising.RewardedVideo, watched =>
        {
            if (!watched) return;
            Log.Info("Ads Showed for X2");
            X2Ads();
        }), "X2Ads");
    }

    /// <summary>Pays this play's reward a second time, once.</summary>
    public void X2Ads()
    {
        if (X2Paid || Payment == null) return;
        if (!RewardLedger.PayAgain(Payment.Outcome.Play, out var second)) return;
        Payment = second;
        ShowSecond(second);
    }

    private void ShowSecond(LevelPayment second)
    {
        X2Paid = true;
        if (X2Button != null)
        {
            X2Button.Interactable = false;
            if (X2Button.GetComponent<Image>() is { } img) img.Color = Grey;
        }
        ShowRank(second.RankAfterSecond);
        SetSummary("<color=#00FF00FF> + " + I(2 * (int)TotalCoins) + "$ (X2)</color> / " + I(second.CoinsAfterSecond) + "$");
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
