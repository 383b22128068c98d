using System.Numerics;
using Curbside.Game.Cameras;
using Curbside.Game.Mission.Stars;
using Curbside.Game.State;
using Curbside.Game.UI;
using Curbside.Platform;

namespace Curbside.Game.Mission.Fire;

/// <summary>One fire of a fire job: its flames (their emission rate is its strength), the place in front of
/// it where the truck parks, and the seconds putting it out adds to the countdown.</summary>
public sealed class FireMissionPlace
{
    public ParticleEmitter? FireParticle;
    public SceneObject? ParkingPlace;
    public int AddTimeToTimer = 15;
}

/// <summary>The fire job: a chain of fires. The truck stops on the place in front of each; once it has stayed,
/// the handbrake is held and the cannon may be used. Water reaching a fire weakens it, a fire left alone grows
/// back, and when it is out the job moves on with a time bonus. The tank is limited and a countdown runs; a
/// siren sounds while a fire burns. After the last fire the truck returns to its finish bay.</summary>
public sealed class FireMission : MissionJob
{
    public bool Fire_mission = true;
    public float MissionTime = 300f;
    public List<FireMissionPlace> FiresPlaces = new();
    public int carNumFire_mission;
    public SceneObject? Particle_smoke_Template;

    public List<SceneObject?> parkingPlaceForFire = new();
    public int FireParkingNum;
    public ParticleEmitter? Particle_smoke;
    public readonly List<SceneObject> AllParticle_smoke = new();
    public bool createsmoke;
    public PlayerCarConfig? _PlayerCarConfig;
    /// <summary>The fire whose set-up (smoke, sign, siren, camera) was last done; -1 before any. An
    /// extinguished fire is never set up again.</summary>
    public int SetUpFor = -1;
    /// <summary>The trigger box of the truck the controller enlarges while the cannon is used.</summary>
    public SceneObject? Boxtransform;
    public int Extinguished;

    public static bool Fire_stopTime;
    public static bool Fire_enabler_button;
    public static bool Next_Fire_Place;
    public static int ExtinguishedReport;

    /// <summary>A fire at or below this strength is out.</summary>
    public const float OutStrength = 2f;
    public const float HitLoss = 0.05f, Regrowth = 0.04f, RegrowsAbove = 0.5f;
    public const float SmokePerHit = 0.1f, SmokeFade = 0.05f;
    /// <summary>The drawn steam is this many particles a second per unit of the smoke's rate.</summary>
    public const float SmokeDrawn = 3f;

    public static bool Fire_mission_Static
    {
        get => GetRunning(MissionJobKind.Fire);
        set => SetRunning(MissionJobKind.Fire, value);
    }

    public override MissionJobKind Kind => MissionJobKind.Fire;
    public override bool UsesJob => Fire_mission;
    public override int CarNumber => carNumFire_mission;
    public override IReadOnlyList<SceneObject?> Targets => parkingPlaceForFire;
    public override int StaySteps(GameManager controller) => controller.Fire_Timer_ToStay;
    public override IconContainerEnum? MarkerIcon(int index) => IconContainerEnum.Fire_Place;
    public override int Measure => Extinguished;

    private ParticleEmitter? ActiveFire => FireParkingNum >= 0 && FireParkingNum < FiresPlaces.Count ? FiresPlaces[FireParkingNum].FireParticle : null;

    /// <summary>The smoke's own rate (the emission rate the fire is tuned by); the emitter draws a multiple of it.</summary>
    public float SmokeRate;

    protected override void OnCreate()
    {
        parkingPlaceForFire = FiresPlaces.Select(p => p.ParkingPlace).ToList();
        if (carNumFire_mission == 0) carNumFire_mission = 1;
        GameUiController.JobInputs.FireEnablerButton = () => Fire_enabler_button;
        GameUiController.JobInputs.SetFireEnablerButton = v => Fire_enabler_button = v;
        GameUiController.JobInputs.WaterAmount = () => GameManager.Water_amount;
        StarInputs.Water_amount = () => GameManager.Water_amount;
        CarCameras1.FireCannonInUse = () => Fire_enabler_button;
        CarCameras1.FireNozzle = () => Data.CamPlayer?.GetComponent<FireGunController>() is { } gun ? gun.Nozzle.Origin : null;
        RunReport.Register("fire.extinguished", () => ExtinguishedReport);
        RunReport.Register("fire.water", () => MathF.Round(GameManager.Water_amount * 1000f) / 1000f);
    }

