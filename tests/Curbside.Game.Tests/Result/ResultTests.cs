/*
 * Checks the finish and failure screens of a level by running them in a small engine with a scene
 * that holds only those screens. The constructor selects level 1 of the taxi group with a fresh
 * record, and Finish puts an outcome into the static fields, raises the finish flags and runs
 * frames until the screen has its result. The tests then compare the shown texts and colours with
 * the saved coins, experience, stars and times. Saved values or flags that differ from the
 * defaults must be set before Finish is called.
 */
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Platform;

namespace Curbside.Game.Tests.Result;

[Collection("GameState")]
public sealed class ResultTests : IDisposable
{
    private readonly Engine engine;
    private readonly int taxi;

    /// <summary>
    /// The records start with one open level, no stars and a time of 0, which counts as no best
    /// time yet. The group number is looked up, not fixed, because it forms the key of the unlock
    /// record.
    /// </summary>
    public ResultTests()
    {
        TaxiState.Reset();
        var registry = new SceneRegistry();
        registry.Register("Level", _ => LevelResultScreens.Build(new SceneObject("Taxi 1")));
        engine = new Engine(new EngineOptions { Scenes = registry });
        taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        LevelManager_Data.MissionLoadGroupsNum = taxi;
        LevelManager_Data.MissionLoadLevelNum = 1;
        LevelManager_Data.SelectedGroups = "Taxi";
        Prefs.SetString("Unlocked_" + taxi, "0");
        Prefs.SetString("Mission_Taxi_Data", "0/");
    }

    public void Dispose() => TaxiState.Reset();

    /// <summary>Finishes a level with the given outcome and lets the finish screen compute its result.</summary>
    private MissionFinishRevenue Finish(int passengers = 4, float full = 300f, float left = 150.7f, int hp = 3,
        float used = 120f, bool m1 = true, bool m2 = false, bool m3 = false)
    {
        // The scene is loaded before the outcome is filled in, so the screens already exist when
        // the frames below run.
        engine.Scenes.Load("Level");
        MissionFinishRevenue.MissionParameter = passengers;
        GameManager.MissionTime = full;
        GameManager.MissionTimer = left;
        GameManager.UsedTime = used;
        Data.CarHP = hp;
        StarsMission.MissionCompleted1 = m1;
        StarsMission.MissionCompleted2 = m2;
        StarsMission.MissionCompleted3 = m3;
        // All inputs must be in place by now, because the finish screen works out its result
        // during the next frames.
        Data.FinishLevel = Data.LevelFinished = true;
        engine.RunFrames(3);
        var r = engine.FindFirst<MissionFinishRevenue>()!;
        Assert.True(r.Done);
        return r;
    }

