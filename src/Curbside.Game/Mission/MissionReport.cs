/*
 * Hands RunReport a name and a getter for each mission value, so that a report can read how the
 * level stands. The values live in the static state of Data and GameManager, and each lambda reads
 * them when it is invoked, not when Register runs. Register can therefore run before a level has
 * an outcome.
 */
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>The mission values a run report prints.</summary>
public static class MissionReport
{
    public static void Register()
    {
        RunReport.Register("carNum", () => Data.carNum);
        RunReport.Register("Mision", () => GameManager.Mision);
        RunReport.Register("timer", () => Data.timer);
        RunReport.Register("TimeToStay", () => Data.TimeToStay);
        RunReport.Register("FinishDistanceX", () => Data.FinishDistanceX);
        RunReport.Register("FinishDistanceZ", () => Data.FinishDistanceZ);
        RunReport.Register("Finishrightway", () => Data.Finishrightway);
        RunReport.Register("FinishLevel", () => Data.FinishLevel);
        RunReport.Register("LevelFinished", () => Data.LevelFinished);
        RunReport.Register("GameOver", () => Data.GameOver);
        RunReport.Register("GameOverReason", () => Data.GameOverReason ?? "none");
        RunReport.Register("UsedTime", () => GameManager.UsedTime);
        // Without a manager or an outcome the chain gives null and the text falls back to
        // "running"; the numbers below fall back to 0.
        RunReport.Register("outcome.end", () => GameManager._GameManager?.Outcome?.End.ToString() ?? "running");
        RunReport.Register("outcome.reason", () => GameManager._GameManager?.Outcome?.Reason ?? "none");
        RunReport.Register("outcome.measure", () => GameManager._GameManager?.Outcome?.Measure ?? 0);
        RunReport.Register("outcome.multiplier", () => GameManager._GameManager?.Outcome?.RewardMultiplier ?? 0);
        RunReport.Register("outcome.carHits", () => GameManager._GameManager?.Outcome?.CarHits ?? 0);
    }
}
