namespace Curbside.Platform.Vehicles;

/// <summary>
/// Engine, clutch and gearbox of a kit car. Values are public so that upgrades, the parking gearing, sounds
/// and the HUD read and write them at run time; every write acts on the next physics step. The car controller
/// on the same object runs it.
/// </summary>
public sealed class Drivetrain : Component
{
    /// <summary>The gear index most recently accepted by any gearbox (set before the gear engages).</summary>
    public static int nextGear = 1;

    // Engine
    public float minRPM = 800f;
    public float maxRPM = 6500f;
    /// <summary>Peak power (kW) and torque (N·m); the output follows them at once.</summary>
    public float maxPower = 75f;
    public float maxTorque = 150f;
    public float engineInertia = 0.25f;
    public float engineFriction = 0.15f;
    public List<TorquePoint> torqueCurve = new VehicleTuning().TorqueCurve;

    // Gearbox
    /// <summary>Ratios: index 0 reverse (negative), 1 neutral, 2.. forward.</summary>
    public float[] gearRatios = { -3.5f, 0f, 3.6f, 2.1f, 1.4f, 1.05f, 0.82f };
    public float finalDriveRatio = 3.9f;
    public float shiftUpRPM = 5600f;
    public float shiftDownRPM = 2200f;
    public float shiftTime = 0.25f;
    public float efficiency = 0.9f;
    public bool automatic = true;
    public bool autoReverse = true;
    /// <summary>The car is set up for an H-pattern shifter.</summary>
    public bool shifter;

    /// <summary>Engaged gear. Scripts may write it directly (the game parks idle cars in neutral).</summary>
    public int gear = 1;

    // State read by sounds and the HUD
    public float rpm;
    /// <summary>Engine throttle 0..1 after the rev limiter and idle control.</summary>
    public float throttle;
    public bool engineRunning;
    /// <summary>The starter is turning the engine.</summary>
    public bool startEngine;
    /// <summary>Set on every accepted gear change; the consumer clears it.</summary>
    public bool shiftTriggered;
    /// <summary>Set by a consumer that played the gear-change sound.</summary>
    public bool soundPlayed;
    /// <summary>Speed difference between the driven wheels (rad/s).</summary>
    public float differentialSpeed;
    /// <summary>Clutch engagement, 0 open .. 1 closed.</summary>
    public float clutchPosition;
    public bool hasClutch = true;
    public float torqueToWheels;

    private int shiftTarget = -1;
    private float shiftTimer;

    public bool ShiftInProgress => shiftTarget >= 0;

    /// <summary>Ratio of the engaged gear (negative in reverse).</summary>
    public float ratio => gear >= 0 && gear < gearRatios.Length ? gearRatios[gear] : 0f;
    /// <summary>Ratio of the top gear.</summary>
    public float lastGearRatio => gearRatios.Length > 0 ? gearRatios[^1] : 0f;
    public int GearCount => gearRatios.Length;

    public void Configure(VehicleTuning t)
    {
        minRPM = t.MinRPM; maxRPM = t.MaxRPM; maxPower = t.MaxPower; maxTorque = t.MaxTorque;
        engineInertia = t.EngineInertia; engineFriction = t.EngineFriction;
        torqueCurve = t.TorqueCurve.Select(p => new TorquePoint { Rpm = p.Rpm, Torque = p.Torque }).ToList();
        gearRatios = t.GearRatios.ToArray();
        finalDriveRatio = t.FinalDriveRatio; shiftUpRPM = t.ShiftUpRPM; shiftDownRPM = t.ShiftDownRPM;
        shiftTime = t.ShiftTime; efficiency = t.Efficiency; automatic = t.Automatic; autoReverse = t.AutoReverse;
    }

    /// <summary>Asks for a gear; out-of-range targets are clamped, and a request during a shift is ignored.
    /// Returns whether a change was started.</summary>
    public bool RequestGear(int target)
    {
        if (ShiftInProgress) return false;
        target = Math.Clamp(target, 0, gearRatios.Length - 1);
        if (target == gear) return false;
        nextGear = target;
        shiftTriggered = true;
        soundPlayed = false;
        shiftTarget = target;
        shiftTimer = shiftTime;
        if (shiftTime <= 0f) CompleteShift();
        return true;
    }

    private void CompleteShift()
    {
        gear = shiftTarget;
        shiftTarget = -1;
        shiftTimer = 0f;
    }

    /// <summary>Engine torque (N·m) at an engine speed with full throttle, from the curve and the power cap.</summary>
    public float MaxTorqueAt(float engineRpm)
    {
        float x = maxRPM > 0 ? Math.Clamp(engineRpm / maxRPM, 0f, 1f) : 0f;
        float curve = EvaluateCurve(x);
        float t = maxTorque * curve;
        float omega = engineRpm * MathF.PI / 30f;
        if (omega > 1f) t = MathF.Min(t, maxPower * 1000f / omega);
        return MathF.Max(0f, t);
    }

