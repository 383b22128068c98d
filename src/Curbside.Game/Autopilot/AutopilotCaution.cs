using System.Numerics;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Autopilot;

/// <summary>
/// What the autopilot sees of the street in front of it: a stop line held by a red signal or a closed crossing,
/// or a traffic car. It answers with the highest speed from which the car can still stop short of it, so the
/// stand-in driver queues and waits like a player instead of running into the traffic. A wreck that has
/// blocked the way for a while is pushed aside, as a player would nudge past it.
/// </summary>
public static class AutopilotCaution
{
    /// <summary>How far ahead the autopilot looks, metres.</summary>
    public const float Reach = 30f;
    /// <summary>Room left between the car's centre and what it stops for, metres.</summary>
    public const float Gap = 5.5f;
    public const float Deceleration = 3f;
    /// <summary>Seconds the autopilot waits behind a wreck before it pushes on.</summary>
    public const float WreckPatience = 6f;
    /// <summary>Half the width the autopilot keeps clear ahead of it.</summary>
    public const float HalfWidth = 0.9f;

    private static LayerMask Mask => LayerMask.Of(Layers.Default, Layers.STOP);
    private static float blockedByWreck;

    /// <summary>The speed limit in m/s for a car at <paramref name="car"/> heading towards <paramref name="aim"/>
    /// (float.MaxValue when the way is clear); <paramref name="dt"/> is the time since the last call.</summary>
    public static float SpeedLimit(Transform car, Vector3 aim, float dt)
    {
        var origin = car.Position + new Vector3(0f, 0.8f, 0f);
        var toAim = aim - car.Position;
        toAim.Y = 0f;
        bool wreck = false;
        float heading = car.Heading;
        float limit = Look(origin, car.Forward, heading, ref wreck);
        if (toAim.LengthSquared() > 1f) limit = MathF.Min(limit, Look(origin, Vector3.Normalize(toAim), heading, ref wreck));
        if (wreck && limit < 0.5f)
        {
            blockedByWreck += dt;
            if (blockedByWreck > WreckPatience) return float.MaxValue;
        }
        else if (limit > 0.5f) blockedByWreck = 0f;
        return limit;
    }

    private static float Look(Vector3 origin, Vector3 dir, float heading, ref bool wreck)
    {
        // A sphere as wide as the car, so nothing slips past the ray's sides in a turn.
        if (!Physics.SphereCast(origin, HalfWidth, dir, out var hit, Reach, Mask.Value)) return float.MaxValue;
        // Only the line across the car's own way holds it: turning, the look sweeps over other approaches' lines.
        bool stopLine = hit.Tag == Tags.StopCollider && hit.Collider.AttachedRigidbody == null
            && MathF.Abs(Euler.DeltaAngle(hit.Transform.Heading, heading)) < 45f;
        var driver = hit.Collider.AttachedRigidbody?.Object.GetComponent<AITraficCarController>();
        if (!stopLine && driver == null) return float.MaxValue;
        if (driver != null && driver.Alarm) wreck = true;
        float room = MathF.Max(0f, hit.Distance - Gap);
        return MathF.Sqrt(2f * Deceleration * room);
    }

    /// <summary>Forgets a wait behind a wreck (a new level, a new car).</summary>
    public static void Reset() => blockedByWreck = 0f;
}
