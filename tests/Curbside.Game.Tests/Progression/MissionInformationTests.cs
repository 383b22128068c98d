using Curbside.Game.Progression;

namespace Curbside.Game.Tests.Progression;

/// <summary>The level window reads a level's count, time and objectives from the mission information, and the
/// reward multiplier is that count: a level file without its row, or with a row that disagrees, shows the player
/// one thing and plays or pays another.</summary>
[Collection("GameState")]
public class MissionInformationTests
{
    [Theory]
    [InlineData(LM_MisionEnum.Taxi)]
    [InlineData(LM_MisionEnum.Bus)]
    [InlineData(LM_MisionEnum.Fire_Truck)]
    public void Every_level_has_a_matching_row(LM_MisionEnum mode)
    {
        MissionInformation.Forget();
        var levels = LevelCatalog.ForMode(mode);
        var rows = MissionInformation.Asset.For(mode);
        Assert.NotEmpty(levels);
        Assert.Equal(levels.Count, rows.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var row = rows[i];
            Assert.Equal(level.Name, row.MissionName);
            var job = level.Cars[0].Job!;
            // A taxi fare is a pick-up and a drop-off; every other job has one target per stop or fire.
            int count = mode == LM_MisionEnum.Taxi ? job.Targets.Count / 2 : job.Targets.Count;
            Assert.True(count == row.Count, $"{level.Name}: {count} targets in the level, {row.Count} in its row");
            for (int k = 1; k <= level.Stars.Count; k++)
            {
                var (id, value) = row.Objective(k);
                Assert.Equal(level.Stars[k - 1].Objective, id.ToString());
                Assert.Equal(level.Stars[k - 1].Value, value);
            }
        }
    }
}
