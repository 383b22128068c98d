using System.Numerics;

namespace Curbside.Platform.Vehicles;

/// <summary>One point of the engine's torque curve: share of <c>maxRPM</c> to share of <c>maxTorque</c>.</summary>
public sealed class TorquePoint : IContentChecked
{
    public float Rpm;
    public float Torque;

    public void Check(ContentCheck c) { _ = c.Range(Rpm, "rpm", 0, 1.5) && c.Range(Torque, "torque", 0, 2); }
}

/// <summary>Settings of one axle in a tuning record.</summary>
public sealed class AxleTuning : IContentChecked
{
    /// <summary>Distance of the axle ahead of the body centre (negative behind it), metres.</summary>
    public float Position;
    public float Track = 1.55f;
    public bool Powered;
    public float MaxSteerAngle;
    public float BrakeFrictionTorque = 1500f;
    public float HandbrakeFrictionTorque;
    public float SidewaysGripFactor = 1f;
    public float ForwardGripFactor = 1f;
    public float AntiRollStiffness = 8000f;
    /// <summary>Two wheels per side (twin tyres) double the grip and load of the axle's ends.</summary>
    public bool TwinWheels;

    public void Check(ContentCheck c)
    {
        _ = c.Range(Position, "position", -15, 15) && c.Range(Track, "track", 0.5, 4)
            && c.Range(MaxSteerAngle, "maxSteerAngle", -70, 70)
            && c.Range(BrakeFrictionTorque, "brakeFrictionTorque", 0, 1e6) && c.Range(HandbrakeFrictionTorque, "handbrakeFrictionTorque", 0, 1e6)
            && c.Range(SidewaysGripFactor, "sidewaysGripFactor", 0, 10) && c.Range(ForwardGripFactor, "forwardGripFactor", 0, 10)
            && c.Range(AntiRollStiffness, "antiRollStiffness", 0, 1e7);
    }
}

/// <summary>
/// Everything that makes one car type drive the way it does. One JSON file per car type under
/// content/vehicles; values are copied into the car's components when it is built, so the loaded record is
/// never changed at run time.
/// </summary>
public sealed class VehicleTuning : IContentChecked
{
    public string Name = "car";
    public float Mass = 1300f;
    /// <summary>Body box size: width, height, length (metres).</summary>
    public Vector3 BodySize = new(1.75f, 1.2f, 4.3f);
    /// <summary>Height of the body box's bottom above the ground at rest.</summary>
    public float GroundClearance = 0.25f;
    /// <summary>Centre of mass height above the ground and offset along the car (forward positive).</summary>
    public float CenterOfMassHeight = 0.5f;
    public float CenterOfMassForward;
    /// <summary>Drag area (drag coefficient × frontal area, m²).</summary>
    public float DragArea = 0.8f;

    public float WheelRadius = 0.32f;
    public float WheelMass = 20f;
    public float SuspensionDistance = 0.2f;
    public float SuspensionSpring = 35000f;
    public float SuspensionDamper = 3800f;
    public float SuspensionTarget = 0.3f;
    public float TyreGrip = 1f;

    public float MinRPM = 800f;
    public float MaxRPM = 6500f;
    /// <summary>Peak power in kilowatts and peak torque in newton-metres.</summary>
    public float MaxPower = 75f;
    public float MaxTorque = 150f;
    public float EngineInertia = 0.25f;
    public float EngineFriction = 0.15f;
    public List<TorquePoint> TorqueCurve = new()
    {
        new() { Rpm = 0f, Torque = 0.6f }, new() { Rpm = 0.25f, Torque = 0.85f }, new() { Rpm = 0.5f, Torque = 1f },
        new() { Rpm = 0.75f, Torque = 0.95f }, new() { Rpm = 1f, Torque = 0.8f },
    };

    /// <summary>Gear ratios: index 0 reverse (negative), 1 neutral (0), 2.. forward.</summary>
    public List<float> GearRatios = new() { -3.5f, 0f, 3.6f, 2.1f, 1.4f, 1.05f, 0.82f };
    public float FinalDriveRatio = 3.9f;
    public float ShiftUpRPM = 5600f;
    public float ShiftDownRPM = 2200f;
    public float ShiftTime = 0.25f;
    public float Efficiency = 0.9f;

    public bool Automatic = true;
    public bool AutoReverse = true;
    public bool Abs = true;
    public bool TractionControl = true;
    public bool StabilityControl = true;

    public float MaxSteerAngle = 34f;
    /// <summary>Steering lock left at 120 km/h, as a share of the full lock.</summary>
    public float HighSpeedSteerFactor = 0.3f;

    public List<AxleTuning> Axles = new()
    {
        new() { Position = 1.3f, MaxSteerAngle = 34f, BrakeFrictionTorque = 1700f, Powered = true },
        new() { Position = -1.3f, BrakeFrictionTorque = 950f, HandbrakeFrictionTorque = 2500f },
    };

