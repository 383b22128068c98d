using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Fire;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic.Parked;

public enum CarDriveWheel { FrontWheelDrive = 0, BackWheelDrive = 1, FourWheelDrive = 2 }

public enum SpeedPH { MPH = 0, KPH = 1 }

/// <summary>A parked car's body: it stands braked on its four wheels until something strikes it, dents where
/// it was struck, and knocks on hydrants, lamps and loose props it is pushed into. A towable car hanging on the
/// tow hook rolls freely and every hard knock it takes costs the tow job time.</summary>
public sealed class StaticCarController : Component
{
    public CarDriveWheel m_CarDriveType = CarDriveWheel.FourWheelDrive;
    /// <summary>0 and 1 the steered front pair, 2 and 3 the rear.</summary>
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[4];
    public Transform?[] m_WheelMeshes = new Transform?[4];
    public Transform? m_COM;
    public float m_MaximumSteerAngle = 30f;
    public float m_SteerHelper = 0.6f;
    public float m_TractionControl = 0.5f;
    public float m_FullTorqueOverAllWheels = 1500f;
    public float m_ReverseTorque = 500f;
    public float m_MaxHandbrakeTorque;
    public float m_Downforce = 100f;
    public SpeedPH m_SpeedType = SpeedPH.MPH;
    public float m_Topspeed = 200f;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit = 0.3f;
    public float m_BrakeTorque = 2000f;
    public bool useDamage = true;
    public List<MeshRenderer> deformableMeshFilters = new();
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public float maximumDamage = 0.5f;
    public float damageMultiplier = 1f;
    public bool repairNow;
    public bool UseCar;

    public static int NoOfGears = 5;

    public const float minimumCollisionForce = 2f;
    public const float minimumVertDistanceForDamagedMesh = 0.002f;
    /// <summary>Impact strength from which a knock on the towed car costs tow time.</summary>
    public const float TowPenaltyThreshold = 0.65f;
    /// <summary>Speed conversion to miles per hour.</summary>
    public const float ToMph = 2.2369363f;

    private List<Vector3[]>? originalMeshData;
    public Vector3 localVector;
    private readonly Quaternion rot = Quaternion.Identity;
    public bool sleep = true;
    public bool braketorque;
    public float m_CurrentTorque;
    private float m_OldRotation;
    private Rigidbody? m_Rigidbody;
    private static readonly Random DentNoise = new(4077);

    /// <summary>Dents made so far (what a player sees change on the body).</summary>
    public int Dents { get; private set; }

    public float CurrentSpeed => (m_Rigidbody?.Velocity.Length() ?? 0f) * ToMph;
    public float MaxSpeed => m_Topspeed;
    public float CurrentSteerAngle { get; private set; }
    public float BrakeInput { get; private set; }
    public float AccelInput { get; private set; }
    public float Revs { get; private set; }
    public bool Skidding { get; private set; }

    protected override void OnFirstFrame()
    {
        m_Rigidbody = m_WheelColliders[0]?.AttachedRigidbody ?? GetComponent<Rigidbody>();
        if (m_COM != null && m_Rigidbody != null) m_Rigidbody.CenterOfMass = m_COM.LocalPosition;
        m_MaxHandbrakeTorque = float.MaxValue;
        m_CurrentTorque = m_FullTorqueOverAllWheels * (1f - m_TractionControl);
    }

    /// <summary>Being towed: this very car hangs on the hook.</summary>
    public bool Towed => UseCar && TowControl.Holds(Object);

    protected override void OnPhysicsStep()
    {
        if (useDamage) RepairStep();
        bool towed = Towed;
        if (towed) Move(0f, 1e-7f, 0f, 0f);
        else Move(0f, 0f, 1f, 1f);
        Settle(towed);
    }

    /// <summary>Steps a car has stood still; past <see cref="SettleSteps"/> its body is put to rest.</summary>
    private int stillSteps;
    public const int SettleSteps = 25;

