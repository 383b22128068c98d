using System.Numerics;

namespace Curbside.Platform.Vehicles;

/// <summary>
/// A wheel of a kit car: its ray-cast wheel collider plus the values sounds, effects and the HUD read. The
/// car controller refreshes them every physics step.
/// </summary>
public sealed class Wheel : Component
{
    public WheelCollider? wheelCollider;
    public Axle? axle;

    /// <summary>Slip speed of the tyre against the ground (m/s, forward and sideways combined).</summary>
    public float slipVelo;
    /// <summary>Wheel spin (rad/s).</summary>
    public float angularVelocity;
    /// <summary>Surface speed of the tyre (m/s): spin × radius.</summary>
    public float wheelTireVelo;
    public bool rimScraping;
    public bool onGroundDown;
    /// <summary>The material of the ground under the wheel, or null in the air.</summary>
    public PhysicalMaterial? groundMaterial;
    public float forwardSlipRatio;
    public float sidewaysSlipAngle;
    internal float absFactor = 1f;

    internal void Refresh()
    {
        var w = wheelCollider;
        if (w == null) return;
        angularVelocity = w.AngularVelocity;
        wheelTireVelo = w.AngularVelocity * w.Radius;
        rimScraping = w.RimScraping && w.IsGrounded;
        onGroundDown = w.IsGrounded;
        if (w.GetGroundHit(out var hit))
        {
            groundMaterial = hit.Collider.Material ?? PhysicalMaterial.Default;
            forwardSlipRatio = hit.ForwardSlip;
            sidewaysSlipAngle = hit.SidewaysSlip;
            slipVelo = MathF.Sqrt(w.LongitudinalSlipVelocity * w.LongitudinalSlipVelocity + w.LateralSlipVelocity * w.LateralSlipVelocity);
        }
        else
        {
            groundMaterial = null;
            forwardSlipRatio = 0f;
            sidewaysSlipAngle = 0f;
            slipVelo = 0f;
        }
    }
}

/// <summary>One axle: its wheels and the values upgrades change (grip and brake torque per wheel).</summary>
public sealed class Axle
{
    public string name = "axle";
    public Wheel? leftWheel;
    public Wheel? rightWheel;
    public bool powered;
    public float maxSteeringAngle;
    public float brakeFrictionTorque = 1500f;
    public float handbrakeFrictionTorque;
    /// <summary>Multiplies the sideways grip of this axle's tyres.</summary>
    public float sidewaysGripFactor = 1f;
    public float forwardGripFactor = 1f;
    public float antiRollStiffness = 8000f;

    public IEnumerable<Wheel> Wheels
    {
        get
        {
            if (leftWheel != null) yield return leftWheel;
            if (rightWheel != null) yield return rightWheel;
        }
    }
}

/// <summary>The axles of a car: front, rear and any others, with every wheel in a fixed order.</summary>
public sealed class Axles : Component
{
    public Axle frontAxle = new() { name = "front" };
    public Axle rearAxle = new() { name = "rear" };
    public List<Axle> otherAxles = new();

    /// <summary>Every wheel: front left, front right, rear left, rear right, then the other axles in order.</summary>
    public Wheel[] allWheels = Array.Empty<Wheel>();

    public IEnumerable<Axle> All
    {
        get
        {
            yield return frontAxle;
            yield return rearAxle;
            foreach (var a in otherAxles) yield return a;
        }
    }

    private Axle[] axleArray = Array.Empty<Axle>();

    /// <summary>The axles in order, front and rear first. Call <see cref="RefreshWheelList"/> after changing
    /// <see cref="otherAxles"/> at run time; the car controller does on creation.</summary>
    public IReadOnlyList<Axle> AxleList => axleArray;

    public void RefreshWheelList()
    {
        axleArray = All.ToArray();
        allWheels = axleArray.SelectMany(a => a.Wheels).ToArray();
    }

