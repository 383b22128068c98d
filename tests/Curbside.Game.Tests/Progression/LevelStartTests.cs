/*
 * Covers starting a job level directly from text such as "Taxi:3". The first test checks how
 * GamePlayLevelStart.TryParse splits and limits that text; the second opens a level on a real
 * engine, runs a few frames and compares the static level-flow values, the loaded scenes and the
 * car's place with the level's data. These values are shared by the process, so SharedState is
 * reset around each test.
 */
using Curbside.Content;
using Curbside.Content.Scenes;
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Progression;

[Collection("GameState")]
public sealed class LevelStartTests : IDisposable
{
    public LevelStartTests() => SharedState.Reset();

    public void Dispose() => SharedState.Reset();

    /// <summary>
    /// Mode names ignore case, and level numbers run from 1 to the mode's last level. "1:1" is
    /// refused even though Taxi has the value 1: a mode must be given by name.
    /// </summary>
    [Theory]
    [InlineData("Taxi:3", true)]
    [InlineData("taxi:10", true)]
    [InlineData("Taxi:0", false)]
    [InlineData("Taxi:11", false)]
    [InlineData("Taxi:", false)]
    [InlineData("Taxi", false)]
    [InlineData("Taxi:-1", false)]
    [InlineData("Taxi:2x", false)]
    [InlineData("Ambulance:1", false)]   // a mode whose levels are not built yet
    [InlineData("Bus:11", false)]        // past the mode's last level
    [InlineData("Pizza:1", false)] // not a job mode
    [InlineData("1:1", false)]
    public void Level_names_are_checked_and_a_refusal_lists_the_valid_ones(string text, bool valid)
    {
        Assert.Equal(valid, GamePlayLevelStart.TryParse(text, out var mode, out var number, out var error));
        if (valid)
        {
            Assert.Equal(LM_MisionEnum.Taxi, mode);
            Assert.InRange(number, 1, 10);
        }
        else
        {
            // The list of valid levels is expected after every refusal, also when the mode was
            // wrong, as with "Pizza:1".
            Assert.Contains("Taxi:1..10", error);
        }
    }

    [Fact]
    public void Starting_a_level_sets_the_level_flow_and_opens_its_district_with_the_gameplay_scene()
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        var level = LevelCatalog.Find(LM_MisionEnum.Taxi, 3)!;

        Assert.True(GamePlayLevelStart.Open(engine, LM_MisionEnum.Taxi, 3));
        // The scenes and the car are looked at only after some frames have run; Open's return
        // value alone does not show that they are in place.
        engine.RunFrames(3);

        // The order counts: the district's scene is loaded first and the gameplay scene after it,
        // which is also the active one.
        Assert.Equal(new[] { "Level_" + level.District, GamePlayScene.SceneName }, engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(GamePlayScene.SceneName, engine.Scenes.ActiveScene.Name);
        Assert.Equal("Taxi", LevelManager_Data.SelectedGroups);
        Assert.Equal((int)LM_MisionEnum.Taxi, LevelManager_Data.MissionGroupNum);
        Assert.Equal(LevelManager_Functions.FindGroupNumForMode(0, "Taxi"), LevelManager_Data.MissionLoadGroupsNum);
        Assert.Equal(3, LevelManager_Data.MissionLoadLevelNum);
        Assert.Equal("Taxi_3", LevelManager_Data.LevelManager_LevelNameToLoad);
        Assert.Equal(1, Prefs.GetInt("TotalTasksStarted"));
        Assert.False(OpenWorldController.FirstStart);

        // Only the chosen level is on, and its car stands on its start spot in the city.
        var roster = engine.FindFirst<PlayerCarConfig>()!;
        Assert.Equal("Taxi 3", roster.Object.Name);
        Assert.Single(engine.FindAll<PlayerCarConfig>());
        var start = Curbside.Content.City.CityCatalog.FindSpot(level.Cars[0].Start)!;
        // Compares to two decimals and leaves out the height, so only the place on the ground is
        // fixed.
        Assert.Equal(start.Position.X, Data.CamPlayer!.Transform.Position.X, 2);
        Assert.Equal(start.Position.Z, Data.CamPlayer.Transform.Position.Z, 2);
        Assert.True(GameManager.Mision);
        Assert.Equal(1, Data.carNum);
        Assert.Equal(2, Data.maxPlayer);
    }
}
