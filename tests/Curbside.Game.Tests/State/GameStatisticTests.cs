using Curbside.Game.Economy;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.State;

[Collection("GameState")]
public sealed class GameStatisticTests : IDisposable
{
    public GameStatisticTests() => SharedState.Reset();

    public void Dispose() => SharedState.Reset();

    [Theory]
    [InlineData(0f, "00M")]
    [InlineData(59f, "00M")]
    [InlineData(600f, "10M")]
    [InlineData(3599f, "59M")]
    [InlineData(3900f, "1H 05M")]
    [InlineData(36000f, "10H 00M")]
    public void Driving_time_shows_hours_only_when_there_are_any(float seconds, string expected) =>
        Assert.Equal(expected, GameStatistic.DrivingTimeText(seconds));

    [Theory]
    // stored rank, xp, max shown rank -> rank, progress, span
    [InlineData(1, 0, 5, 1, 0, 400)]         // a new player, below rank 1's threshold: an empty bar, not -100/400
    [InlineData(1, 60, 5, 1, 0, 400)]
    [InlineData(1, 500, 5, 1, 400, 400)]     // exactly at the next threshold: the stored rank stays
    [InlineData(1, 501, 5, 2, 1, 500)]       // one point above shows the next rank
    [InlineData(1, 1200, 5, 3, 200, 500)]    // several thresholds at once
    [InlineData(4, 2600, 5, 5, 2600, 2600)]  // the highest shown rank: full bar
    [InlineData(7, 16000, 5, 5, 16000, 16000)] // a stored top rank never reads past the table
    [InlineData(7, 16000, 7, 7, 16000, 16000)]
    public void Rank_display_moves_past_thresholds_and_stays_inside_the_table(int stored, int xp, int maxShown, int rank, int progress, int span)
    {
        var shown = GameStatistic.RankDisplay(stored, xp, maxShown, EconomicPriceData.XpRanks);
        Assert.Equal((rank, progress, span), shown);
    }

    private static GameStatistic OpenPage()
    {
        var registry = new SceneRegistry();
        registry.Register("Statistics", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            GameStatistic.BuildPanel(canvas.Transform);
        });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Statistics");
        engine.RunFrames(1);
        return engine.FindFirst<GameStatistic>()!;
    }

    [Fact]
    public void Empty_statistics_show_zeros_and_no_undefined_average()
    {
        var page = OpenPage();

        Assert.Equal("Distance driven = 0.000 KM", page.TotalTraveledDistance!.Value);
        Assert.Equal("Average speed = 0.0 KM/H", page.TotalAverageSpeed!.Value);
        Assert.Equal("Fuel used = 0.0 L", page.TotalFuelSpend!.Value);
        Assert.Equal("Time driving = 00M", page.TotalDrivingTime!.Value);
        Assert.Equal("$ earned = 0 $", page.TotalCoinEarn!.Value);
        Assert.Equal("Jobs started = 0", page.TotalTasksStarted!.Value);
        Assert.Equal("Licences : .", page.AllLicense!.Value);
    }

    [Fact]
    public void Page_reads_the_stored_totals()
    {
        Prefs.SetFloat("TotalTraveledDistance", 12.5f);
        Prefs.SetFloat("TotalDrivingTime", 1800f);
        Prefs.SetInt("TotalCarHit", 7);
        Prefs.SetInt("XP", 501);
        Prefs.SetInt("PlayerRank", 1);

        var page = OpenPage();

        Assert.Equal("Distance driven = 12.500 KM", page.TotalTraveledDistance!.Value);
        Assert.Equal("Average speed = 25.0 KM/H", page.TotalAverageSpeed!.Value);
        Assert.Equal("Time driving = 30M", page.TotalDrivingTime!.Value);
        Assert.Equal("Cars hit = 7", page.TotalCarHit!.Value);
        Assert.Equal("2/5 Rank", page.Rank!.Value);
        Assert.Equal("1/500", page.RANK_Xp!.Value);
        Assert.Equal(1f / 500f, page.RANK_Slider!.FillAmount, 5);

        // Shown again after a change: the page reads the store afresh.
        page.Object.SetActive(false);
        Prefs.SetInt("TotalCarHit", 8);
        page.Object.SetActive(true);
        Assert.Equal("Cars hit = 8", page.TotalCarHit!.Value);
    }

    [Fact]
    public void Licences_follow_the_level_group_of_each_job_mode()
    {
        // Level groups: 0 Menu, 1 FreeRide, 2 Taxi, 3 Ambulance, 4 Fire_Truck, 5 Bus, 6 Tow_Truck.
        // Mode indexes are one lower, so a record keyed by mode index would name the wrong jobs.
        Prefs.SetString("Unlocked_2", "00");
        Prefs.SetString("Unlocked_4", "");
        Prefs.SetString("Unlocked_1", "0"); // free ride: mode 0 is never listed

        var page = OpenPage();

        Assert.Equal("Licences : Taxi, Fire truck.", page.AllLicense!.Value);
    }

    [Fact]
    public void Star_total_is_recounted_before_it_is_shown()
    {
        Prefs.SetString("Unlocked_2", "7401"); // Taxi: 3 + 2 + 0 + 1 stars
        Prefs.SetInt("TotalStarsEarn", 2);
        var page = OpenPage();
        Assert.Equal("Stars earned = 6", page.TotalStarsEarn!.Value);
        Assert.Equal(6, Prefs.GetInt("TotalStarsEarn"));
    }
}
