using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Taxi;

/// <summary>One passenger: where he is picked up, where he is dropped off, where he walks afterwards and the
/// seconds his delivery adds to the countdown.</summary>
public sealed class TaxiPedPlace
{
    public SceneObject? PedEntryPlace;
    public SceneObject? PedExitPlace;
    public SceneObject? PedGoPlace;
    public int AddTimeToTimer = 100;
}

/// <summary>The taxi job: passengers one after another, each picked up at the kerb and driven to his drop-off
/// before the countdown runs out. The passenger walks to the taxi once it has stayed on the pick-up, gets in,
/// and gets out at the drop-off, where he walks away and the countdown gains his bonus.</summary>
public sealed class TaxiMission : MissionJob
{
    // Settings.
    public bool Taxi_mission = true;
    /// <summary>The job's full time, seconds.</summary>
    public float MissionTime = 300f;
    public List<TaxiPedPlace> PedsPlaces = new();
    public int carNumTaxi_Mision = 1;
    /// <summary>The passenger figure template (inactive).</summary>
    public SceneObject? Character;
    public List<int> Animation_int_Start = new() { 0, 1, 2, 5, 4, 3, 7 };

    // State.
    public List<SceneObject?> parkingPlaceForTaxi = new();
    public int TaxiParkingNum;
    public int Peds;
    public int FinishLocationNum;
    public SceneObject? Character_Clone;
    public Animator? animator;
    public float Speed_f;
    public int Animation_int;
    public int Animation_int_change;
    public int Animation_Play;
    public float Angles;
    public Vector3 posit;
    public PlayerCarConfig? _PlayerCarConfig;
    /// <summary>The pick-up whose own passenger has boarded; -1 while none has. Only that pick-up may be left.</summary>
    public int BoardedAt = -1;

    // Shared values.
    /// <summary>The controller's stay on a pick-up is complete: the passenger may walk to the taxi.</summary>
    public static bool Start_Animation_Play;
    /// <summary>The passenger has boarded; the controller may leave the pick-up.</summary>
    public static bool nextPlace;
    /// <summary>The figure in the scene is a passenger getting out.</summary>
    public static bool Character_Clone_exit;
    public static Random Random = new(11);

    /// <summary>Metres from the target at which a walking passenger gets in.</summary>
    public const float BoardingDistance = 3.2f;
    /// <summary>Metres from his destination at which a passenger who got out is gone.</summary>
    public const float ArrivalDistance = 2.7f;
    public const float Walk = 0.5f;

    public static bool Taxi_mission_Static
    {
        get => GetRunning(MissionJobKind.Taxi);
        set => SetRunning(MissionJobKind.Taxi, value);
    }

    public override MissionJobKind Kind => MissionJobKind.Taxi;
    public override bool UsesJob => Taxi_mission;
    public override int CarNumber => carNumTaxi_Mision;
    public override IReadOnlyList<SceneObject?> Targets => parkingPlaceForTaxi;
    public override int StaySteps(GameManager controller) => GameManager.Taxi_Timer_ToStay;
    public override IconContainerEnum? MarkerIcon(int index) => index % 2 == 0 ? IconContainerEnum.Taxi_Passenger : IconContainerEnum.Point;

    /// <summary>Passengers in the job.</summary>
    public int N => PedsPlaces.Count;

    /// <summary>The reward multiplier counts the passengers.</summary>
    public override int Measure => N;

    /// <summary>Whether the job's countdown runs (its definition says; a taxi without one has a countdown).</summary>
    private bool Countdown => Definition?.Countdown ?? true;

    protected override void OnCreate()
    {
        BuildTargets();
        Peds = 0;
        if (carNumTaxi_Mision == 0) carNumTaxi_Mision = 1;
    }

    public void BuildTargets()
    {
        parkingPlaceForTaxi = new List<SceneObject?>();
        foreach (var p in PedsPlaces)
        {
            parkingPlaceForTaxi.Add(p.PedEntryPlace);
            parkingPlaceForTaxi.Add(p.PedExitPlace);
        }
    }

    protected override void OnFirstFrame()
    {
        _PlayerCarConfig = Engine.FindFirst<PlayerCarConfig>();
        TaxiParkingNum = 0;
        FinishLocationNum = 0;
        BoardedAt = -1;
        Start_Animation_Play = false;
        Character_Clone_exit = false;
        nextPlace = false;
        Data.FinishOK = false;
        Character_Clone = null;
        animator = null;
        Check();
        GameManager.MissionTime = MissionTime;
        GameManager.MissionTimer = MissionTime;
        Data.Mision_fillAmount = 1f;
        if (Taxi_mission && parkingPlaceForTaxi.Count > 0) PlaceWaiting(0);
    }