    protected override void OnCloned(Component original)
    {
        // A copied car must not share axles with its template; rebind them to the copied wheels by name.
        var src = (Axles)original;
        frontAxle = CopyAxle(src.frontAxle);
        rearAxle = CopyAxle(src.rearAxle);
        otherAxles = src.otherAxles.Select(CopyAxle).ToList();
        RefreshWheelList();
    }

    private Axle CopyAxle(Axle a)
    {
        var copy = new Axle
        {
            name = a.name, powered = a.powered, maxSteeringAngle = a.maxSteeringAngle, brakeFrictionTorque = a.brakeFrictionTorque,
            handbrakeFrictionTorque = a.handbrakeFrictionTorque, sidewaysGripFactor = a.sidewaysGripFactor,
            forwardGripFactor = a.forwardGripFactor, antiRollStiffness = a.antiRollStiffness,
            leftWheel = Rebind(a.leftWheel), rightWheel = Rebind(a.rightWheel),
        };
        foreach (var w in copy.Wheels) w.axle = copy;
        return copy;
    }

    private Wheel? Rebind(Wheel? w)
    {
        if (w == null) return null;
        var t = Transform.FindDeep(w.Object.Name);
        return t?.Object.GetComponent<Wheel>();
    }
}

/// <summary>Speed of the car and the centre-of-mass marker that sets the rigid body's centre of mass.</summary>
public sealed class CarDynamics : Component
{
    /// <summary>Speed in m/s.</summary>
    public float velo;
    /// <summary>A child whose local position is the centre of mass.</summary>
    public Transform? centerOfMass;

    /// <summary>Applies the marker to the rigid body again (after its colliders were replaced).</summary>
    public void ApplyCenterOfMass()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null || centerOfMass == null) return;
        rb.CenterOfMass = Transform.InverseTransformPoint(centerOfMass.Position);
    }

    protected override void OnCreate() => ApplyCenterOfMass();

    protected override void OnCloned(Component original)
    {
        var src = (CarDynamics)original;
        centerOfMass = src.centerOfMass == null ? null : Transform.FindDeep(src.centerOfMass.Name);
    }
}

/// <summary>The named ground materials of a scene, so that sounds can tell grass from sand.</summary>
public sealed class SurfaceTable : Component
{
    public PhysicalMaterial? track;
    public PhysicalMaterial? grass;
    public PhysicalMaterial? sand;
    public PhysicalMaterial? offRoad;
}

/// <summary>
/// The arcade handling aid: a lower centre of gravity, a torque against spinning out, and side grip that grows
/// as the car slides. Off by default; switch it on and off at run time with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class ArcadeAid : Component
{
    public float centerOfGravityDrop = 0.3f;
    public float antiSpinTorque = 1.5f;
    public float slideGripGain = 1.5f;

    private Rigidbody? rb;
    private Vector3 savedCenter;
    private bool applied;

    public ArcadeAid() { Enabled = false; }

    protected override void OnEnable()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        savedCenter = rb.CenterOfMass;
        rb.CenterOfMass = savedCenter - new Vector3(0, centerOfGravityDrop, 0);
        applied = true;
    }

    protected override void OnDisable()
    {
        if (applied && rb != null && rb.IsAlive) rb.CenterOfMass = savedCenter;
        applied = false;
    }

    /// <summary>Extra sideways grip factor for a slide angle (radians).</summary>
    internal float GripFor(float slideAngle) => 1f + slideGripGain * MathF.Min(1f, MathF.Abs(slideAngle) / 0.5f);

    /// <summary>Yaw torque that damps spinning beyond what the steering asks for.</summary>
    internal void ApplyAntiSpin(float expectedYawRate)
    {
        if (rb == null) return;
        var up = Transform.Up;
        float yaw = Vector3.Dot(rb.AngularVelocity, up);
        float excess = yaw - expectedYawRate;
        rb.AddTorque(-up * excess * antiSpinTorque * rb.Mass, ForceMode.Force);
    }
}
