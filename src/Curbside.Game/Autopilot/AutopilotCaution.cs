using System.Numerics;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Autopilot;

/// <summary>
/// What the autopilot sees of the street in front of it: a stop line held by a red signal or a closed crossing,
/// or a traffic car. It answers with the highest speed from which the car can still stop short of it, so the
/// stand-in driver queues and waits like a player instead of running into the traffic. A wreck that has
/// blocked the way for a while is passed on the left.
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
    /// (float.MaxValue when the way is clear); <paramref name="dt"/> is the time since the last call. Behind a
    /// wreck that has blocked the way for a while, the car's <paramref name="path"/> from <paramref name="cursor"/>
    /// is bent round it on the left, as a driver pulls out past a broken-down car.</summary>
    public static float SpeedLimit(Transform car, Vector3 aim, float dt, List<Vector3>? path = null, int cursor = 0)
    {
        var origin = car.Position + new Vector3(0f, 0.8f, 0f);
        var toAim = aim - car.Position;
        toAim.Y = 0f;
        float heading = car.Heading;
        RaycastHit? wreck = null;
        float limit = Look(origin, car.Forward, heading, ref wreck);
        if (toAim.LengthSquared() > 1f) limit = MathF.Min(limit, Look(origin, Vector3.Normalize(toAim), heading, ref wreck));
        if (wreck is { } w && limit < 0.5f)
        {
            blockedByWreck += dt;
            if (blockedByWreck > WreckPatience && path != null)
            {
                // Round a broken-down car ahead on the left; round one coming the other way on the right.
            bool facing = w.Collider.AttachedRigidbody is { } wb && MathF.Abs(Euler.DeltaAngle(heading, wb.Transform.Heading)) > 120f;
            PassOnTheLeft(car, w, path, cursor, facing ? -1f : 1f);
                passing = w.Collider.AttachedRigidbody;
                passingFor = PassSeconds;
                blockedByWreck = 0f;
            }
        }
        else if (limit > 0.5f) blockedByWreck = 0f;
        if (passingFor > 0f) passingFor -= dt;
        return limit;
    }

    /// <summary>Seconds the car keeps ignoring the wreck it is passing.</summary>
    public const float PassSeconds = 10f;
    /// <summary>How far to the left the car passes a wreck, metres (one lane).</summary>
    public const float PassOffset = 3.4f;
    private static Rigidbody? passing;
    private static float passingFor;

    /// <summary>Puts three points into the path: out to the left before the wreck, beside it, and past it.</summary>
    public static void PassOnTheLeft(Transform car, in RaycastHit wreck, List<Vector3> path, int cursor, float side = 1f)
    {
        var fwd = car.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var left = new Vector3(-fwd.Z, 0f, fwd.X) * side;
        var at = wreck.Collider.AttachedRigidbody?.Transform.Position ?? wreck.Point;
        float d = Vector3.Dot(at - car.Position, fwd);
        var basePoint = car.Position + fwd * d;
        var points = new[]
        {
            car.Position + fwd * MathF.Max(2f, d - 7f) + left * PassOffset,
            basePoint + left * PassOffset,
            basePoint + fwd * 9f + left * PassOffset,
        };
        // Drop the path points the detour replaces (those up to just past the wreck).
        int c = Math.Clamp(cursor, 0, path.Count);
        while (c < path.Count - 2 && Vector3.Dot(path[c] - car.Position, fwd) < d + 9f) path.RemoveAt(c);
        path.InsertRange(c, points);
    }

    private static float Look(Vector3 origin, Vector3 dir, float heading, ref RaycastHit? wreck)
    {
        // A sphere as wide as the car, so nothing slips past the ray's sides in a turn.
        if (!Physics.SphereCast(origin, HalfWidth, dir, out var hit, Reach, Mask.Value)) return float.MaxValue;
        // Only the line across the car's own way holds it: turning, the look sweeps over other approaches' lines.
        bool stopLine = hit.Tag == Tags.StopCollider && hit.Collider.AttachedRigidbody == null
            && MathF.Abs(Euler.DeltaAngle(hit.Transform.Heading, heading)) < 45f;
        var driver = hit.Collider.AttachedRigidbody?.Object.GetComponent<AITraficCarController>();
        if (!stopLine && driver == null) return float.MaxValue;
        // A wreck, a car parked in the way, or one standing with nothing ahead of it: a car to pass, not to
        // queue behind.
        bool still = (driver?.Body?.Velocity.Length() ?? 0f) < 0.5f;
        // A car facing this one and standing: it waits for this car, which waits for it, unless one goes round.
        bool headOn = driver != null && still && MathF.Abs(Euler.DeltaAngle(heading, driver.Transform.Heading)) > 120f;
        bool stranded = driver != null && (driver.Alarm || driver.FinishParkingAI || headOn ||
            (still && !driver.stoppedAtLine && !driver.RaycasForStop && !(driver.FrontTriger?.TrigerActivate ?? false)));
        if (stranded)
        {
            // The wreck being passed is beside the car now, not in its way.
            if (passingFor > 0f && ReferenceEquals(hit.Collider.AttachedRigidbody, passing)) return float.MaxValue;
            wreck = hit;
        }
        float room = MathF.Max(0f, hit.Distance - Gap);
        return MathF.Sqrt(2f * Deceleration * room);
    }

    /// <summary>Forgets a wait behind a wreck (a new level, a new car).</summary>
    public static void Reset()
    {
        blockedByWreck = 0f;
        passing = null;
        passingFor = 0f;
    }
}