    protected override void OnFirstFrame()
    {
        _PlayerCarConfig = Engine.FindFirst<PlayerCarConfig>();
        FireParkingNum = 0;
        Extinguished = 0;
        ExtinguishedReport = 0;
        Fire_stopTime = false;
        Fire_enabler_button = false;
        Next_Fire_Place = false;
        GameManager.Water_amount = 1f;
        Check();
        GameManager.MissionTime = MissionTime;
        GameManager.MissionTimer = MissionTime;
    }

    /// <summary>Shows the active fire's place while the job runs, and sets the active fire up once: its smoke,
    /// its attention sign, the siren and the camera's target. Called again after a fire is out (before the
    /// advance), it leaves that fire as it is: no sign comes back and no second smoke is made.</summary>
    public override void Check()
    {
        if (!Fire_mission_Static)
        {
            foreach (var t in parkingPlaceForFire) t?.SetActive(false);
            return;
        }
        for (int i = 0; i < parkingPlaceForFire.Count; i++) parkingPlaceForFire[i]?.SetActive(i == FireParkingNum);
        if (Progression.OpenWorldController.FirstStart) return;
        if (SetUpFor == FireParkingNum) return;
        SetUp();
    }

    private void SetUp()
    {
        SetUpFor = FireParkingNum;
        var fire = ActiveFire;
        if (fire == null) return;
        if (!createsmoke || Particle_smoke == null || !Particle_smoke.IsAlive)
        {
            MakeSmoke();
        }
        Particle_smoke!.Transform.Position = fire.Transform.Position;
        Particle_smoke.Emitting = true;
        SmokeRate = 0f;
        Particle_smoke.Rate = 0f;
        CarCameras1.FirePlace = fire.Object;
        GameManager.Fire_amount_value = fire.Rate;
        GameManager.Fire_amount = fire.Rate;
        AlarmMision.Alarm = true;
        if (fire.GetComponent<OnEnterFire>()?.Exclaimation is { } sign) sign.SetActive(true);
    }

    private void MakeSmoke()
    {
        SceneObject smoke;
        if (Particle_smoke_Template != null)
        {
            smoke = Engine.Instantiate(Particle_smoke_Template);
            smoke.SetActive(true);
        }
        else
        {
            smoke = new SceneObject("Smoke");
            smoke.AddComponent<ParticleEmitter>();
        }
        Engine.DontDestroyOnLoad(smoke);
        AllParticle_smoke.Add(smoke);
        Particle_smoke = smoke.GetComponent<ParticleEmitter>();
        createsmoke = true;
    }

    protected override void OnFrame()
    {
        if (Fire_mission_Static && !Fire_stopTime && !Data.GameOver && !Data.PowerUp_StopMisionTime)
            GameManager.MissionTimer -= GameTime.DeltaTime;
    }

    protected override void OnPhysicsStep()
    {
        if (Data.FinishLevel || Data.GameOver)
        {
            // The level is over: the smoke goes, and nothing touches it again.
            DestroySmoke();
            Fire_enabler_button = false;
            return;
        }
        if (!Fire_mission_Static || Progression.OpenWorldController.FirstStart)
        {
            Fire_enabler_button = false;
            return;
        }
        var f = ActiveFire;
        if (Fire_enabler_button && GameManager.Water_amount <= FireGunController.Reserve)
        {
            Data.GO_WaterOff = true;
            Data.GameOver = true;
            return;
        }
        if (f != null)
        {
            GameManager.Fire_amount = f.Rate;
            bool smoke = Particle_smoke != null && Particle_smoke.IsAlive;
            if (OnEnterFire.trigerActive && f.Rate > 0f)
            {
                f.Rate -= HitLoss;
                SmokeRate += SmokePerHit;
                if (f.Rate <= OutStrength)
                {
                    GameManager.Fire_amount = 0f;
                    f.Rate = 0f;
                    f.Emitting = false;
                    foreach (var part in f.GetComponentsInChildren<ParticleEmitter>()) part.Emitting = false;
                    Next_Fire_Place = true;
                    createsmoke = false;
                    Extinguished++;
                    ExtinguishedReport = Extinguished;
                }
            }
            else
            {
                if (f.Rate > RegrowsAbove) f.Rate = MathF.Min(f.Rate + Regrowth, MathF.Max(GameManager.Fire_amount_value, f.Rate));
                SmokeRate = MathF.Max(0f, SmokeRate - SmokeFade);
            }
            if (smoke) Particle_smoke!.Rate = SmokeRate * SmokeDrawn;
            FireLook.Follow(f);
        }
        if (GameManager.MissionTimer <= 0f)
        {
            Data.GO_TimeOff = true;
            Data.GameOver = true;
        }
    }

