using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

/// <summary>Tyre grip against slip: rises to the extremum, then falls to the asymptote and stays there.</summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.75f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.25f, ExtremumValue = 1f, AsymptoteSlip = 0.7f, AsymptoteValue = 0.8f, Stiffness = 1f };

    /// <summary>Grip coefficient available at a slip. Below the extremum the tyre holds up to the peak, so a
    /// car standing still keeps its full grip.</summary>
    public readonly float Capacity(float slip)
    {
        slip = MathF.Abs(slip);
        if (slip <= ExtremumSlip || AsymptoteSlip <= ExtremumSlip) return ExtremumValue * Stiffness;
        if (slip >= AsymptoteSlip) return AsymptoteValue * Stiffness;
        float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        t = t * t * (3f - 2f * t);
        return (ExtremumValue + (AsymptoteValue - ExtremumValue) * t) * Stiffness;
    }

    /// <summary>Grip coefficient the tyre develops at a slip (a smooth rise to the extremum).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (s < ExtremumSlip && ExtremumSlip > 0f)
        {
            float t = s / ExtremumSlip;
            return ExtremumValue * Stiffness * t * (2f - t);
        }
        return Capacity(s);
    }
}

public struct JointSpringSettings
{
    public float Spring;
    public float Damper;
    /// <summary>Share of the travel (0 fully extended, 1 fully compressed) where the spring force is zero.</summary>
    public float TargetPosition;
}

/// <summary>The ground under a wheel in the last step.</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, Collider Collider, float Force,
    Vector3 ForwardDir, Vector3 SidewaysDir, float ForwardSlip, float SidewaysSlip);

