using System.Collections;
using System.Globalization;
using Curbside.Game.Mission.Jobs;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>The mission controller: starts the job of each player car in turn, counts the stay on the active
/// parking target every physics step and advances the job, hands over to the next car, counts the level's
/// time and runs the power-ups.</summary>
public partial class GameManager : Component, IMissionStage
{
    // Shared values.
    /// <summary>The current car has a job with targets left; false means the next parking counts on the car's
    /// finish plane.</summary>
    public static bool Mision;
    public static int Taxi_Timer_ToStay = 80;
    public static int Bus_Timer_ToStay = 150;
    public static int Pizza_Timer_ToStay = 80;
    /// <summary>The job's full time, seconds.</summary>
    public static float MissionTime;
    /// <summary>Seconds left on the job's countdown.</summary>
    public static float MissionTimer;
    /// <summary>Seconds the level has been running (physics time).</summary>
    public static float UsedTime;
    public static float FastDeliveryTime;
    public static GameManager? _GameManager;

    // Partners, found on creation.
    public Data? _Data;
    public PlayerCarConfig? _PlayerCarConfig;
    public MisionGroupSwitcher? MisionGroupSwitcher;
    /// <summary>The job components of the active level, in the order they are examined.</summary>
    public readonly List<MissionJob> Jobs = new();

    // Settings.
    public int Fire_Timer_ToStay = 50;
    public int Ambulace_Timer_ToStay = 50;
    public int Tow_Timer_ToStay = 100;
    public int FreeRide_Timer_ToStay = 100;
    public int TruckTransit_Timer_ToStay = 100;

    /// <summary>True when the level has at least one job component (despite its name).</summary>
    public bool NoMision;
    public bool Misionpub;

    // Power-ups: elapsed seconds and running flags.
    public float PU_Timer_StopMision;
    public float PU_Timer_StopAICars;
    public float PU_Timer_Add_AIDetour;
    public float PU_Timer_NoLossSrast;
    public bool StopMisionTime;
    public bool StopAICars;
    public bool Add_AIDetour;
    public bool NoLossSrast;

    /// <summary>Seconds a power-up lasts.</summary>
    public const float PowerUpSeconds = 15f;

    private readonly Dictionary<PowerUp, Routine> powerUpRoutines = new();

    /// <summary>Raised whenever the active parking target changes (next target or next car); the HUD drops its
    /// parking sign on it.</summary>
    public static event Action? TargetChanged;

    /// <summary>This play of the level: a new one each time a level starts, so its reward is paid once.</summary>
    public long Play { get; private set; }

    /// <summary>The level window's reward multiplier for the level this controller plays (0: none given).</summary>
    public int LevelWindowParameter { get; private set; }

    /// <summary>How the level ended, once it has (finished or lost); fixed from then on.</summary>
    public LevelOutcome? Outcome { get; private set; }

    /// <summary>Raised once per play when the level ends, after a finished level's reward has been paid
    /// (<see cref="Result.RewardLedger"/>). Screens, the HUD and usage reports listen here.</summary>
    public static event Action<LevelOutcome>? LevelEnded;

