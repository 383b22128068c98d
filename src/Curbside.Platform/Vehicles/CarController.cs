using System.Collections;
using System.Numerics;

namespace Curbside.Platform.Vehicles;

/// <summary>What the driver asks of the car in one physics step.</summary>
public struct CarInput
{
    public float throttle;
    public float brake;
    public float steer;
    public float handbrake;
    public float clutch;
    public bool startEngine;
    public int targetGear;
}

/// <summary>
/// The kit's car controller. At the start of every physics step it asks <see cref="GetInput"/> for the
/// driver's inputs, requests a shift when the target gear differs, runs the automatic gearbox and reverse,
/// smooths the inputs, applies the driving aids and sets every wheel's steer angle, motor and brake torque.
/// Speed sign: <see cref="veloKmh"/> is positive forwards and negative backwards.
/// </summary>
public class CarController : Component
{
    // Inputs for the default query; scripts and tests set these.
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public float clutchInput;
    public bool startEngineInput;

    // Applied values after smoothing and aids.
    /// <summary>Applied throttle 0..1.</summary>
    public float throttle;
    /// <summary>Applied brake 0..1.</summary>
    public float brake;
    public float steering;
    public float handbrake;
    /// <summary>Forward speed in km/h (negative when rolling backwards).</summary>
    public float veloKmh;
    /// <summary>The anti-lock brakes eased at least one wheel in the last step.</summary>
    public bool ABSTriggered;
    public bool TCSTriggered;
    public bool ESCTriggered;

    public bool absEnabled = true;
    public bool tractionControl = true;
    public bool stabilityControl = true;
    public float maxSteerAngle = 34f;
    public float highSpeedSteerFactor = 0.3f;
    public float throttleTime = 0.15f;
    public float brakeTime = 0.1f;
    public float steerTime = 0.2f;
    public float dragArea = 0.8f;
    public float tyreGrip = 1f;

    /// <summary>Runs the starter on the first frame.</summary>
    public bool startEngineOnStart = true;

    protected Drivetrain? drivetrain;
    protected Axles? axles;
    protected Rigidbody? body;
    protected CarDynamics? dynamics;
    protected ArcadeAid? arcade;
    private float tcsFactor = 1f;

    public Drivetrain? Drivetrain => drivetrain;
    public Axles? Axles => axles;
    public Rigidbody? Body => body;

    /// <summary>The start routine has run (on the car's first frame).</summary>
    public bool Started { get; private set; }

    /// <summary>Forward speed in m/s.</summary>
    public float ForwardSpeed { get; private set; }

    protected override void OnCreate() => Bind();

    private void Bind()
    {
        drivetrain = GetComponent<Drivetrain>();
        axles = GetComponent<Axles>();
        body = GetComponent<Rigidbody>();
        dynamics = GetComponent<CarDynamics>();
        arcade = GetComponent<ArcadeAid>();
        if (axles != null) axles.RefreshWheelList();
    }

    protected override void OnFirstFrame()
    {
        StartRoutine(StartRoutineSteps(), "CarStart");
    }

    private IEnumerator StartRoutineSteps()
    {
        // Anything a game layer does to the drivetrain at start goes first.
        OnDrivetrainStart(drivetrain);
        Started = true;
        if (startEngineOnStart && drivetrain != null && !drivetrain.engineRunning) drivetrain.startEngine = true;
        yield break;
    }

    /// <summary>Called on the car's first frame, before the engine is started.</summary>
    protected virtual void OnDrivetrainStart(Drivetrain? d) { }

    /// <summary>The per-step input query. The default returns the public input fields and keeps the gear.</summary>
    protected virtual void GetInput(out float throttleIn, out float brakeIn, out float steerIn, out float handbrakeIn,
        out float clutchIn, out bool startEngineIn, out int targetGear)
    {
        throttleIn = throttleInput;
        brakeIn = brakeInput;
        steerIn = steerInput;
        handbrakeIn = handbrakeInput;
        clutchIn = clutchInput;
        startEngineIn = startEngineInput;
        targetGear = drivetrain?.gear ?? 1;
    }

