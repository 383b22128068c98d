using System.Numerics;

namespace Curbside.Content.City;

/// <summary>All districts' lane graphs joined where a street crosses a border: the removal point of a lane
/// leads on to the entry point of the same lane in the neighbour. Road distances between job spots are
/// shortest paths over it.</summary>
public sealed class CityNetwork
{
    /// <summary>How far a spot may lie from the lane it joins (kerb strips and forecourts included).</summary>
    public const float AttachRange = 40f;

    private readonly int[] offsets;
    private readonly List<int>[] edges;
    private readonly Vector3[] positions;
    private readonly Dictionary<string, (int node, float extra)> departCache = new();
    private readonly Dictionary<string, (int node, float extra)> arriveCache = new();

    public CityNetwork(IReadOnlyList<DistrictData> districts)
    {
        Districts = districts;
        offsets = new int[districts.Count + 1];
        for (int i = 0; i < districts.Count; i++)
            offsets[i + 1] = offsets[i] + districts[i].Lanes.Count;
        int total = offsets[^1];
        edges = new List<int>[total];
        positions = new Vector3[total];
        for (int d = 0; d < districts.Count; d++)
        {
            var g = districts[d].Lanes;
            foreach (var w in g.Waypoints)
            {
                int id = offsets[d] + w.Index;
                positions[id] = w.Position;
                edges[id] = w.Next.Select(n => offsets[d] + n).ToList();
            }
        }
        BorderLinks = new List<(int from, int to)>();
        for (int d = 0; d < districts.Count; d++)
        {
            foreach (var w in districts[d].Lanes.Waypoints.Where(w => w.Role == WaypointRole.Removal))
            {
                int target = FindEntry(districts, d, w);
                if (target >= 0)
                {
                    edges[offsets[d] + w.Index].Add(target);
                    BorderLinks.Add((offsets[d] + w.Index, target));
                }
            }
        }
    }

    public IReadOnlyList<DistrictData> Districts { get; }
    public int Count => positions.Length;
    public List<(int from, int to)> BorderLinks { get; }

    /// <summary>Global node id of a district's waypoint.</summary>
    public int Id(int districtSlot, int waypoint) => offsets[districtSlot] + waypoint;

    public IReadOnlyList<int> Next(int id) => edges[id];
    public Vector3 Position(int id) => positions[id];

    private int FindEntry(IReadOnlyList<DistrictData> districts, int from, Waypoint removal)
    {
        for (int d = 0; d < districts.Count; d++)
        {
            if (d == from)
                continue;
            foreach (var e in districts[d].Lanes.Waypoints)
            {
                if (e.Role != WaypointRole.Entry)
                    continue;
                if (Geometry.FlatDistance(e.Position, removal.Position) < 2 * DistrictGenerator.BorderInset + 0.5f &&
                    MathF.Abs(Geometry.HeadingDelta(e.Heading, removal.Heading)) < 5f)
                    return offsets[d] + e.Index;
            }
        }
        return -1;
    }

    private int Slot(int district)
    {
        for (int i = 0; i < Districts.Count; i++)
            if (Districts[i].Number == district)
                return i;
        return -1;
    }

    /// <summary>The lane point a car leaving the spot drives to first (ahead of it, in its direction), and the
    /// distance to it; -1 when no lane is in reach.</summary>
    public (int node, float extra) Depart(JobSpot spot)
    {
        if (departCache.TryGetValue(spot.Id, out var c))
            return c;
        return departCache[spot.Id] = Attach(spot, ahead: true);
    }

    /// <summary>The lane point from which a car reaches the spot, and the remaining distance.</summary>
    public (int node, float extra) Arrive(JobSpot spot)
    {
        if (arriveCache.TryGetValue(spot.Id, out var c))
            return c;
        return arriveCache[spot.Id] = Attach(spot, ahead: false);
    }

    private (int, float) Attach(JobSpot spot, bool ahead)
    {
        int slot = Slot(spot.District);
        if (slot < 0)
            return (-1, 0f);
        var g = Districts[slot].Lanes;
        var dir = Geometry.Direction(spot.Heading);
        int best = -1;
        float bestD = float.MaxValue;
        foreach (var w in g.Waypoints)
        {
            if (w.Role is WaypointRole.ParkingSpot or WaypointRole.Turn)
                continue;
            var off = w.Position - spot.Position;
            float dist = Geometry.FlatDistance(w.Position, spot.Position);
            if (dist > AttachRange)
                continue;
            // Kerbside spots join their own lane, ahead when leaving and behind when arriving; yards join any lane.
            float along = Vector3.Dot(new Vector3(off.X, 0, off.Z), dir);
            bool kerbside = MathF.Abs(Geometry.HeadingDelta(w.Heading, spot.Heading)) < 10f && dist < 8f;
            float score = dist + (kerbside && (ahead ? along > 0 : along < 0) ? 0f : 20f);
            if (score < bestD)
            {
                bestD = score;
                best = w.Index;
            }
        }
        return best < 0 ? (-1, 0f) : (offsets[slot] + best, Geometry.FlatDistance(g[best].Position, spot.Position));
    }

    public float Distance(JobSpot from, JobSpot to)
    {
        if (from.Id == to.Id)
            return 0f;
        var (a, ea) = Depart(from);
        var (b, eb) = Arrive(to);
        if (a < 0 || b < 0)
            return float.PositiveInfinity;
        float d = ShortestPath(a, b);
        return float.IsPositiveInfinity(d) ? d : d + ea + eb;
    }

    /// <summary>Dijkstra over the joined network, in metres along the waypoints.</summary>
    public float ShortestPath(int from, int to)
    {
        if (from == to)
            return 0f;
        var dist = new float[positions.Length];
        Array.Fill(dist, float.PositiveInfinity);
        dist[from] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(from, 0f);
        while (queue.TryDequeue(out int u, out float du))
        {
            if (du > dist[u])
                continue;
            if (u == to)
                return du;
            foreach (int v in edges[u])
            {
                float nd = du + Vector3.Distance(positions[u], positions[v]);
                if (nd < dist[v])
                {
                    dist[v] = nd;
                    queue.Enqueue(v, nd);
                }
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>Every node reachable from <paramref name="from"/>.</summary>
    public bool[] Reachable(int from)
    {
        var seen = new bool[positions.Length];
        var stack = new Stack<int>();
        stack.Push(from);
        seen[from] = true;
        while (stack.Count > 0)
        {
            int u = stack.Pop();
            foreach (int v in edges[u])
                if (!seen[v])
                {
                    seen[v] = true;
                    stack.Push(v);
                }
        }
        return seen;
    }
}
