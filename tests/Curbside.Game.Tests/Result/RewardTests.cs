/*
 * Checks the reward for a finished level at three depths. RewardCalculation turns an outcome, the
 * prices and the stored record into amounts; RewardLedger applies such a result to the saved
 * values once per play; and the gameplay scene shows the controller doing this at the end of a
 * real level. The play number ties the last two together: the same number is not paid twice, while
 * a restart has a new one.
 */
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.Tests.Mission;
using Curbside.Platform;

namespace Curbside.Game.Tests.Result;

/// <summary>
/// Outcome, prices and stored record are all passed in as arguments and nothing is read back from
/// saved values, so this class needs neither a reset nor the GameState collection.
/// </summary>
public sealed class RewardCalculationTests
{
    /// <summary>
    /// In order, coins and experience per counted target (50, 10), per damage point left (20, 5)
    /// and per objective (50, 25).
    /// </summary>
    private static readonly RewardPrices Prices = new(50, 10, 20, 5, 50, 25);

    /// <summary>
    /// The string has one character per objective, so "110" means the first two were met. The count
    /// p fills both Measure and RewardMultiplier.
    /// </summary>
    private static LevelOutcome Outcome(int p, float full, float left, int hp, float used, string met, bool daily, bool timeReward) => new()
    {
        Play = 1, End = LevelEnd.Finished, Mode = "Taxi", Group = 2, Level = 1,
        UsedTime = used, FullTime = full, TimeLeft = left,
        StarsMet = met.Select(c => c == '1').ToArray(),
        CarHits = 0, CarHP = hp, Measure = p, RewardMultiplier = p, TimeReward = timeReward, Daily = daily,
    };

    // P, full time, time left, damage points, used time, objectives met, stored code, stored best, daily, time reward
    //   → coins, experience, code to store, best time shown, this time stored as the best
    [Theory]
    [InlineData(4, 300f, 150.7f, 3, 120f, "100", 0, 0f, false, true, 335f, 100f, 1, 120f, true)]    // the worked example
    [InlineData(4, 300f, 150.7f, 3, 130f, "100", 1, 120f, false, true, 285f, 75f, 1, 120f, false)]  // again: no star, slower keeps the best
    [InlineData(4, 300f, 150.7f, 3, 100f, "000", 1, 120f, false, true, 285f, 75f, 1, 100f, true)]   // faster replaces the best
    [InlineData(4, 300f, 150.7f, 3, 120f, "010", 6, 0f, false, true, 335f, 100f, 7, 120f, true)]    // 6 plus objective 2 is 7
    [InlineData(4, 300f, 150.7f, 3, 120f, "001", 0, 0f, false, false, 310f, 80f, 3, 120f, true)]    // a tow truck: no time reward
    [InlineData(1, 300f, -20f, 3, 120f, "000", 0, 0f, false, true, 110f, 25f, 0, 120f, true)]       // overrun countdown: none left
    [InlineData(1, 0f, 50f, 3, 120f, "000", 0, 0f, false, true, 110f, 25f, 0, 120f, true)]          // no full time: no division
    [InlineData(2, 300f, 300f, -1, 120f, "000", 0, 0f, false, true, 150f, 40f, 0, 120f, true)]      // no damage points left
    [InlineData(4, 300f, 150.7f, 3, 120f, "110", 1, 0f, true, true, 385f, 125f, 1, 120f, false)]    // daily: every met objective, nothing saved
    [InlineData(4, 300f, 150.7f, 3, 120f, "100", 0, 90f, true, true, 335f, 100f, 0, 90f, false)]    // daily shows the stored best
    public void The_result_pays_and_records_as_the_rules_say(int p, float full, float left, int hp, float used, string met,
        int storedCode, float storedBest, bool daily, bool timeReward,
        float coins, float xp, int code, float best, bool newBest)
    {
        // Two rows traced: with p = 2, all time left and -1 damage points, 100 for the targets
        // plus 50 for the time gives 150, and the negative points take nothing off. With "001" and
        // no time reward, 200 + 60 + 50 gives 310.
        var r = RewardCalculation.Calculate(Outcome(p, full, left, hp, used, met, daily, timeReward), Prices, new LevelRecord(storedCode, storedBest));
        Assert.Equal(coins, r.TotalCoins);
        Assert.Equal(xp, r.TotalXp);
        Assert.Equal(code, r.StarCode);
        // A stored best of 0 means there is none, so 120 becomes the best. A daily play may show
        // its own time here, but NewBestTime stays false and the record is left alone.
        Assert.Equal(best, r.BestTime);
        Assert.Equal(newBest, r.NewBestTime);
        // The next level opens after any finish that is not a daily one, even when no objective
        // was met.
        Assert.Equal(!daily, r.UnlockNext);
    }

