using System.Globalization;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Economy;

/// <summary>The kinds of upgrade a car has, in the order of its config string after the extra feature.</summary>
public enum UpgradeKind { Engine = 1, Grip = 2, Brake = 3, Tank = 4 }

/// <summary>A car's upgrade config: five characters under "CarConfig_" + the car's group, one stage each for the
/// extra feature, ENGINE, GRIP, BRAKE and TANK ("0".."9", "x" for the top stage 10). The shared stages hold the
/// car read last; every user reads its own car first. As a component it is the garage's upgrade board.</summary>
public sealed partial class CarUpgrade : Component
{
    public const string ConfigName = "CarConfig_";
    public const string DefaultConfig = "00000";
    public const int TopStage = 10;
    public static readonly float[] Stages = { 1.0f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f, 2.0f };

    public static string CarCongif = DefaultConfig;
    public static int xFeature, Acceleration, Grip, Brake, FuelTank;
    public static string SelectedCar = "";
    public static char ch;

    /// <summary>Reads a car's config into the shared stages. A config of the wrong length or with a bad character
    /// gives the stages it can and 0 for the rest, with a warning; it is never a reason to fail.</summary>
    public static void ReadCarUpgradeConfig(string CarName)
    {
        CarCongif = Prefs.GetString(ConfigName + CarName, DefaultConfig);
        var stages = Parse(CarCongif, out var problem);
        if (problem != null) Log.Warning("CarUpgrade: the upgrade config \"" + CarCongif + "\" of " + CarName + " " + problem + "; unreadable stages count as 0");
        xFeature = stages[0];
        Acceleration = stages[1];
        Grip = stages[2];
        Brake = stages[3];
        FuelTank = stages[4];
    }

    /// <summary>The five stages of a config string; <paramref name="problem"/> says what was wrong, if anything.</summary>
    public static int[] Parse(string? config, out string? problem)
    {
        var s = new int[5];
        problem = null;
        config ??= "";
        if (config.Length != 5) problem = "has " + config.Length.ToString(CultureInfo.InvariantCulture) + " characters instead of 5";
        for (int i = 0; i < 5 && i < config.Length; i++)
        {
            ch = config[i];
            if (ch == 'x' || ch == 'X') s[i] = TopStage;
            else if (ch is >= '0' and <= '9') s[i] = ch - '0';
            else { s[i] = 0; problem ??= "has the character '" + ch + "' at position " + i.ToString(CultureInfo.InvariantCulture); }
        }
        return s;
    }

    /// <summary>The config string of five stages, each kept within 0..10.</summary>
    public static string Format(int x, int engine, int grip, int brake, int tank)
    {
        static char C(int stage) { stage = Math.Clamp(stage, 0, TopStage); return stage == TopStage ? 'x' : (char)('0' + stage); }
        return new string(new[] { C(x), C(engine), C(grip), C(brake), C(tank) });
    }

    /// <summary>Writes the shared stages as a car's config.</summary>
    public static void WriteConfig(string carName)
    {
        CarCongif = Format(xFeature, Acceleration, Grip, Brake, FuelTank);
        Prefs.SetString(ConfigName + carName, CarCongif);
    }

    public static int StageOf(UpgradeKind kind) => kind switch
    {
        UpgradeKind.Engine => Acceleration,
        UpgradeKind.Grip => Grip,
        UpgradeKind.Brake => Brake,
        _ => FuelTank,
    };

    public static void SetStage(UpgradeKind kind, int stage)
    {
        stage = Math.Clamp(stage, 0, TopStage);
        switch (kind)
        {
            case UpgradeKind.Engine: Acceleration = stage; break;
            case UpgradeKind.Grip: Grip = stage; break;
            case UpgradeKind.Brake: Brake = stage; break;
            default: FuelTank = stage; break;
        }
    }

    /// <summary>Coins for the next stage of a kind; 0 once it is at the top.</summary>
    public static int NextPrice(int currentStage)
    {
        if (currentStage >= TopStage) return 0;
        var table = EconomicPriceData.CarUpgradePrice;
        int i = currentStage + 1;
        return table != null && i < table.Length && table[i] != null ? table[i].Coins : 1000 * i;
    }

    public const int xFeatureCost = 20;

    /// <summary>One step of the extra feature for 20 coins; it stops at the top stage, so the config never grows
    /// past five characters.</summary>
    public static bool xFeatureUpgrade(string carName)
    {
        ReadCarUpgradeConfig(carName);
        if (xFeature >= TopStage) return false;
        if (Prefs.GetInt(SaveKeys.Coins, 0) < xFeatureCost) return false;
        EconomicManager.MinusCoinsToSaves(xFeatureCost);
        xFeature += 1;
        WriteConfig(carName);
        return true;
    }

