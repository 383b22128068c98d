using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Economy;

/// <summary>The fuel of the car being driven: the tank (stored per car between levels, or local to a level), the
/// gauge, the out-of-fuel failure and the periodic save of what is left.</summary>
public sealed class FuelSystem : Component
{
    public bool _IsLocalFuel;
    /// <summary>Litres per hour of a car standing still.</summary>
    public float _BaseConsumption = 50f;
    /// <summary>Litres per hour at full throttle and the top of the rev range.</summary>
    public float _MaxConsumption = 300f;
    public float _LitersInCanister = 5f;
    public float _PercentagesLitersInCanister = 25f;
    public float SaveTime = 8f;
    /// <summary>Size of a level-local tank; a level that asks for one without a size gets the base tank.</summary>
    public float _LocalFuelTank = 25f;

    // Display copies.
    public float _FuelInTank, _CurrentConsumptionAtFrame, _CurrentConsumption, _MissionFuelConsumption;

    public const float _FuelTank = WalletFuel.BaseTank;
    public const string FuelText = "FuelInTank_";
    public static float FuelInTank = _FuelTank;
    public static float FuelTank = _FuelTank;
    public static float LocalFuelTank;
    public static float FuelFillAmount = 1f;
    public static float GetFuelInTankSave;
    public static float BaseConsumption = 50f, MaxConsumption = 300f;
    public static float CurrentConsumption;
    public static float CurrentConsumptionAtFrame;
    public static float LitersInCanister = 5f, PercentagesLitersInCanister = 25f;
    public static bool IsLocalFuel;

    /// <summary>Litres burnt in this level while it ran (the HUD and the report).</summary>
    public static float MissionFuelConsumption;
    /// <summary>Litres and seconds burnt since the last save, banked into the statistics there.</summary>
    internal static float FuelConsumedForSave, DrivingTimeForSave;

    private string FuelName = "";
    private bool started;

    /// <summary>Loads the selected car's upgrade stages and gives the key its fuel is stored under.</summary>
    public static string GetFuelName()
    {
        CarUpgrade.ReadCarUpgradeConfig(LevelManager_Data.SelectedGroups);
        return FuelText + LevelManager_Data.SelectedGroups;
    }

    protected override void OnCreate()
    {
        MissionFuelConsumption = 0f;
        FuelConsumedForSave = 0f;
        DrivingTimeForSave = 0f;
        CurrentConsumption = 0f;
        CurrentConsumptionAtFrame = 0f;
        StarInputs.CurrentConsumption = () => CurrentConsumption;
        RunReport.Register("fuel.inTank", () => FuelInTank);
        RunReport.Register("fuel.capacity", () => FuelTank);
        RunReport.Register("fuel.usedInLevel", () => MissionFuelConsumption);
        WalletFuel.FuelChanged = OnWalletFuel;
    }

    protected override void OnFirstFrame()
    {
        // A level that brings its own tank says so on its level object.
        if (Engine.FindFirst<LevelFuel>() is { } level && level.LocalTank > 0f)
        {
            _IsLocalFuel = true;
            _LocalFuelTank = level.LocalTank;
        }
        FuelName = GetFuelName();
        BaseConsumption = _BaseConsumption;
        MaxConsumption = _MaxConsumption;
        LitersInCanister = _LitersInCanister;
        PercentagesLitersInCanister = _PercentagesLitersInCanister;
        IsLocalFuel = _IsLocalFuel;
        if (IsLocalFuel)
        {
            // An unset size would make a 0/0 gauge that never runs dry.
            LocalFuelTank = _LocalFuelTank > 0f ? _LocalFuelTank : _FuelTank;
            FuelInTank = FuelTank = LocalFuelTank;
        }
        else
        {
            FuelTank = _FuelTank * CarUpgrade.Stages[CarUpgrade.FuelTank];
            FuelInTank = Prefs.GetFloat(FuelName, _FuelTank);
            if (!float.IsFinite(FuelInTank) || FuelInTank < 0f) FuelInTank = 0f;
            InvokeRepeating(FuelSave, SaveTime, SaveTime, "FuelSave");
        }
        FuelFillAmount = FuelTank > 0f ? FuelInTank / FuelTank : 0f;
        started = true;
    }

    /// <summary>The wallet changed the selected car's stored fuel (a purchase in the out-of-fuel offer).</summary>
    private static void OnWalletFuel(float litres, float capacity)
    {
        if (IsLocalFuel) return;
        FuelInTank = litres;
        FuelTank = capacity;
        FuelFillAmount = capacity > 0f ? litres / capacity : 0f;
    }

    protected override void OnPhysicsStep()
    {
        _FuelInTank = FuelInTank;
        _CurrentConsumption = CurrentConsumption;
        _CurrentConsumptionAtFrame = CurrentConsumptionAtFrame;
        _MissionFuelConsumption = MissionFuelConsumption;
        FuelFillAmount = FuelTank > 0f ? FuelInTank / FuelTank : 0f;
        Data.Fuel_fillAmount = FuelFillAmount;
        Data.GO_FuelOff = Data.Fuel_fillAmount <= 0f && !Data.PlayTutorial;
    }

