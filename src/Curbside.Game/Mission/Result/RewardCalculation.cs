using Curbside.Game.Economy;

namespace Curbside.Game.Mission.Result;

/// <summary>The prices a level result is paid by (the price tables' values and the finish screen's factors).</summary>
public sealed record RewardPrices(int MainGoalCoins, int MainGoalXp, int CarHPCoins, int CarHPXp, int MisionPriceCoins, int MisionPriceXp,
    float TimeFactor = 1f, float HPFactor = 1f)
{
    /// <summary>The price tables as they stand.</summary>
    public static RewardPrices Current(float timeFactor = 1f, float hpFactor = 1f) => new(
        EconomicPriceData.MainGoalCoins, EconomicPriceData.MainGoalXp, EconomicPriceData.CarHPCoins, EconomicPriceData.CarHPXp,
        EconomicPriceData.MisionPriceCoins, EconomicPriceData.MisionPriceXp, timeFactor, hpFactor);
}

/// <summary>What the store held for a level before this play: its star code and its best time (0 = none).</summary>
public readonly record struct LevelRecord(int StarCode, float BestTime);

/// <summary>A level's reward and what it records, as the result computes them; applying it is the ledger's.</summary>
public sealed record LevelReward
{
    /// <summary>The reward multiplier P.</summary>
    public int Multiplier { get; init; }
    public int TimeSec { get; init; }
    public int TimeFull { get; init; }
    public float TimeBonusFactor { get; init; }
    public int TimeCoins { get; init; }
    public int TimeXp { get; init; }
    /// <summary>Damage points paid for (0..3).</summary>
    public int CarHP { get; init; }
    public float CarHPCoins { get; init; }
    public float CarHPXp { get; init; }
    /// <summary>Main goal, time and damage points (the stars excluded).</summary>
    public int MainCoins { get; init; }
    public int MainXp { get; init; }
    public int StarCoins { get; init; }
    public int StarXp { get; init; }
    public float TotalCoins { get; init; }
    public float TotalXp { get; init; }
    /// <summary>Objectives 1..3 earned in an earlier play, and those earned for the first time now.</summary>
    public required IReadOnlyList<bool> EarnedBefore { get; init; }
    public required IReadOnlyList<bool> EarnedNow { get; init; }
    /// <summary>The star code to store (unchanged for a daily mission or when nothing new was earned).</summary>
    public int StarCode { get; init; }
    /// <summary>The best time to show, and whether this play's time becomes the stored best.</summary>
    public float BestTime { get; init; }
    public bool NewBestTime { get; init; }
    /// <summary>The next level of the group opens (every finished level but the daily mission).</summary>
    public bool UnlockNext { get; init; }
}

/// <summary>
/// The level result as a pure calculation: an outcome, the prices and the level's record in, the reward out.
/// Coins C = time coins + main goal × P + damage points × their price; experience likewise (the time experience
/// is also multiplied by P); each objective earned for the first time (every objective met, on the daily
/// mission) adds the star price.
/// </summary>
public static class RewardCalculation
{
    public static LevelReward Calculate(LevelOutcome o, RewardPrices prices, LevelRecord before)
    {
        int p = o.RewardMultiplier;
        var met = o.StarsMet;
        var earnedBefore = new bool[3];
        var earnedNow = new bool[3];
        int starCoins = 0, starXp = 0;
        int code = before.StarCode;
        float best;
        bool newBest = false;
        if (o.Daily)
        {
            for (int k = 0; k < 3; k++)
                if (Met(met, k))
                {
                    starCoins += prices.MisionPriceCoins;
                    starXp += prices.MisionPriceXp;
                }
            best = before.BestTime > 0f ? before.BestTime : o.UsedTime;
        }
        else
        {
            for (int k = 0; k < 3; k++) earnedBefore[k] = Curbside.Game.Mission.StarCode.Holds(before.StarCode, k + 1);
            for (int k = 0; k < 3; k++)
            {
                if (!Met(met, k) || earnedBefore[k]) continue;
                earnedNow[k] = true;
                code = Curbside.Game.Mission.StarCode.With(code, k + 1);
                starCoins += prices.MisionPriceCoins;
                starXp += prices.MisionPriceXp;
            }
            best = before.BestTime;
            if (before.BestTime == 0f || before.BestTime > o.UsedTime)
            {
                best = o.UsedTime;
                newBest = true;
            }
        }

        float left = o.TimeLeft < 0f || !o.TimeReward ? 0f : o.TimeLeft;
        int timeSec = (int)left;
        int timeFull = (int)o.FullTime;
        // No full time means no countdown to reward, and a job without a time reward earns none.
        bool timed = timeFull > 0 && o.TimeReward;
        float factor = timed ? Math.Clamp((float)timeSec / timeFull, 0f, 1f) : 0f;
        int timeCoins = (int)(prices.TimeFactor * factor * prices.MainGoalCoins);
        int timeXp = (int)(factor * prices.MainGoalXp * p * prices.TimeFactor);

        int hp = Math.Clamp(o.CarHP, 0, 3);
        int mainCoins = timeCoins + prices.MainGoalCoins * p + hp * prices.CarHPCoins;
        int mainXp = timeXp + prices.MainGoalXp * p + hp * prices.CarHPXp;
        return new LevelReward
        {
            Multiplier = p,
            TimeSec = timeSec,
            TimeFull = timeFull,
            TimeBonusFactor = factor,
            TimeCoins = timeCoins,
            TimeXp = timeXp,
            CarHP = hp,
            CarHPCoins = prices.HPFactor * hp * prices.CarHPCoins,
            CarHPXp = prices.HPFactor * hp * prices.CarHPXp,
            MainCoins = mainCoins,
            MainXp = mainXp,
            StarCoins = starCoins,
            StarXp = starXp,
            TotalCoins = mainCoins + starCoins,
            TotalXp = mainXp + starXp,
            EarnedBefore = earnedBefore,
            EarnedNow = earnedNow,
            StarCode = code,
            BestTime = best,
            NewBestTime = newBest,
            UnlockNext = !o.Daily,
        };
    }

    private static bool Met(IReadOnlyList<bool> met, int k) => k < met.Count && met[k];
}
