using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Autopilot;

/// <summary>The road network the autopilot plans on: lane points with their successors, in travel direction.
/// The city hands over its joined lane graph; the autopilot never sees anything else of it.</summary>
public sealed class AutopilotRoadMap
{
    private readonly Vector3[] positions;
    private readonly int[][] next;
    private readonly float[] headings;

    public AutopilotRoadMap(int count, Func<int, Vector3> position, Func<int, IReadOnlyList<int>> successors)
    {
        positions = new Vector3[count];
        next = new int[count][];
        for (int i = 0; i < count; i++)
        {
            positions[i] = position(i);
            next[i] = successors(i).Where(n => n >= 0 && n < count).ToArray();
        }
        headings = new float[count];
        for (int i = 0; i < count; i++)
        {
            var d = next[i].Length > 0 ? positions[next[i][0]] - positions[i] : Vector3.Zero;
            if (d.LengthSquared() < 1e-6f)
            {
                // A lane end: take the direction it was reached from.
                int prev = Array.FindIndex(next, n => n.Contains(i));
                d = prev >= 0 ? positions[i] - positions[prev] : Vector3.UnitZ;
            }
            headings[i] = Euler.HeadingOf(d);
        }
    }

    public int Count => positions.Length;

    /// <summary>Places the autopilot found blocked (a pile of wrecks across a junction) and until when, in game
    /// seconds: plans go round them while they last.</summary>
    private readonly List<(Vector3 At, float Radius, float Until)> blocked = new();
    public float Now;

    public void Block(Vector3 at, float radius, float until) => blocked.Add((Flat(at), radius, until));

    public void ClearBlocks() => blocked.Clear();

    public bool HasBlocks => blocked.Exists(b => b.Until > Now);

    public bool IsBlocked(int node) => blocked.Count > 0 && Crosses(positions[node], positions[node]);

    /// <summary>Whether driving from <paramref name="car"/> to lane point <paramref name="b"/> runs into a blocked
    /// place: through one, or, from inside one (a car stuck in front of the block), deeper in or to a point in it.</summary>
    public bool LeadsInto(Vector3 car, Vector3 b)
    {
        if (blocked.Count == 0) return false;
        var p = Flat(car);
        var seg = Flat(b) - p;
        float len2 = seg.LengthSquared();
        foreach (var k in blocked)
        {
            if (k.Until <= Now) continue;
            if (Vector3.Distance(Flat(b), k.At) < k.Radius) return true;
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(k.At - p, seg) / len2, 0f, 1f);
            float closest = Vector3.Distance(p + seg * t, k.At);
            float own = Vector3.Distance(p, k.At);
            if (closest < MathF.Min(k.Radius, own - 1f)) return true;
        }
        return false;
    }

    /// <summary>Whether the straight run from <paramref name="a"/> to <paramref name="b"/> passes through a
    /// blocked place (lane points may lie far apart, on either side of one).</summary>
    public bool Crosses(Vector3 a, Vector3 b)
    {
        if (blocked.Count == 0) return false;
        var p = Flat(a);
        var seg = Flat(b) - p;
        float len2 = seg.LengthSquared();
        foreach (var k in blocked)
        {
            if (k.Until <= Now) continue;
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(k.At - p, seg) / len2, 0f, 1f);
            if (Vector3.Distance(p + seg * t, k.At) < k.Radius) return true;
        }
        return false;
    }
    public Vector3 Position(int i) => positions[i];
    public float Heading(int i) => headings[i];
    public IReadOnlyList<int> Next(int i) => next[i];

    /// <summary>The best lane point for a car at <paramref name="p"/> facing <paramref name="heading"/>: near,
    /// running the same way and, if possible, ahead of it; -1 when none is within <paramref name="range"/>.</summary>
    public int Entry(Vector3 p, float heading, float range = 40f, bool turnAround = false, float maxTurn = 60f)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        var dir = turnAround ? -Direction(heading) : Direction(heading);
        for (int i = 0; i < positions.Length; i++)
        {
            if (next[i].Length == 0 || LeadsInto(p, positions[i])) continue;
            var off = Flat(positions[i] - p);
            float dist = off.Length();
            if (dist > range) continue;
            float turn = MathF.Abs(Euler.DeltaAngle(headings[i], heading));
            // Turning round, the lanes running back the way the car came are the ones to take.
            if (turnAround) { turn = 180f - turn; if (turn > maxTurn) continue; }
            else if (turn > maxTurn) continue;
            float along = Vector3.Dot(off, dir);
            float score = dist + turn * 0.1f + (along < 2f ? 15f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Lane points from which a car can run straight into a bay at <paramref name="bay"/> facing
    /// <paramref name="heading"/>: behind it, running its way, close beside its line.</summary>
    public List<int> Approaches(Vector3 bay, float heading, float range = 45f)
    {
        var dir = Direction(heading);
        var found = new List<(int Node, float Score)>();
        for (int i = 0; i < positions.Length; i++)
        {
            if (MathF.Abs(Euler.DeltaAngle(headings[i], heading)) > 25f) continue;
            var off = Flat(positions[i] - bay);
            float along = Vector3.Dot(off, dir);
            if (along > -6f || along < -range) continue;
            float side = MathF.Abs(off.X * dir.Z - off.Z * dir.X);
            if (side > 9f) continue;
            found.Add((i, side * 2f - along * 0.1f));
        }
        return found.OrderBy(f => f.Score).Take(6).Select(f => f.Node).ToList();
    }

    /// <summary>The lane points nearest a place, whatever their direction (a bay in a yard off the street).</summary>
    public List<int> Nearest(Vector3 p, float range = 80f, int count = 8)
    {
        var found = new List<(int Node, float Distance)>();
        for (int i = 0; i < positions.Length; i++)
        {
            float d = Flat(positions[i] - p).Length();
            if (d <= range) found.Add((i, d));
        }
        return found.OrderBy(f => f.Distance).Take(count).Select(f => f.Node).ToList();
    }

    /// <summary>Shortest lane path from <paramref name="from"/> to any of <paramref name="goals"/>; empty when
    /// none can be reached.</summary>
    public List<int> Path(int from, IReadOnlyCollection<int> goals)
    {
        if (from < 0 || goals.Count == 0) return new List<int>();
        var goalSet = goals.ToHashSet();
        var dist = new float[positions.Length];
        var prev = new int[positions.Length];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[from] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(from, 0f);
        int reached = -1;
        while (queue.TryDequeue(out int u, out float du))
        {
            if (du > dist[u]) continue;
            if (goalSet.Contains(u)) { reached = u; break; }
            foreach (int v in next[u])
            {
                if (blocked.Count > 0 && Crosses(positions[u], positions[v])) continue;
                float nd = du + Vector3.Distance(positions[u], positions[v]);
                if (nd < dist[v])
                {
                    dist[v] = nd;
                    prev[v] = u;
                    queue.Enqueue(v, nd);
                }
            }
        }
        var path = new List<int>();
        for (int n = reached; n >= 0; n = prev[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    public static Vector3 Direction(float heading) =>
        new(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f));

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
