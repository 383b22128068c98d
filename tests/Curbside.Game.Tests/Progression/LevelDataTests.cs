/*
 * Checks that the shipped level data agrees with itself, and that the level file reader reports
 * bad input. LevelDataTests reads the real files through LevelManager_Functions, LevelCatalog and
 * CityCatalog and compares them: menu groups with mode groups, groups with level files, and levels
 * with the city's spots and roads. Those lookups go through static state, so the class resets it
 * before and after each test and runs in the "GameState" collection. LevelSchemaTests needs
 * neither, because it passes JSON text straight to LevelSchema and looks at the result.
 */
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Game.Tests.Progression;

[Collection("GameState")]
public sealed class LevelDataTests : IDisposable
{
    public LevelDataTests() => SharedState.Reset();

    public void Dispose() => SharedState.Reset();

    /// <summary>
    /// Read through the static member on each use and not kept in a field, so a test sees the data
    /// as it is after the constructor's reset.
    /// </summary>
    private static LM_LevelsContainer Container => LevelManager_Functions._LM_LevelsContainer;
    private static LM_ModeLevelGroups Modes => LevelManager_Functions._LM_ModeLevelGroups;

    [Fact]
    public void Level_group_0_holds_the_menu_levels_and_the_tutorial_after_one_of_them()
    {
        var menu = Container.Groups[0];
        Assert.Equal("Menu", menu.GroupName);
        var names = menu.SceneObject_.Select(l => l.NameScene).ToList();
        foreach (var scene in new[] { "MainMenu", "ModeSelect", "Difficult", "LevelManager", "LanguageMenu", "Options", "Shop", "Garage" })
            Assert.Contains(scene, names);
        // The tutorial's done-mark is read at its record position minus one, so a level must come before it.
        Assert.True(names.IndexOf("TaxiTutorial") >= 1);
        Assert.All(menu.SceneObject_, l => Assert.True(l.UnLocked));
    }

    /// <summary>
    /// The enum value itself is used as the index into the mode list, so reordering either side
    /// breaks the link; comparing the counts also catches a mode without an identifier.
    /// </summary>
    [Fact]
    public void Mode_groups_follow_the_job_identifiers_and_each_has_its_level_group()
    {
        var modes = Modes.ModeObject_;
        var ids = Enum.GetValues<LM_MisionEnum>();
        Assert.Equal(ids.Length, modes.Count);
        foreach (var id in ids)
        {
            Assert.Equal(id.ToString(), modes[(int)id].GroupName);
            // The first argument comes back when no group matches. With -1 as that fallback,
            // "greater than 0" rejects both a missing group and group 0, which holds the menu.
            int group = LevelManager_Functions.FindGroupNumForMode(-1, id.ToString());
            Assert.True(group > 0, id + " has no level group");
        }
        Assert.Equal("Taxi", modes[1].GroupName); // the default selected group
    }

