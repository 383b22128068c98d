using System.Numerics;
using Curbside.Game.Traffic;
using Curbside.Game.State;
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

    /// <summary>What held the car back on the last call.</summary>
    public enum Hold { None, StopLine, Queue, Stranded }
    public static Hold LastHold { get; private set; }
    /// <summary>The traffic car that held the car back on the last call, if one did.</summary>
    public static AITraficCarController? LastBlocker { get; private set; }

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
        LastHold = Hold.None;
        LastBlocker = null;
        float limit = Look(origin, car.Forward, heading, ref wreck, exemptPassing: true);
        if (toAim.LengthSquared() > 1f) limit = MathF.Min(limit, Look(origin, Vector3.Normalize(toAim), heading, ref wreck, exemptPassing: false));
        // In a turn the car ahead lies off both the nose and the far aim point: look where the path goes next.
        if (path != null && PathFollower.PointAlong(car.Position, path, cursor, NearLook) is { } near)
        {
            var toNear = near - car.Position;
            toNear.Y = 0f;
            if (toNear.LengthSquared() > 1f) limit = MathF.Min(limit, Look(origin, Vector3.Normalize(toNear), heading, ref wreck, exemptPassing: false));
        }
        if (wreck is { } w && limit < 0.5f)
        {
            blockedByWreck += dt;
            if (blockedByWreck > WreckPatience && path != null)
            {
                // Round a broken-down car ahead on the left; round one coming the other way on the right.
                bool facing = w.Collider.AttachedRigidbody is { } wb && MathF.Abs(Euler.DeltaAngle(heading, wb.Transform.Heading)) > 120f;
                var at = w.Collider.AttachedRigidbody?.Transform.Position ?? w.Point;
                var f = AutopilotRoadMap.Flat(car.Forward);
                // Out round it on the left only when nothing comes the other way; else wait and look again.
                if (facing || f.LengthSquared() < 1e-6f || OncomingClear(car.Position, Vector3.Normalize(f)))
                {
                    blockedByWreck = 0f;
                    if (Vector3.Dot(AutopilotRoadMap.Flat(at - car.Position), f) < PassRoom)
                    {
                        // Too close to steer out round it: back off first, then pass (the driver asks for the pass).
                        BackOff = (at, facing ? -1f : 1f, w.Collider.AttachedRigidbody);
                        return 0f;
                    }
                    Pass(car, at, w.Collider.AttachedRigidbody, path, cursor, facing ? -1f : 1f);
                }
            }
        }
        else if (limit > 0.5f) blockedByWreck = 0f;
        limit = MathF.Min(limit, GiveWay(car));
        WatchQueue(car, dt, limit, path, cursor);
        if (passingFor > 0f) passingFor -= dt;
        if (pushingFor > 0f) pushingFor -= dt;
        return limit;
    }

    /// <summary>Metres along the path to the point the look through a turn aims at.</summary>
    public const float NearLook = 8f;

    private static readonly List<AITraficCarController> onStreet = new();

    /// <summary>The traffic cars of the spawner's pool out on the street now. The list is reused from call to
    /// call: the looks run every step.</summary>
    private static List<AITraficCarController> OnStreet()
    {
        onStreet.Clear();
        if (RandomSpawn.Current is not { } spawn) return onStreet;
        foreach (var o in spawn.Clone)
            if (o != null && o.ActiveInHierarchy && o.GetComponent<AITraficCarController>() is { } d) onStreet.Add(d);
        return onStreet;
    }

    /// <summary>Seconds ahead the autopilot looks for a traffic car whose way crosses its own.</summary>
    public const float GiveWayHorizon = 3f;
    /// <summary>Distance between the two cars' centres at their closest that counts as a crash, metres.</summary>
    public const float GiveWayRoom = 3.2f;

    /// <summary>A driver pulling out, turning or crossing lets a moving car go first when the two would meet:
    /// both cars' ways are run forward at their speeds, and if they come within <see cref="GiveWayRoom"/>
    /// within <see cref="GiveWayHorizon"/> seconds, the car waits (speed limit 0). Cars behind it or
    /// standing are left to the look ahead: giving way to them would only stop it in their way.</summary>
    public static float GiveWay(Transform car)
    {
        var fwd = car.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return float.MaxValue;
        fwd = Vector3.Normalize(fwd);
        var v = fwd * MathF.Max(0f, Data.CarSpeed / 3.6f);
        var p = car.Position;
        float limit = float.MaxValue;
        foreach (var driver in OnStreet())
        {
            var body = driver.Body;
            if (body == null || driver.Alarm) continue;
            var rel = body.Position - p;
            rel.Y = 0f;
            if (rel.LengthSquared() > 45f * 45f) continue;
            var ov = body.Velocity;
            ov.Y = 0f;
            if (ov.Length() < 1f) continue;
            // A car coming up behind in the same lane is its own to stop; one coming up in the lane beside is
            // the one to look out for when pulling out or changing lanes.
            float beside = MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X);
            if (Vector3.Dot(rel, fwd) < -1f && Vector3.Dot(Vector3.Normalize(ov), fwd) > 0.8f && beside < 1.2f) continue;
            var dv = ov - v;
            float dv2 = dv.LengthSquared();
            float tc = dv2 < 1e-4f ? 0f : Math.Clamp(-Vector3.Dot(rel, dv) / dv2, 0f, GiveWayHorizon);
            float miss = (rel + dv * tc).Length();
            if (miss > GiveWayRoom || tc <= 0f && rel.Length() > GiveWayRoom) continue;
            // Only a car that drives into this one's way: one ahead driving off the same way is no danger.
            if (Vector3.Dot(Vector3.Normalize(ov), fwd) > 0.8f && Vector3.Dot(rel, fwd) > 0f) continue;
            limit = 0f;
            LastHold = LastHold == Hold.None ? Hold.Queue : LastHold;
            LastBlocker ??= driver;
            GiveWays++;
            break;
        }
        return limit;
    }

    /// <summary>Steps on which the autopilot gave way to a crossing car (for the run report).</summary>
    public static int GiveWays;

    /// <summary>Seconds the car stands in a queue before it looks what the queue waits for.</summary>
    public const float QueuePatience = 10f;
    /// <summary>Seconds after which a queue that has not moved at all is passed, whatever its head waits for
    /// (longer than any red light lasts).</summary>
    public const float GridlockPatience = 45f;
    /// <summary>How many cars ahead the look along a queue goes.</summary>
    public const int QueueLook = 8;
    private static float queuedFor;
    private static Vector3 queuedAt;
    private static readonly List<AITraficCarController> queue = new();

    /// <summary>A player stuck behind a queue that does not move looks past it: when a wreck, a car parked in
    /// the lane or a car that stands with nothing in front of it holds the queue, or nothing has moved for
    /// longer than a red light lasts, the path is bent out past the whole queue.</summary>
    private static void WatchQueue(Transform car, float dt, float limit, List<Vector3>? path, int cursor)
    {
        var blocker = LastBlocker;
        if (LastHold != Hold.Queue || blocker == null || limit > 1f || path == null)
        {
            queuedFor = 0f;
            QueueWaitsAtLine = false;
            return;
        }
        if (queuedFor == 0f || Vector3.Distance(queuedAt, car.Position) > 3f) { queuedAt = car.Position; queuedFor = 0f; }
        queuedFor += dt;
        if (queuedFor < QueuePatience) return;
        var fwd = car.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        bool held = WalkQueue(blocker, fwd, queue);
        QueueWaitsAtLine = !held;
        if (!held && queuedFor < GridlockPatience) return;
        // Out into the other lane only when nothing comes the other way; else wait and look again.
        if (!OncomingClear(car.Position, fwd)) return;
        queuedFor = 0f;
        queueHeld = held;
        if (Vector3.Dot(AutopilotRoadMap.Flat(blocker.Transform.Position - car.Position), fwd) < PassRoom)
        {
            // Pulled up close behind it, the car cannot swing out without clipping the first car's corner.
            BackOff = (blocker.Transform.Position, 1f, null);
            BackOffForQueue = true;
            return;
        }
        PassQueue(car, path, cursor);
    }

    private static bool queueHeld;
    /// <summary>The queue the car stands in was looked along and waits for a red light or a closed crossing
    /// (or runs on out of sight): it will move by itself.</summary>
    public static bool QueueWaitsAtLine { get; private set; }
    /// <summary>The back-off asked for is for passing the queue looked along last, not a single wreck.</summary>
    public static bool BackOffForQueue;

    /// <summary>Bends the path out past the queue looked along last and ignores its cars straight ahead.</summary>
    public static void PassQueue(Transform car, List<Vector3> path, int cursor)
    {
        PassQueue(car, queue, path, cursor);
        passing.Clear();
        foreach (var q in queue) if (q.Body != null) passing.Add(q.Body);
        passingFor = PassSeconds + queue.Count * 2f;
        Log.Info("Autopilot: passing a queue of " + queue.Count + (queueHeld ? " held by a car that does not move" : " that has not moved"));
    }

    /// <summary>How far the lane to the left must be free of cars coming the other way before the car pulls
    /// out into it, metres.</summary>
    public const float OncomingLook = 45f;

    /// <summary>Whether the lane one to the left is free of moving traffic coming the other way for
    /// <see cref="OncomingLook"/> metres ahead.</summary>
    public static bool OncomingClear(Vector3 at, Vector3 fwd)
    {
        var left = new Vector3(-fwd.Z, 0f, fwd.X);
        foreach (var d in OnStreet())
        {
            if (d.Body == null || d.Alarm) continue;
            var rel = d.Body.Position - at;
            float along = Vector3.Dot(rel, fwd), side = Vector3.Dot(rel, left);
            if (along < -2f || along > OncomingLook || MathF.Abs(side - PassOffset) > 2.5f) continue;
            var v = d.Body.Velocity;
            if (Vector3.Dot(v, fwd) < -0.5f) return false;
        }
        return true;
    }

    /// <summary>Fills <paramref name="chain"/> with the cars queued ahead from <paramref name="first"/> on and
    /// tells whether the queue is held by something that will not move by itself; false when its head waits
    /// at a stop line (a red light, a closed crossing) or the queue goes on beyond sight.</summary>
    public static bool WalkQueue(AITraficCarController first, Vector3 fwd, List<AITraficCarController> chain)
    {
        chain.Clear();
        var cur = first;
        for (int k = 0; k < QueueLook; k++)
        {
            chain.Add(cur);
            if (cur.Alarm || cur.FinishParkingAI) return true;
            var from = cur.Transform.Position + new Vector3(0f, 0.8f, 0f) + fwd * 3f;
            // A car waiting at a line may stand inside the line's box, where the look starts; it says so itself.
            if (!Physics.SphereCast(from, 0.6f, fwd, out var hit, 10f, Mask.Value)) return !cur.stoppedAtLine;
            if (hit.Tag == Tags.StopCollider && hit.Collider.AttachedRigidbody == null) return false;
            var next = hit.Collider.AttachedRigidbody?.Object.GetComponent<AITraficCarController>();
            if (next == null) return !(hit.Collider.AttachedRigidbody?.Object.Tag == Tags.Player);
            if (chain.Contains(next)) return false;
            cur = next;
        }
        return false;
    }

    /// <summary>Bends the path out to the left from just before the first queued car to past the last.</summary>
    public static void PassQueue(Transform car, List<AITraficCarController> chain, List<Vector3> path, int cursor)
    {
        var fwd = car.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f || chain.Count == 0) return;
        fwd = Vector3.Normalize(fwd);
        var left = new Vector3(-fwd.Z, 0f, fwd.X);
        float first = float.MaxValue, last = float.MinValue;
        foreach (var q in chain)
        {
            float d = Vector3.Dot(q.Transform.Position - car.Position, fwd);
            first = MathF.Min(first, d);
            last = MathF.Max(last, d);
        }
        var points = new List<Vector3> { car.Position + fwd * MathF.Max(2f, first - 7f) + left * PassOffset };
        for (float d = first; d < last; d += 8f) points.Add(car.Position + fwd * d + left * PassOffset);
        points.Add(car.Position + fwd * last + left * PassOffset);
        points.Add(car.Position + fwd * (last + 9f) + left * PassOffset);
        int c = Math.Clamp(cursor, 0, path.Count);
        while (c < path.Count - 2 && Vector3.Dot(path[c] - car.Position, fwd) < last + 9f) path.RemoveAt(c);
        path.InsertRange(c, points);
    }

    /// <summary>Seconds the car keeps ignoring the wreck it is passing.</summary>
    public const float PassSeconds = 10f;
    /// <summary>How far to the left the car passes a wreck, metres (one lane).</summary>
    public const float PassOffset = 3.4f;
    private static readonly HashSet<Rigidbody> passing = new();
    private static float passingFor;

    /// <summary>Puts three points into the path: out to the left before the wreck, beside it, and past it.</summary>
    public static void PassOnTheLeft(Transform car, in RaycastHit wreck, List<Vector3> path, int cursor, float side = 1f) =>
        PassOnTheLeft(car, wreck.Collider.AttachedRigidbody?.Transform.Position ?? wreck.Point, path, cursor, side);

    /// <summary>Speed the car pushes a wreck with, m/s.</summary>
    public const float PushSpeed = 1.8f;
    /// <summary>Seconds a push lasts.</summary>
    public const float PushSeconds = 8f;
    private static float pushingFor;

    /// <summary>Starts pushing the wrecks in the way for <see cref="PushSeconds"/>.</summary>
    public static void Push() => pushingFor = PushSeconds;

    public static bool Pushing => pushingFor > 0f;

    /// <summary>Metres a wreck must lie ahead for the car to steer out round it without backing off first.</summary>
    public const float PassRoom = 11f;

    /// <summary>A wreck too close to pass that the car should back away from, then pass: where it stands, the
    /// side to pass it on, its body. The driver takes it (and clears it).</summary>
    public static (Vector3 At, float Side, Rigidbody? Body)? BackOff;

    /// <summary>Bends the path round a wreck at <paramref name="at"/> and ignores its body straight ahead
    /// while passing.</summary>
    public static void Pass(Transform car, Vector3 at, Rigidbody? body, List<Vector3> path, int cursor, float side)
    {
        PassOnTheLeft(car, at, path, cursor, side);
        passing.Clear();
        if (body != null) passing.Add(body);
        passingFor = PassSeconds;
    }

    public static void PassOnTheLeft(Transform car, Vector3 at, List<Vector3> path, int cursor, float side = 1f)
    {
        var fwd = car.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var left = new Vector3(-fwd.Z, 0f, fwd.X) * side;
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

    private static float Look(Vector3 origin, Vector3 dir, float heading, ref RaycastHit? wreck, bool exemptPassing)
    {
        // A sphere as wide as the car, so nothing slips past the ray's sides in a turn.
        if (!Physics.SphereCast(origin, HalfWidth, dir, out var hit, Reach, Mask.Value)) return float.MaxValue;
        // Only the line across the car's own way holds it: turning, the look sweeps over other approaches' lines.
        bool stopLine = hit.Tag == Tags.StopCollider && hit.Collider.AttachedRigidbody == null
            && MathF.Abs(Euler.DeltaAngle(hit.Transform.Heading, heading)) < 45f;
        var driver = hit.Collider.AttachedRigidbody?.Object.GetComponent<AITraficCarController>();
        if (!stopLine && driver == null) return float.MaxValue;
        // The cars being passed lie straight ahead while the car pulls out; the look towards where it steers
        // still sees them, so it never cuts back in onto one.
        if (exemptPassing && driver != null && passingFor > 0f && hit.Collider.AttachedRigidbody is { } pb && passing.Contains(pb)) return float.MaxValue;
        var cause = stopLine ? Hold.StopLine : Hold.Queue;
        // A wreck, a car parked in the way, or one standing with nothing ahead of it: a car to pass, not to
        // queue behind.
        bool still = (driver?.Body?.Velocity.Length() ?? 0f) < 0.5f;
        // A car facing this one and standing: it waits for this car, which waits for it, unless one goes round.
        bool headOn = driver != null && still && MathF.Abs(Euler.DeltaAngle(heading, driver.Transform.Heading)) > 120f;
        bool stranded = driver != null && (driver.Alarm || driver.FinishParkingAI || headOn ||
            (still && !driver.stoppedAtLine && !driver.RaycasForStop && !(driver.FrontTriger?.TrigerActivate ?? false)));
        // Pushing a wreck out of the way, as a driver stuck behind one would at last: a crawl into it.
        if (pushingFor > 0f && driver is { Alarm: true }) return PushSpeed;
        if (stranded)
        {
            wreck = hit;
            cause = Hold.Stranded;
        }
        // A car coming this way closes the gap as well: keep the room it covers while this one brakes.
        float closing = driver?.Body is { } ob ? MathF.Max(0f, -Vector3.Dot(ob.Velocity, dir)) : 0f;
        // And, behind a car that may brake at any moment, the room this one covers before its brakes bite (a
        // line stays where it is).
        float reaction = driver != null ? Data.CarSpeed / 3.6f * ReactionSeconds : 0f;
        float room = MathF.Max(0f, hit.Distance - Gap - closing * ClosingLead - reaction);
        float limit = MathF.Sqrt(2f * Deceleration * room);
        if (limit < 1f && (LastHold == Hold.None || cause == Hold.Stranded)) { LastHold = cause; LastBlocker = driver; }
        return limit;
    }

    /// <summary>Half the car's length, from its centre to its back, metres.</summary>
    public const float HalfLength = 2.4f;

    /// <summary>Metres free behind the car's back up to the nearest traffic car, up to <paramref name="reach"/>:
    /// a driver backing off looks in the mirror first (a queue has usually closed up behind, and a car touched
    /// is one more wreck in the street). Parked cars and kerbs are left to the bump: they block no lane.</summary>
    public static float RoomBehind(Transform car, float reach = 8f)
    {
        var fwd = car.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return reach;
        fwd = Vector3.Normalize(fwd);
        float room = reach;
        foreach (var d in OnStreet())
        {
            var rel = d.Transform.Position - car.Position;
            rel.Y = 0f;
            float along = -Vector3.Dot(rel, fwd);
            float side = MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X);
            if (along <= 0f || side > 2f) continue;
            room = MathF.Min(room, MathF.Max(0f, along - HalfLength - d.halfLength));
        }
        return room;
    }

    /// <summary>Seconds of the car's own speed kept as extra room behind a car ahead.</summary>
    public const float ReactionSeconds = 0.4f;
    /// <summary>Seconds of a coming car's speed kept as extra room ahead.</summary>
    public const float ClosingLead = 1.2f;

    /// <summary>Forgets a wait behind a wreck (a new level, a new car).</summary>
    public static void Reset()
    {
        blockedByWreck = 0f;
        passing.Clear();
        passingFor = 0f;
        queuedFor = 0f;
        queue.Clear();
        GiveWays = 0;
        BackOff = null;
        BackOffForQueue = false;
        QueueWaitsAtLine = false;
        pushingFor = 0f;
    }
}
