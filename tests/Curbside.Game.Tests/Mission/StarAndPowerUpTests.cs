/*
 * Checks how earned objectives are packed into a saved star code, and how long the power-ups last.
 * The star tests write the "Unlocked_" strings to Prefs and read them back through GameManager and
 * LevelManager_Functions, with no scene loaded. The power-up tests play a level, start a power-up
 * through GameManager's static methods and advance frames, since these clocks follow scaled frame
 * time and not physics steps. Both classes work on shared static state and reset it before and
 * after each test.
 */
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Mission;

[Collection("GameState")]
public sealed class StarCodeTests : IDisposable
{
    public StarCodeTests() => SharedState.Reset();

    public void Dispose() => SharedState.Reset();

    // Rows: stored code 0..7; columns: objective 1, 2, 3 just earned.
    public static readonly int[,] ToSave =
    {
        { 1, 2, 3 },
        { 1, 4, 6 },
        { 4, 2, 5 },
        { 6, 5, 3 },
        { 4, 4, 7 },
        { 7, 5, 5 },
        { 6, 7, 6 },
        { 7, 7, 7 },
    };

    /// <summary>
    /// Codes 1 to 3 stand for a single objective, 4 for 1 and 2, 5 for 2 and 3, 6 for 1 and 3, and
    /// 7 for all three. Earning objective 1 on code 5 therefore gives 7, and earning one already
    /// held leaves the code as it was.
    /// </summary>
    [Fact]
    public void Saving_an_objective_adds_it_to_the_stored_set()
    {
        for (int code = 0; code <= 7; code++)
        {
            // The record has one digit per level, the first for level 1. The leading 0 puts the
            // code under test at level 2, which is the last argument below.
            Prefs.SetString("Unlocked_2", "0" + code);
            for (int objective = 1; objective <= 3; objective++)
                Assert.Equal(ToSave[code, objective - 1], GameManager.GetMissionsStarsToSave(objective, 2, 2));
            // Objectives outside 1 to 3 give 0, whatever code is stored.
            Assert.Equal(0, GameManager.GetMissionsStarsToSave(4, 2, 2));
            Assert.Equal(0, GameManager.GetMissionsStarsToSave(0, 2, 2));
        }
    }

    [Theory]
    [InlineData(1, new[] { 1, 4, 6, 7 })]
    [InlineData(2, new[] { 2, 4, 5, 7 })]
    [InlineData(3, new[] { 3, 5, 6, 7 })]
    [InlineData(4, new int[0])]
    public void An_objective_is_completed_only_for_the_codes_that_hold_it(int objective, int[] codes)
    {
        // Codes 8 and 9 are included because a digit can hold them, and they must count as holding
        // no objective.
        for (int code = 0; code <= 9; code++)
        {
            Prefs.SetString("Unlocked_3", code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(codes.Contains(code), GameManager.GetMissionsStarsCompleted(objective, 3, 1));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)] // counts by code, not by set bits
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(8, 0)]
    public void Stars_counted_per_code(int code, int stars) => Assert.Equal(stars, StarCode.Stars(code));

    [Fact]
    public void A_level_outside_the_record_has_code_0()
    {
        // Level 1 has code 7 and level 2 has code 5. Level 3 is past the end, level 0 is before
        // the start and group 9 has no record after the reset; each of them reads as 0 and does
        // not throw.
        Prefs.SetString("Unlocked_2", "75");
        Assert.Equal(5, LevelManager_Functions.GetStars_forSaves(2, 2));
        Assert.Equal(0, LevelManager_Functions.GetStars_forSaves(2, 3));
        Assert.Equal(0, LevelManager_Functions.GetStars_forSaves(2, 0));
        Assert.Equal(0, LevelManager_Functions.GetStars_forSaves(9, 1));
    }
}

[Collection("GameState")]
public sealed class PowerUpTests : IDisposable
{
    private readonly GamePlayFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Converts seconds to frames at 60 per second. Rounding matters because 14.9f * 60f need not
    /// be a whole number, and a plain cast could drop a frame.
    /// </summary>
    private void Seconds(float s) => f.Engine.RunFrames((int)MathF.Round(s * 60f));

    [Fact]
    public void A_power_up_lasts_15_seconds_of_frame_time()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        GameManager.PowerUp_StopMisionTime_Public();
        Assert.True(Data.PowerUp_StopMisionTime);
        Assert.True(f.Manager.StopMisionTime);

        // 894 frames fall just short of the 15 seconds, and the 12 after them pass it at 15.1.
        Seconds(14.9f);
        Assert.True(Data.PowerUp_StopMisionTime);
        Seconds(0.2f);
        Assert.False(Data.PowerUp_StopMisionTime);
        Assert.False(f.Manager.StopMisionTime);
        Assert.Equal(0f, f.Manager.PU_Timer_StopMision);
    }

    [Fact]
    public void A_power_up_pauses_with_the_game()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        GameManager.PowerUp_NoLossSrast_Public();
        // At this scale 30 seconds of frames add about 3 millionths of a second to the power-up's
        // clock, so nearly its full 15 seconds remain when the scale returns to 1.
        GameTime.TimeScale = 1e-7f;
        Seconds(30f);
        Assert.True(Data.PowerUp_NoLossSrast);
        GameTime.TimeScale = 1f;
        Seconds(15.2f);
        Assert.False(Data.PowerUp_NoLossSrast);
    }

    [Fact]
    public void Picking_a_running_power_up_again_gives_it_its_full_time_again()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        GameManager.PowerUp_StopAICars_Public();
        Seconds(10f);
        GameManager.PowerUp_StopAICars_Public();

        Seconds(14.8f); // 24.8 s after the first pick-up
        Assert.True(Data.PowerUp_StopAICars);
        // This makes 15.2 seconds since the second pick-up, so the power-up ends on the renewed
        // clock.
        Seconds(0.4f);
        Assert.False(Data.PowerUp_StopAICars);

        // No second routine is left over to cut a later pick-up short.
        GameManager.PowerUp_StopAICars_Public();
        Seconds(14.8f);
        Assert.True(Data.PowerUp_StopAICars);
    }

    [Fact]
    public void Each_power_up_runs_on_its_own_clock()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        GameManager.PowerUp_Add_AIDetour_Public();
        Seconds(8f);
        GameManager.PowerUp_StopMisionTime_Public();
        // The detour has now run 15.3 seconds and is over, while the stopped mission time has used
        // 7.3 of its 15.
        Seconds(7.3f);
        Assert.False(Data.PowerUp_Add_AIDetour);
        Assert.True(Data.PowerUp_StopMisionTime);
    }

    [Fact]
    public void The_level_start_clears_running_power_ups()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        GameManager.PowerUp_StopAICars_Public();
        // The flag is static and would outlive the reloaded scene, so the new level start has to
        // clear it.
        f.Play(LM_MisionEnum.Taxi, 1);
        Assert.False(Data.PowerUp_StopAICars);
    }
}
