using Curbside.Content;
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Autopilot;
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Autopilot;

/// <summary>Resets the shared values of the taxi level, wallet, stars and result along with the mission core's.</summary>
internal static class TaxiState
{
    public static void Reset()
    {
        SharedState.Reset();
        Curbside.Game.Traffic.RandomSpawn.HoldForAutopilot = false;
        EconomicManager.ResetShared();
        StarsMission.ResetShared();
        TaxiMission.ResetShared();
        MissionFinishRevenue.MissionParameter = 0;
        RewardLedger.ResetShared();
        GameManager.MissionTime = 0f;
        GameManager.MissionTimer = 0f;
        GameManager.UsedTime = 0f;
        GameManager.FastDeliveryTime = 0f;
        Data.CarHP = 3;
        Data.DailyMissionFinish = false;
        Data.PowerUp_NoLossSrast = false;
        Data.PowerUp_StopMisionTime = false;
        Data.Mision_fillAmount = 0f;
        Advertising.Current = new LocalAdvertising();
        PurchaseStore.Current = new LocalPurchaseStore();
    }
}

/// <summary>Plays a real level of the game with the autopilot: the level's district with the gameplay scene,
/// stepped frame by frame until the level is finished or lost or the time runs out.</summary>
public sealed class AutopilotRun
{
    private static AutopilotRoadMap? roads;

    /// <summary>The city's lane network, built once for all runs.</summary>
    public static AutopilotRoadMap Roads
    {
        get
        {
            if (roads != null) return roads;
            var net = CityCatalog.Network;
            return roads = new AutopilotRoadMap(net.Count, net.Position, net.Next);
        }
    }

    public readonly Engine Engine;
    public readonly AutopilotDriver Driver;
    public readonly LM_MisionEnum Mode;
    public readonly int Level;
    public int Frames;
    /// <summary>The lowest the job's countdown fell while the job ran, seconds.</summary>
    public float LowestCountdown = float.PositiveInfinity;

    /// <summary>Opens the level with the autopilot at the wheel; the street is held empty unless
    /// <paramref name="withTraffic"/>: the tests on the harness check a level's rules, which a pile-up in the
    /// traffic would only blur.</summary>
    public AutopilotRun(LM_MisionEnum mode, int level, bool withTraffic = false)
    {
        Curbside.Game.Traffic.RandomSpawn.HoldForAutopilot = !withTraffic;
        Mode = mode;
        Level = level;
        Engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(GamePlayLevelStart.Open(Engine, mode, level));
        var pilot = new SceneObject("Autopilot");
        Engine.DontDestroyOnLoad(pilot);
        Driver = pilot.AddComponent<AutopilotDriver>();
        Driver.Roads = Roads;
    }

    public bool Finished => Data.LevelFinished && Data.FinishLevel;
    public bool Lost => Data.GameOver;

    /// <summary>Runs until the level ends or <paramref name="maxSeconds"/> of game time have passed; true when
    /// it was finished.</summary>
    public bool Play(float maxSeconds)
    {
        int limit = (int)(maxSeconds * 60f);
        while (Frames < limit && !Finished && !Lost)
        {
            Engine.Frame(1f / 60f);
            Frames++;
            if (Curbside.Game.Mission.Taxi.TaxiMission.Taxi_mission_Static)
                LowestCountdown = MathF.Min(LowestCountdown, GameManager.MissionTimer);
        }
        // A few more frames so the finish screen computes and pays the result.
        for (int i = 0; i < 5; i++) Engine.Frame(1f / 60f);
        return Finished;
    }
}