    protected override void OnCreate()
    {
        _GameManager = Engine.FindFirst<GameManager>() ?? this;
        Play = LevelPlays.Begin();
        Outcome = null;
        // The level window's count belongs to the level it opened; it is cleared when that level ends, so it can
        // never pay a later level started another way (next level, restart from the finish screen, --level).
        LevelWindowParameter = Result.MissionFinishRevenue.MissionParameter;
        Stars.CarColliderCounterForStars.HitsThisLevel = 0;
        TakeStaysFromDefinitions();

        MisionGroupSwitcher = Engine.FindFirst<MisionGroupSwitcher>();
        if (MisionGroupSwitcher != null) MisionGroupSwitcher.Aawke_mision();

        _Data = Engine.FindFirst<Data>();
        Jobs.Clear();
        foreach (var kind in Enum.GetValues<MissionJobKind>())
        {
            // The first active job of each kind, as a level carries at most one of each.
            var job = Engine.FindAll<MissionJob>().FirstOrDefault(j => j.Kind == kind);
            if (job != null) Jobs.Add(job);
        }
        _PlayerCarConfig = Engine.FindFirst<PlayerCarConfig>();

        foreach (var kind in Enum.GetValues<MissionJobKind>()) MissionJob.SetRunning(kind, false);
        Mision = false;

        Data.PowerUp_StopAICars = false;
        Data.PowerUp_StopMisionTime = false;
        Data.PowerUp_Add_AIDetour = false;
        Data.PowerUp_NoLossSrast = false;
        Data.ClearGameOver();
        Data.LevelFinished = false;
        Data.FinishLevel = false;
        Data.FinishOK = false;
        Data.carNum = 1;
        Data.TimeToStay = 200;
        UsedTime = 0f;
        FastDeliveryTime = 0f;
        Data.timer = 0;

        if (Jobs.Count > 0)
        {
            NoMision = true;
            chekMision();
            if (_PlayerCarConfig != null) _PlayerCarConfig.ChangeFinihPlaneAwake();
        }
    }

    protected override void OnDestroy()
    {
        if (_GameManager == this) _GameManager = null;
    }

    /// <summary>The stay settings take the job definitions' stays (content/jobs), so a definition file is where a
    /// job's stay is changed; a kind without a definition keeps its default.</summary>
    private void TakeStaysFromDefinitions()
    {
        if (JobCatalog.ForKind(MissionJobKind.Taxi) is { } taxi) Taxi_Timer_ToStay = taxi.Stay;
        if (JobCatalog.ForKind(MissionJobKind.Bus) is { } bus) Bus_Timer_ToStay = bus.Stay;
        if (JobCatalog.ForKind(MissionJobKind.Pizza) is { } pizza) Pizza_Timer_ToStay = pizza.Stay;
        if (JobCatalog.ForKind(MissionJobKind.Fire) is { } fire) Fire_Timer_ToStay = fire.Stay;
        if (JobCatalog.ForKind(MissionJobKind.Ambulance) is { } ambulance) Ambulace_Timer_ToStay = ambulance.Stay;
        if (JobCatalog.ForKind(MissionJobKind.Tow) is { } tow) Tow_Timer_ToStay = tow.Stay;
        if (JobCatalog.ForKind(MissionJobKind.FreeRide) is { } free) FreeRide_Timer_ToStay = free.Stay;
    }

    // Runs after the frame's routines, where the star objectives have seen the end of the level too.
    protected override void OnLateFrame() => Conclude();

    /// <summary>Fixes the outcome once the level has ended (the last car parked, or a loss), pays a finished
    /// level through the ledger and raises <see cref="LevelEnded"/>; returns the outcome (null while the level
    /// runs). Later calls return the same outcome.</summary>
    public LevelOutcome? Conclude()
    {
        if (Outcome != null) return Outcome;
        bool finished = Data.LevelFinished && Data.FinishLevel && !Data.GameOver;
        if (!finished && !Data.GameOver) return null;
        Outcome = LevelOutcome.Capture(Play, this);
        Result.MissionFinishRevenue.MissionParameter = 0;
        if (Outcome.Finished) Result.RewardLedger.Settle(Outcome);
        LevelEnded?.Invoke(Outcome);
        return Outcome;
    }

    /// <summary>The jobs of the current car, in examining order.</summary>
    private IEnumerable<MissionJob> CurrentJobs()
    {
        foreach (var job in Jobs)
            if (job != null && job.Examined && job.UsesJob && job.CarNumber == Data.carNum)
                yield return job;
    }

    /// <summary>Starts (or refreshes) every job of the current car; with several, the last one's stay applies.</summary>
    public void chekMision()
    {
        if (!NoMision || Data.FinishLevel) return;
        foreach (var job in CurrentJobs().ToList())
        {
            Mision = true;
            job.Running = true;
            Data.TimeToStay = job.StaySteps(this);
            job.SetMarkers();
            job.Check();
        }
    }

