using Curbside.Game.Mission.Jobs;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Game.State;

namespace Curbside.Game.Mission;

public enum LevelEnd { Finished, Lost }

/// <summary>
/// One play of a level as it ended, fixed at that moment: what the result is computed from, whoever shows
/// it. <see cref="Play"/> tells plays apart, so a reward is paid once per play however many screens ask.
/// </summary>
public sealed record LevelOutcome
{
    /// <summary>Which play of a level this is (a new one each time a level starts).</summary>
    public required long Play { get; init; }
    public required LevelEnd End { get; init; }
    /// <summary>The job group played ("Taxi", "Bus" ...), the selected group's name.</summary>
    public required string Mode { get; init; }
    /// <summary>Group number in the level container and 1-based level number.</summary>
    public required int Group { get; init; }
    public required int Level { get; init; }
    /// <summary>Seconds the level ran.</summary>
    public required float UsedTime { get; init; }
    /// <summary>The job's full time and the seconds left on its countdown.</summary>
    public required float FullTime { get; init; }
    public required float TimeLeft { get; init; }
    /// <summary>Star objectives 1..3 met in this play.</summary>
    public required IReadOnlyList<bool> StarsMet { get; init; }
    /// <summary>Car hits counted in this play, and the car's damage points left (0..3).</summary>
    public required int CarHits { get; init; }
    public required int CarHP { get; init; }
    /// <summary>The job's own count (passengers, stops, fires ...) and the reward multiplier taken from it.</summary>
    public required int Measure { get; init; }
    public required int RewardMultiplier { get; init; }
    /// <summary>The job pays for the time left (its definition says).</summary>
    public required bool TimeReward { get; init; }
    /// <summary>The level was the daily mission.</summary>
    public required bool Daily { get; init; }
    /// <summary>The <c>GO_</c> flag of a lost level (the last one in the failure screen's order); null when finished.</summary>
    public string? Reason { get; init; }

    public bool Finished => End == LevelEnd.Finished;

    /// <summary>The reason the failure screen names: the last set flag in its order.</summary>
    public static string? ShownReason()
    {
        string? shown = null;
        foreach (var (name, set) in new[]
        {
            (nameof(Data.GO_TimeOff), Data.GO_TimeOff), (nameof(Data.GO_WaterOff), Data.GO_WaterOff),
            (nameof(Data.GO_PacienteDead), Data.GO_PacienteDead), (nameof(Data.GO_FuelOff), Data.GO_FuelOff),
            (nameof(Data.GO_PedestrianDead), Data.GO_PedestrianDead), (nameof(Data.GO_BrokenCar), Data.GO_BrokenCar),
            (nameof(Data.GO_RecessedCar), Data.GO_RecessedCar), (nameof(Data.GO_GetSick), Data.GO_GetSick),
        })
            if (set) shown = name;
        return shown;
    }

    /// <summary>Reads the outcome from the shared values as they stand now. <paramref name="controller"/> gives
    /// the play, the job and the level window's multiplier; without one (a result screen tried alone) the level's
    /// job is found by its group name and the level window's value is used as it is.</summary>
    public static LevelOutcome Capture(long play, GameManager? controller)
    {
        string mode = LevelManager_Data.SelectedGroups;
        var jobs = controller?.Jobs ?? (IReadOnlyList<MissionJob>)Array.Empty<MissionJob>();
        var definition = jobs.Count > 0 ? jobs[0].Definition : JobCatalog.Find(mode);
        int measure = 0;
        foreach (var j in jobs) if (j != null) measure += j.Measure;
        int window = controller != null ? controller.LevelWindowParameter : MissionFinishRevenue.MissionParameter;
        int multiplier = window > 0 ? window
            : definition?.RewardMultiplier == RewardMeasure.None ? 1
            : Math.Max(1, measure);
        return new LevelOutcome
        {
            Play = play,
            End = Data.GameOver ? LevelEnd.Lost : LevelEnd.Finished,
            Mode = mode,
            Group = LevelManager_Data.MissionLoadGroupsNum,
            Level = LevelManager_Data.MissionLoadLevelNum,
            UsedTime = GameManager.UsedTime,
            FullTime = GameManager.MissionTime,
            TimeLeft = GameManager.MissionTimer,
            StarsMet = new[] { StarsMission.MissionCompleted1, StarsMission.MissionCompleted2, StarsMission.MissionCompleted3 },
            CarHits = CarColliderCounterForStars.HitsThisLevel,
            CarHP = Data.CarHP,
            Measure = measure,
            RewardMultiplier = multiplier,
            TimeReward = definition?.TimeReward ?? true,
            Daily = Data.DailyMissionFinish,
            Reason = Data.GameOver ? ShownReason() : null,
        };
    }
}