    /// <summary>Shows the first target while the job runs, none otherwise.</summary>
    public override void Check()
    {
        for (int i = 0; i < parkingPlaceForTaxi.Count; i++)
        {
            var t = parkingPlaceForTaxi[i];
            if (t == null) continue;
            bool on = Taxi_mission_Static && i == 0;
            t.SetActive(on);
            if (on && t.GetComponent<MapMarker>() is { } marker) marker.Show();
        }
    }

    protected override void OnFrame()
    {
        if (!Taxi_mission_Static) return;
        if (Countdown && !Data.GameOver && !Data.PowerUp_StopMisionTime) GameManager.MissionTimer -= GameTime.DeltaTime;
        if (!Data.GameOver && TaxiParkingNum % 2 == 1) GameManager.FastDeliveryTime += GameTime.DeltaTime;
    }

    protected override void OnPhysicsStep()
    {
        if (!Taxi_mission) return;
        if (Character_Clone != null) StepFigure();
        if (Countdown && GameManager.MissionTimer <= 0f && Taxi_mission_Static && !Data.GameOver)
        {
            Data.GO_TimeOff = true;
            Data.GameOver = true;
        }
    }

    private SceneObject? ActiveTarget => TaxiParkingNum >= 0 && TaxiParkingNum < parkingPlaceForTaxi.Count ? parkingPlaceForTaxi[TaxiParkingNum] : null;

    private void StepFigure()
    {
        var figure = Character_Clone!;
        if (!Character_Clone_exit)
        {
            bool go = Start_Animation_Play && Data.FinishOK;
            if (go)
            {
                Speed_f = Walk;
                Animation_int = 0;
            }
            else
            {
                IdleGesture();
            }
            var target = ActiveTarget;
            if (target != null) Face(figure, target.Transform.Position);
            if (go && target != null)
            {
                Speed_f = Walk;
                if (FlatDistance(figure.Transform.Position, target.Transform.Position) <= BoardingDistance)
                {
                    Board();
                    return;
                }
            }
            else
            {
                Speed_f = 0f;
            }
        }
        else if (TaxiParkingNum % 2 == 0)
        {
            Speed_f = Walk;
            Animation_int = 0;
            var go = FinishLocationNum < PedsPlaces.Count ? PedsPlaces[FinishLocationNum].PedGoPlace : null;
            if (go == null || FlatDistance(figure.Transform.Position, go.Transform.Position) <= ArrivalDistance)
            {
                RunAnimationEntry();
                return;
            }
            Face(figure, go.Transform.Position);
        }
        PushAnimator();
    }

    /// <summary>Idle gestures 3 and 7 play now and then: 300 steps still, then 61 steps of the gesture.</summary>
    private void IdleGesture()
    {
        if (Animation_int_change is 3 or 7)
        {
            Animation_Play += 1;
            Animation_int = Animation_Play <= 300 ? 0 : Animation_int_change;
            if (Animation_Play >= 361) Animation_Play = 0;
        }
        else
        {
            Animation_int = Animation_int_change;
        }
    }

    private void Board()
    {
        Data.TimeToStay = 0;
        Data.timer = 2;
        nextPlace = true;
        BoardedAt = TaxiParkingNum;
        RemoveFigure();
        GameManager.FastDeliveryTime = 0f;
    }

    private void PushAnimator()
    {
        if (animator == null) return;
        if (animator.GetInteger(PersonAnimatorController.IdleParameter) != Animation_int)
            animator.SetInteger(PersonAnimatorController.IdleParameter, Animation_int);
        if (animator.GetFloat(PersonAnimatorController.SpeedParameter) != Speed_f)
            animator.SetFloat(PersonAnimatorController.SpeedParameter, Speed_f);
    }

    /// <summary>The stay on a target is complete. At a drop-off the passenger is aboard, so the job moves on at
    /// once; at a pick-up it moves on only once that pick-up's own passenger has boarded, so a passenger still
    /// walking away from the previous drop-off can never let the taxi leave without the next one.</summary>
    public override bool OnStayComplete(GameManager controller)
    {
        if (TaxiParkingNum % 2 == 1)
        {
            Start_Animation_Play = false;
            controller.NextPlace();
            return true;
        }
        Start_Animation_Play = true;
        if (nextPlace && BoardedAt == TaxiParkingNum)
        {
            controller.NextPlace();
            Start_Animation_Play = false;
        }
        return true;
    }

    public override void ChangePlane() => ChangeTaxiplane();

