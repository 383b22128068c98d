/*
 * Checks how level progress is kept in two saved strings per group: an unlock record with one
 * star-code digit per opened level, and a time record with one number and a slash per opened
 * level. A level's number is its place in both strings, so the two must stay equally long. The
 * constructor installs a small set of groups in static fields, the tests change records through
 * LevelManager_Functions or write them raw with Records, and Unlock and Times read the strings
 * back for comparison. Level numbers passed to the star and time calls count from 1.
 */
using System.Globalization;
using Curbside.Game.Progression;
using Curbside.Game.Tests.Autopilot;
using Curbside.Platform;

namespace Curbside.Game.Tests.Records;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the level
/// lists and saved values used here are static.
/// </summary>
[Collection("GameState")]
public sealed class RecordTests : IDisposable
{
    // Group 0 "Menu" (not a mode), 1 "Alpha" (six levels, the first two open from the start),
    // 2 "Beta" (three levels, all open by their flag), 3 "Gamma" (two levels, none flagged).
    private const int Alpha = 1, Beta = 2, Gamma = 3;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from these lists. The
    /// order of the Groups.Add calls must match the constants Alpha, Beta and Gamma, since the
    /// group number is part of the "Unlocked_" key.
    /// </summary>
    public RecordTests()
    {
        // Comes before the assignments below so that they are made on top of the reset state. The
        // checks that a key is absent also need no record left by an earlier test.
        TaxiState.Reset();
        LM_LevelsContainer.Object_ L(string name, bool open) => new() { NameScene = name, SceneLoadString = "GamePlayScene", UnLocked = open };
        var c = new LM_LevelsContainer { LoadingScenestring = "LoadingScreen" };
        c.Groups.Add(new() { GroupName = "Menu", SceneObject_ = { L("MainMenu", true), L("Tutorial", true) } });
        c.Groups.Add(new() { GroupName = "Alpha", SceneObject_ = { L("A1", true), L("A2", true), L("A3", false), L("A4", false), L("A5", false), L("A6", false) } });
        c.Groups.Add(new() { GroupName = "Beta", SceneObject_ = { L("B1", true), L("B2", true), L("B3", true) } });
        c.Groups.Add(new() { GroupName = "Gamma", SceneObject_ = { L("G1", false), L("G2", false) } });
        LevelManager_Functions._LM_LevelsContainer = c;
        // This list has no Menu entry, so a mode's index is one below its group number: Beta is
        // group 2 but mode 1. The group name links the two lists.
        var m = new LM_ModeLevelGroups();
        m.ModeObject_.Add(new() { GroupName = "Alpha", UnUnLocked = true });
        m.ModeObject_.Add(new() { GroupName = "Beta", UnUnLocked = false });
        m.ModeObject_.Add(new() { GroupName = "Gamma", UnUnLocked = true });
        LevelManager_Functions._LM_ModeLevelGroups = m;
    }

    public void Dispose() => TaxiState.Reset();

    private static string Unlock(int g) => Prefs.GetString("Unlocked_" + g, "<none>");
    private static string Times(string name) => Prefs.GetString("Mission_" + name + "_Data", "<none>");

    /// <summary>
    /// Writes both strings without checking them, so a test can start from records that disagree in
    /// length or hold unreadable pieces.
    /// </summary>
    private static void Records(int g, string name, string unlock, string times)
    {
        Prefs.SetString("Unlocked_" + g, unlock);
        Prefs.SetString("Mission_" + name + "_Data", times);
    }

    /// <summary>
    /// A1 and A2 are flagged open, hence two digits. The code 7 written in between shows whether
    /// the second unlock leaves the record alone: writing it afresh would turn "70" back into "00".
    /// </summary>
    [Fact]
    public void A_group_is_unlocked_once_with_its_levels_open_from_the_start()
    {
        LevelManager_Functions.UnlockGroup("Alpha");
        Assert.Equal("00", Unlock(Alpha));
        Assert.Equal("0/0/", Times("Alpha"));

        LevelManager_Functions.SetStars_forSaves(Alpha, 1, 7);
        LevelManager_Functions.UnlockGroup("Alpha");
        Assert.Equal("70", Unlock(Alpha));
    }

    [Fact]
    public void Groups_flagged_open_get_records_only_when_they_have_an_open_level()
    {
        LevelManager_Functions.UnLockedAll_UnUnLockedLevels_inSaves();
        Assert.Equal("00", Unlock(Alpha));
        Assert.False(Prefs.HasKey("Unlocked_" + Beta));   // not flagged
        Assert.False(Prefs.HasKey("Unlocked_" + Gamma));  // flagged, but no level is open
    }