/// <summary>
/// A ray-cast wheel: a suspension spring along the carrying body's down axis and a tyre with forward and
/// sideways friction. It is not a collider: it raises no contact reports and nothing collides with it. The wheel
/// sits on the object's position plus <see cref="Center"/>; the ray meets only layers the wheel's layer collides
/// with. Motor and brake torques stay until changed; a brake torque larger than the tyre can turn locks the wheel.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Brake torque above this counts as "locked"; it keeps the numbers finite.</summary>
    private const float MaxBrakeTorque = 1e7f;

    public float Radius = 0.35f;
    public float SuspensionDistance = 0.25f;
    public JointSpringSettings SuspensionSpring = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
    public float Mass = 20f;
    public Vector3 Center;
    public float MotorTorque;
    public float BrakeTorque;
    /// <summary>Steer angle in degrees, positive to the right.</summary>
    public float SteerAngle;
    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;
    /// <summary>Scales the ground's friction, for grip upgrades and surfaces.</summary>
    public float GripFactor = 1f;
    public float RollingResistance = 0.012f;

    internal Rigidbody? body;
    private JBody? jb;
    private bool grounded;
    private Vector3 hitPoint, hitNormal;
    private Collider? hitCollider;
    private JBody? groundBody;
    private Vector3 mountLocal, downLocal, forwardLocal;
    private float suspensionForce, forwardSlip, sidewaysSlip, compression, lastCompression;
    private Vector3 hitForward, hitSideways;
    private float angularVelocity;
    private float rotationAngle;
    private float steerCos = 1f, steerSin;
    private float lastMotor, lastBrake, lastSteer;

    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => angularVelocity * 60f / (2f * MathF.PI);
    /// <summary>Wheel spin in radians per second.</summary>
    public float AngularVelocity { get => angularVelocity; set => angularVelocity = float.IsFinite(value) ? value : 0f; }
    public bool IsGrounded => grounded;
    public bool isGrounded => grounded;
    /// <summary>Suspension compression as a share of the travel (1 = on the bump stop).</summary>
    public float Compression => SuspensionDistance > 0 ? compression / SuspensionDistance : 0f;
    /// <summary>The rim touches the ground: the suspension is on its bump stop.</summary>
    public bool RimScraping { get; private set; }
    public float RotationAngle => rotationAngle;
    /// <summary>The brake held the wheel still against the tyre in the last substep.</summary>
    public bool IsLocked { get; private set; }
    public Rigidbody? AttachedRigidbody => body ?? GetComponentInParent<Rigidbody>();
    /// <summary>Signed slip velocity of the tyre surface against the ground along the wheel (m/s).</summary>
    public float LongitudinalSlipVelocity { get; private set; }
    public float LateralSlipVelocity { get; private set; }

    /// <summary>Largest forward force the tyre can pass on the current ground and load (N).</summary>
    public float PeakForwardForce => grounded ? ForwardFriction.Capacity(0f) * GripFactor * (hitCollider?.Friction ?? 0.6f) / 0.6f * suspensionForce : 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        if (!grounded || hitCollider == null) { hit = default; return false; }
        hit = new WheelHit(hitPoint, hitNormal, hitCollider, suspensionForce, hitForward, hitSideways, forwardSlip, sidewaysSlip);
        return true;
    }

    /// <summary>World pose of the wheel's centre and its turned, spun rotation (for the visual wheel).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var tr = Transform;
        var up = tr.Up;
        var mount = tr.TransformPoint(Center);
        float ext = grounded ? MathF.Max(0f, SuspensionDistance - compression) : SuspensionDistance;
        position = mount - up * ext;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotationAngle);
        rotation = tr.Rotation * steer * spin;
    }

    protected override void OnEnable()
    {
        PhysicsWorld.For(Engine).AddWheel(this);
    }

    protected override void OnDisable()
    {
        (Object.Engine.Physics as PhysicsWorld)?.RemoveWheel(this);
        grounded = false;
    }

    protected override void OnCloned(Component original)
    {
        body = null;
        jb = null;
        grounded = false;
        hitCollider = null;
    }

    /// <summary>Finds the ground once per step; the substeps work against that ground plane.</summary>
    internal void PrepareStep(PhysicsWorld w, float dt)
    {
        if (body == null || body.body == null || !body.IsAlive)
        {
            body = GetComponentInParent<Rigidbody>();
            if (body == null || body.body == null) { grounded = false; jb = null; return; }
        }
        if (!ReferenceEquals(jb, body.body))
        {
            jb = body.body;
            // A car rolling slowly must not be put to sleep mid-roll; only a car that really stands still rests.
            jb.DeactivationThreshold = (0.02f, 0.02f);
        }
        // New driver inputs wake a resting car.
        if (!jb.IsActive && (MotorTorque != lastMotor || BrakeTorque != lastBrake || SteerAngle != lastSteer))
            jb.SetActivationState(true);
        // A resting car on fixed ground keeps last step's ground: nothing under it can have moved, and a street
        // of parked cars would otherwise cast four rays each every step for nothing.
        // The collider is asked first: a removed ground's body must not be touched.
        else if (!jb.IsActive && grounded && hitCollider != null && hitCollider.IsActiveAndEnabled && hitCollider.world == w
                 && groundBody != null && ReferenceEquals(hitCollider.FrameBody, groundBody)
                 && groundBody.MotionType == Jitter2.Dynamics.MotionType.Static)
        {
            suspensionForce = 0f;
            return;
        }
        lastMotor = MotorTorque; lastBrake = BrakeTorque; lastSteer = SteerAngle;
        var tr = Transform;
        var rot = jb.Orientation.ToQ();
        var inv = Quaternion.Inverse(rot);
        var bodyPos = jb.Position.ToV();
        var mount = tr.TransformPoint(Center);
        var down = -tr.Up;
        mountLocal = Vector3.Transform(mount - bodyPos, inv);
        downLocal = Vector3.Transform(down, inv);
        float steer = SteerAngle * MathF.PI / 180f;
        steerCos = MathF.Cos(steer);
        steerSin = MathF.Sin(steer);
        forwardLocal = Vector3.Transform(tr.Forward, inv);

        if (!float.IsFinite(MotorTorque)) MotorTorque = 0f;
        if (!(BrakeTorque >= 0f)) BrakeTorque = 0f;

        int mask = (int)w.Matrix.MaskFor(Object.Layer).Value;
        float reach = SuspensionDistance + Radius;
        lastCompression = compression;
        if (w.QueryRay(mount, down, reach, mask, QueryTriggers.Ignore, out var hit, jb))
        {
            if (!grounded) lastCompression = MathF.Max(0f, reach - hit.Distance);
            grounded = true;
            hitPoint = hit.Point;
            hitNormal = Vector3.Dot(hit.Normal, down) < 0 ? hit.Normal : -hit.Normal;
            hitCollider = hit.Collider;
            groundBody = hit.Collider.FrameBody;
            bool wake = MathF.Abs(MotorTorque) > 1e-3f || (groundBody != null && groundBody.IsActive && groundBody.MotionType != Jitter2.Dynamics.MotionType.Static);
            if (wake && !jb.IsActive) jb.SetActivationState(true);
        }
        else
        {
            // The ground went away under a resting car (a streamed-out district, a removed ramp): let it fall.
            if (grounded && !jb.IsActive) jb.SetActivationState(true);
            grounded = false;
            hitCollider = null;
            groundBody = null;
            compression = 0f;
            suspensionForce = 0f;
            RimScraping = false;
        }
        suspensionForce = 0f;
    }

    /// <summary>One solver substep: suspension, then tyre impulses limited by grip.</summary>
    internal void Substep(float h)
    {
        var b = jb;
        if (b == null) return;
        float inertia = MathF.Max(0.05f, 0.5f * Mass * Radius * Radius);
        float brake = MathF.Min(BrakeTorque, MaxBrakeTorque);

        if (!grounded || !b.IsActive)
        {
            // A wheel in the air spins up under the motor and the brake stops it.
            if (!grounded)
            {
                IsLocked = false;
                angularVelocity += MotorTorque / inertia * h;
                float dw = brake / inertia * h + RollingResistance * 10f * h;
                angularVelocity = MathF.Abs(angularVelocity) <= dw ? 0f : angularVelocity - MathF.Sign(angularVelocity) * dw;
            }
            return;
        }

        var rot = b.Orientation.ToQ();
        var com = b.Position.ToV();
        var mount = com + Vector3.Transform(mountLocal, rot);
        var down = Vector3.Normalize(Vector3.Transform(downLocal, rot));
        var n = hitNormal;
        float cosA = -Vector3.Dot(down, n);
        if (cosA < 0.2f) return;
        // Distance from the mount to the ground plane along the suspension axis.
        float dist = Vector3.Dot(mount - hitPoint, n) / cosA;
        float reach = SuspensionDistance + Radius;
        float c = reach - dist;
        if (c <= 0f) { suspensionForce = 0f; return; }
        var contact = mount + down * dist;

        var groundVel = Vector3.Zero;
        if (groundBody != null && groundBody.MotionType != Jitter2.Dynamics.MotionType.Static)
            groundVel = groundBody.Velocity.ToV() + Vector3.Cross(groundBody.AngularVelocity.ToV(), contact - groundBody.Position.ToV());
        var r = contact - com;
        var vp = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), r) - groundVel;

        // Suspension along the ground normal; the bump stop takes over beyond the travel.
        float travel = MathF.Min(c, SuspensionDistance);
        float rate = -Vector3.Dot(vp, n);
        float spring = SuspensionSpring.Spring * (travel - SuspensionSpring.TargetPosition * SuspensionDistance);
        float force = spring + SuspensionSpring.Damper * rate;
        RimScraping = c > SuspensionDistance;
        float invMass = EffectiveInverseMass(b, r, n);
        if (RimScraping)
        {
            // Hard stop: cancel the closing speed and push out the excess.
            float stop = (MathF.Max(0f, rate) + (c - SuspensionDistance) * 0.5f / h) / invMass / h;
            force = MathF.Max(force, 0f) + stop;
        }
        force = MathF.Max(0f, force);
        compression = travel;
        suspensionForce = force;
        Apply(b, n * (force * h), contact);
        tyrePending = true;
        tContact = contact;
        tDown = down;
        tRot = rot;
    }

    private bool tyrePending;
    private Vector3 tContact, tDown;
    private Quaternion tRot;

    /// <summary>The tyre's share of a substep, run after every wheel's suspension so that the tyres work on a
    /// body whose support is already settled for this substep.</summary>
    internal void TyreSubstep(float h)
    {
        if (!tyrePending) return;
        tyrePending = false;
        var b = jb;
        if (b == null) return;
        float inertia = MathF.Max(0.05f, 0.5f * Mass * Radius * Radius);
        float brake = MathF.Min(BrakeTorque, MaxBrakeTorque);
        var rot = tRot;
        var down = tDown;
        var n = hitNormal;
        var contact = tContact;
        float force = suspensionForce;
        var com = b.Position.ToV();
        var groundVel = Vector3.Zero;
        if (groundBody != null && groundBody.MotionType != Jitter2.Dynamics.MotionType.Static)
            groundVel = groundBody.Velocity.ToV() + Vector3.Cross(groundBody.AngularVelocity.ToV(), contact - groundBody.Position.ToV());
        var r = contact - com;
        var vp = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), r) - groundVel;

        // Tyre frame on the ground plane.
        var fwdBody = Vector3.Transform(forwardLocal, rot);
        var upBody = -down;
        var rightBody = Vector3.Cross(upBody, fwdBody);
        var fwd = fwdBody * steerCos + rightBody * steerSin;
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) return;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);
        hitForward = fwd;
        hitSideways = side;

        var gravity = b.AffectedByGravity ? b.World.Gravity.ToV() : Vector3.Zero;
        float vLong = Vector3.Dot(vp, fwd) + Vector3.Dot(gravity, fwd) * h;
        float vLat = Vector3.Dot(vp, side) + Vector3.Dot(gravity, side) * h;
        float mLong = 1f / EffectiveInverseMass(b, r, fwd);
        float mLat = 1f / EffectiveInverseMass(b, r, side);

        float mu = GripFactor * (hitCollider?.Friction ?? 0.6f) / 0.6f;
        float load = force;
        float speedRef = MathF.Max(MathF.Abs(vLong), 1f);

        // Longitudinal: motor, brake and rolling resistance on the wheel, then the tyre couples it to the ground.
        float w0 = angularVelocity + MotorTorque / inertia * h;
        float brakeImpulse = brake * h + RollingResistance * load * Radius * h;
        float jLong;
        float slipRatio = (w0 * Radius - vLong) / speedRef;
        float capLong = ForwardFriction.Capacity(slipRatio) * mu * load * h;
        float capLat = SidewaysFriction.Capacity(MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vLong))) * mu * load * h;

        // The tyre couples the wheel to the ground while the brake (and rolling resistance) hold the wheel.
        // First: can the brake hold the wheel still while the tyre stops the contact point?
        float denom = 1f / mLong + Radius * Radius / inertia;
        float jStick = -vLong * mLong;
        float bHold = jStick * Radius - w0 * inertia;
        float wNew;
        if (MathF.Abs(bHold) <= brakeImpulse)
        {
            jLong = jStick;
            wNew = 0f;
            IsLocked = true;
        }
        else
        {
            // The brake slips: it works against the way the wheel would turn.
            float jFree = (w0 * Radius - vLong) / denom;
            float wFree = w0 - jFree * Radius / inertia;
            float bImp = -MathF.Sign(wFree) * brakeImpulse;
            jLong = (w0 * Radius - vLong + bImp * Radius / inertia) / denom;
            wNew = w0 + (-jLong * Radius + bImp) / inertia;
            if (wFree != 0f && MathF.Sign(wNew) != MathF.Sign(wFree))
            {
                // The wheel stops within this substep.
                wNew = 0f;
                bImp = Math.Clamp(bHold, -brakeImpulse, brakeImpulse);
                jLong = (w0 * inertia + bImp) / Radius;
            }
            IsLocked = false;
        }
        float jLat = -vLat * mLat;

        // Friction ellipse: scale both when the combined demand exceeds the grip.
        float ex = capLong > 1e-9f ? jLong / capLong : 0f;
        float ey = capLat > 1e-9f ? jLat / capLat : 0f;
        float e = MathF.Sqrt(ex * ex + ey * ey);
        if (e > 1f) { jLong /= e; jLat /= e; }
        if (capLong <= 1e-9f) jLong = 0f;
        if (capLat <= 1e-9f) jLat = 0f;
        if (e > 1f || capLong <= 1e-9f)
        {
            // Sliding: the wheel turns under what the tyre passes, less what the brake takes.
            float wTmp = w0 - jLong * Radius / inertia;
            float dw = brakeImpulse / inertia;
            wNew = MathF.Abs(wTmp) <= dw ? 0f : wTmp - MathF.Sign(wTmp) * dw;
        }
        angularVelocity = wNew;
        Apply(b, fwd * jLong + side * jLat, contact);

        LongitudinalSlipVelocity = angularVelocity * Radius - Vector3.Dot(vp, fwd);
        LateralSlipVelocity = Vector3.Dot(vp, side);
        forwardSlip = LongitudinalSlipVelocity / speedRef;
        sidewaysSlip = MathF.Atan2(LateralSlipVelocity, MathF.Max(MathF.Abs(Vector3.Dot(vp, fwd)), 0.5f));
    }

    internal void FinishStep(float dt)
    {
        rotationAngle += angularVelocity * dt;
        if (rotationAngle > MathF.PI * 2f || rotationAngle < -MathF.PI * 2f) rotationAngle %= MathF.PI * 2f;
        if (!grounded) { forwardSlip = 0f; sidewaysSlip = 0f; }
    }

    private static float EffectiveInverseMass(JBody b, Vector3 r, Vector3 dir)
    {
        var rc = Vector3.Cross(r, dir);
        var inv = b.Data.InverseInertiaWorld;
        var t = JVector.Transform(rc.ToJ(), inv).ToV();
        float im = b.Data.InverseMassVector.X;
        return im + Vector3.Dot(rc, t);
    }

    /// <summary>Changes the body's velocities directly. The library's impulse call would also count as a
    /// disturbance and keep a resting car awake for ever.</summary>
    private static void Apply(JBody b, Vector3 impulse, Vector3 point)
    {
        ref var d = ref b.Data;
        if (!d.IsActive) return;
        var j = impulse.ToJ();
        var r = (point - d.Position.ToV()).ToJ();
        d.Velocity += JVector.Multiply(j, d.InverseMassVector);
        var torque = JVector.Cross(r, j);
        d.AngularVelocity += JVector.Transform(torque, d.InverseInertiaWorld);
    }
}