    [Fact]
    public void The_worked_example_splits_into_its_parts()
    {
        var r = RewardCalculation.Calculate(Outcome(4, 300f, 150.7f, 3, 120f, "100", false, true), Prices, new LevelRecord(0, 0f));
        // The time left is cut to whole seconds before the division, 150 / 300 = 0.5. Keeping the
        // 0.7 would make the factor slightly more than a half.
        Assert.Equal((150, 300, 0.5f), (r.TimeSec, r.TimeFull, r.TimeBonusFactor));
        // Coins are half of 50, and experience is half of the 40 that the four targets earn.
        Assert.Equal((25, 20), (r.TimeCoins, r.TimeXp));
        // The main part is targets, time and car together: 200 + 25 + 60 coins and 40 + 20 + 15
        // experience. Stars are kept apart from it.
        Assert.Equal((285, 75), (r.MainCoins, r.MainXp));
        Assert.Equal((50, 25), (r.StarCoins, r.StarXp));
        Assert.Equal(new[] { true, false, false }, r.EarnedNow);
    }
}

/// <summary>
/// The ledger remembers what it has paid in static state, so these tests run in the shared
/// collection and reset before and after each case.
/// </summary>
[Collection("GameState")]
public sealed class RewardLedgerTests : IDisposable
{
    public RewardLedgerTests()
    {
        TaxiState.Reset();
        LevelManager_Data.MissionLoadGroupsNum = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        LevelManager_Data.MissionLoadLevelNum = 1;
        LevelManager_Data.SelectedGroups = "Taxi";
        Prefs.SetString("Unlocked_" + LevelManager_Data.MissionLoadGroupsNum, "0");
        Prefs.SetString("Mission_Taxi_Data", "0/");
    }

    public void Dispose() => TaxiState.Reset();

    /// <summary>
    /// Everything but the play number and the ending is fixed, so a difference in pay between two
    /// calls comes from the ledger or from the saved record.
    /// </summary>
    private static LevelOutcome Outcome(long play, LevelEnd end = LevelEnd.Finished) => new()
    {
        Play = play, End = end, Mode = "Taxi", Group = LevelManager_Data.MissionLoadGroupsNum, Level = 1,
        UsedTime = 120f, FullTime = 300f, TimeLeft = 150.7f, StarsMet = new[] { true, false, false },
        CarHits = 0, CarHP = 3, Measure = 4, RewardMultiplier = 4, TimeReward = true, Daily = false,
        Reason = end == LevelEnd.Lost ? "GO_TimeOff" : null,
    };

