using System.Numerics;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Game.UI;
using Curbside.Platform;

namespace Curbside.Game.Mission.Bus;

/// <summary>One stop of a bus route: its parking target and the seconds it adds to the countdown.</summary>
public sealed class BusMissionPlace
{
    public SceneObject? ParkingPlace;
    public int AddTimeToTimer;
}

/// <summary>The bus job: a route of stops in order. At every stop but the last one to three passengers wait
/// beside the kerb; once the bus has stayed long enough they walk to it and board while the riders who get
/// off appear on the pavement, and the countdown gains the stop's bonus. After the last stop the bus returns
/// to its finish bay.</summary>
public sealed class BusMission : MissionJob
{
    // Settings.
    public bool Bus_mision = true;
    public float MissionTime = 300f;
    public List<BusMissionPlace> BusPlaces = new();
    public int carNumBus_Mision;
    public SceneObject? Character;
    public List<int> Animation_int_Start = new() { 0, 1, 2, 5, 4, 3, 7 };
    public List<int> forwardRange = new() { 0, -2, 2 };

    // State.
    public List<SceneObject?> ParkingPlaceForBus = new();
    public int BusParkingNum;
    public readonly SceneObject?[] Character_Clone = new SceneObject?[3];
    public readonly Animator?[] animator = new Animator?[3];
    public readonly int[] Animation_int = new int[3];
    public int CharNum;
    public float Speed_f;
    public bool playAnimation;
    public Vector3 posit;
    public Vector3 Direction;
    public PlayerCarConfig? _PlayerCarConfig;
    public PedestrianRandomSpawn? _PedestrianRandomSpawn;
    /// <summary>The stop whose waiting passengers were last placed; -1 before any. A job started by a later car
    /// places its first stop's passengers itself, and a stop whose passengers have boarded is not filled again.</summary>
    public int PlacedFor = -1;
    /// <summary>Stops completed so far.</summary>
    public int StopsServed;

    // Shared values.
    public static bool ExitCharacter;
    public static bool BusnextPlace;
    public static Random Random = new(23);

    /// <summary>Metres from the stop within which a walking passenger has boarded.</summary>
    public const float BoardingDistance = 3f;
    public const float Walk = 0.5f;

    public static bool Bus_mision_Static
    {
        get => GetRunning(MissionJobKind.Bus);
        set => SetRunning(MissionJobKind.Bus, value);
    }

    /// <summary>The stops served by the level's bus job, for the run report.</summary>
    public static int StopsServedReport;

    public override MissionJobKind Kind => MissionJobKind.Bus;
    public override bool UsesJob => Bus_mision;
    public override int CarNumber => carNumBus_Mision;
    public override IReadOnlyList<SceneObject?> Targets => ParkingPlaceForBus;
    public override int StaySteps(GameManager controller) => GameManager.Bus_Timer_ToStay;
    public override IconContainerEnum? MarkerIcon(int index) => IconContainerEnum.Bus_Station;
    public override int Measure => StopsServed;

    private SceneObject? ActiveStop => BusParkingNum >= 0 && BusParkingNum < ParkingPlaceForBus.Count ? ParkingPlaceForBus[BusParkingNum] : null;
    private bool AtLastStop => BusParkingNum >= ParkingPlaceForBus.Count - 1;

    protected override void OnCreate()
    {
        ParkingPlaceForBus = BusPlaces.Select(p => p.ParkingPlace).ToList();
        if (carNumBus_Mision == 0) carNumBus_Mision = 1;
        GameUiController.JobInputs.BusSway = () => MathF.Max(GameManager.SquaredRotX, GameManager.squaredRotZ);
        RunReport.Register("bus.stopsServed", () => StopsServedReport);
        RunReport.Register("bus.comfort", () => MathF.Round(Data.Mision_fillAmount * 100f) / 100f);
        RunReport.Register("bus.maxAccel", () => Data.CamPlayer?.GetComponentInChildren<BusJoint>() is { } j ? MathF.Round(j.MaxAccel * 10f) / 10f + "@" + MathF.Round(j.MaxAccelSpeed) : "");
        RunReport.Register("bus.maxSway", () => Data.CamPlayer?.GetComponentInChildren<BusJoint>() is { } j ? MathF.Round(MathF.Max(j.MaxRotX, j.MaxRotZ)) : 0f);
    }