    /// <summary>Stores what is left and banks the litres and seconds into the statistics.</summary>
    public void FuelSave()
    {
        if (IsLocalFuel || FuelName.Length == 0) return;
        Prefs.SetFloat(FuelName, MathF.Max(FuelInTank, 0f));
        GetFuelInTankSave = MathF.Max(FuelInTank, 0f);
        if (FuelConsumedForSave > 0f) Prefs.SetFloat(SaveKeys.TotalFuelSpend, Prefs.GetFloat(SaveKeys.TotalFuelSpend, 0f) + FuelConsumedForSave);
        if (DrivingTimeForSave > 0f) Prefs.SetFloat(SaveKeys.TotalDrivingTime, Prefs.GetFloat(SaveKeys.TotalDrivingTime, 0f) + DrivingTimeForSave);
        FuelConsumedForSave = 0f;
        DrivingTimeForSave = 0f;
    }

    // What burnt since the last periodic save is kept too when the level is left.
    protected override void OnDestroy()
    {
        if (started) FuelSave();
        if (WalletFuel.FuelChanged == OnWalletFuel) WalletFuel.FuelChanged = null;
    }

    /// <summary>Adds fuel up to the tank's size; a stored tank is written at once.</summary>
    public static void AddFuel(float litres)
    {
        FuelInTank = MathF.Min(FuelTank, MathF.Max(FuelInTank, 0f) + litres);
        FuelFillAmount = FuelTank > 0f ? FuelInTank / FuelTank : 0f;
        if (!IsLocalFuel && LevelManager_Data.SelectedGroups.Length > 0)
            Prefs.SetFloat(FuelText + LevelManager_Data.SelectedGroups, FuelInTank);
    }
}

/// <summary>A level's own tank: its size in litres, neither read from nor written to the car's stored fuel.</summary>
public sealed class LevelFuel : Component
{
    public float LocalTank;
}

/// <summary>Burns the driven car's fuel: a base rate standing still up to the maximum at full throttle and the top
/// of the rev range.</summary>
public sealed class FuelConsumption : Component
{
    private AxisCarController? controller;

    protected override void OnCreate() => controller = GetComponent<AxisCarController>();

    protected override void OnPhysicsStep()
    {
        if (controller == null || !controller.ActiveControl) return;
        // A finished or lost level burns nothing, so neither the tank nor the statistics move.
        if (Data.LevelFinished || Data.GameOver)
        {
            FuelSystem.CurrentConsumption = 0f;
            FuelSystem.CurrentConsumptionAtFrame = 0f;
            return;
        }
        var d = controller.Drivetrain;
        float t = d != null && d.maxRPM > 0f ? controller.throttle * d.rpm / d.maxRPM : 0f;
        t = Math.Clamp(t, 0f, 1f);
        FuelSystem.CurrentConsumption = FuelSystem.BaseConsumption + (FuelSystem.MaxConsumption - FuelSystem.BaseConsumption) * t;
        float dt = GameTime.DeltaTime;
        FuelSystem.CurrentConsumptionAtFrame = FuelSystem.CurrentConsumption / 3600f * dt;
        if (FuelSystem.FuelInTank > 0f)
        {
            FuelSystem.FuelInTank -= FuelSystem.CurrentConsumptionAtFrame;
            FuelSystem.MissionFuelConsumption += FuelSystem.CurrentConsumptionAtFrame;
            FuelSystem.FuelConsumedForSave += FuelSystem.CurrentConsumptionAtFrame;
            FuelSystem.DrivingTimeForSave += dt;
        }
    }

    // A car that stops being driven (the station window, the next car) reports no consumption.
    protected override void OnDisable()
    {
        FuelSystem.CurrentConsumption = 0f;
        FuelSystem.CurrentConsumptionAtFrame = 0f;
    }
}

/// <summary>A fuel canister on the road: the player's car drives through it and takes it, once.</summary>
public sealed class FuelCanister : Component
{
    public float LitersInCanister = 5f;
    public float PercentagesLitersInCanister = 25f;
    public bool Taken { get; private set; }

    protected override void OnFirstFrame()
    {
        LitersInCanister = FuelSystem.LitersInCanister;
        PercentagesLitersInCanister = FuelSystem.PercentagesLitersInCanister;
    }

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    /// <summary>Something entered the canister's volume: only the player's car takes it, and only once (a car's
    /// several colliders all report their entry before the canister is gone).</summary>
    public void Entered(Collider other)
    {
        if (Taken || !IsPlayer(other)) return;
        Taken = true;
        LitersInCanister = FuelSystem.LitersInCanister;
        PercentagesLitersInCanister = FuelSystem.PercentagesLitersInCanister;
        FuelSystem.AddFuel(FuelSystem.IsLocalFuel ? FuelSystem.FuelTank * PercentagesLitersInCanister / 100f : LitersInCanister);
        Engine.Destroy(Object);
    }

    public static bool IsPlayer(Collider other) => PlayerCarPresence.IsPlayerCar(other);
}

/// <summary>A fuel station's forecourt at its pumps: while the player's car is inside, the HUD may offer the pump.</summary>
public sealed class FuelStationZone : Component
{
    private readonly PlayerCarPresence car = new();

    // Each collider of the car reports its own enter and exit; the prompt comes once per visit and goes when
    // the whole car has left, so a closed window stays closed while any part of the car is still at the pumps.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!car.Enter(other)) return;
        UI.CanvasControl.OpenFuelStationMenu = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!car.Exit(other)) return;
        UI.CanvasControl.OpenFuelStationMenu = false;
    }

    public bool Inside => car.Inside;
}