    private void DestroySmoke()
    {
        foreach (var s in AllParticle_smoke) if (s != null && s.IsAlive) Engine.Destroy(s);
        AllParticle_smoke.Clear();
        Particle_smoke = null;
        createsmoke = false;
    }

    /// <summary>The truck has stayed at the fire: the cannon is released, the handbrake held, the parking
    /// sign put away and the truck's trigger box enlarged; once the fire is out the job moves on.</summary>
    public override bool OnStayComplete(GameManager controller)
    {
        Fire_enabler_button = true;
        Data.TouchHBrakeGS = 1f;
        GameUiController.ParkingSignEnable = false;
        if (Boxtransform == null) Boxtransform = TriggerBox();
        if (Boxtransform != null) Boxtransform.Transform.LocalScale = new Vector3(10f, 5f, 15f);
        // The truck has arrived: the place's light column would only stand between the camera and the fire.
        Beacon(FireParkingNum, false);
        return true;
    }

    public override void AfterParkingStep(GameManager controller)
    {
        if (!Next_Fire_Place) return;
        if (Boxtransform != null) Boxtransform.Transform.LocalScale = new Vector3(4f, 3.5f, 10.3f);
        Beacon(FireParkingNum, true);
        controller.NextPlace();
        Fire_enabler_button = false;
        Next_Fire_Place = false;
    }

    private void Beacon(int place, bool on)
    {
        if (place < 0 || place >= parkingPlaceForFire.Count || parkingPlaceForFire[place] is not { } target) return;
        if (target.Transform.Find("Beacon") is { } beacon && beacon.Object.ActiveSelf != on) beacon.Object.SetActive(on);
    }

    private SceneObject? TriggerBox()
    {
        _PlayerCarConfig ??= Engine.FindFirst<PlayerCarConfig>();
        var cars = _PlayerCarConfig?.CarPlayerController;
        int i = Data.carNum - 1;
        if (cars == null || i < 0 || i >= cars.Count || cars[i] is not { } car) return null;
        return car.GetComponentsInChildren<BoxCollider>().LastOrDefault(b => b.IsTrigger)?.Object;
    }

    public override void ChangePlane() => ChangeFireplane();

    public void ChangeFireplane()
    {
        if (Particle_smoke != null && Particle_smoke.IsAlive)
        {
            Particle_smoke.Emitting = true;
            SmokeRate = 0f;
            Particle_smoke.Rate = 0f;
        }
        FireParkingNum += 1;
        if (FireParkingNum >= FiresPlaces.Count)
        {
            Fire_mission = false;
            Fire_mission_Static = false;
            ShowFinishPlane();
            GameManager.Mision = false;
            Fire_stopTime = true;
            Data.TouchHBrakeGS = 0f;
            foreach (var t in parkingPlaceForFire) t?.SetActive(false);
            AlarmMision.Alarm = false;
        }
        else
        {
            for (int i = 0; i < parkingPlaceForFire.Count; i++) parkingPlaceForFire[i]?.SetActive(i == FireParkingNum);
            if (parkingPlaceForFire[FireParkingNum]?.GetComponent<MapMarker>() is { } marker) marker.Show();
            if (!createsmoke)
            {
                // The smoke of the fire just put out stays over it, fading; the new fire gets one of its own.
                var previous = FiresPlaces[FireParkingNum - 1].FireParticle;
                var old = Particle_smoke;
                MakeSmoke();
                if (old != null && old.IsAlive && previous != null) old.Transform.Position = previous.Transform.Position;
            }
            SetUp();
        }
        int done = FireParkingNum - 1;
        int bonus = done >= 0 && done < FiresPlaces.Count ? FiresPlaces[done].AddTimeToTimer : 0;
        GameManager.MissionTimer = Math.Clamp(GameManager.MissionTimer + bonus, 0f, MathF.Max(0f, MissionTime));
    }

    private void ShowFinishPlane()
    {
        _PlayerCarConfig ??= Engine.FindFirst<PlayerCarConfig>();
        ShowFinishPlaneOf(_PlayerCarConfig);
    }

    protected override void OnDestroy()
    {
        DestroySmoke();
        if (CarCameras1.FirePlace != null && FiresPlaces.Any(p => p.FireParticle?.Object == CarCameras1.FirePlace)) CarCameras1.FirePlace = null;
    }

    public static void ResetShared()
    {
        Fire_stopTime = false;
        Fire_enabler_button = false;
        Next_Fire_Place = false;
        ExtinguishedReport = 0;
        AlarmMision.Alarm = false;
        OnEnterFire.trigerActive = false;
        FireButtonUI.ReleaseSpray();
        GameManager.Fire_amount = 0f;
        GameManager.Fire_amount_value = 0f;
        GameManager.Water_amount = 1f;
    }
}