    // The tyres' stick-slip keeps a braked body trembling just above the physics' own rest threshold; a
    // parked car that has stopped is laid to rest by hand, and any touch wakes it again.
    private void Settle(bool towed)
    {
        if (m_Rigidbody == null || m_Rigidbody.IsSleeping) { stillSteps = 0; return; }
        bool still = !towed && m_Rigidbody.Velocity.LengthSquared() < 0.05f * 0.05f && m_Rigidbody.AngularVelocity.LengthSquared() < 0.05f * 0.05f;
        stillSteps = still ? stillSteps + 1 : 0;
        if (stillSteps < SettleSteps) return;
        m_Rigidbody.Velocity = System.Numerics.Vector3.Zero;
        m_Rigidbody.AngularVelocity = System.Numerics.Vector3.Zero;
        m_Rigidbody.Sleep();
        stillSteps = 0;
    }

    private void Move(float steering, float accel, float footbrake, float handbrake)
    {
        // The wheel meshes are parts of the body model: they roll with the car and spin too little to see.
        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        // Only a backwards (negative) foot brake would act: a parked car never drives itself off.
        BrakeInput = footbrake = -Math.Clamp(footbrake, -1f, 0f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);
        CurrentSteerAngle = steering * m_MaximumSteerAngle;
        for (int i = 0; i < 2; i++)
            if (m_WheelColliders[i] is { } w && w.SteerAngle != CurrentSteerAngle) w.SteerAngle = CurrentSteerAngle;

        SteerHelper();
        ApplyDrive(accel, footbrake);
        CapSpeed();

        if (handbrake > 0f)
        {
            // The largest float stands for "held": the wheel model caps any torque to a locked wheel.
            foreach (var w in m_WheelColliders)
                if (w != null) w.BrakeTorque = m_MaxHandbrakeTorque;
            braketorque = true;
        }
        else if (braketorque)
        {
            foreach (var w in m_WheelColliders)
                if (w != null) w.BrakeTorque = 0f;
            braketorque = false;
        }

        if (m_Rigidbody != null && !m_Rigidbody.IsSleeping)
        {
            float speed = m_Rigidbody.Velocity.Length();
            if (speed > 0.01f) m_Rigidbody.AddForce(-Transform.Up * m_Downforce * speed);
        }
        TractionControl();
    }

