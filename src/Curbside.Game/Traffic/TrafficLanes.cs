using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>What a lane point means to a traffic car reaching it.</summary>
public enum TrafficPointKind
{
    /// <summary>A branching point: the car goes on to one of its successors, drawn at random.</summary>
    Lane,
    /// <summary>The route ends before a district border: the car is taken off the street here.</summary>
    Removal,
    /// <summary>A point before traffic parking spots: a car may turn into a free one.</summary>
    ParkingApproach,
    /// <summary>A parking spot: a car that reaches it parks for good.</summary>
    ParkingSpot,
}

/// <summary>
/// The waypoints of one district's road network, as plain arrays rather than one scene object per point:
/// positions, successors in the travel direction, the road's speed factor from each point, and what a car
/// does on reaching it. Parking spots carry an occupancy flag that the car parked there holds. A point index
/// stands for the scene's waypoint object everywhere the traffic code passes "a waypoint".
/// </summary>
public sealed class TrafficLanes
{
    private readonly Vector3[] positions;
    private readonly float[] headings;
    private readonly int[][] next;
    private readonly int[] speed;
    private readonly TrafficPointKind[] kinds;
    private readonly bool[] occupied;
    private readonly int[][] spotsOf;
    private readonly int[][] spotWayOf;

    public TrafficLanes(IReadOnlyList<Vector3> positions, IReadOnlyList<float> headings, IReadOnlyList<IReadOnlyList<int>> next,
        IReadOnlyList<int> speedFactors, IReadOnlyList<TrafficPointKind> kinds)
    {
        int n = positions.Count;
        this.positions = positions.ToArray();
        this.headings = headings.ToArray();
        this.next = new int[n][];
        speed = new int[n];
        this.kinds = kinds.ToArray();
        occupied = new bool[n];
        spotsOf = new int[n][];
        spotWayOf = new int[n][];
        for (int i = 0; i < n; i++)
        {
            this.next[i] = next[i].Where(j => j >= 0 && j < n).ToArray();
            // A factor of 0 would stop every car and divide the speed limit away.
            speed[i] = Math.Max(1, speedFactors[i]);
        }
        for (int i = 0; i < n; i++)
        {
            if (this.kinds[i] != TrafficPointKind.ParkingApproach)
            {
                spotsOf[i] = Array.Empty<int>();
                spotWayOf[i] = Array.Empty<int>();
                continue;
            }
            // The way into a spot is the successor that is a spot or leads straight to one.
            var spots = new List<int>();
            var ways = new List<int>();
            foreach (int j in this.next[i])
            {
                int spot = this.kinds[j] == TrafficPointKind.ParkingSpot ? j
                    : this.next[j].FirstOrDefault(k => this.kinds[k] == TrafficPointKind.ParkingSpot, -1);
                if (spot < 0) continue;
                spots.Add(spot);
                ways.Add(j);
            }
            spotsOf[i] = spots.ToArray();
            spotWayOf[i] = ways.ToArray();
        }
    }

    private bool[] junction = Array.Empty<bool>();

    /// <summary>Marks the points of the paths through intersections (traffic keeps such a box clear).</summary>
    public void MarkJunctionPoints(IEnumerable<int> points)
    {
        junction = new bool[positions.Length];
        foreach (int i in points) if (i >= 0 && i < junction.Length) junction[i] = true;
    }

    /// <summary>The point lies on a path through an intersection.</summary>
    public bool InJunction(int i) => i >= 0 && i < junction.Length && junction[i];

    public int Count => positions.Length;
    public Vector3 Position(int i) => positions[i];
    public float Heading(int i) => headings[i];
    public IReadOnlyList<int> Next(int i) => next[i];
    public int MaxSpeedInWay(int i) => speed[i];
    public TrafficPointKind Kind(int i) => kinds[i];

    /// <summary>The parking spots served from a parking approach (<c>ParkingPlace</c>), and the first point
    /// of the way to each (<c>ParkingWay</c>), in the same order.</summary>
    public IReadOnlyList<int> ParkingPlace(int approach) => spotsOf[approach];
    public IReadOnlyList<int> ParkingWay(int approach) => spotWayOf[approach];

    /// <summary>The way past the spots (<c>NoParking</c>): the first successor that is not a way into one.</summary>
    public int NoParking(int approach)
    {
        foreach (int j in next[approach])
            if (Array.IndexOf(spotWayOf[approach], j) < 0) return j;
        return approach;
    }