    /// <summary>Loads a tuning record by car type name ("family_car", "bus" ...), or the defaults with an
    /// error when it is missing or broken.</summary>
    public static VehicleTuning Load(string name)
    {
        var t = DataAssets.Load<VehicleTuning>("vehicles/" + name);
        if (t == null)
        {
            Log.Error($"Vehicle tuning \"{name}\" is missing or refused; using the default car.");
            return new VehicleTuning { Name = name };
        }
        return t.Validated();
    }

    /// <summary>The ranges a car file must keep to: anything outside them cannot be driven (a body a
    /// kilometre long, a negative mass, a wheel that never touches the road), so the file is refused.</summary>
    public void Check(ContentCheck c)
    {
        _ = c.NotEmpty(Name, "name")
            && c.Range(Mass, "mass", 50, 100000)
            && c.Range(BodySize.X, "bodySize.x", 0.3, 6) && c.Range(BodySize.Y, "bodySize.y", 0.2, 6) && c.Range(BodySize.Z, "bodySize.z", 0.5, 30)
            && c.Range(GroundClearance, "groundClearance", 0, 3)
            && c.Range(CenterOfMassHeight, "centerOfMassHeight", -2, 5) && c.Range(CenterOfMassForward, "centerOfMassForward", -15, 15)
            && c.Range(DragArea, "dragArea", 0, 30)
            && c.Range(WheelRadius, "wheelRadius", 0.1, 2) && c.Range(WheelMass, "wheelMass", 1, 2000)
            && c.Range(SuspensionDistance, "suspensionDistance", 0.01, 2) && c.Range(SuspensionSpring, "suspensionSpring", 100, 1e7)
            && c.Range(SuspensionDamper, "suspensionDamper", 0, 1e6) && c.Range(SuspensionTarget, "suspensionTarget", 0, 1)
            && c.Range(TyreGrip, "tyreGrip", 0.05, 10)
            && c.Range(MinRPM, "minRPM", 100, 20000) && c.Range(MaxRPM, "maxRPM", MinRPM + 100, 25000)
            && c.Range(MaxPower, "maxPower", 1, 5000) && c.Range(MaxTorque, "maxTorque", 1, 50000)
            && c.Range(EngineInertia, "engineInertia", 0.01, 50) && c.Range(EngineFriction, "engineFriction", 0, 10)
            && c.NotEmpty(TorqueCurve, "torqueCurve")
            && c.Require(GearRatios.Count >= 3, "gearRatios", "needs reverse, neutral and at least one forward gear")
            && c.Require(GearRatios[0] < 0, "gearRatios[0]", "is the reverse gear and must be negative")
            && c.Require(GearRatios.Skip(2).All(g => g > 0 && g < 50), "gearRatios", "needs forward gears between 0 and 50")
            && c.Range(FinalDriveRatio, "finalDriveRatio", 0.5, 50)
            && c.Range(ShiftUpRPM, "shiftUpRPM", MinRPM, MaxRPM) && c.Range(ShiftDownRPM, "shiftDownRPM", MinRPM * 0.5, ShiftUpRPM)
            && c.Range(ShiftTime, "shiftTime", 0, 5) && c.Range(Efficiency, "efficiency", 0.05, 1)
            && c.Range(MaxSteerAngle, "maxSteerAngle", 0, 70) && c.Range(HighSpeedSteerFactor, "highSpeedSteerFactor", 0, 1)
            && c.Require(Axles.Count >= 2, "axles", "needs at least two axles");
    }

    /// <summary>Clamps values that would break the simulation and logs what it changed.</summary>
    public VehicleTuning Validated()
    {
        if (!(Mass > 1f)) { Log.Error($"Vehicle tuning \"{Name}\": mass {Mass} is not positive; using 1300."); Mass = 1300f; }
        if (!(WheelRadius > 0.05f)) { Log.Error($"Vehicle tuning \"{Name}\": wheel radius {WheelRadius} too small; using 0.32."); WheelRadius = 0.32f; }
        if (GearRatios.Count < 3)
        {
            Log.Error($"Vehicle tuning \"{Name}\" needs reverse, neutral and a forward gear; using the default gears.");
            GearRatios = new() { -3.5f, 0f, 3.6f, 2.1f, 1.4f, 1.05f, 0.82f };
        }
        if (Axles.Count < 2)
        {
            Log.Error($"Vehicle tuning \"{Name}\" needs at least two axles; using the default axles.");
            Axles = new VehicleTuning().Axles;
        }
        if (!(MaxRPM > MinRPM)) { Log.Error($"Vehicle tuning \"{Name}\": maxRPM must exceed minRPM."); MaxRPM = MinRPM + 5000f; }
        if (TorqueCurve.Count == 0) TorqueCurve = new VehicleTuning().TorqueCurve;
        return this;
    }
}