    public void ChangeTaxiplane()
    {
        TaxiParkingNum += 1;
        if (TaxiParkingNum >= parkingPlaceForTaxi.Count)
        {
            Taxi_mission_Static = false;
            GameManager.Mision = false;
            foreach (var t in parkingPlaceForTaxi)
                if (t != null) t.SetActive(false);
            ShowFinishPlane();
        }
        else
        {
            for (int i = 0; i < parkingPlaceForTaxi.Count; i++)
                if (parkingPlaceForTaxi[i] is { } t) t.SetActive(i == TaxiParkingNum);
            if (ActiveTarget is { } active && active.GetComponent<MapMarker>() is { } marker) marker.Show();
        }
        if (TaxiParkingNum % 2 == 0)
        {
            RunAnimationExit();
            int bonus = Peds < PedsPlaces.Count ? PedsPlaces[Peds].AddTimeToTimer : 0;
            GameManager.MissionTimer = Math.Clamp(GameManager.MissionTimer + bonus, 0f, MathF.Max(0f, GameManager.MissionTime));
            int n = Math.Max(1, N);
            Data.Mision_fillAmount = MathF.Max(0f, (Data.Mision_fillAmount * n - 1f) / n);
            Peds += 1;
        }
    }

    private void ShowFinishPlane()
    {
        _PlayerCarConfig ??= Engine.FindFirst<PlayerCarConfig>();
        ShowFinishPlaneOf(_PlayerCarConfig);
    }

    /// <summary>The passenger who was just driven gets out beside the drop-off.</summary>
    public void RunAnimationExit()
    {
        int dropOff = TaxiParkingNum - 1;
        RemoveFigure();
        var target = dropOff >= 0 && dropOff < parkingPlaceForTaxi.Count ? parkingPlaceForTaxi[dropOff] : null;
        if (target == null) return;
        Spawn(target, dropOffHeading: true);
        if (Character_Clone != null && Character_Clone.GetComponent<CharacterRandomTexture>() is { } look) look.CharacterChangeMaterial();
        Character_Clone_exit = true;
    }

    /// <summary>The passenger who got out has walked away: the next one waits at his pick-up.</summary>
    public void RunAnimationEntry()
    {
        RemoveFigure();
        if (TaxiParkingNum < parkingPlaceForTaxi.Count && TaxiParkingNum % 2 == 0) PlaceWaiting(TaxiParkingNum);
        Speed_f = 0f;
        Character_Clone_exit = false;
        nextPlace = false;
        FinishLocationNum += 1;
    }

    private void PlaceWaiting(int targetIndex)
    {
        var target = parkingPlaceForTaxi[targetIndex];
        if (target == null) return;
        Spawn(target, dropOffHeading: false);
        if (Character_Clone != null && Character_Clone.GetComponent<CharacterRandomTexture>() is { } look) look.CharacterChangeArgument();
        var choices = Animation_int_Start.Count > 0 ? Animation_int_Start : new List<int> { 0 };
        Animation_int = Animation_int_change = choices[Random.Next(choices.Count)];
        Animation_Play = 0;
        Speed_f = 0f;
        PushAnimator();
    }

    /// <summary>Where a passenger stands beside a target: 4 m along the world axis of the heading's band (the
    /// kerb side for a car parked along it), raised 0.15 m.</summary>
    public static Vector3? Beside(Vector3 targetPosition, float heading)
    {
        float a = heading;
        Vector3 offset;
        if (a >= 0f && a < 45f) offset = new Vector3(4f, 0f, 0f);
        else if (a >= 45f && a < 135f) offset = new Vector3(0f, 0f, -4f);
        else if (a >= 135f && a < 225f) offset = new Vector3(-4f, 0f, 0f);
        else if (a >= 225f && a < 325f) offset = new Vector3(0f, 0f, 4f);
        else if (a >= 325f && a < 360f) offset = new Vector3(4f, 0f, 0f);
        else return null;
        return targetPosition + offset + new Vector3(0f, 0.15f, 0f);
    }

    private void Spawn(SceneObject target, bool dropOffHeading)
    {
        float heading = target.Transform.Heading;
        Angles = dropOffHeading ? MathF.Abs(heading) : heading;
        if (Beside(target.Transform.Position, Angles) is { } p) posit = p;
        SceneObject figure;
        if (Character != null)
        {
            figure = Engine.Instantiate(Character, posit, Quaternion.Identity, Object.Transform);
            figure.SetActive(true);
        }
        else
        {
            figure = PassengerFigure.Factory("Passenger");
            figure.Transform.SetParent(Object.Transform, false);
            figure.Transform.SetPositionAndRotation(posit, Quaternion.Identity);
        }
        figure.Name = "Passenger " + (Peds + 1);
        Character_Clone = figure;
        animator = figure.GetComponentInChildren<Animator>();
    }

    private void RemoveFigure()
    {
        if (Character_Clone != null) Engine.Destroy(Character_Clone);
        Character_Clone = null;
        animator = null;
    }

    private static void Face(SceneObject figure, Vector3 point)
    {
        var d = point - figure.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        figure.Transform.Rotation = Euler.FromHeading(Euler.HeadingOf(d));
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Back to program-start values (tests).</summary>
    public static void ResetShared()
    {
        Start_Animation_Play = false;
        nextPlace = false;
        Character_Clone_exit = false;
    }
}
