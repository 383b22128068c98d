using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

/// <summary>
/// Base of the joints. A joint ties the body on its object to <see cref="ConnectedBody"/> (or to the world when
/// that is null) at <see cref="Anchor"/>, given in this object's local space. The native joint is made on the
/// next step after both bodies are in the world; a joint whose force or torque exceeds its break limits is
/// destroyed.
/// </summary>
public abstract class Joint : Component
{
    private List<Constraint> natives = new();
    private PhysicsWorld? world;
    private bool built;

    public Rigidbody? ConnectedBody;
    public Vector3 Anchor;
    public Vector3 Axis = Vector3.UnitX;
    public float BreakForce = float.PositiveInfinity;
    public float BreakTorque = float.PositiveInfinity;
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision;

    /// <summary>Force carried by the joint in the last step (newtons).</summary>
    public float CurrentForce { get; private set; }
    public bool IsBroken { get; private set; }

    internal Rigidbody? BodyA => GetComponent<Rigidbody>();
    internal Rigidbody? BodyB => ConnectedBody;

    protected override void OnEnable()
    {
        world = PhysicsWorld.For(Engine);
        world.AddJoint(this);
        built = false;
    }

    protected override void OnDisable()
    {
        DestroyNative();
        world?.RemoveJoint(this);
    }

    protected override void OnCloned(Component original)
    {
        world = null;
        built = false;
        natives = new List<Constraint>();
    }

    /// <summary>Rebuilds the native joint after settings changed.</summary>
    public void Refresh()
    {
        DestroyNative();
        built = false;
    }

    internal void DestroyNative()
    {
        if (world != null)
        {
            foreach (var c in natives) if (c.IsValid) world.world.Remove(c);
            var a = BodyA; var b = BodyB;
            if (a != null && b != null && !EnableCollision) world.SetPairCollision(a, b, true);
        }
        natives.Clear();
        built = false;
    }

    /// <summary>Makes the native joint once both bodies are in the world, before the step runs.</summary>
    internal void EnsureBuilt()
    {
        if (!built) TryBuild();
    }

    internal void CheckBreak(float dt)
    {
        if (!built) return;
        if (natives.Count == 0) return;
        float force = 0f, torque = 0f;
        foreach (var c in natives)
        {
            switch (c)
            {
                case BallSocket bs: force = MathF.Max(force, bs.Impulse.Length() / dt); break;
                case DistanceLimit dl: force = MathF.Max(force, MathF.Abs(dl.Impulse) / dt); break;
                case FixedAngle fa: torque = MathF.Max(torque, fa.Impulse.Length() / dt); break;
                case HingeAngle ha: torque = MathF.Max(torque, ha.Impulse.Length() / dt); break;
            }
        }
        CurrentForce = force;
        UpdateDrive(dt);
        if (force > BreakForce || torque > BreakTorque)
        {
            IsBroken = true;
            DestroyNative();
            Engine.Destroy(this);
        }
    }

    private void TryBuild()
    {
        var a = BodyA;
        if (world == null || a == null || a.body == null) return;
        JBody other;
        if (ConnectedBody != null)
        {
            if (ConnectedBody.body == null) return;
            other = ConnectedBody.body;
        }
        else other = world.world.NullBody;
        var anchorWorld = Transform.TransformPoint(Anchor);
        var axisWorld = Vector3.Normalize(Transform.TransformDirection(Axis.LengthSquared() > 0 ? Axis : Vector3.UnitX));
        Build(world, a.body, other, anchorWorld, axisWorld, natives);
        if (ConnectedBody != null && !EnableCollision) world.SetPairCollision(a, ConnectedBody, false);
        built = true;
    }

    internal abstract void Build(PhysicsWorld w, JBody a, JBody b, Vector3 anchor, Vector3 axis, List<Constraint> into);

    internal virtual void UpdateDrive(float dt) { }

    protected IReadOnlyList<Constraint> Natives => natives;
}

/// <summary>Holds two bodies rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(PhysicsWorld w, JBody a, JBody b, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var bs = w.world.CreateConstraint<BallSocket>(a, b);
        bs.Initialize(anchor.ToJ());
        var fa = w.world.CreateConstraint<FixedAngle>(a, b);
        fa.Initialize();
        into.Add(bs);
        into.Add(fa);
    }
}

public struct JointLimits
{
    public float Min;
    public float Max;
    public JointLimits(float min, float max) { Min = min; Max = max; }
}

public struct JointMotor
{
    /// <summary>Target speed in degrees per second.</summary>
    public float TargetVelocity;
    public float Force;
}

public struct JointSpring
{
    public float Spring;
    public float Damper;
    /// <summary>Target angle in degrees.</summary>
    public float TargetPosition;
}

