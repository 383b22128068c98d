/*
 * Wraps a solver body for scripts, keeping the settings itself so they survive while no solver
 * body exists. Forces and torques are not applied when called but summed in the pending fields,
 * and PreStep turns them into velocity once per game step, before the solver runs. Simple switches
 * are written straight to the body, while mass, kinematic state and centre of mass go through
 * RebuildBody. The solver places a body by its centre of mass and the scene by the object's
 * origin, and comOffset links the two. Velocities are stored on disable and restored on enable.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Axes a body may not move or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body; its colliders are those on its object and on children without a body of their own.
/// Settings take effect at once; forces added during a step act in that step's simulation.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>
    /// Shared by all bodies in the process and advanced atomically, so bodies created on different
    /// threads still get different serials.
    /// </summary>
    private static int nextPairSerial;

    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    /// <summary>
    /// Null means the centre is worked out from the colliders by ResolveCenterOfMass.
    /// </summary>
    private Vector3? centerOfMass;
    /// <summary>
    /// The first two are multiplied by the step length in PreStep, while the two changes are added
    /// to the velocities as they are.
    /// </summary>
    private Vector3 pendingForce, pendingTorque, pendingVelocityChange, pendingAngularChange;
    /// <summary>
    /// Last velocities set or saved, returned while there is no solver body and handed to it on
    /// enable.
    /// </summary>
    private Vector3 storedVelocity, storedAngularVelocity;
    private Vector3? movePosition;
    private Quaternion? moveRotation;

    internal PhysicsWorld? world;
    internal JBody? body;
    internal List<Collider> colliders = new();
    /// <summary>
    /// From the object's origin to the centre of mass in the body's own axes. It is rotated but not
    /// scaled when poses are exchanged.
    /// </summary>
    internal Vector3 comOffset;
    internal Vector3 centerOfMassLocal;
    /// <summary>
    /// Transform version at the last exchange of poses. A different current version means something
    /// else moved the object.
    /// </summary>
    internal int writtenVersion = -1;
    /// <summary>
    /// Asks for the pose to be written back after the step even if the solver counts the body as
    /// inactive.
    /// </summary>
    internal bool poseDirty;
    internal Vector3 preStepVelocity, preStepAngular;
    /// <summary>
    /// Used in the key for body pairs that must not collide, separate from the serials of
    /// colliders.
    /// </summary>
    internal int serialForPairs = Interlocked.Increment(ref nextPairSerial);

    /// <summary>Linear drag: the share of velocity lost per second.</summary>
    public float Drag;
    /// <summary>
    /// Works like Drag but on the spin, and like the limit below it is applied in PreStep to
    /// dynamic bodies only.
    /// </summary>
    public float AngularDrag = 0.05f;
    public float MaxAngularVelocity = 50f;

    public float Mass
    {
        get => mass;
        // Mass is a divisor in several places, so zero and negative values become 0.0001, and NaN
        // or infinity becomes 1.
        set { mass = MathF.Max(1e-4f, float.IsFinite(value) ? value : 1f); if (body != null) world!.RebuildBody(this); }
    }

    public bool UseGravity { get => useGravity; set { useGravity = value; ApplyMotionSettings(); } }

    public bool IsKinematic
    {
        get => isKinematic;
        // Setting the same value again returns early and so avoids a rebuild.
        set { if (isKinematic == value) return; isKinematic = value; if (body != null) world!.RebuildBody(this); }
    }

    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; ApplyMotionSettings(); } }

    /// <summary>Centre of mass in the object's local space. Until set, it follows the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass ?? centerOfMassLocal;
        set
        {
            // A value that is not finite is ignored and the former centre stays.
            if (!JitterConvert.IsFinite(value)) return;
            centerOfMass = value;
            if (body != null) world!.RebuildBody(this);
        }
    }

    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        if (body != null) world!.RebuildBody(this);
    }

    public Vector3 WorldCenterOfMass => body != null ? body.Position.ToV() : Transform.TransformPoint(CenterOfMass);

    public Vector3 Velocity
    {
        // A sleeping body does not move, whatever velocity it fell asleep with.
        get => body != null ? (body.IsActive ? body.Velocity.ToV() : Vector3.Zero) : storedVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            storedVelocity = value;
            // Setting zero does not wake a sleeping body, so a script can clear the velocity each
            // step without keeping it awake.
            if (body != null) { body.Velocity = value.ToJ(); if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    public Vector3 AngularVelocity
    {
        get => body != null ? (body.IsActive ? body.AngularVelocity.ToV() : Vector3.Zero) : storedAngularVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            storedAngularVelocity = value;
            if (body != null) { body.AngularVelocity = value.ToJ(); if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    /// <summary>Pose of the body (the object's pose, not the centre of mass).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>
    /// False when there is no solver body, so a disabled body does not count as sleeping.
    /// </summary>
    public bool IsSleeping => body != null && !body.IsActive;

    public void Sleep() => body?.SetActivationState(false);
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>
    /// Reduces the four modes to two sums. For a mass of 2 and a step of 0.02, a vector of 10 adds
    /// 0.1 to the velocity as Force, 0.2 as Acceleration, 5 as Impulse and 10 as VelocityChange.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force) || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse: pendingVelocityChange += force / mass; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
        // Without a solver body the sum simply waits in the pending fields.
        body?.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force) || !JitterConvert.IsFinite(position)) return;
        AddForce(force, mode);
        // The lever arm runs from the centre of mass. An arm of (1, 0, 0) and a force of (0, 0,
        // 10) give a torque of (0, -10, 0), and a force through the centre gives none.
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddTorque(torque, mode);
    }

    /// <summary>
    /// Force is summed as torque and meets the inertia in PreStep, whereas Impulse uses the inertia
    /// at the moment of the call. Acceleration and VelocityChange bypass inertia, so Acceleration
    /// must be multiplied by the step length here.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(torque) || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Impulse: pendingAngularChange += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration: pendingAngularChange += torque * GameTime.FixedDeltaTime; break;
            case ForceMode.VelocityChange: pendingAngularChange += torque; break;
        }
        body?.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        // Adds the turning part, spin crossed with the arm from the centre of mass. A spin of (0,
        // 2, 0) at an arm of (3, 0, 0) adds (0, 0, -6).
        if (body == null) return storedVelocity;
        return body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), worldPoint - body.Position.ToV());
    }

    /// <summary>Moves a kinematic body to a pose over the next step, pushing what lies in its way.</summary>
    public void MovePosition(Vector3 position) { if (JitterConvert.IsFinite(position)) movePosition = position; }
    /// <summary>
    /// Only the last request before a step counts, and it is normalized because PreStep reads the
    /// angle from its W part.
    /// </summary>
    public void MoveRotation(Quaternion rotation) => moveRotation = Quaternion.Normalize(rotation);

    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        // Without a solver body there is no inertia to read, so the mass alone stands in.
        if (body == null) return v / mass;
        var j = v.ToJ();
        var inv = body.Data.InverseInertiaWorld;
        return JVector.Transform(j, inv).ToV();
    }

    protected override void OnEnable()
    {
        var w = PhysicsWorld.For(Engine);
        // AddBody supplies the solver body, so the stored velocities can be handed over only after
        // it.
        w.AddBody(this);
        if (body != null)
        {
            body.Velocity = storedVelocity.ToJ();
            body.AngularVelocity = storedAngularVelocity.ToJ();
        }
    }

    protected override void OnDisable()
    {
        if (body != null)
        {
            // Must be read before RemoveBody, or the motion would be lost and the body would be
            // enabled again with older values.
            storedVelocity = body.Velocity.ToV();
            storedAngularVelocity = body.AngularVelocity.ToV();
        }
        world?.RemoveBody(this);
    }

    /// <summary>
    /// The clone must not share the original's solver body, world or collider list. A fresh serial
    /// keeps the original's no-collision pairs from applying to it.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        world = null;
        body = null;
        writtenVersion = -1;
        serialForPairs = Interlocked.Increment(ref nextPairSerial);
        colliders = new List<Collider>();
    }

    internal bool IsActiveAndEnabledOrEnabling => IsAlive && Enabled && Object.ActiveInHierarchy;

    internal void ResolveCenterOfMass()
    {
        // A centre set by a script wins over the colliders.
        if (centerOfMass is { } c) { centerOfMassLocal = c; return; }
        // Volume-weighted centre of the solid colliders, in the object's local space.
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var col in colliders)
        {
            if (col.IsTrigger) continue;
            // Volumes serve only as weights: a volume of 1 at x = 0 and one of 3 at x = 4 put the
            // centre at x = 3. A capsule is measured as a plain cylinder, other kinds weigh 1, and
            // the small minimum keeps the total above zero for a collider without size.
            float vol = col switch
            {
                BoxCollider b => MathF.Max(1e-6f, b.Size.X * b.Size.Y * b.Size.Z),
                SphereCollider s => MathF.Max(1e-6f, 4.18879f * s.Radius * s.Radius * s.Radius),
                CapsuleCollider k => MathF.Max(1e-6f, MathF.PI * k.Radius * k.Radius * k.Height),
                _ => 1f,
            };
            // Goes through world space because the collider may sit on a child object with a pose
            // of its own.
            var local = Transform.InverseTransformPoint(col.Transform.TransformPoint(col.Center));
            sum += local * vol;
            total += vol;
        }
        centerOfMassLocal = total > 0f ? sum / total : Vector3.Zero;
    }

    internal void ApplyMass(List<RigidBodyShape> solid)
    {
        if (body == null) return;
        // Triangles enclose no volume from which an inertia could be computed, so a single one
        // among the solid shapes selects the substitute.
        if (isKinematic || solid.Count == 0 || solid.Exists(s => s is TriangleShape))
        {
            // A box of unit size stands in when there is nothing convex to measure.
            float i = mass / 6f;
            // A cube of side 1 has mass * (1 + 1) / 12 about each axis, so a mass of 12 gives 2.
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            body.SetMassInertia(in inertia, mass, false);
            return;
        }
        // Here the library works out the inertia from the attached shapes and fits it to the given
        // mass.
        body.SetMassInertia(mass);
    }

    internal void ApplyMotionSettings()
    {
        if (body == null) return;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity && !isKinematic;
        // Starts with full freedom and removes each frozen axis, so lifting a constraint restores
        // its axis at the next call. Freezing rotation about X and Z leaves a body that can slide
        // and turn about Y but not tip over.
        var axes = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (!isKinematic) body.AllowedMotion = axes;
    }

    /// <summary>Applies what scripts asked for since the last step: forces, drag, kinematic moves.</summary>
    internal void PreStep(float dt)
    {
        var b = body!;
        if (isKinematic)
        {
            if (movePosition is { } p)
            {
                // Uses the requested rotation if there is one, since the centre of mass must end
                // where the final pose puts it.
                var target = p + Vector3.Transform(comOffset, moveRotation ?? Transform.Rotation);
                // The speed that covers the distance in exactly one step: 0.1 in a step of 0.02
                // gives 5. Moving by velocity rather than by position is what lets the solver push
                // other bodies.
                b.Velocity = ((target - b.Position.ToV()) / dt).ToJ();
                movePosition = null;
                poseDirty = true;
            }
            else b.Velocity = JVector.Zero;
            if (moveRotation is { } q)
            {
                var dq = q * Quaternion.Inverse(b.Orientation.ToQ());
                // A quaternion and its negative are the same rotation. Choosing the one with
                // positive W takes the short way round, so 270 degrees becomes 90 in the other
                // direction.
                if (dq.W < 0) dq = -dq;
                // The clamp keeps a W that rounding pushed just past 1 from giving NaN.
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                // With almost no rotation the axis has no usable direction, and normalizing it
                // could divide by zero.
                b.AngularVelocity = axis.LengthSquared() > 1e-12f ? (Vector3.Normalize(axis) * angle / dt).ToJ() : JVector.Zero;
                moveRotation = null;
                poseDirty = true;
            }
            else b.AngularVelocity = JVector.Zero;
            // Forces do not act on a kinematic body. Dropping them here stops them from bursting
            // out if it later turns dynamic.
            pendingForce = pendingTorque = pendingVelocityChange = pendingAngularChange = Vector3.Zero;
            return;
        }
        var v = b.Velocity.ToV();
        var w = b.AngularVelocity.ToV();
        // Noted before the sums are cleared, because both the early return and the wake-up at the
        // end depend on it.
        bool pushed = pendingForce != Vector3.Zero || pendingVelocityChange != Vector3.Zero
            || pendingTorque != Vector3.Zero || pendingAngularChange != Vector3.Zero;
        if (pendingForce != Vector3.Zero || pendingVelocityChange != Vector3.Zero)
            v += pendingForce / mass * dt + pendingVelocityChange;
        if (pendingTorque != Vector3.Zero) w += ApplyInverseInertia(pendingTorque) * dt;
        w += pendingAngularChange;
        pendingForce = pendingTorque = pendingVelocityChange = pendingAngularChange = Vector3.Zero;
        // A sleeping body that nobody pushed is left untouched, so drag cannot disturb its rest.
        if (!b.IsActive && !pushed) return;
        // A drag of 0.5 over 0.02 keeps 0.99 of the velocity. The floor of zero stops a large drag
        // or long step from reversing it.
        if (Drag > 0f) v *= MathF.Max(0f, 1f - Drag * dt);
        if (AngularDrag > 0f) w *= MathF.Max(0f, 1f - AngularDrag * dt);
        float wl = w.Length();
        // Scales the whole vector, which keeps the axis of spin: at a limit of 50, a spin of 80 is
        // multiplied by 0.625.
        if (wl > MaxAngularVelocity) w *= MaxAngularVelocity / wl;
        // Writing a velocity counts as a disturbance for sleeping, so only real changes are written. A push on a
        // sleeping body wakes it; the library wakes it at the start of the step and keeps the velocity.
        var oldV = b.Velocity.ToV();
        var oldW = b.AngularVelocity.ToV();
        // The limits are squared, so a change must exceed 1e-6 to be written.
        if (Vector3.DistanceSquared(v, oldV) > 1e-12f) b.Velocity = v.ToJ();
        if (Vector3.DistanceSquared(w, oldW) > 1e-12f) b.AngularVelocity = w.ToJ();
        if (pushed && !b.IsActive) b.SetActivationState(true);
    }
}
