using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Autopilot;

/// <summary>What a driver asks of the pedals and the wheel for one step.</summary>
public readonly record struct DrivePedals(float Steer, float Throttle, float Brake)
{
    /// <summary>Nothing pressed, wheel straight.</summary>
    public static readonly DrivePedals Coast = new(0f, 0f, 0f);
}

/// <summary>
/// Follows a path of points on the ground: a cursor that moves on past points close by or already passed,
/// the heading error to the point aimed at, a speed that lets the car stop at the path's end with a planned
/// deceleration (slower in sharp turns), and the pedals that track that speed. It keeps no car of its own,
/// so the autopilot, a traffic driver or a job's scripted car can each drive their own with it.
/// <para>Use: fill <see cref="Path"/> (for a lane route, with <see cref="AutopilotRoadMap.Path"/> and
/// <see cref="AutopilotRoadMap.Position"/>), then each physics step call <see cref="Advance"/> with the car's
/// position, <see cref="HeadingError"/>, <see cref="DesiredSpeed"/> with the distance left to where it must
/// stop, and <see cref="Track"/>; hand the pedals to the car through its input source.</para>
/// </summary>
public sealed class PathFollower
{
    /// <summary>Points to drive through, in order (heights are ignored).</summary>
    public readonly List<Vector3> Path = new();
    /// <summary>Index of the point aimed at.</summary>
    public int Cursor;
    /// <summary>A point closer than this, metres, counts as reached.</summary>
    public float LookAhead = 5f;
    /// <summary>Top speed on the open road, m/s.</summary>
    public float CruiseSpeed = 12f;
    /// <summary>Speed the braking curve ends in at the stopping point, m/s.</summary>
    public float ApproachSpeed = 2.2f;
    /// <summary>Deceleration planned for, m/s².</summary>
    public float Deceleration = 2f;

    public void Clear()
    {
        Path.Clear();
        Cursor = 0;
    }

    /// <summary>The point aimed at, on the ground.</summary>
    public Vector3 Aim => Flat(Path[Cursor]);

    /// <summary>Moves the cursor past points that are within <see cref="LookAhead"/> or already behind the car
    /// (it has crossed the line through the point square to the next leg). The last point is never passed.</summary>
    public void Advance(Vector3 position)
    {
        var p = Flat(position);
        while (Cursor < Path.Count - 1)
        {
            var c = Flat(Path[Cursor]);
            var seg = Flat(Path[Cursor + 1]) - c;
            bool passed = seg.LengthSquared() > 1e-4f && Vector3.Dot(p - c, seg) > 0f;
            if (Vector3.Distance(p, c) < LookAhead || passed) Cursor++;
            else break;
        }
    }

    /// <summary>Degrees from <paramref name="heading"/> to the aim point, right positive, −180..180.</summary>
    public float HeadingError(Vector3 position, float heading) => Euler.DeltaAngle(heading, Euler.HeadingOf(Aim - Flat(position)));

    /// <summary>Metres from the car to the aim point and on along the path to point <paramref name="end"/>.</summary>
    public float DistanceTo(Vector3 position, int end)
    {
        float d = Vector3.Distance(Flat(position), Aim);
        for (int i = Cursor; i < end; i++) d += Vector3.Distance(Path[i], Path[i + 1]);
        return d;
    }

    /// <summary>The speed to hold with <paramref name="remaining"/> metres left to the stopping point: the
    /// braking curve of <see cref="Deceleration"/>, a creep over the last 6 m, and 6 m/s (3 m/s) in turns sharper
    /// than 25° (60°).</summary>
    public float DesiredSpeed(float remaining, float headingError)
    {
        float desired = MathF.Min(CruiseSpeed, ApproachSpeed + MathF.Sqrt(2f * Deceleration * MathF.Max(0f, remaining - 0.5f)));
        if (remaining < 6f) desired = MathF.Min(desired, ApproachSpeed * MathF.Max(0.35f, remaining / 6f) + 0.4f);
        float turn = MathF.Abs(headingError);
        if (turn > 25f) desired = MathF.Min(desired, turn > 60f ? 3f : 6f);
        return desired;
    }

    /// <summary>Pedals that bring <paramref name="speed"/> (m/s) to <paramref name="desired"/>: throttle when slow,
    /// brake when more than 0.6 m/s too fast, and the wheel turned in proportion to the heading error
    /// (full lock at 30°).</summary>
    public static DrivePedals Track(float desired, float speed, float headingError)
    {
        float e = desired - speed;
        float s = Math.Clamp(headingError / 30f, -1f, 1f);
        if (e > 0f) return new DrivePedals(s, Math.Clamp(MathF.Min(1f, 0.15f + e * 0.35f), 0f, 1f), 0f);
        if (e < -0.6f) return new DrivePedals(s, 0f, Math.Clamp(MathF.Min(1f, -e * 0.35f), 0f, 1f));
        return new DrivePedals(s, 0f, 0f);
    }

    /// <summary>The point <paramref name="metres"/> along <paramref name="path"/> from <paramref name="from"/> on,
    /// through the points from <paramref name="cursor"/> (on the ground), or null when the path ends sooner.</summary>
    public static Vector3? PointAlong(Vector3 from, List<Vector3> path, int cursor, float metres)
    {
        var at = Flat(from);
        float left = metres;
        for (int i = Math.Max(0, cursor); i < path.Count; i++)
        {
            var p = Flat(path[i]);
            float d = Vector3.Distance(at, p);
            if (d >= left) return at + (p - at) * (left / d);
            left -= d;
            at = p;
        }
        return null;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