    /// <summary>
    /// With four levels open, finishing level 4 appends a fifth digit, while finishing level 2
    /// changes nothing because level 3 already has its place. The time record has to grow in the
    /// same call.
    /// </summary>
    [Theory]
    [InlineData(4, "00000")]
    [InlineData(2, "0000")]
    [InlineData(6, "0000")]   // the group has no seventh level
    public void Finishing_a_level_opens_the_next_one_once(int finished, string expected)
    {
        Records(Alpha, "Alpha", "0000", "0/0/0/0/");
        LevelManager_Functions.UnlockNextLevel(Alpha, finished);
        Assert.Equal(expected, Unlock(Alpha));
        Assert.Equal(expected.Length, LevelManager_Functions.ParseTimes(Times("Alpha")).Count);
    }

    /// <summary>
    /// A code is not a bit mask: 3 is worth one star and 4 is worth two, so codes 3, 5 and 4 add up
    /// to 5 stars. A negative code loses its sign, which is why -5 is stored as 5.
    /// </summary>
    [Fact]
    public void Star_codes_are_single_digits_and_count_by_the_code_not_its_bits()
    {
        Records(Alpha, "Alpha", "0000", "0/0/0/0/");
        LevelManager_Functions.SetStars_forSaves(Alpha, 2, -5);
        Assert.Equal("0500", Unlock(Alpha));
        Assert.Equal(5, LevelManager_Functions.GetStars_forSaves(Alpha, 2));
        Assert.Equal(2, LevelManager_Functions.TotalGroupStars_inSaves(0, "Alpha"));

        LevelManager_Functions.SetStars_forSaves(Alpha, 1, 3);
        LevelManager_Functions.SetStars_forSaves(Alpha, 3, 4);
        Assert.Equal(1 + 2 + 2, LevelManager_Functions.TotalGroupStars_inSaves(0, "Alpha"));

        // Anything that is not one code 0..7 would shift every later level's code and open a level.
        foreach (int bad in new[] { 12, -8, 10, int.MinValue })
            LevelManager_Functions.SetStars_forSaves(Alpha, 2, bad);
        // Level 0 has no digit in the record, so this call must leave the string as it was.
        LevelManager_Functions.SetStars_forSaves(Alpha, 0, 1);
        Assert.Equal("3540", Unlock(Alpha));
    }

    [Fact]
    public void Best_times_are_written_with_the_invariant_culture_whatever_the_machines_language()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            Records(Alpha, "Alpha", "000", "0/0/0/");
            // German and French write 74.5 with a comma. A record written that way would be read
            // back as 0, as the damaged record "7,5" in the next test shows.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            LevelManager_Functions.SetMissionData_forSaves(Alpha, 2, 74.5f);
            Assert.Equal("0/74.5/0/", Times("Alpha"));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(74.5f, LevelManager_Functions.GetMissionData_forSaves(Alpha, 2));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The fourth piece is empty and level 9 lies past the end; both count as no time. Writing
    /// level 4 rebuilds the whole string, so the bad pieces become plain zeros while 12.5 survives.
    /// </summary>
    [Fact]
    public void A_damaged_time_record_reads_bad_pieces_as_zero_and_keeps_the_good_ones()
    {
        Records(Alpha, "Alpha", "0000", "12.5/7,5/abc//");
        Assert.Equal(12.5f, LevelManager_Functions.GetMissionData_forSaves(Alpha, 1));
        Assert.Equal(0f, LevelManager_Functions.GetMissionData_forSaves(Alpha, 2));
        Assert.Equal(0f, LevelManager_Functions.GetMissionData_forSaves(Alpha, 3));
        Assert.Equal(0f, LevelManager_Functions.GetMissionData_forSaves(Alpha, 9));

        LevelManager_Functions.SetMissionData_forSaves(Alpha, 4, 33f);
        Assert.Equal("12.5/0/0/33/", Times("Alpha"));

        // Neither "x" nor "9" is a code from 0 to 7, so writing level 1 also turns those two
        // digits into 0.
        Records(Alpha, "Alpha", "0x9", "0/0/0/");
        LevelManager_Functions.SetStars_forSaves(Alpha, 1, 1);
        Assert.Equal("100", Unlock(Alpha));
    }

    /// <summary>
    /// The unlock record decides the length, capped at the group's six levels: with "00" the five
    /// times are cut to two, and two records of ten places both shrink to six.
    /// </summary>
    [Theory]
    [InlineData("00", "5/6/7/8/9/", 2, "5/40/")]           // time record longer than the unlock record
    [InlineData("000", "5/6/7/8/9/", 3, "5/6/40/")]
    [InlineData("0000000000", "0/0/0/0/0/0/0/0/0/0/", 6, "0/0/0/0/0/40/")] // both longer than the group
    public void A_best_time_written_on_a_damaged_record_leaves_both_records_as_long_as_the_levels(
        string unlock, string times, int level, string expected)
    {
        Records(Alpha, "Alpha", unlock, times);
        LevelManager_Functions.SetMissionData_forSaves(Alpha, level, 40f);
        // The same write is repeated to show that a repaired record is not changed again.
        LevelManager_Functions.SetMissionData_forSaves(Alpha, level, 40f);
        Assert.Equal(expected, Times("Alpha"));
        Assert.Equal(LevelManager_Functions.ParseTimes(Times("Alpha")).Count, Unlock(Alpha).Length);
        LevelManager_Functions.UnlockNextLevel(Alpha, level);
        Assert.Equal(LevelManager_Functions.ParseTimes(Times("Alpha")).Count, Unlock(Alpha).Length);
    }