    [Fact]
    public void Every_job_level_plays_in_the_gameplay_scene_and_matches_its_level_file()
    {
        foreach (var id in Enum.GetValues<LM_MisionEnum>())
        {
            var group = Container.Groups[LevelManager_Functions.FindGroupNumForMode(0, id.ToString())];
            Assert.All(group.SceneObject_, l => Assert.Equal(GamePlayScene.SceneName, l.SceneLoadString));
            var levels = LevelCatalog.ForMode(id);
            // Compares order as well as names. A mode without levels passes when both lists are
            // empty.
            Assert.Equal(group.SceneObject_.Select(l => l.NameScene), levels.Select(l => l.Name));
        }
        var names = Container.Groups.SelectMany(g => g.SceneObject_).Select(l => l.NameScene).ToList();
        // Scenes are looked up by level name alone, without a group, so a name used twice would be
        // ambiguous.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// The order of calls matters. "Taxi_3" is a known level, so its scene is returned and its name
    /// stored; "Level_9" is not, so it comes back unchanged and must leave the stored "Taxi_3"
    /// alone. An unknown group likewise returns the number passed in.
    /// </summary>
    [Fact]
    public void Finding_scenes_by_level_name_remembers_the_level()
    {
        Assert.Equal("GamePlayScene", LevelManager_Functions.FindSceneName("Taxi_3"));
        Assert.Equal("Taxi_3", LevelManager_Data.LevelManager_LevelNameToLoad);
        Assert.Equal("Level_9", LevelManager_Functions.FindSceneName("Level_9"));
        Assert.Equal("Taxi_3", LevelManager_Data.LevelManager_LevelNameToLoad);
        Assert.Equal(7, LevelManager_Functions.FindGroupNumForMode(7, "NoSuchGroup"));
    }

    [Fact]
    public void Ten_taxi_levels_spread_over_the_districts_with_rising_difficulty()
    {
        var levels = LevelCatalog.ForMode(LM_MisionEnum.Taxi);
        Assert.Equal(10, levels.Count);
        Assert.True(levels.Select(l => l.District).Distinct().Count() >= 3, "taxi levels should visit most districts");
        // Two targets count as one passenger, so 6 targets give 3; a car without a job adds none.
        // Integer division would hide an odd target, 7 also giving 3, which is why the last
        // assertion demands even counts.
        int Passengers(LevelDefinition l) => l.Cars.Sum(c => c.Job?.Targets.Count ?? 0) / 2;
        for (int i = 1; i < levels.Count; i++)
            Assert.True(Passengers(levels[i]) >= Passengers(levels[i - 1]), levels[i].Name + " carries fewer passengers than the level before");
        // The loop accepts equal neighbours, so ten identical levels would pass it; this requires
        // a real rise from first to last.
        Assert.True(Passengers(levels[^1]) > Passengers(levels[0]));
        Assert.All(levels, l => Assert.All(l.Cars, c => Assert.Equal(0, (c.Job?.Targets.Count ?? 0) % 2)));
    }

    [Fact]
    public void Every_level_refers_only_to_catalogue_spots_of_its_district()
    {
        foreach (var id in Enum.GetValues<LM_MisionEnum>())
            foreach (var level in LevelCatalog.ForMode(id))
            {
                // Validate knows nothing of the city: the caller supplies the test for whether a
                // spot exists. An empty result also means the first car's start can be found two
                // lines further down.
                Assert.Empty(LevelSchema.Validate(level, spot => CityCatalog.FindSpot(spot) != null));
                Assert.Contains(level.District, CityCatalog.DistrictNumbers);
                Assert.Equal(level.District, CityCatalog.FindSpot(level.Cars[0].Start)!.District);
            }
    }

    [Fact]
    public void Every_target_of_every_level_is_reachable_by_road_from_the_cars_start()
    {
        foreach (var id in Enum.GetValues<LM_MisionEnum>())
            foreach (var level in LevelCatalog.ForMode(id))
                foreach (var car in level.Cars)
                {
                    string from = car.Start;
                    // Legs are driven in order, the finish last. With start a, targets c and d and
                    // finish b, the pairs measured are a-c, c-d and d-b. A car without a job has
                    // the single leg from start to finish.
                    var legs = (car.Job?.Targets ?? new List<string>()).Append(car.Finish);
                    foreach (var to in legs)
                    {
                        float metres = CityCatalog.RoadDistance(from, to);
                        // An infinite or NaN distance counts as no road.
                        Assert.True(float.IsFinite(metres), $"{level.Name}: no road from {from} to {to}");
                        from = to;
                    }
                }
    }
}

public sealed class LevelSchemaTests
{
    /// <summary>
    /// Parse keeps the settings as raw JSON, so "time" is accepted here without being compared with
    /// the settings the job knows. SpotIds lists the start, then the targets, then the finish.
    /// </summary>
    [Fact]
    public void A_level_file_reads_cars_jobs_settings_and_stars()
    {
        var parsed = LevelSchema.Parse(@"{
            ""mode"": ""Taxi"",
            // comments and trailing commas are fine in hand-written data
            ""levels"": [ { ""name"": ""Taxi_1"", ""district"": 2,
                ""cars"": [ { ""type"": ""Taxi"", ""start"": ""a"", ""finish"": ""b"",
                             ""job"": { ""type"": ""Taxi"", ""targets"": [""c"", ""d""], ""settings"": { ""time"": 120 } } } ],
                ""stars"": [ { ""objective"": ""AllTimeLimit"", ""value"": 150 }, ] } ]
        }", out var problem);

        Assert.Null(problem);
        var level = Assert.Single(parsed!.Levels);
        Assert.Equal(2, level.District);
        var car = Assert.Single(level.Cars);
        Assert.Equal(new[] { "c", "d" }, car.Job!.Targets);
        Assert.Equal(120, car.Job.Settings!.Value.GetProperty("time").GetInt32());
        Assert.Equal(150f, Assert.Single(level.Stars).Value);
        Assert.Equal(new[] { "a", "c", "d", "b" }, LevelSchema.SpotIds(level));
    }

    /// <summary>
    /// The last case is valid JSON that holds no level file, so a successful parse alone is not
    /// enough; it too must return null with a reason.
    /// </summary>
    [Theory]
    [InlineData("{ \"mode\": \"Taxi\", \"levels\": [ { \"name\": 3 ] }")]
    [InlineData("not json")]
    [InlineData("null")]
    public void A_broken_level_file_gives_a_reason_instead_of_levels(string text)
    {
        Assert.Null(LevelSchema.Parse(text, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void Validation_names_every_hole_in_a_level()
    {
        var level = LevelSchema.Parse(@"{ ""levels"": [ { ""name"": ""X"", ""cars"": [
            { ""type"": ""Taxi"", ""start"": ""known"", ""finish"": """" , ""job"": { ""type"": ""Taxi"", ""targets"": [] } },
            { ""type"": ""Taxi"", ""start"": ""lost"", ""finish"": ""known"" } ],
            ""stars"": [ {}, {}, {}, {} ] } ] }", out _)!.Levels[0];

        var problems = LevelSchema.Validate(level, id => id == "known");

        Assert.Contains(problems, p => p.Contains("car 1 has no finish"));
        Assert.Contains(problems, p => p.Contains("car 1's job has no targets"));
        Assert.Contains(problems, p => p.Contains("\"lost\""));
        Assert.Contains(problems, p => p.Contains("more than three"));
        // One problem for each hole: the empty finish, the empty target list, the unknown start
        // and the fourth star. The exact count also shows that the empty finish is not reported a
        // second time as an unknown spot, and that the missing district brings no report. Cars are
        // numbered from 1 in these messages.
        Assert.Equal(4, problems.Count);
    }
}