    protected override void OnPhysicsStep()
    {
        if (drivetrain == null || axles == null || body == null) { Bind(); if (drivetrain == null || axles == null || body == null) return; }
        float dt = GameTime.DeltaTime;
        if (!(dt > 0f)) return;

        GetInput(out float thrIn, out float brkIn, out float steerIn, out float hbIn, out float clutchIn, out bool startIn, out int target);
        thrIn = Clean(thrIn, 0f, 1f);
        brkIn = Clean(brkIn, 0f, 1f);
        steerIn = Clean(steerIn, -1f, 1f);
        hbIn = Clean(hbIn, 0f, 1f);
        clutchIn = Clean(clutchIn, 0f, 1f);

        var d = drivetrain;
        if (startIn && !d.engineRunning && !d.startEngine) d.startEngine = true;
        if (target != d.gear && !d.ShiftInProgress) d.RequestGear(target);

        var vel = body.Velocity;
        var fwd = Transform.Forward;
        ForwardSpeed = Vector3.Dot(vel, fwd);
        veloKmh = ForwardSpeed * 3.6f;
        if (dynamics != null) dynamics.velo = vel.Length();

        // Automatic reverse: from a standstill the brake selects reverse and the throttle first gear.
        if (d.automatic && d.autoReverse && !d.ShiftInProgress && MathF.Abs(ForwardSpeed) <= 0.2f)
        {
            if (brkIn > 0f && thrIn <= 0f && d.gear != 0) d.RequestGear(0);
            // Also when the car came to a stop in a higher gear: it always pulls away in first.
            else if (thrIn > 0f && d.gear != 2) d.RequestGear(2);
        }

        float drive, foot;
        if (d.gear == 0 && d.automatic && d.autoReverse)
        {
            drive = brkIn;
            foot = MathF.Min(1f, thrIn + hbIn);
        }
        else
        {
            drive = thrIn;
            foot = MathF.Min(1f, brkIn + hbIn);
        }

        throttle = Smooth(throttle, drive, throttleTime, dt);
        brake = Smooth(brake, foot, brakeTime, dt);
        handbrake = hbIn;
        steering = Smooth(steering, steerIn, steerTime, dt);

        // Driven wheels and their spin.
        float sum = 0f, min = float.MaxValue, max = float.MinValue;
        int driven = 0;
        bool slipping = false;
        var axleList = axles.AxleList;
        for (int ai = 0; ai < axleList.Count; ai++)
        {
            var axle = axleList[ai];
            if (!axle.powered) continue;
            for (int side = 0; side < 2; side++)
            {
                var w = side == 0 ? axle.leftWheel : axle.rightWheel;
                if (w == null || w.wheelCollider == null) continue;
                float av = w.wheelCollider.AngularVelocity;
                sum += av; driven++;
                min = MathF.Min(min, av); max = MathF.Max(max, av);
                float spin = w.wheelTireVelo - ForwardSpeed;
                if (w.onGroundDown && MathF.Abs(spin) > MathF.Max(1.5f, 0.15f * MathF.Abs(ForwardSpeed))) slipping = true;
            }
        }
        float wheelSpeed = driven > 0 ? sum / driven : 0f;

        // Traction control: ease the throttle while the driven wheels spin.
        if (tractionControl && slipping) tcsFactor = MathF.Max(0.2f, tcsFactor - 4f * dt);
        else tcsFactor = MathF.Min(1f, tcsFactor + 2f * dt);
        TCSTriggered = tcsFactor < 0.99f;
        float applied = throttle * tcsFactor;

        float wheelTorque = d.Step(dt, applied, clutchIn, wheelSpeed, driven > 0 ? max - min : 0f);
        d.AutoShift(wheelSpeed, slipping);
        float perWheel = driven > 0 ? wheelTorque / driven : 0f;

        // Steering: the lock shrinks with speed so the car stays calm on the road.
        float speedShare = Math.Clamp(MathF.Abs(ForwardSpeed) / 33.3f, 0f, 1f);
        float lockFactor = 1f + (highSpeedSteerFactor - 1f) * speedShare;

        // Stability control: brake one wheel when the car turns much faster or slower than the steering asks.
        float wheelbase = WheelBase();
        float steerRad = steering * maxSteerAngle * lockFactor * MathF.PI / 180f;
        float expectedYaw = wheelbase > 0.1f ? ForwardSpeed * MathF.Tan(steerRad) / wheelbase : 0f;
        float yaw = Vector3.Dot(body.AngularVelocity, Transform.Up);
        Wheel? escWheel = null;
        float escTorque = 0f;
        ESCTriggered = false;
        if (stabilityControl && ForwardSpeed > 8f)
        {
            float err = yaw - expectedYaw;
            if (MathF.Abs(err) > 0.25f && MathF.Sign(err) == MathF.Sign(yaw))
            {
                // Oversteer: brake the outer front wheel.
                escWheel = yaw > 0 ? axles.frontAxle.leftWheel : axles.frontAxle.rightWheel;
                escTorque = MathF.Min(1.5f, MathF.Abs(err)) * axles.frontAxle.brakeFrictionTorque * 0.6f;
                ESCTriggered = true;
            }
        }
        if (arcade != null && arcade.IsActiveAndEnabled) arcade.ApplyAntiSpin(expectedYaw);

        ABSTriggered = false;
        for (int ai = 0; ai < axleList.Count; ai++)
        {
            var axle = axleList[ai];
            float steerDeg = steering * axle.maxSteeringAngle * lockFactor;
            float grip = axle.sidewaysGripFactor;
            for (int side = 0; side < 2; side++)
            {
                var w = side == 0 ? axle.leftWheel : axle.rightWheel;
                if (w == null) continue;
                var wc = w.wheelCollider;
                if (wc == null) continue;
                wc.SteerAngle = steerDeg;
                wc.MotorTorque = axle.powered ? perWheel : 0f;
                float b = brake * axle.brakeFrictionTorque;
                // Anti-lock: a wheel that starts to lock has its brake eased until it turns with the road again,
                // which keeps the tyre near its best grip.
                if (absEnabled && b > 0f && w.onGroundDown && MathF.Abs(ForwardSpeed) > 1.5f && w.forwardSlipRatio < -0.15f)
                {
                    w.absFactor = MathF.Max(0.2f, w.absFactor - 10f * dt);
                    ABSTriggered = true;
                }
                else w.absFactor = MathF.Min(1f, w.absFactor + 5f * dt);
                if (absEnabled)
                {
                    b *= w.absFactor;
                    // Never more brake than the tyre can turn into grip.
                    float limit = 0.95f * wc.PeakForwardForce * wc.Radius;
                    if (b > limit && MathF.Abs(ForwardSpeed) > 1.5f && limit > 0f) { b = limit; ABSTriggered = true; }
                }
                b += handbrake * axle.handbrakeFrictionTorque;
                if (ReferenceEquals(w, escWheel)) b += escTorque;
                wc.BrakeTorque = b;
                float slide = arcade != null && arcade.Enabled ? arcade.GripFor(w.sidewaysSlipAngle) : 1f;
                wc.GripFactor = tyreGrip * axle.forwardGripFactor;
                wc.SidewaysFriction.Stiffness = grip * slide;
            }
            ApplyAntiRoll(axle);
        }

        // Air drag.
        float v2 = vel.LengthSquared();
        if (v2 > 0.01f) body.AddForce(-vel * MathF.Sqrt(v2) * 0.5f * 1.225f * dragArea);

        foreach (var w in axles.allWheels) w.Refresh();
    }

