using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Bus;
using Curbside.Game.Mission.Fire;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Autopilot.Jobs;

/// <summary>What the autopilot does beyond driving to the bays, for the jobs that ask more of a driver: a bus
/// is driven gently (easy on the pedals, slow through bends) so the passengers stay comfortable; a fire truck
/// that has stayed at its fire stands still while the cannon is aimed at the flames and sprays until they are
/// out. It takes the wheel from the driver and passes the driver's requests on, changed only where a job needs it.</summary>
public sealed class JobAutopilot : Component, ICarInputSource, IDrivingInputStage
{
    public AutopilotDriver? Driver;

    /// <summary>The bus's gentler driving: cruise speed, planned deceleration, the largest brake while moving,
    /// the sideways acceleration a bend may reach and how fast the throttle may open per step.</summary>
    public float BusCruise = 9f, BusDeceleration = 1.2f, BusBrake = 0.4f, BusSideways = 2f, BusThrottleStep = 0.03f;

    /// <summary>Degrees within which the cannon counts as aimed.</summary>
    public float AimTolerance = 0.75f;

    private float lastThrottle;
    private float cruise, deceleration;
    private bool saved;

    protected override void OnEnable()
    {
        Driver ??= GetComponent<AutopilotDriver>();
        PlayerCarInput.Current = this;
    }

    protected override void OnDisable() => PlayerCarInput.Release(this);

    private static bool BusJob => MissionJob.GetRunning(MissionJobKind.Bus);

    private static SceneObject? Car => Data.CamPlayer;

    protected override void OnPhysicsStep()
    {
        if (Driver == null) return;
        // Only the car that drives the bus route drives like a bus.
        bool bus = Car != null && Car.GetComponentInChildren<BusJoint>() != null;
        if (bus && !saved) { cruise = Driver.CruiseSpeed; deceleration = Driver.Deceleration; saved = true; Driver.CruiseSpeed = BusCruise; Driver.Deceleration = BusDeceleration; }
        else if (!bus && saved) { Driver.CruiseSpeed = cruise; Driver.Deceleration = deceleration; saved = false; }
        Gunner();
    }

    public CarInputs Query(in CarDriveState car)
    {
        var r = Driver != null ? Driver.Query(car) : new CarInputs { TargetGear = car.Gear };
        var body = Car?.GetComponent<Rigidbody>();
        // Only forward driving is smoothed: backing out of a bay and holding still need the pedals as they are.
        if (Car != null && Car.GetComponentInChildren<BusJoint>() != null && body != null && Driver?.State == AutopilotDriver.Mode.Drive && car.VeloKmh > 0.5f)
            Gentle(ref r, body);
        if (FireMission.Fire_enabler_button)
        {
            r.Throttle = 0f;
            r.Brake = MathF.Abs(car.VeloKmh) > 0.5f ? 0.5f : 0f;
            r.Handbrake = 1f;
        }
        lastThrottle = r.Throttle;
        return r;
    }

    private void Gentle(ref CarInputs r, Rigidbody body)
    {
        var v = body.Velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        float sideways = MathF.Abs(body.AngularVelocity.Y) * speed;
        if (sideways > BusSideways) r.Throttle = 0f;
        if (sideways > BusSideways * 1.4f) r.Brake = MathF.Max(r.Brake, 0.2f);
        r.Throttle = MathF.Min(r.Throttle, lastThrottle + BusThrottleStep);
        if (speed > 1.2f) r.Brake = MathF.Min(r.Brake, BusBrake);
    }

    /// <summary>Aims the cannon at the active fire with the cannon buttons and sprays once it is on target.</summary>
    private void Gunner()
    {
        Data.FireUp = Data.FireDown = Data.FireLeft = Data.FireRight = false;
        if (!FireMission.Fire_enabler_button || Car?.GetComponent<FireGunController>() is not { } gun || gun.water == null)
        {
            if (FireMission.Fire_mission_Static) Data.FireTap = false;
            return;
        }
        var fire = Mission.Fire.OnEnterFire.All.FirstOrDefault(f => f.Object == Cameras.CarCameras1.FirePlace);
        if (fire == null) { Data.FireTap = false; return; }
        var (yaw, pitch) = AimAt(gun, fire.Center);
        float dy = Euler.DeltaAngle(gun.tiltAroundY, yaw);
        float dx = pitch - gun.tiltAroundX;
        if (dy > AimTolerance) Data.FireRight = true;
        else if (dy < -AimTolerance) Data.FireLeft = true;
        if (dx < -AimTolerance) Data.FireUp = true;
        else if (dx > AimTolerance) Data.FireDown = true;
        Data.FireTap = MathF.Abs(dy) < 3f && MathF.Abs(dx) < 3f;
    }

    /// <summary>The cannon's turn and tilt (its local angles, tilt negative upwards) that carry the jet from the
    /// nozzle to <paramref name="target"/> on the low arc; the highest tilt when the fire is out of reach.</summary>
    public static (float Yaw, float Pitch) AimAt(FireGunController gun, Vector3 target)
    {
        var pivot = gun.water!;
        var parent = pivot.Parent ?? gun.Transform;
        var from = pivot.Position;
        var local = parent.InverseTransformDirection(target - from);
        float yaw = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        var flat = new Vector2(target.X - from.X, target.Z - from.Z).Length();
        float h = target.Y - from.Y - gun.NozzleOffset.Y;
        float v = gun.JetSpeed, g = 9.81f;
        float disc = v * v * v * v - g * (g * flat * flat + 2f * h * v * v);
        float elevation = disc < 0f ? 45f : MathF.Atan((v * v - MathF.Sqrt(disc)) / (g * MathF.Max(0.1f, flat))) * 180f / MathF.PI;
        return (yaw, Math.Clamp(-elevation, FireGunController.MinTilt, FireGunController.MaxTilt));
    }
}