    protected override void OnFirstFrame()
    {
        _PlayerCarConfig = Engine.FindFirst<PlayerCarConfig>();
        _PedestrianRandomSpawn = Engine.FindFirst<PedestrianRandomSpawn>();
        BusParkingNum = 0;
        StopsServed = 0;
        StopsServedReport = 0;
        GameManager.MissionTime = MissionTime;
        GameManager.MissionTimer = MissionTime;
        Data.Mision_fillAmount = 1f;
        Check();
        if (!Progression.OpenWorldController.FirstStart && Bus_mision_Static) RunAnimationEntry();
    }

    /// <summary>Shows the active stop while the job runs, none otherwise. Passengers already waiting keep
    /// waiting; a job that has just started (car 2 or later) gets its first stop's passengers now.</summary>
    public override void Check()
    {
        if (!Bus_mision_Static)
        {
            foreach (var t in ParkingPlaceForBus) t?.SetActive(false);
            return;
        }
        for (int i = 0; i < ParkingPlaceForBus.Count; i++)
            ParkingPlaceForBus[i]?.SetActive(i == BusParkingNum);
        if (ActiveStop?.GetComponent<MapMarker>() is { } marker) marker.Show();
        BusnextPlace = false;
        ExitCharacter = false;
        if (PlacedFor != BusParkingNum && !Progression.OpenWorldController.FirstStart) RunAnimationEntry();
        else playAnimation = AnyFigure();
    }

    private bool AnyFigure()
    {
        foreach (var f in Character_Clone) if (f != null) return true;
        return false;
    }

    protected override void OnFrame()
    {
        if (!Bus_mision) return;
        if (Bus_mision_Static && !Data.GameOver && !Data.PowerUp_StopMisionTime) GameManager.MissionTimer -= GameTime.DeltaTime;
        if (Bus_mision_Static && GameManager.MissionTimer <= 0f && !Data.GameOver && !Data.FinishLevel)
        {
            Data.GO_TimeOff = true;
            Data.GameOver = true;
        }
    }

    /// <summary>Places the passengers who wait at the active stop: one to three, none at the last stop.</summary>
    public void RunAnimationEntry()
    {
        playAnimation = false;
        PlacedFor = BusParkingNum;
        CharNum = Random.Next(0, 4);
        var stop = ActiveStop;
        for (int i = 0; i < 3; i++)
        {
            RemoveFigure(i);
            if (stop != null && !AtLastStop && i < CharNum) Place(stop, i);
        }
        if (!playAnimation && stop != null && !AtLastStop) Place(stop, 0);
    }

    private void Place(SceneObject stop, int i)
    {
        SpawnPosition(stop, i);
        var choices = Animation_int_Start.Count > 0 ? Animation_int_Start : new List<int> { 0 };
        Animation_int[i] = choices[Random.Next(choices.Count)];
        // A waiting passenger always shows a gesture: idle 0 would read as already walking to the bus.
        if (Animation_int[i] == 0) Animation_int[i] = 2;
        playAnimation = true;
        Push(i);
    }

    /// <summary>Where slot <paramref name="Random"/>'s passenger stands: 4 m to the kerb side of the stop
    /// along the world axis of its heading's band, spread along the kerb, raised 0.15 m.</summary>
    public static Vector3? SlotPosition(Vector3 place, float heading, int slot, IReadOnlyList<int> forwardRange)
    {
        float b = MathF.Abs(heading);
        Vector3 basePos, kerb;
        if (b < 45f || (b >= 325f && b < 360f)) { basePos = place + new Vector3(4f, 0f, 0f); kerb = Vector3.UnitZ; }
        else if (b >= 45f && b < 135f) { basePos = place - new Vector3(0f, 0f, 4f); kerb = Vector3.UnitX; }
        else if (b >= 135f && b < 225f) { basePos = place - new Vector3(4f, 0f, 0f); kerb = Vector3.UnitZ; }
        else if (b >= 225f && b < 325f) { basePos = place + new Vector3(0f, 0f, 4f); kerb = Vector3.UnitX; }
        else return null;
        float along = slot >= 0 && slot < forwardRange.Count ? forwardRange[slot] : 0f;
        return basePos + kerb * along + new Vector3(0f, 0.15f, 0f);
    }