    /// <summary>Buys the next stage of a kind for a car once the player has confirmed it; false when it is at the
    /// top, the coins do not reach, or nothing was confirmed.</summary>
    public static bool Buy(string carName, UpgradeKind kind, bool confirmed)
    {
        if (!confirmed) return false;
        ReadCarUpgradeConfig(carName);
        int stage = StageOf(kind);
        if (stage >= TopStage) return false;
        int price = NextPrice(stage);
        if (Prefs.GetInt(SaveKeys.Coins, 0) < price) return false;
        EconomicManager.MinusCoinsToSaves(price);
        SetStage(kind, stage + 1);
        WriteConfig(carName);
        return true;
    }
}

/// <summary>Which group's upgrades a car wears.</summary>
public enum _TargetCarID { Taxi = 0, Ambulance = 1, Bus = 2, Fire = 3, Tow = 4, Pizza = 5, FreeRide = 6, Truck = 7 }

/// <summary>Scales a player car's drive by its upgrade stages: power and torque by the engine stage, every axle's
/// side grip and brake torque by the grip and brake stages. The bases are captured once the drivetrain is
/// ready (after the parking reduction), so applying again never compounds.</summary>
public sealed class CarUpgradeApplyer : Component
{
    public _TargetCarID TargetCar;
    public bool ArcadeMode;

    private float StartAcceleration, StartAccelerationTorque;
    private readonly List<(Axle Axle, float Grip, float Brake)> startAxles = new();
    private bool captured;
    private Drivetrain? drivetrain;
    private Axles? axles;
    public int Applications { get; private set; }

    public static string GroupFor(_TargetCarID car) => car switch
    {
        _TargetCarID.Taxi or _TargetCarID.Pizza => "Taxi",
        _TargetCarID.Ambulance => "Ambulance",
        _TargetCarID.Bus => "Bus",
        _TargetCarID.Fire or _TargetCarID.Truck => "Fire_Truck",
        _TargetCarID.Tow => "Tow_Truck",
        _ => "FreeRide",
    };

    public static float GetUpgradeFactor(int Stage) => CarUpgrade.Stages[Math.Clamp(Stage, 0, CarUpgrade.TopStage)];

    protected override void OnFirstFrame()
    {
        if (!Prefs.HasKey(SaveKeys.Arcader)) Prefs.SetInt(SaveKeys.Arcader, 1);
        if (Prefs.GetInt(SaveKeys.Arcader, 0) == 1)
        {
            ArcadeMode = true;
            Invoke(Arcader, 1f, "Arcader");
        }
        var controller = GetComponent<AxisCarController>();
        if (controller != null) controller.WhenDriveReady(_ => CaptureAndApply());
        else CaptureAndApply();
    }

    private void CaptureAndApply()
    {
        drivetrain = GetComponent<Drivetrain>();
        axles = GetComponent<Axles>();
        if (!captured)
        {
            if (drivetrain != null) { StartAcceleration = drivetrain.maxPower; StartAccelerationTorque = drivetrain.maxTorque; }
            startAxles.Clear();
            if (axles != null)
                foreach (var a in axles.All) startAxles.Add((a, a.sidewaysGripFactor, a.brakeFrictionTorque));
            captured = true;
        }
        ApplyTupicalConfig();
        Invoke(ApplyConfig, 1f, "ApplyConfig");
    }

    /// <summary>Applies this car's stages from its own config (re-read: the shared stages may be another car's).</summary>
    public void ApplyTupicalConfig()
    {
        if (!captured) return;
        CarUpgrade.ReadCarUpgradeConfig(GroupFor(TargetCar));
        float engine = GetUpgradeFactor(CarUpgrade.Acceleration);
        if (drivetrain != null)
        {
            drivetrain.maxPower = StartAcceleration * engine;
            drivetrain.maxTorque = StartAccelerationTorque * (1f + (engine - 1f) / 7f);
        }
        float grip = GetUpgradeFactor(CarUpgrade.Grip), brake = GetUpgradeFactor(CarUpgrade.Brake);
        foreach (var (axle, g, b) in startAxles)
        {
            axle.sidewaysGripFactor = g * grip;
            axle.brakeFrictionTorque = b * brake;
        }
        Applications++;
    }

    public void ApplyConfig() => ApplyTupicalConfig();

    /// <summary>Switches on the car's arcade handling aid.</summary>
    public void Arcader()
    {
        var aid = GetComponent<ArcadeAid>();
        if (aid != null) aid.Enabled = true;
    }
}