    private void ApplyAntiRoll(Axle axle)
    {
        if (axle.antiRollStiffness <= 0f || axle.leftWheel?.wheelCollider is not { } l || axle.rightWheel?.wheelCollider is not { } r) return;
        if (!l.IsGrounded && !r.IsGrounded) return;
        float diff = (l.Compression - r.Compression) * l.SuspensionDistance;
        float f = diff * axle.antiRollStiffness;
        // A level car needs no help, and a push would keep a resting car awake.
        if (MathF.Abs(f) < body!.Mass * 0.02f) return;
        var up = Transform.Up;
        // The more compressed side is lifted and the other pulled down, which resists the roll.
        body!.AddForceAtPosition(up * f, l.Transform.TransformPoint(l.Center));
        body.AddForceAtPosition(-up * f, r.Transform.TransformPoint(r.Center));
    }

    private float WheelBase()
    {
        if (axles?.frontAxle.leftWheel is not { } f || axles.rearAxle.leftWheel is not { } r) return 0f;
        return Vector3.Distance(f.Transform.LocalPosition, r.Transform.LocalPosition);
    }

    private static float Clean(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    private static float Smooth(float current, float target, float time, float dt)
    {
        if (time <= 0f) return target;
        float step = dt / time;
        return current < target ? MathF.Min(target, current + step) : MathF.Max(target, current - step);
    }

    /// <summary>Copies the tuning's controller settings into this component.</summary>
    public void Configure(VehicleTuning t)
    {
        absEnabled = t.Abs; tractionControl = t.TractionControl; stabilityControl = t.StabilityControl;
        maxSteerAngle = t.MaxSteerAngle; highSpeedSteerFactor = t.HighSpeedSteerFactor; dragArea = t.DragArea; tyreGrip = t.TyreGrip;
    }
}