    private float EvaluateCurve(float x)
    {
        var c = torqueCurve;
        if (c.Count == 0) return 1f;
        if (x <= c[0].Rpm) return c[0].Torque;
        for (int i = 1; i < c.Count; i++)
        {
            if (x <= c[i].Rpm)
            {
                float span = c[i].Rpm - c[i - 1].Rpm;
                float f = span > 1e-6f ? (x - c[i - 1].Rpm) / span : 1f;
                return c[i - 1].Torque + (c[i].Torque - c[i - 1].Torque) * f;
            }
        }
        return c[^1].Torque;
    }

    /// <summary>
    /// One physics step: runs the shift timer, the starter, the engine and the automatic clutch, and returns the
    /// total torque at the driven wheels. <paramref name="wheelSpeed"/> is the mean spin of the driven wheels.
    /// </summary>
    internal float Step(float dt, float throttleInput, float clutchInput, float wheelSpeed, float wheelSpread)
    {
        differentialSpeed = wheelSpread;
        if (ShiftInProgress)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0f) CompleteShift();
        }
        gear = Math.Clamp(gear, 0, gearRatios.Length - 1);

        // Starter: turns the engine up to idle, then the engine runs on its own.
        if (startEngine)
        {
            rpm = MathF.Min(minRPM, rpm + minRPM * 2f * dt);
            if (rpm >= minRPM) { startEngine = false; engineRunning = true; }
        }

        float total = ShiftInProgress ? 0f : ratio * finalDriveRatio;
        float gearboxRpm = wheelSpeed * total * 30f / MathF.PI;
        // The gearbox takes the throttle away while it changes gear, as an automatic box does.
        float thr = engineRunning && !ShiftInProgress ? Math.Clamp(throttleInput, 0f, 1f) : 0f;

        // Rev limiter: no fuel above the ceiling.
        if (rpm >= maxRPM) thr = 0f;

        float frictionTorque = engineRunning || rpm > 0f ? maxTorque * engineFriction * (0.3f + rpm / MathF.Max(1f, maxRPM)) : 0f;
        float wheelTorque = 0f;
        float manualClutch = hasClutch ? Math.Clamp(1f - clutchInput, 0f, 1f) : 1f;

        if (total == 0f || !engineRunning)
        {
            clutchPosition = 0f;
            // Free engine: throttle revs it, friction slows it, idle control holds it at minRPM.
            if (engineRunning)
            {
                float torque = MaxTorqueAt(rpm) * thr - frictionTorque;
                rpm += torque / MathF.Max(0.01f, engineInertia) * dt * 30f / MathF.PI;
                if (rpm < minRPM) rpm = minRPM;
            }
            else if (!startEngine) rpm = MathF.Max(0f, rpm - 2000f * dt);
        }
        else if (gearboxRpm >= minRPM)
        {
            // Clutch closed: the engine turns with the wheels and drives them with its torque.
            clutchPosition = manualClutch;
            rpm = gearboxRpm;
            if (rpm >= maxRPM) thr = 0f;
            float torque = MaxTorqueAt(rpm) * thr - frictionTorque * (1f - thr);
            wheelTorque = torque * total * efficiency * clutchPosition;
            if (clutchPosition < 1f)
            {
                float free = MaxTorqueAt(rpm) * thr - frictionTorque;
                rpm = MathF.Max(minRPM, rpm + free * (1f - clutchPosition) / MathF.Max(0.01f, engineInertia) * dt * 30f / MathF.PI);
            }
        }
        else
        {
            // Pulling away: the clutch slips while the engine runs between idle and its launch speed, and passes
            // the engine's torque. Off the throttle the car rolls free (the brake holds it).
            float launch = minRPM + (MathF.Min(maxRPM * 0.45f, 3200f) - minRPM) * thr;
            rpm += (launch - rpm) * MathF.Min(1f, 8f * dt);
            rpm = MathF.Max(rpm, minRPM);
            clutchPosition = thr > 0f ? manualClutch * MathF.Min(1f, 0.3f + thr) : 0f;
            wheelTorque = MaxTorqueAt(rpm) * thr * total * efficiency * clutchPosition;
        }

        throttle = thr;
        torqueToWheels = wheelTorque;
        return wheelTorque;
    }

    /// <summary>Automatic up and down shifts in the forward gears (never out of neutral or reverse).</summary>
    internal void AutoShift(float wheelSpeed, bool wheelsSlipping)
    {
        if (!automatic || ShiftInProgress || gear < 2) return;
        float engineAtGear(int g) => wheelSpeed * gearRatios[g] * finalDriveRatio * 30f / MathF.PI;
        if (gear < gearRatios.Length - 1 && engineAtGear(gear) >= shiftUpRPM && !wheelsSlipping)
            RequestGear(gear + 1);
        else if (gear > 2 && engineAtGear(gear) < shiftDownRPM && engineAtGear(gear - 1) < shiftUpRPM * 0.9f)
            RequestGear(gear - 1);
    }

    protected override void OnCloned(Component original)
    {
        shiftTarget = -1;
        shiftTimer = 0f;
        gearRatios = (float[])gearRatios.Clone();
        torqueCurve = torqueCurve.Select(p => new TorquePoint { Rpm = p.Rpm, Torque = p.Torque }).ToList();
    }
}