    private void SteerHelper()
    {
        foreach (var w in m_WheelColliders)
            if (w == null || !w.IsGrounded) return;
        float yaw = Transform.Heading;
        if (m_Rigidbody != null && !m_Rigidbody.IsSleeping && MathF.Abs(m_OldRotation - yaw) < 10f)
        {
            float turn = (yaw - m_OldRotation) * m_SteerHelper;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * MathF.PI / 180f);
            m_Rigidbody.Velocity = Vector3.Transform(m_Rigidbody.Velocity, q);
        }
        m_OldRotation = yaw;
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        float thrust;
        switch (m_CarDriveType)
        {
            case CarDriveWheel.FrontWheelDrive:
                thrust = accel * (m_CurrentTorque * 0.5f);
                SetMotor(0, thrust); SetMotor(1, thrust);
                break;
            case CarDriveWheel.BackWheelDrive:
                thrust = accel * (m_CurrentTorque * 0.5f);
                SetMotor(2, thrust); SetMotor(3, thrust);
                break;
            default:
                thrust = accel * (m_CurrentTorque * 0.25f);
                for (int i = 0; i < 4; i++) SetMotor(i, thrust);
                break;
        }
        var velocity = m_Rigidbody?.Velocity ?? Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            var w = m_WheelColliders[i];
            if (w == null) continue;
            if (CurrentSpeed > 5f && velocity.LengthSquared() > 1e-6f && AngleBetween(Transform.Forward, velocity) < 50f)
            {
                w.BrakeTorque = m_BrakeTorque * footbrake;
            }
            else if (footbrake > 0f)
            {
                w.BrakeTorque = 0f;
                w.MotorTorque = -m_ReverseTorque * footbrake;
            }
        }
    }

    private void SetMotor(int i, float torque)
    {
        var w = m_WheelColliders[i];
        // A wheel released by a push keeps its tiny torque: it must not be held again by a zero.
        if (w == null || (torque == 0f && w.GetComponent<WheelPush>() != null)) return;
        if (w.MotorTorque != torque) w.MotorTorque = torque;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * 180f / MathF.PI;
    }

    private void CapSpeed()
    {
        if (m_Rigidbody == null || m_Rigidbody.IsSleeping) return;
        float factor = m_SpeedType == SpeedPH.MPH ? ToMph : 3.6f;
        var v = m_Rigidbody.Velocity;
        float speed = v.Length();
        if (speed * factor > m_Topspeed) m_Rigidbody.Velocity = v / speed * (m_Topspeed / factor);
    }

    private void TractionControl()
    {
        if (m_TractionControl <= 0f) return;
        int from = m_CarDriveType == CarDriveWheel.BackWheelDrive ? 2 : 0;
        int to = m_CarDriveType == CarDriveWheel.FrontWheelDrive ? 2 : 4;
        for (int i = from; i < to; i++)
        {
            var w = m_WheelColliders[i];
            if (w == null || !w.IsGrounded) continue;
            float slip = MathF.Abs(w.LongitudinalSlipVelocity) / MathF.Max(1f, MathF.Abs(w.AngularVelocity * w.Radius));
            if (slip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= 10f * m_TractionControl;
            else m_CurrentTorque = MathF.Min(m_FullTorqueOverAllWheels, m_CurrentTorque + 10f * m_TractionControl);
        }
    }

    private void RepairStep()
    {
        if (!repairNow || sleep || originalMeshData == null) return;
        sleep = true;
        float k = MathF.Min(1f, 2f * GameTime.DeltaTime);
        for (int m = 0; m < deformableMeshFilters.Count && m < originalMeshData.Count; m++)
        {
            var mesh = deformableMeshFilters[m]?.Mesh;
            if (mesh == null) continue;
            var rest = originalMeshData[m];
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length && i < rest.Length; i++)
            {
                v[i] += (rest[i] - v[i]) * k;
                if (Vector3.Distance(v[i], rest[i]) >= minimumVertDistanceForDamagedMesh) sleep = false;
            }
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            mesh.MarkChanged();
        }
        if (sleep) repairNow = false;
    }

    protected override void OnContactEnter(Contact contact) => Struck(contact);

    /// <summary>The impact strength of a contact: its relative speed flattened onto the car's horizontal
    /// plane, as far as it pushes along the contact normal. A blow straight down or up counts nothing.</summary>
    public static float ImpactStrength(Vector3 relativeVelocity, Vector3 normal, Vector3 up, out Vector3 flattened)
    {
        flattened = relativeVelocity * (1f - MathF.Abs(Vector3.Dot(up, normal)));
        float len = flattened.Length();
        if (len < 1e-6f || !float.IsFinite(len)) return 0f;
        return MathF.Abs(Vector3.Dot(normal, flattened / len)) * len;
    }

    /// <summary>What a blow does to the car: a dent when it is hard enough, a tow-time penalty when this car
    /// hangs on the hook, and the knock-on reactions of the hydrant, lamp or loose prop that hit it.</summary>
    public void Struck(Contact contact)
    {
        var other = contact.Other;
        if (useDamage && contact.Points.Count > 0)
        {
            var n = contact.Points[0].Normal;
            float s = ImpactStrength(contact.RelativeVelocity, n, Transform.Up, out var flat);
            if (s >= minimumCollisionForce)
            {
                sleep = false;
                localVector = Transform.InverseTransformDirection(flat) * (damageMultiplier / 50f);
                CaptureRest();
                float cos = MathF.Abs(Vector3.Dot(n, Vector3.Normalize(flat)));
                for (int m = 0; m < deformableMeshFilters.Count; m++)
                {
                    var r = deformableMeshFilters[m];
                    if (r == null || r.Mesh == null) continue;
                    float sx = MathF.Max(1e-3f, r.Transform.LossyScale.X);
                    Dent(r, originalMeshData![m], contact, cos / sx);
                }
                Dents++;
            }
            if (MissionJob.GetRunning(MissionJobKind.Tow) && Towed && other.Tag != Tags.NoTriggerCheck && s >= TowPenaltyThreshold) TowPenalty(s);
        }
        if (other.GetComponent<WaterHydrant_onContact>() is { } hydrant)
        {
            hydrant.Enabled = true;
            hydrant.Contact();
        }
        if (other.GetComponent<Light_onContact>() is { } lamp)
        {
            lamp.Enabled = true;
            lamp.Contact();
        }
        if (other.Tag == Tags.NoStatic && other.GetComponent<Rigidbody>() == null)
        {
            var rb = other.AddComponent<Rigidbody>();
            rb.Mass = 100f;
        }
    }

    /// <summary>Tow time lost to a knock of strength <paramref name="s"/>; the bar at zero breaks the car.</summary>
    public static void TowPenalty(float s)
    {
        Data.Time_fillAmount -= s / 25f;
        GameManager.MissionTimer = Data.Time_fillAmount;
        if (Data.Time_fillAmount <= 0f)
        {
            Data.Time_fillAmount = 0f;
            GameManager.MissionTimer = 0f;
            Data.GO_BrokenCar = true;
            Data.GameOver = true;
        }
    }

    private void CaptureRest()
    {
        if (originalMeshData != null) return;
        originalMeshData = new List<Vector3[]>();
        foreach (var r in deformableMeshFilters)
        {
            // The copy is this car's own: a dent never shows on the other cars that share the model.
            var mesh = r?.InstanceMesh();
            originalMeshData.Add(mesh == null ? Array.Empty<Vector3>() : (Vector3[])mesh.Vertices.Clone());
        }
    }

    private void Dent(MeshRenderer r, Vector3[] rest, Contact contact, float cos)
    {
        var mesh = r.Mesh!;
        var v = mesh.Vertices;
        var t = r.Transform;
        float radius = MathF.Max(1e-4f, damageRadius);
        foreach (var cp in contact.Points)
        {
            var p = t.InverseTransformPoint(cp.Point);
            for (int i = 0; i < v.Length; i++)
            {
                float d = Vector3.Distance(p, v[i]);
                if (d >= radius) continue;
                var noise = RandomUnit() * (randomizeVertices / 500f);
                var push = localVector * ((radius - d) / radius) * cos + noise;
                v[i] += Vector3.Transform(push, rot);
                if (maximumDamage > 0f && i < rest.Length)
                {
                    var off = v[i] - rest[i];
                    float len = off.Length();
                    if (len > maximumDamage) v[i] = rest[i] + off / len * maximumDamage;
                }
            }
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }

    private static Vector3 RandomUnit()
    {
        for (int k = 0; k < 8; k++)
        {
            var v = new Vector3((float)DentNoise.NextDouble() * 2 - 1, (float)DentNoise.NextDouble() * 2 - 1, (float)DentNoise.NextDouble() * 2 - 1);
            float l = v.Length();
            if (l > 1e-3f && l <= 1f) return v / l;
        }
        return Vector3.UnitY;
    }

    /// <summary>Largest distance of any dented vertex from where it was before the first dent.</summary>
    public float LargestDent()
    {
        if (originalMeshData == null) return 0f;
        float max = 0f;
        for (int m = 0; m < deformableMeshFilters.Count && m < originalMeshData.Count; m++)
        {
            var mesh = deformableMeshFilters[m]?.Mesh;
            if (mesh == null) continue;
            var rest = originalMeshData[m];
            for (int i = 0; i < mesh.Vertices.Length && i < rest.Length; i++) max = MathF.Max(max, Vector3.Distance(mesh.Vertices[i], rest[i]));
        }
        return max;
    }
}
