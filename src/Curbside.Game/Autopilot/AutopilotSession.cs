using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Result;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Autopilot;

/// <summary>Runs the autopilot for a whole program run: a driver that survives scene loads and, when asked,
/// ends the run once the level is over and its result has been paid.</summary>
public sealed class AutopilotSession : Component
{
    public bool QuitWhenDone;
    /// <summary>Frames to let pass after the end of the level, so the finish screen shows the result.</summary>
    public int FramesAfterEnd = 10;
    /// <summary>Game seconds after which a headless run gives up.</summary>
    public float MaxSeconds = 3600f;
    private int endFrames;

    /// <summary>Puts the autopilot into the running game; <paramref name="roads"/> builds the lane network.</summary>
    public static AutopilotDriver Start(Engine engine, Func<AutopilotRoadMap?> roads, bool quitWhenDone)
    {
        var o = new SceneObject("Autopilot");
        engine.DontDestroyOnLoad(o);
        var driver = o.AddComponent<AutopilotDriver>();
        driver.Roads = roads();
        // The jobs that ask more of a driver than parking (a gentle bus, a cannon to aim) take the wheel over it.
        o.AddComponent<Jobs.JobAutopilot>().Driver = driver;
        o.AddComponent<AutopilotSession>().QuitWhenDone = quitWhenDone;
        RunReport.Register("autopilot.state", () => driver.State.ToString());
        RunReport.Register("autopilot.targetsReached", () => driver.TargetsReached);
        RunReport.Register("autopilot.retries", () => driver.Retries);
        RunReport.Register("autopilot.heldAtLineS", () => MathF.Round(driver.HeldSeconds[(int)AutopilotCaution.Hold.StopLine]));
        RunReport.Register("autopilot.heldInQueueS", () => MathF.Round(driver.HeldSeconds[(int)AutopilotCaution.Hold.Queue]));
        RunReport.Register("autopilot.heldByStrandedS", () => MathF.Round(driver.HeldSeconds[(int)AutopilotCaution.Hold.Stranded]));
        RunReport.Register("autopilot.reverseS", () => MathF.Round(driver.ReverseSeconds));
        RunReport.Register("autopilot.unstickS", () => MathF.Round(driver.UnstickSeconds));
        RunReport.Register("autopilot.detours", () => driver.Detours);
        RunReport.Register("autopilot.pushes", () => driver.Pushes);
        RunReport.Register("autopilot.knots", () => driver.Knots);
        RunReport.Register("autopilot.giveWaySteps", () => AutopilotCaution.GiveWays);
        ResultReport.Register();
        Log.Info("Autopilot: driving " + (driver.Roads != null ? "along the lanes" : "without a lane network"));
        return driver;
    }

    protected override void OnFrame()
    {
        if (!QuitWhenDone) return;
        // A level without a countdown that the autopilot cannot finish must still end the run.
        if (GameTime.Time > MaxSeconds)
        {
            Log.Warning("Autopilot: the level was not over after " + MaxSeconds.ToString(CultureInfo.InvariantCulture) + " s; stopping");
            Engine.Quit();
            return;
        }
        bool over = (Data.LevelFinished && Data.FinishLevel) || Data.GameOver;
        if (!over) return;
        endFrames++;
        if (endFrames >= FramesAfterEnd) Engine.Quit();
    }
}

/// <summary>The level result's figures a run report prints.</summary>
public static class ResultReport
{
    public static void Register()
    {
        RunReport.Register("Coins", () => Prefs.GetInt(SaveKeys.Coins, 0));
        RunReport.Register("XP", () => Prefs.GetInt(SaveKeys.XP, 0));
        RunReport.Register("PlayerRank", () => Prefs.GetInt(SaveKeys.PlayerRank, 1));
        RunReport.Register("result.coins", () => LastResult?.Reward.TotalCoins ?? 0f);
        RunReport.Register("result.xp", () => LastResult?.Reward.TotalXp ?? 0f);
        RunReport.Register("result.stars", () => LastResult == null ? 0 : StarCode.Stars(StoredStars()));
        RunReport.Register("result.starCode", () => StoredStars());
        RunReport.Register("result.bestTime", () => LevelManager_Functions.GetMissionData_forSaves(LevelManager_Data.MissionLoadGroupsNum, LevelManager_Data.MissionLoadLevelNum));
        RunReport.Register("MissionTime", () => GameManager.MissionTime);
        RunReport.Register("MissionTimer", () => GameManager.MissionTimer);
        RunReport.Register("unlockRecord", () => Prefs.GetString(LevelManager_Functions.GetGroupNameForSave(LevelManager_Data.MissionLoadGroupsNum), ""));
    }

    /// <summary>The latest level reward the ledger paid.</summary>
    public static LevelPayment? LastResult => RewardLedger.Last;

    private static int StoredStars() =>
        LevelManager_Functions.GetStars_forSaves(LevelManager_Data.MissionLoadGroupsNum, LevelManager_Data.MissionLoadLevelNum);

    public static string Describe() => LastResult == null ? "no result" :
        LastResult.Reward.TotalCoins.ToString(CultureInfo.InvariantCulture) + " coins, " + LastResult.Reward.TotalXp.ToString(CultureInfo.InvariantCulture) + " XP";
}