    /// <summary>Hides the current job's markers and advances it.</summary>
    public void RunMision()
    {
        foreach (var job in CurrentJobs().ToList())
        {
            job.HideMarkers();
            job.ChangePlane();
        }
    }

    /// <summary>Hands over to the next player car (or, after the last, lets the roster finish the level).</summary>
    public void NextCar()
    {
        Data.carNum += 1;
        // The stay belongs to the car that just parked; carrying it over would let the next car's first
        // measurement complete a stay it never made.
        Data.timer = 0;
        chekMision();
        Data.FinishOK = false;
        if (_PlayerCarConfig != null) _PlayerCarConfig.ChangeCar();
        chekMision();
        TargetChanged?.Invoke();
    }

    /// <summary>Advances the current job to its next target.</summary>
    public void NextPlace()
    {
        Data.timer = 0;
        chekMision();
        RunMision();
        TargetChanged?.Invoke();
    }

    /// <summary>The stay test on the blackboard's measurements: aligned and inside the tolerance on both
    /// horizontal axes (height is ignored), and the level not yet finished.</summary>
    public static bool StandsOnTarget() =>
        Data.Finishrightway
        && Data.FinishDistanceX < Data.MinPakingDistance
        && Data.FinishDistanceZ < Data.MinPakingDistance
        && !Data.FinishLevel;

    protected override void OnPhysicsStep()
    {
        Misionpub = Mision;
        if (!(Data.FinishLevel && Data.GameOver)) UsedTime += GameTime.DeltaTime;
        if (_Data == null || !NoMision) return;

        if (!StandsOnTarget())
        {
            Data.timer = 0;
            _Data.FinishOKPublic = false;
            Data.FinishOK = false;
        }
        else
        {
            if (!CountHeld())
            {
                Data.timer += 1;
                _Data.FinishOKPublic = true;
                Data.FinishOK = true;
            }
            if (Data.timer > Data.TimeToStay) StayComplete();
        }

        // Walked by index: no hand-back adds or removes a job.
        for (int i = 0; i < Jobs.Count; i++)
            if (Jobs[i] != null) Jobs[i].AfterParkingStep(this);
    }

    private bool CountHeld()
    {
        for (int i = 0; i < Jobs.Count; i++)
        {
            var j = Jobs[i];
            if (j != null && j.Running && j.HoldsCount) return true;
        }
        return false;
    }

    private void StayComplete()
    {
        if (!Mision)
        {
            NextCar();
            return;
        }
        // Jobs with a hand-shake answer in their definitions' order; the first that takes it advances itself.
        foreach (var job in Jobs.Where(j => j != null && j.Running && (j.Definition?.HandShake ?? 0) > 0).OrderBy(j => j.Definition!.HandShake))
            if (job.OnStayComplete(this)) return;
        NextPlace();
    }

    // ---------------- star codes ----------------

    /// <summary>Whether star objective <paramref name="MissionNum"/> (1..3) of a level was ever earned.</summary>
    public static bool GetMissionsStarsCompleted(int MissionNum, int GroupNum, int LevelNum) =>
        StarCode.Holds(LevelManager_Functions.GetStars_forSaves(GroupNum, LevelNum), MissionNum);

    /// <summary>The star code to store once objective <paramref name="MissionNumToSave"/> (1..3) is earned.</summary>
    public static int GetMissionsStarsToSave(int MissionNumToSave, int GroupNum, int LevelNum) =>
        StarCode.With(LevelManager_Functions.GetStars_forSaves(GroupNum, LevelNum), MissionNumToSave);

    // ---------------- power-ups ----------------

    public enum PowerUp { StopMisionTime, StopAICars, Add_AIDetour, NoLossSrast }

