using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Mission.Bus;

/// <summary>The sway sensor: a part of the bus hung on a sprung joint, swinging against the bus's own
/// acceleration (forward when it brakes, outward in a bend) and settling back. Its local rotation, 100 × the
/// quaternion's x and z, squared, is what the comfort gauge reads.</summary>
public sealed class BusJoint : Component, IMissionStage
{
    public float RotX, RotZ;
    public float SquaredRotX, squaredRotZ;
    public float MaxRotX, MaxRotZ;
    /// <summary>The hardest horizontal acceleration of the ride so far, m/s², and the speed it came at.</summary>
    public float MaxAccel, MaxAccelSpeed;

    /// <summary>The bus body whose acceleration swings the part; found in the parents when not set.</summary>
    public Rigidbody? Bus;
    /// <summary>Swing frequency, Hz, and damping ratio of the joint.</summary>
    public float Frequency = 0.7f;
    public float Damping = 0.6f;
    /// <summary>How far the loosely hung part swings for a given lean of the ride (a strap swings wider than
    /// the bus leans).</summary>
    public float Looseness = 2f;
    /// <summary>Largest swing either way, degrees.</summary>
    public float MaxAngle = 80f;

    /// <summary>Seconds after the bus is put down before the ride counts: it settles on its springs first.</summary>
    public float SettleTime = 1f;

    private Vector3 lastVelocity;
    private bool hasLast;
    private float settled;
    private float pitch, roll, pitchRate, rollRate;

    protected override void OnFirstFrame()
    {
        Bus ??= GetComponentInParent<Rigidbody>();
        GameManager.SquaredRotX = 0f;
        GameManager.squaredRotZ = 0f;
    }

    protected override void OnDisable()
    {
        hasLast = false;
        settled = 0f;
    }

    protected override void OnPhysicsStep()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        if (Bus != null && Bus.IsAlive)
        {
            var v = Bus.Velocity;
            var accel = hasLast ? (v - lastVelocity) / dt : Vector3.Zero;
            lastVelocity = v;
            hasLast = true;
            settled += dt;
            if (settled < SettleTime) accel = Vector3.Zero;
            // The ride's acceleration in the bus's frame: braking (negative forward) swings the part forward.
            var local = Bus.Transform.InverseTransformDirection(accel);
            float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            if (flat > MaxAccel) { MaxAccel = flat; MaxAccelSpeed = v.Length(); }
            Swing(local, dt);
        }
        Measure(Transform.LocalRotation);
    }

    /// <summary>One step of the sprung joint under the ride's acceleration <paramref name="local"/> (the bus's
    /// frame, m/s²): it swings towards the lean that acceleration gives a hanging part and settles there.</summary>
    public void Swing(Vector3 local, float dt)
    {
        const float g = 9.81f;
        float pitchTarget = Math.Clamp(MathF.Atan2(-local.Z, g) * 180f / MathF.PI * Looseness, -MaxAngle, MaxAngle);
        float rollTarget = Math.Clamp(MathF.Atan2(local.X, g) * 180f / MathF.PI * Looseness, -MaxAngle, MaxAngle);
        float w = MathF.Tau * Frequency;
        pitchRate += (w * w * (pitchTarget - pitch) - 2f * Damping * w * pitchRate) * dt;
        rollRate += (w * w * (rollTarget - roll) - 2f * Damping * w * rollRate) * dt;
        pitch = Math.Clamp(pitch + pitchRate * dt, -MaxAngle, MaxAngle);
        roll = Math.Clamp(roll + rollRate * dt, -MaxAngle, MaxAngle);
        Transform.LocalRotation = Euler.ToQuaternion(pitch, 0f, roll);
    }

    /// <summary>Reads the joint's rotation into the sway values and the shared gauge inputs.</summary>
    public void Measure(Quaternion q)
    {
        RotX = 100f * q.X;
        RotZ = 100f * q.Z;
        SquaredRotX = RotX * RotX;
        squaredRotZ = RotZ * RotZ;
        GameManager.SquaredRotX = SquaredRotX;
        GameManager.squaredRotZ = squaredRotZ;
        MaxRotX = MathF.Max(MaxRotX, SquaredRotX);
        MaxRotZ = MathF.Max(MaxRotZ, squaredRotZ);
    }
}