    public void SpawnPosition(SceneObject place, int Random)
    {
        if (SlotPosition(place.Transform.Position, place.Transform.Heading, Random, forwardRange) is { } p) posit = p;
        SceneObject figure;
        if (Character != null)
        {
            figure = Engine.Instantiate(Character, posit, Quaternion.Identity, Object.Transform);
            figure.SetActive(true);
        }
        else
        {
            figure = PassengerFigure.Factory("Bus passenger");
            figure.Transform.SetParent(Object.Transform, false);
            figure.Transform.SetPositionAndRotation(posit, Quaternion.Identity);
        }
        figure.Name = "Bus passenger " + (BusParkingNum + 1) + "." + (Random + 1);
        if (figure.GetComponent<CharacterRandomTexture>() is { } look) look.CharacterChangeArgument();
        Character_Clone[Random] = figure;
        animator[Random] = figure.GetComponentInChildren<Animator>();
        Speed_f = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (!Bus_mision) return;
        _PedestrianRandomSpawn ??= Engine.FindFirst<PedestrianRandomSpawn>();
        if (!playAnimation || BusParkingNum >= ParkingPlaceForBus.Count)
        {
            if (ExitCharacter && Data.FinishOK && !BusnextPlace)
            {
                BusnextPlace = true;
                if (_PedestrianRandomSpawn != null && BusParkingNum >= 1 && BusParkingNum < ParkingPlaceForBus.Count && ActiveStop is { } s)
                    _PedestrianRandomSpawn.SpawnForBus(s);
            }
            return;
        }
        var stop = ActiveStop;
        if (stop == null) return;
        bool go = ExitCharacter && Data.FinishOK;
        for (int i = 0; i < 3; i++)
        {
            var figure = Character_Clone[i];
            if (figure == null) continue;
            Direction = stop.Transform.Position - figure.Transform.Position;
            Direction.Y = 0f;
            if (Direction.LengthSquared() > 1e-6f) figure.Transform.Rotation = Euler.FromHeading(Euler.HeadingOf(Direction));
            if (go)
            {
                if (Animation_int[i] != 0)
                {
                    Animation_int[i] = 0;
                    if (_PedestrianRandomSpawn != null && BusParkingNum > 0) _PedestrianRandomSpawn.SpawnForBus(stop);
                }
                Speed_f = Walk;
                if (Direction.Length() <= BoardingDistance)
                {
                    Data.TimeToStay = 0;
                    Data.timer = 2;
                    BusnextPlace = true;
                    for (int k = 0; k < 3; k++) RemoveFigure(k);
                    playAnimation = false;
                    return;
                }
            }
            else
            {
                Speed_f = 0f;
            }
            Push(i);
        }
    }

    private void Push(int i)
    {
        var a = animator[i];
        if (a == null) return;
        if (a.GetInteger(PersonAnimatorController.IdleParameter) != Animation_int[i]) a.SetInteger(PersonAnimatorController.IdleParameter, Animation_int[i]);
        if (a.GetFloat(PersonAnimatorController.SpeedParameter) != Speed_f) a.SetFloat(PersonAnimatorController.SpeedParameter, Speed_f);
    }

    /// <summary>The stay is complete: the passengers may move; once they have boarded the bus moves on.</summary>
    public override bool OnStayComplete(GameManager controller)
    {
        ExitCharacter = true;
        if (BusnextPlace)
        {
            controller.NextPlace();
            ExitCharacter = false;
        }
        return true;
    }

    public override void ChangePlane() => ChangeBusplane();

    public void ChangeBusplane()
    {
        BusParkingNum += 1;
        StopsServed += 1;
        StopsServedReport = StopsServed;
        if (BusParkingNum >= ParkingPlaceForBus.Count)
        {
            Bus_mision_Static = false;
            GameManager.Mision = false;
            foreach (var t in ParkingPlaceForBus) t?.SetActive(false);
            ShowFinishPlane();
        }
        else
        {
            for (int i = 0; i < ParkingPlaceForBus.Count; i++) ParkingPlaceForBus[i]?.SetActive(i == BusParkingNum);
            if (ActiveStop?.GetComponent<MapMarker>() is { } marker) marker.Show();
            RunAnimationEntry();
        }
        int done = BusParkingNum - 1;
        int bonus = done >= 0 && done < BusPlaces.Count ? BusPlaces[done].AddTimeToTimer : 0;
        GameManager.MissionTimer = Math.Clamp(GameManager.MissionTimer + bonus, 0f, MathF.Max(0f, MissionTime));
    }

    private void ShowFinishPlane()
    {
        _PlayerCarConfig ??= Engine.FindFirst<PlayerCarConfig>();
        ShowFinishPlaneOf(_PlayerCarConfig);
    }

    private void RemoveFigure(int i)
    {
        if (Character_Clone[i] != null) Engine.Destroy(Character_Clone[i]);
        Character_Clone[i] = null;
        animator[i] = null;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < 3; i++) RemoveFigure(i);
    }

    public static void ResetShared()
    {
        ExitCharacter = false;
        BusnextPlace = false;
        StopsServedReport = 0;
    }
}