    public static void PowerUp_StopMisionTime_Public() { if (_GameManager != null) _GameManager.PowerUp_StopMisionTime(); }
    public static void PowerUp_StopAICars_Public() { if (_GameManager != null) _GameManager.PowerUp_StopAICars(); }
    public static void PowerUp_Add_AIDetour_Public() { if (_GameManager != null) _GameManager.PowerUp_Add_AIDetour(); }
    public static void PowerUp_NoLossSrast_Public() { if (_GameManager != null) _GameManager.PowerUp_NoLossSrast(); }

    public void PowerUp_StopMisionTime() => StartPowerUp(PowerUp.StopMisionTime);
    public void PowerUp_StopAICars() => StartPowerUp(PowerUp.StopAICars);
    public void PowerUp_Add_AIDetour() => StartPowerUp(PowerUp.Add_AIDetour);
    public void PowerUp_NoLossSrast() => StartPowerUp(PowerUp.NoLossSrast);

    /// <summary>Raised when the detour power-up starts on a car, so traffic can give it its detour sensor.</summary>
    public static event Action<SceneObject>? DetourStarted;

    private void StartPowerUp(PowerUp p)
    {
        SetPowerUp(p, true);
        // A second pick-up of a running power-up gives it its full time again; a second routine would race the
        // first over the same elapsed time and cut both short.
        SetElapsed(p, 0f);
        if (powerUpRoutines.TryGetValue(p, out var running) && !running.IsDone) return;
        powerUpRoutines[p] = StartRoutine(PowerUpRoutine(p), "PowerUp_" + p);
    }

    private IEnumerator PowerUpRoutine(PowerUp p)
    {
        if (p == PowerUp.Add_AIDetour)
        {
            var car = CurrentCar();
            if (car != null) DetourStarted?.Invoke(car);
        }
        while (true)
        {
            float elapsed = Elapsed(p);
            if (elapsed <= PowerUpSeconds)
            {
                SetElapsed(p, elapsed + GameTime.DeltaTime);
                if (p == PowerUp.StopMisionTime)
                    Log.Info("PU_Timer_StopMision = " + PU_Timer_StopMision.ToString(CultureInfo.InvariantCulture));
                yield return null;
            }
            else
            {
                SetElapsed(p, 0f);
                SetPowerUp(p, false);
                powerUpRoutines.Remove(p);
                yield break;
            }
        }
    }

    private SceneObject? CurrentCar()
    {
        if (_PlayerCarConfig == null) return null;
        int i = Data.carNum - 1;
        var cars = _PlayerCarConfig.CarPlayerController;
        return i >= 0 && i < cars.Count ? cars[i] : null;
    }

    private float Elapsed(PowerUp p) => p switch
    {
        PowerUp.StopMisionTime => PU_Timer_StopMision,
        PowerUp.StopAICars => PU_Timer_StopAICars,
        PowerUp.Add_AIDetour => PU_Timer_Add_AIDetour,
        _ => PU_Timer_NoLossSrast,
    };

    private void SetElapsed(PowerUp p, float v)
    {
        switch (p)
        {
            case PowerUp.StopMisionTime: PU_Timer_StopMision = v; break;
            case PowerUp.StopAICars: PU_Timer_StopAICars = v; break;
            case PowerUp.Add_AIDetour: PU_Timer_Add_AIDetour = v; break;
            default: PU_Timer_NoLossSrast = v; break;
        }
    }

    private void SetPowerUp(PowerUp p, bool on)
    {
        switch (p)
        {
            case PowerUp.StopMisionTime: StopMisionTime = on; Data.PowerUp_StopMisionTime = on; break;
            case PowerUp.StopAICars: StopAICars = on; Data.PowerUp_StopAICars = on; break;
            case PowerUp.Add_AIDetour: Add_AIDetour = on; Data.PowerUp_Add_AIDetour = on; break;
            default: NoLossSrast = on; Data.PowerUp_NoLossSrast = on; break;
        }
    }
}

/// <summary>Numbers the plays of levels: each start of a level is a new play.</summary>
public static class LevelPlays
{
    /// <summary>The latest play begun (0 before any).</summary>
    public static long Current { get; private set; }

    public static long Begin() => ++Current;
}