    /// <summary>
    /// Four passengers pay 4 x 50 = 200 coins and 40 XP, three damage points 60 and 15. The 150.7
    /// seconds left count as 150, half of 300, which adds 25 coins and 20 XP. With one new
    /// objective at 50 and 25 the sum is 335 coins and 100 XP.
    /// </summary>
    [Fact]
    public void The_worked_example_pays_335_coins_and_100_xp_and_records_the_level()
    {
        var r = Finish();

        Assert.Equal(335f, r.TotalCoins);
        Assert.Equal(100f, r.TotalXp);
        Assert.Equal("LEVEL #1 COMPLETED", r.LevelCompletedText!.Value);
        Assert.Equal("Main goal (X4) = 200$ / 40XP", r.MainGoal!.Value);
        Assert.Equal("Time left (02:30) = 25$ / 20XP", r.TimeLeft!.Value);
        Assert.Equal("Car condition (X3) = 60$ / 15XP", r.CarHPLeft!.Value);
        Assert.Equal("Main total = 285$ / 75XP", r.MainGoalTotal!.Value);
        Assert.Equal("Stars total = 50$ / 25XP", r.MissionTotal!.Value);
        Assert.Equal("<color=#00FF00FF> + 335$</color> / 335$", r.SummaryTotal);
        // The label's value carries the same text as SummaryTotal but without the colour tags.
        Assert.Equal(" + 335$ / 335$", r.SummaryTotalText!.Value);
        Assert.Equal("+100XP", r.CurrentXpEarnedText!.Value);
        Assert.Equal("02:00 min", r.TimeCurrentText!.Value);
        Assert.Equal("02:00 min", r.TimeBestText!.Value);

        Assert.Equal(335, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(335, Prefs.GetInt(SaveKeys.TotalCoinEarn));
        Assert.Equal(100, Prefs.GetInt(SaveKeys.XP));
        Assert.Equal(1, Prefs.GetInt(SaveKeys.TotalTasksFinished));
        // The first digit is the star code just earned; the second is level 2, opened by this
        // finish. The time record gains its second place as well.
        Assert.Equal("10", Prefs.GetString("Unlocked_" + taxi));
        Assert.Equal("120/0/", Prefs.GetString("Mission_Taxi_Data"));
        Assert.Equal(new[] { MissionFinishRevenue.Green, MissionFinishRevenue.White, MissionFinishRevenue.White }, r.StarColors);
    }

    /// <summary>
    /// The stored code 1 stands for the first objective. Meeting the third as well makes it 6, the
    /// code for that pair, and not a sum of the two. Green marks an objective earned now, yellow
    /// one earned earlier and white one not met.
    /// </summary>
    [Fact]
    public void An_objective_earned_before_pays_nothing_again_and_shows_yellow_and_a_slower_time_keeps_the_best()
    {
        Prefs.SetString("Unlocked_" + taxi, "10");
        Prefs.SetString("Mission_Taxi_Data", "100/0/");
        var r = Finish(used: 130f, m1: true, m3: true);

        Assert.Equal(285f + 50f, r.TotalCoins);          // only the third objective is new
        Assert.Equal("6", Prefs.GetString("Unlocked_" + taxi)[..1]);
        Assert.Equal(new[] { MissionFinishRevenue.Yellow, MissionFinishRevenue.White, MissionFinishRevenue.Green }, r.StarColors);
        Assert.Equal("100/0/", Prefs.GetString("Mission_Taxi_Data"));
        Assert.Equal("01:40 min", r.TimeBestText!.Value);
    }

    /// <summary>
    /// The lower time wins. The record also grows from one place to two, because finishing level 1
    /// opens level 2.
    /// </summary>
    [Fact]
    public void A_faster_time_replaces_the_best_one()
    {
        Prefs.SetString("Mission_Taxi_Data", "100/");
        Finish(used: 90.5f);
        Assert.Equal("90.5/0/", Prefs.GetString("Mission_Taxi_Data"));
    }

    [Theory]
    [InlineData("Taxi", 0f, 50f)]        // no full time: no reward rather than a division by zero
    [InlineData("FreeRide", 300f, 290f)] // times left behind by another level are not the free ride's
    [InlineData("Tow_Truck", 300f, 290f)]
    [InlineData("Taxi", 300f, -20f)]     // a countdown below zero counts as none left
    public void Levels_without_a_countdown_of_their_own_earn_no_time_reward(string group, float full, float left)
    {
        // Only the selected group's name changes; the group and level numbers still point at the
        // taxi record. With no objective met, the total is 200 for passengers plus 60 for the car.
        LevelManager_Data.SelectedGroups = group;
        var r = Finish(full: full, left: left, m1: false);
        Assert.Equal(0, r.TimeCoinsRevenue);
        Assert.Equal(0, r.TimeXpRevenue);
        Assert.Equal(200f + 60f, r.TotalCoins);
    }

    /// <summary>
    /// In the first case 14950 + 100 = 15050 experience crosses the last threshold. At rank 7 there
    /// is no next threshold to measure against, so the bar is simply full.
    /// </summary>
    [Theory]
    [InlineData(6, 14950, 7)]   // the step onto the top rank
    [InlineData(7, 30000, 7)]   // already at the top
    public void The_top_rank_is_reached_without_a_crash_and_shows_a_full_bar(int rank, int xp, int expected)
    {
        Prefs.SetInt(SaveKeys.PlayerRank, rank);
        Prefs.SetInt(SaveKeys.XP, xp);
        var r = Finish();
        Assert.Equal(expected, Prefs.GetInt(SaveKeys.PlayerRank));
        Assert.Equal(1f, r.Xp_Filled_Amount!.FillAmount);
        Assert.Equal(xp + 100, Prefs.GetInt(SaveKeys.XP));
        Assert.Equal("7/7 Rank", r.XpLevelText!.Value); // the shown maximum never falls below the rank
    }

    [Fact]
    public void Crossing_a_threshold_raises_the_rank_once()
    {
        Prefs.SetInt(SaveKeys.PlayerRank, 1);
        Prefs.SetInt(SaveKeys.XP, 450);
        var r = Finish();
        Assert.Equal(2, Prefs.GetInt(SaveKeys.PlayerRank));
        Assert.Equal("50/500", r.TotalXpEarnedText!.Value);  // 550 into rank 2 (500..1000)
        // The bar is the share of the current rank's span: 50 / 500 = 0.1.
        Assert.Equal(0.1f, r.Xp_Filled_Amount!.FillAmount, 3);
    }

    [Fact]
    public void A_watched_video_pays_the_reward_again_once_and_a_refused_one_pays_nothing()
    {
        // Must be set before Finish, because the screen has already decided whether to offer the
        // button by the time Finish returns.
        var ads = new ScriptedAdvertising { Result = false };
        Advertising.Current = ads;
        var r = Finish();
        Assert.True(r.X2Button!.Object.ActiveSelf);
        r.X2Button.Press();                  // skipped
        engine.RunFrames(3);
        Assert.Equal(335, Prefs.GetInt(SaveKeys.Coins));
        // A refused video leaves the button usable, so the player can try again.
        Assert.True(r.X2Button.Interactable);

        ads.Result = true;
        r.X2Button.Press();
        engine.RunFrames(3);
        Assert.Equal(670, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(200, Prefs.GetInt(SaveKeys.XP));
        Assert.False(r.X2Button.Interactable);
        Assert.Equal("<color=#00FF00FF> + 670$ (X2)</color> / 670$", r.SummaryTotal);
        Assert.Equal("+200XP (X2)", r.CurrentXpEarnedText!.Value);

        // Calls the handler directly, past the disabled button, to show that the limit of one
        // extra payment does not rest on the button's state.
        r._ShowX2Ads();
        engine.RunFrames(3);
        Assert.Equal(670, Prefs.GetInt(SaveKeys.Coins));
    }

    [Fact]
    public void The_double_reward_is_not_offered_where_no_video_can_be_shown()
    {
        // The local service on the desktop never has one.
        var r = Finish();
        Assert.False(r.X2Button!.Object.ActiveSelf);
        Assert.Equal(335, Prefs.GetInt(SaveKeys.Coins));
    }

    /// <summary>
    /// The stored code says the first objective was earned before, yet both met objectives pay, 285
    /// + 2 x 50, and both show green. The stars and time stay out of the record, and the flag is
    /// cleared once the result is computed.
    /// </summary>
    [Fact]
    public void A_daily_mission_pays_every_met_objective_and_saves_nothing()
    {
        Prefs.SetString("Unlocked_" + taxi, "1");
        Data.DailyMissionFinish = true;
        var r = Finish(m1: true, m2: true);
        Assert.Equal(285f + 100f, r.TotalCoins);
        Assert.Equal("1", Prefs.GetString("Unlocked_" + taxi));
        Assert.Equal("0/", Prefs.GetString("Mission_Taxi_Data"));
        Assert.False(Data.DailyMissionFinish);
        Assert.Equal(new[] { MissionFinishRevenue.Green, MissionFinishRevenue.Green, MissionFinishRevenue.White }, r.StarColors);
    }

    [Fact]
    public void The_failure_screen_names_the_last_reason_in_its_order()
    {
        engine.Scenes.Load("Level");
        // The object is handed to nothing, so the screens have to find it in the scene by
        // themselves.
        var controls = new SceneObject("Driving Controls");
        // Two reasons are set at once; the later one in the order, fuel, is the one shown.
        // GO_GetSick comes after both.
        Data.GO_TimeOff = true;
        Data.GO_FuelOff = true;
        Data.GameOver = true;
        engine.RunFrames(2);
        var screens = engine.FindFirst<LevelResultScreens>()!;
        Assert.True(screens.FailureScreen!.ActiveSelf);
        Assert.False(screens.FinishScreen!.ActiveSelf);
        Assert.Equal("Out of fuel", engine.FindFirst<UI_StartFailedText>()!.Label!.Value);
        Assert.False(controls.ActiveSelf);   // the driving controls make way for the failure screen

        Data.GO_GetSick = true;
        // The reason is chosen when the screen becomes active, so it is switched off and on to
        // pick up the new flag; no frame has to run.
        screens.FailureScreen.SetActive(false);
        screens.FailureScreen.SetActive(true);
        var picture = engine.FindFirst<UI_FailedScreen>()!.LevelFailled!;
        Assert.Equal(new System.Numerics.Vector2(340f, 250f), picture.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal("The passengers got sick", engine.FindFirst<UI_StartFailedText>()!.Label!.Value);
    }
}