    [Fact]
    public void A_play_is_paid_once_however_often_it_is_settled_and_a_new_play_is_paid_again()
    {
        var first = RewardLedger.Settle(Outcome(7))!;
        var again = RewardLedger.Settle(Outcome(7))!;
        // The second call has to hand back the very result of the first. Calculating again would
        // find the star already stored and give a different, lower one.
        Assert.Same(first, again);
        Assert.Equal(335, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(100, Prefs.GetInt(SaveKeys.XP));
        Assert.Equal(1, Prefs.GetInt(SaveKeys.TotalTasksFinished));
        Assert.Equal("10", Prefs.GetString("Unlocked_" + LevelManager_Data.MissionLoadGroupsNum));

        // The restart is a new play: the star is no longer new, the rest is paid.
        RewardLedger.Settle(Outcome(8));
        Assert.Equal(335 + 285, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(2, Prefs.GetInt(SaveKeys.TotalTasksFinished));
    }

    /// <summary>
    /// A lost play yields null instead of a result of zero, so callers must check for it. The task
    /// counter and the time record stay untouched too.
    /// </summary>
    [Fact]
    public void A_lost_level_pays_and_records_nothing()
    {
        Assert.Null(RewardLedger.Settle(Outcome(3, LevelEnd.Lost)));
        Assert.Equal(0, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(0, Prefs.GetInt(SaveKeys.TotalTasksFinished));
        Assert.Equal("0/", Prefs.GetString("Mission_Taxi_Data"));
    }

    /// <summary>
    /// The first call fails because play 5 has not been settled yet, and the last because its
    /// second reward is spent. CoinsAfterSecond is the balance after both payments, 335 + 335.
    /// </summary>
    [Fact]
    public void The_second_reward_is_paid_once_and_only_for_a_paid_play()
    {
        Assert.False(RewardLedger.PayAgain(5, out _));
        RewardLedger.Settle(Outcome(5));
        Assert.True(RewardLedger.PayAgain(5, out var second));
        Assert.False(RewardLedger.PayAgain(5, out _));
        Assert.Equal(670, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(670, second.CoinsAfterSecond);
    }
}

/// <summary>Whole levels of the gameplay scene, finished by hand, paid by the controller whether or not a screen shows.</summary>
[Collection("GameState")]
public sealed class LevelRewardTests : IDisposable
{
    private readonly GamePlayFixture f = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// shared prices and star state are reset.
    /// </summary>
    public LevelRewardTests()
    {
        EconomicManager.ResetShared();
        StarsMission.ResetShared();
    }

    public void Dispose() => f.Dispose();

    /// <summary>Parks the first car on each of its job's targets in turn and then on its finish plane.</summary>
    private void FinishLevel(IEnumerable<SceneObject?> targets)
    {
        // The targets are copied to a list first, so a change to the job's own collection during
        // the steps cannot disturb the loop.
        foreach (var place in targets.ToList())
        {
            GamePlayFixture.Park(f.Car(1), place!);
            f.Steps(12);
            // The car must stand on the target for this many further steps before it counts.
            f.Steps(Data.TimeToStay);
        }
        // The finish plane comes last, after every target has been served.
        GamePlayFixture.Park(f.Car(1), f.Plane(1));
        f.Steps(12 + Data.TimeToStay);
        // Stops here if the level did not finish, so a later failure about coins really concerns
        // the payment.
        Assert.True(Data.LevelFinished);
        f.Engine.RunFrames(5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_level_is_paid_once_with_or_without_its_finish_screen(bool screen)
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        var screens = f.Roster.Object.GetComponentInChildren<LevelResultScreens>(true)!;
        // With the screens destroyed, only the controller is left to pay, which shows that payment
        // does not depend on them.
        if (!screen) f.Engine.DestroyImmediate(screens.Object);
        // The balance before the level is kept because the checks are about the difference.
        int coins = Prefs.GetInt(SaveKeys.Coins, 0);

        FinishLevel(f.Job<FixtureJob>().Places);

        int hp = Data.CarHP;
        Assert.Equal(coins + 50 + 20 * hp, Prefs.GetInt(SaveKeys.Coins, 0));   // one patient job without a countdown
        Assert.Equal(1, Prefs.GetInt(SaveKeys.TotalTasksFinished, 0));
        var outcome = f.Manager.Outcome!;
        Assert.Equal(LevelEnd.Finished, outcome.End);
        // Concluding again returns the first outcome and does not build a second one.
        Assert.Same(outcome, f.Manager.Conclude());
        if (screen)
        {
            var shown = f.Engine.FindFirst<MissionFinishRevenue>()!;
            Assert.True(shown.Done);
            Assert.Equal(50 + 20 * hp, shown.TotalCoins);
        }
        // Many more frames pass to show that neither the controller nor the screen pays again
        // later.
        f.Engine.RunFrames(30);
        Assert.Equal(coins + 50 + 20 * hp, Prefs.GetInt(SaveKeys.Coins, 0));
    }

    [Fact]
    public void The_multiplier_is_the_levels_own_count_never_one_left_by_an_earlier_level()
    {
        // Set before Play, because the controller takes the value over when the level starts. It
        // wins over the level's own count: the same level pays for one job when nothing is given.
        MissionFinishRevenue.MissionParameter = 4;   // the level window opened level 1 with a count of 4
        f.Play(LM_MisionEnum.Taxi, 1);
        Assert.Equal(4, f.Manager.LevelWindowParameter);
        FinishLevel(f.Job<FixtureJob>().Places);
        Assert.Equal(4, f.Manager.Outcome!.RewardMultiplier);
        Assert.Equal(0, MissionFinishRevenue.MissionParameter);   // spent with the level it was given for

        // The next level starts another way (the finish screen's next level): its own two targets count.
        f.Play(LM_MisionEnum.Taxi, 3);
        // Zero means that no count was handed over, so the multiplier falls back to the two
        // parking places of the route.
        Assert.Equal(0, f.Manager.LevelWindowParameter);
        FinishLevel(f.Job<RouteMission>().parkingPlaceForRoute);
        Assert.Equal(2, f.Manager.Outcome!.RewardMultiplier);
        Assert.Equal(2, RewardLedger.Last!.Reward.Multiplier);
        Assert.True(f.Roster.Object.GetComponentInChildren<MissionFinishRevenue>(true)!.Done);   // a route level shows its result too
    }

    [Theory]
    [InlineData(LM_MisionEnum.Bus, 1)]    // a car without a job
    [InlineData(LM_MisionEnum.Taxi, 3)]   // a plain route
    public void Every_level_has_its_stars_screens_and_hit_counters_whatever_its_job(LM_MisionEnum mode, int level)
    {
        f.Play(mode, level);
        var o = f.Roster.Object;
        Assert.NotNull(o.GetComponent<StarsMission>());
        Assert.NotNull(o.GetComponentInChildren<LevelResultScreens>(true));
        // The hit counter is needed on every car in the roster, whatever job it has, not just on
        // the first.
        Assert.All(f.Roster.CarPlayerController, car => Assert.NotNull(car!.GetComponent<CarColliderCounterForStars>()));
    }

    [Fact]
    public void A_lost_level_ends_with_its_reason_and_pays_nothing()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        var ended = new List<LevelOutcome>();
        void Listen(LevelOutcome o) => ended.Add(o);
        // The event is static, so the listener must be removed in the finally block, or it would
        // still be called by levels that later tests play.
        GameManager.LevelEnded += Listen;
        try
        {
            Data.GO_TimeOff = true;
            Data.GO_FuelOff = true;
            Data.GameOver = true;
            f.Engine.RunFrames(5);
        }
        finally { GameManager.LevelEnded -= Listen; }
        // The level stays lost for several frames, but the event may be raised only once. Of the
        // two flags set, fuel is reported, the same choice the failure screen makes.
        var o = Assert.Single(ended);
        Assert.Equal(LevelEnd.Lost, o.End);
        Assert.Equal("GO_FuelOff", o.Reason);
        Assert.Equal(0, Prefs.GetInt(SaveKeys.TotalTasksFinished, 0));
    }
}
