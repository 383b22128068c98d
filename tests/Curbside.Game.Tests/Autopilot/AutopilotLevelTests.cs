/*
 * Plays real taxi levels through AutopilotRun and checks the outcome in static game data and saved
 * preferences. The first class follows one level closely, from its payment and unlock record to
 * the next-level button; the second plays each taxi level and compares game time with wall time.
 * Both depend on TaxiState.Reset, and on the player cars being installed before the run opens its
 * level.
 */
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;
using Xunit.Abstractions;

namespace Curbside.Game.Tests.Autopilot;

/// <summary>
/// Shares a collection with the other tests on static game state, so xUnit runs them one after
/// another.
/// </summary>
[Collection("GameState")]
public sealed class AutopilotLevelTests : IDisposable
{
    private readonly ITestOutputHelper output;

    public AutopilotLevelTests(ITestOutputHelper output)
    {
        this.output = output;
        TaxiState.Reset();
    }

    public void Dispose() => TaxiState.Reset();

    [Fact]
    public void Taxi_level_1_is_played_to_the_end_and_its_result_is_paid_and_recorded()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        var run = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        // Taken after the level is opened but before play, so the later check measures only what
        // this run paid.
        int coinsAtStart = Prefs.GetInt(SaveKeys.Coins, 0);
        bool finished = run.Play(400f);
        output.WriteLine($"frames {run.Frames}, used {GameManager.UsedTime:0.0} s of {GameManager.MissionTime} s, left {GameManager.MissionTimer:0.0} s, HP {Data.CarHP}, retries {run.Driver.Retries}");
        Assert.True(finished, $"not finished: state {run.Driver.State}, target {run.Driver.Target?.Name}, reached {run.Driver.TargetsReached}, GameOver {Data.GameOver} {Data.GameOverReason}, timer {GameManager.MissionTimer}");

        // Play steps five frames beyond the end of the level, which is what lets this component be
        // done by now.
        var result = run.Engine.FindFirst<MissionFinishRevenue>();
        Assert.NotNull(result);
        Assert.True(result!.Done);

        // The reward as the result rules compute it from what the level left behind.
        int passengers = 1;
        // Seconds are cut to whole numbers before dividing. With 150 of 300 s left, 3 HP and 2
        // stars, f is 0.5, coins are 25 + 50 + 60 + 100 = 235 and xp is 5 + 10 + 15 + 50 = 80.
        int left = (int)GameManager.MissionTimer;
        int full = (int)GameManager.MissionTime;
        float f = (float)left / full;
        int hp = Math.Max(0, Data.CarHP);
        bool[] met = { StarsMission.MissionCompleted1, StarsMission.MissionCompleted2, StarsMission.MissionCompleted3 };
        int stars = met.Count(m => m);
        int coins = (int)(f * 50) + 50 * passengers + hp * 20 + stars * 50;
        int xp = (int)(f * 10 * passengers) + 10 * passengers + hp * 5 + stars * 25;
        output.WriteLine($"stars met {string.Join(",", met)}, coins {coins}, xp {xp}");

        Assert.Equal(coinsAtStart + coins, Prefs.GetInt(SaveKeys.Coins, 0));
        // Compared with xp alone, so this relies on the reset having left no earlier XP.
        Assert.Equal(xp, Prefs.GetInt(SaveKeys.XP, 0));
        Assert.Equal(1, Prefs.GetInt(SaveKeys.TotalTasksFinished, 0));

        int g = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        string unlock = Prefs.GetString("Unlocked_" + g, "");
        Assert.Equal(2, unlock.Length);          // level 2 is open
        // The first character belongs to level 1 and is a digit holding its stars; Holds is asked
        // for each of the three in turn.
        int code = unlock[0] - '0';
        for (int k = 1; k <= 3; k++) Assert.Equal(met[k - 1], StarCode.Holds(code, k));
        // A record such as "95.2/0/" splits into three parts, the last one empty.
        var times = Prefs.GetString("Mission_Taxi_Data", "").Split('/');
        Assert.Equal(3, times.Length);           // two entries and the trailing separator
        // The last argument is a tolerance of one second, not a number of decimals.
        Assert.Equal(GameManager.UsedTime, float.Parse(times[0], System.Globalization.CultureInfo.InvariantCulture), 1f);
        Assert.Equal("0", times[1]);
        Assert.True(LevelManager_Functions.IsNextLevel(g, 1, false));

        // The finish screen's next-level button opens level 2 and the autopilot drives on.
        LevelResultScreens.OpenLevel = n => Curbside.Content.Scenes.GamePlayLevelStart.Open(run.Engine, LM_MisionEnum.Taxi, n);
        // OpenLevel is static and would outlive this test with its engine, so the finally block
        // clears it even when an assertion fails.
        try
        {
            var next = run.Engine.FindAll<Button>().First(b => b.Object.Name == "Next");
            next.Press();
            run.Engine.RunFrames(2);
            Assert.Equal(2, LevelManager_Data.MissionLoadLevelNum);
            Assert.False(Data.LevelFinished);
            // Play compares its limit with the running frame total, so without this the frames of
            // level 1 would eat into the 600 s for level 2.
            run.Frames = 0;
            Assert.True(run.Play(600f), $"level 2 not finished: {run.Driver.State} {Data.GameOverReason}");
            Assert.Equal(3, Prefs.GetString("Unlocked_" + g, "").Length);
        }
        finally
        {
            LevelResultScreens.OpenLevel = null;
        }
    }
}

[Collection("GameState")]
public sealed class AutopilotAllLevelsTests : IDisposable
{
    private readonly ITestOutputHelper output;

    public AutopilotAllLevelsTests(ITestOutputHelper output)
    {
        this.output = output;
        TaxiState.Reset();
    }

    public void Dispose() => TaxiState.Reset();

    /// <summary>The levels' own rules and times, on an empty street (the harness holds the traffic): what
    /// traffic does to a drive is measured by the headless runs, where a pile-up can cost a level.</summary>
    [Fact]
    public void Every_taxi_level_is_finished_within_its_time_faster_than_real_time()
    {
        int count = LevelCatalog.ForMode(LM_MisionEnum.Taxi).Count;
        Assert.True(count >= 1);
        // Failures are collected so that one bad level does not hide the results of those after
        // it.
        var failures = new List<string>();
        for (int n = 1; n <= count; n++)
        {
            // Repeated for each level, because the previous one leaves its timers, HP and finish
            // flags in static fields.
            TaxiState.Reset();
            // The game's own vehicles on the vehicle kit, as a player drives them.
            using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
            // Started before the run is constructed, so opening the level counts towards the wall
            // time.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            var run = new AutopilotRun(LM_MisionEnum.Taxi, n);
            bool finished = run.Play(1500f);
            wall.Stop();
            // Play steps 60 frames per game second, so 27000 frames are 450 s. The level fails the
            // speed check if it took that long or longer in wall time.
            float game = run.Frames / 60f;
            string line = $"Taxi_{n}: {(finished ? "finished" : "NOT finished")} in {GameManager.UsedTime:0.0} s of play "
                + $"(time limit {GameManager.MissionTime:0} s, countdown never below {run.LowestCountdown:0.0} s), wall {wall.Elapsed.TotalSeconds:0.0} s, "
                + $"retries {run.Driver.Retries}, HP {Data.CarHP}";
            output.WriteLine(line);
            if (!finished || Data.GameOver) failures.Add(line + $" state {run.Driver.State} target {run.Driver.Target?.Name} {Data.GameOverReason}");
            else if (wall.Elapsed.TotalSeconds >= game) failures.Add(line + " (slower than real time)");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