    /// <summary>
    /// Level 3 is open by its flag but has no place in a record of length one. Writing its stars
    /// first adds zeros for levels 2 and 3 to both strings, giving "004". A5 is neither flagged nor
    /// within its record of two, so writes to it are dropped.
    /// </summary>
    [Fact]
    public void A_level_open_only_by_its_flag_gets_its_stars_and_time_after_both_records_are_extended()
    {
        // Beta's levels are open by their flags, but its record was written when it held one level.
        Records(Beta, "Beta", "0", "0/");
        LevelManager_Functions.SetStars_forSaves(Beta, 3, 4);
        Assert.Equal("004", Unlock(Beta));
        Assert.Equal("0/0/0/", Times("Beta"));
        LevelManager_Functions.SetMissionData_forSaves(Beta, 3, 61.25f);
        Assert.Equal("0/0/61.25/", Times("Beta"));

        // A closed level gets nothing written.
        Records(Alpha, "Alpha", "00", "0/0/");
        LevelManager_Functions.SetStars_forSaves(Alpha, 5, 1);
        LevelManager_Functions.SetMissionData_forSaves(Alpha, 5, 10f);
        Assert.Equal("00", Unlock(Alpha));
        Assert.Equal("0/0/", Times("Alpha"));
    }

    [Fact]
    public void Experience_unlocks_groups_up_to_but_not_past_the_last_mode()
    {
        Prefs.SetInt("XP", 100);
        LevelManager_Functions.UnlockNextGroupByXP("Gamma");   // the last mode: nothing after it
        Assert.False(Prefs.HasKey("Unlocked_" + Gamma));
        LevelManager_Functions.UnlockNextGroupByXP("Alpha");   // Beta needs XpRanks[1] = 100
        Assert.Equal("000", Unlock(Beta));

        LevelManager_Functions.UnlockGroupByXP();              // the last mode group is never unlocked here
        Assert.False(Prefs.HasKey("Unlocked_" + Gamma));
        Assert.Equal("00", Unlock(Alpha));
    }

    /// <summary>
    /// The first argument of the find methods is the fallback, returned as it is when no level has
    /// the name, as 7 is for "Nowhere".
    /// </summary>
    [Fact]
    public void Levels_are_found_by_name_and_the_last_match_wins()
    {
        LevelManager_Functions._LM_LevelsContainer.Groups[Gamma].SceneObject_.Add(new() { NameScene = "A2", SceneLoadString = "Other" });
        Assert.Equal(Gamma, LevelManager_Functions.FindGroupNumByLevelName(0, "A2"));
        Assert.Equal(7, LevelManager_Functions.FindGroupNumByLevelName(7, "Nowhere"));
        LevelManager_Data.LevelManager_LevelNameToLoad = "B3";
        // The result counts from 0, unlike the level numbers used for stars and times: B3 is the
        // third level and gives 2.
        Assert.Equal(2, LevelManager_Functions.FindLevelNum(0));
        Assert.Equal(1, LevelManager_Functions.FindGroup_Mode_NumByLevelName(0, "B1"));
        Assert.Equal(0, LevelManager_Functions.FindGroup_Mode_NumByLevelName(0, "Tutorial")); // Menu is no mode: its group number
        Assert.True(LevelManager_Functions.IsNextLevel(Alpha, 1, false) == false);
        // The answer depends on the saved record: without one it was false, and with two places it
        // is true, even though the flag passed in is false both times.
        Records(Alpha, "Alpha", "00", "0/0/");
        Assert.True(LevelManager_Functions.IsNextLevel(Alpha, 1, false));
        Assert.True(LevelManager_Functions.IsNextLevel(Alpha, 6, true));   // beyond the group: the flag given
    }

    /// <summary>
    /// Flags are ignored here: Alpha gets all six places although four of its levels are closed,
    /// and Beta gets its three although its mode is not flagged open.
    /// </summary>
    [Fact]
    public void Opening_every_level_skips_the_last_mode_group()
    {
        LevelManager_Functions.UnlockAllLevels();
        Assert.Equal("000000", Unlock(Alpha));
        Assert.Equal("000", Unlock(Beta));
        Assert.False(Prefs.HasKey("Unlocked_" + Gamma));
        Assert.Equal(6, LevelManager_Functions.ParseTimes(Times("Alpha")).Count);
    }
}