/// <summary>A door-like joint about <see cref="Joint.Axis"/> with optional limits (degrees), motor and spring.</summary>
public sealed class HingeJoint : Joint
{
    public bool UseLimits;
    public JointLimits Limits = new(-180f, 180f);
    public bool UseMotor;
    public JointMotor Motor;
    public bool UseSpring;
    public JointSpring Spring;

    /// <summary>Current angle in degrees.</summary>
    public float Angle
    {
        get
        {
            // The library measures the connected body against this one; the joint reports this body's turn.
            foreach (var c in Natives) if (c is HingeAngle ha) return -(float)ha.Angle * 180f / MathF.PI;
            return 0f;
        }
    }

    internal override void Build(PhysicsWorld w, JBody a, JBody b, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var bs = w.world.CreateConstraint<BallSocket>(a, b);
        bs.Initialize(anchor.ToJ());
        var ha = w.world.CreateConstraint<HingeAngle>(a, b);
        // The library's angle runs the other way round (see Angle).
        ha.Initialize(axis.ToJ(), UseLimits ? AngularLimit.FromDegree(-Limits.Max, -Limits.Min) : AngularLimit.Full);
        into.Add(bs);
        into.Add(ha);
        if (UseMotor)
        {
            var m = w.world.CreateConstraint<AngularMotor>(a, b);
            m.Initialize(axis.ToJ());
            // Positive speeds turn this body the right-hand way about the axis.
            m.TargetVelocity = -Motor.TargetVelocity * MathF.PI / 180f;
            m.MaximumTorque = Motor.Force;
            into.Add(m);
        }
    }

    internal override void UpdateDrive(float dt)
    {
        if (!UseSpring) return;
        var a = BodyA;
        if (a == null || a.body == null) return;
        var axis = Vector3.Normalize(Transform.TransformDirection(Axis));
        float err = (Angle - Spring.TargetPosition) * MathF.PI / 180f;
        var rel = a.AngularVelocity - (ConnectedBody?.AngularVelocity ?? Vector3.Zero);
        float torque = -Spring.Spring * err - Spring.Damper * Vector3.Dot(rel, axis);
        a.AddTorque(axis * torque);
        ConnectedBody?.AddTorque(-axis * torque);
    }
}

public enum JointMotion { Locked, Limited, Free }

/// <summary>
/// A joint with per-axis freedom: linear motion locked, limited to <see cref="LinearLimit"/> metres from the
/// anchor, or free; swing and twist locked, limited (degrees) or free. Enough for a tow hook, body sway and
/// ragdoll limbs.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    public JointMotion XMotion, YMotion, ZMotion;
    public JointMotion AngularXMotion, AngularYMotion, AngularZMotion;
    public float LinearLimit = 0.5f;
    /// <summary>Twist limit about the joint axis, degrees.</summary>
    public JointLimits TwistLimit = new(-30f, 30f);
    /// <summary>Swing limit away from the joint axis, degrees.</summary>
    public float SwingLimit = 30f;

    internal override void Build(PhysicsWorld w, JBody a, JBody b, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var lin = new[] { XMotion, YMotion, ZMotion };
        if (lin.All(m => m == JointMotion.Locked))
        {
            var bs = w.world.CreateConstraint<BallSocket>(a, b);
            bs.Initialize(anchor.ToJ());
            into.Add(bs);
        }
        else if (lin.Any(m => m != JointMotion.Free))
        {
            var dl = w.world.CreateConstraint<DistanceLimit>(a, b);
            dl.Initialize(anchor.ToJ(), anchor.ToJ(), Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(0f, MathF.Max(0f, LinearLimit)));
            into.Add(dl);
        }
        var ang = new[] { AngularXMotion, AngularYMotion, AngularZMotion };
        if (ang.All(m => m == JointMotion.Locked))
        {
            var fa = w.world.CreateConstraint<FixedAngle>(a, b);
            fa.Initialize();
            into.Add(fa);
            return;
        }
        bool swingFree = AngularYMotion == JointMotion.Free && AngularZMotion == JointMotion.Free;
        if (!swingFree)
        {
            var cl = w.world.CreateConstraint<ConeLimit>(a, b);
            float swing = (AngularYMotion == JointMotion.Locked && AngularZMotion == JointMotion.Locked) ? 0.5f : SwingLimit;
            cl.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, swing));
            into.Add(cl);
        }
        if (AngularXMotion != JointMotion.Free)
        {
            var tw = w.world.CreateConstraint<TwistAngle>(a, b);
            var lim = AngularXMotion == JointMotion.Locked ? AngularLimit.Fixed : AngularLimit.FromDegree(TwistLimit.Min, TwistLimit.Max);
            tw.Initialize(axis.ToJ(), axis.ToJ(), lim);
            into.Add(tw);
        }
    }
}
