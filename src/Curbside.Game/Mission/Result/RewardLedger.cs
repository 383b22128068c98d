using Curbside.Game.Economy;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Result;

/// <summary>The wallet's experience bar after a payment.</summary>
public readonly record struct RankState(int Rank, int Xp, float Progress, float Span, bool Top);

/// <summary>A reward as the ledger applied it: the reward, the coins stored before it and the rank after it
/// (and after the second reward, when that was taken).</summary>
public sealed record LevelPayment
{
    public required LevelOutcome Outcome { get; init; }
    public required LevelReward Reward { get; init; }
    public required int CoinsBefore { get; init; }
    public required RankState Rank { get; init; }
    public bool PaidTwice { get; init; }
    public RankState RankAfterSecond { get; init; }
    public int CoinsAfterSecond { get; init; }
}

/// <summary>
/// Applies level rewards to the store, exactly once per play: the first <see cref="Settle"/> of a finished
/// outcome records the new stars and best time, opens the next level, pays the coins and experience and moves
/// the rank; every later call for the same play (a second screen, a screen after a headless finish, a scene
/// reload) gets the same payment back and changes nothing. A lost level pays nothing. The rewarded video's
/// second reward is <see cref="PayAgain"/>, once per play as well.
/// </summary>
public static class RewardLedger
{
    private static readonly Dictionary<long, LevelPayment> paid = new();

    /// <summary>The payment of the latest play settled.</summary>
    public static LevelPayment? Last { get; private set; }

    /// <summary>Raised once per play, when its reward has been applied.</summary>
    public static event Action<LevelPayment>? Paid;

    public static LevelPayment? PaymentOf(long play) => paid.GetValueOrDefault(play);

    /// <summary>Pays a finished outcome once (see the class summary); null for a lost one.</summary>
    public static LevelPayment? Settle(LevelOutcome outcome, RewardPrices? prices = null)
    {
        if (!outcome.Finished) return null;
        if (paid.TryGetValue(outcome.Play, out var done)) return done;

        int g = outcome.Group, n = outcome.Level;
        var before = new LevelRecord(LevelManager_Functions.GetStars_forSaves(g, n), LevelManager_Functions.GetMissionData_forSaves(g, n));
        var reward = RewardCalculation.Calculate(outcome, prices ?? RewardPrices.Current(), before);
        UsageEvents.Report("LevelFinished");
        if (!outcome.Daily)
        {
            Log.Info("Mission 1 Completed = " + reward.EarnedBefore[0] + " / Mission 2 Completed = " + reward.EarnedBefore[1]
                + " / Mission 3 Completed = " + reward.EarnedBefore[2]);
            if (reward.StarCode != before.StarCode) LevelManager_Functions.SetStars_forSaves(g, n, reward.StarCode);
            if (reward.NewBestTime) LevelManager_Functions.SetMissionData_forSaves(g, n, outcome.UsedTime);
            if (reward.UnlockNext) LevelManager_Functions.UnlockNextLevel(g, n);
        }
        else Data.DailyMissionFinish = false;

        // The shared values the result clamps, as the HUD shows them from here on.
        if (GameManager.MissionTimer < 0f || !outcome.TimeReward) GameManager.MissionTimer = 0f;
        if (Data.CarHP < 1) Data.CarHP = 0;

        int coinsBefore = Prefs.GetInt(SaveKeys.Coins, 0);
        EconomicManager.AddCoinsToSaves((int)reward.TotalCoins);
        Prefs.SetInt(SaveKeys.TotalTasksFinished, Prefs.GetInt(SaveKeys.TotalTasksFinished, 0) + 1);
        var rank = PayExperience((int)reward.TotalXp);
        Log.Info("Mission time = " + F(outcome.FullTime) + "  /  Used time = " + F(outcome.UsedTime) + "  /  MAIN COMPLETED = "
            + reward.MainCoins + "$  /  " + reward.MainXp + "XP");

        var payment = new LevelPayment { Outcome = outcome, Reward = reward, CoinsBefore = coinsBefore, Rank = rank };
        paid[outcome.Play] = payment;
        Last = payment;
        Paid?.Invoke(payment);
        return payment;
    }

    /// <summary>The second reward of a play already paid (the rewarded video): the same coins and experience
    /// again, once. False, changing nothing, when the play was never paid or was paid twice already.</summary>
    public static bool PayAgain(long play, out LevelPayment payment)
    {
        if (!paid.TryGetValue(play, out payment!) || payment.PaidTwice) return false;
        EconomicManager.AddCoinsToSaves((int)payment.Reward.TotalCoins);
        var rank = PayExperience((int)payment.Reward.TotalXp);
        payment = payment with { PaidTwice = true, RankAfterSecond = rank, CoinsAfterSecond = Prefs.GetInt(SaveKeys.Coins, 0) };
        paid[play] = payment;
        if (Last?.Outcome.Play == play) Last = payment;
        return true;
    }

    /// <summary>Adds the experience and makes the one rank check; the top rank stays the top rank.</summary>
    private static RankState PayExperience(int xp)
    {
        EconomicManager.Rank = EconomicManager.StoredRank();
        EconomicManager.LastXPtoRank = Prefs.GetInt(SaveKeys.XP, 0);
        EconomicManager.AddXPToSaves(xp);
        EconomicManager.LastXPtoRank = Prefs.GetInt(SaveKeys.XP, 0);
        int stepped = EconomicManager.StepRank(EconomicManager.Rank, EconomicManager.LastXPtoRank);
        if (stepped != EconomicManager.Rank)
        {
            EconomicManager.Rank = stepped;
            Prefs.SetInt(SaveKeys.PlayerRank, stepped);
        }
        EconomicManager.MaxXPtoRank = EconomicManager.NextThreshold(EconomicManager.Rank);
        int r = EconomicManager.Rank;
        // A new player below the first threshold has an empty bar, not a negative one.
        float progress = Math.Max(0, EconomicManager.LastXPtoRank - EconomicManager.Threshold(r));
        float span = EconomicManager.MaxXPtoRank - EconomicManager.Threshold(r);
        return new RankState(r, EconomicManager.LastXPtoRank, progress, span, r >= EconomicManager.TopRank || span <= 0f);
    }

    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Back to program-start values (tests).</summary>
    public static void ResetShared()
    {
        paid.Clear();
        Last = null;
    }
}