    /// <summary>What a spawn waypoint is, decided in this one place: a lane point of the network from which a car
    /// can drive on (not a parking spot, not where a route ends, not a dead end).</summary>
    public bool IsSpawnWaypoint(int i) => i >= 0 && i < Count && kinds[i] == TrafficPointKind.Lane && next[i].Length > 0;

    /// <summary>The spot holds a parked car (<c>TrigerActivate</c> of the spot).</summary>
    public bool IsOccupied(int spot) => spot >= 0 && spot < occupied.Length && occupied[spot];

    public void SetOccupied(int spot, bool value)
    {
        if (spot >= 0 && spot < occupied.Length) occupied[spot] = value;
    }

    /// <summary>Draws the point a car goes on to from <paramref name="i"/> (<c>randomWay</c> of the point's
    /// waypoint component). A point with no successors leads to itself. A parking spot keeps its car. From a
    /// parking approach a car turns in one time in four when the drawn spot is free (or, with
    /// <paramref name="parkingWay"/>, into the last free spot), and otherwise drives past.</summary>
    public int RandomWay(int i, Random rng, bool parkingWay = false)
    {
        switch (kinds[i])
        {
            case TrafficPointKind.ParkingSpot:
                return i;
            case TrafficPointKind.ParkingApproach:
            {
                var spots = spotsOf[i];
                // No spot served, or none free: the way past, never a missing or occupied way.
                if (spots.Length == 0) return NoParking(i);
                if (parkingWay)
                {
                    int way = -1;
                    for (int k = 0; k < spots.Length; k++)
                        if (!occupied[spots[k]]) way = spotWayOf[i][k];
                    return way >= 0 ? way : NoParking(i);
                }
                int drawn = rng.Next(spots.Length);
                return !occupied[spots[drawn]] && rng.Next(4) == 0 ? spotWayOf[i][drawn] : NoParking(i);
            }
            default:
            {
                var n = next[i];
                return n.Length == 0 ? i : n[rng.Next(n.Length)];
            }
        }
    }

    /// <summary>The nearest point, or -1 for an empty network.</summary>
    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < positions.Length; i++)
        {
            if (kinds[i] == TrafficPointKind.ParkingSpot) continue;
            float d = Vector3.DistanceSquared(positions[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The lane point a car arriving at <paramref name="p"/> on <paramref name="heading"/> drives on to
    /// in this network: the nearest one within <paramref name="reach"/> metres ahead of it, running the same way
    /// (within 30°) and leading on; -1 when there is none.</summary>
    public int EntryNear(Vector3 p, float heading, float reach)
    {
        int best = -1;
        float bestD = reach * reach;
        var dir = TrafficMath.Direction(heading);
        for (int i = 0; i < positions.Length; i++)
        {
            if (kinds[i] != TrafficPointKind.Lane || next[i].Length == 0) continue;
            if (MathF.Abs(Euler.DeltaAngle(headings[i], heading)) > 30f) continue;
            var off = positions[i] - p;
            off.Y = 0f;
            if (Vector3.Dot(off, dir) < 0.5f) continue;
            float d = off.LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The nearest point ahead of a car at <paramref name="p"/> running within 60° of its heading,
    /// falling back to the nearest point of all.</summary>
    public int NearestAhead(Vector3 p, float heading)
    {
        int best = -1;
        float bestD = float.MaxValue;
        var dir = TrafficMath.Direction(heading);
        for (int i = 0; i < positions.Length; i++)
        {
            if (kinds[i] == TrafficPointKind.ParkingSpot || next[i].Length == 0) continue;
            if (MathF.Abs(Euler.DeltaAngle(headings[i], heading)) > 60f) continue;
            var off = positions[i] - p;
            off.Y = 0f;
            if (Vector3.Dot(off, dir) < 1f) continue;
            float d = off.LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best >= 0 ? best : Nearest(p);
    }
}

/// <summary>One spawn point of a district (a waypoint tagged "SpawnWaypoint" with its sensor box): the lane
/// point, where and which way a car stands when it appears there.</summary>
public readonly record struct TrafficSpawnPoint(int Waypoint, Vector3 Position, float Heading);

internal static class TrafficMath
{
    /// <summary>Horizontal unit direction of a heading (0 = +Z, 90 = +X).</summary>
    public static Vector3 Direction(float heading)
    {
        float r = heading * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }
}
