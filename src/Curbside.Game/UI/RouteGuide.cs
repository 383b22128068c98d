using System.Numerics;
using Curbside.Game.Autopilot;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>The shortest road route from the car to a parking target over the lane network, and what a satnav
/// shows of it: the road distance left and the direction to steer for, which at a junction already points into
/// the road the route takes. Pure: the component that owns it feeds positions in.</summary>
public sealed class RouteGuide
{
    private readonly AutopilotRoadMap map;
    private readonly List<Vector3> points = new();
    private readonly List<float> remaining = new();
    private int cursor;
    private Vector3 bay;

    /// <summary>Closer than this in a straight line, the guidance points at the bay itself.</summary>
    public float DirectRange = 22f;
    /// <summary>Further than this from the route, the car has left it and the route is planned again.</summary>
    public float OffRouteDistance = 14f;

    public RouteGuide(AutopilotRoadMap map) { this.map = map; }

    /// <summary>The route's points, from the lane the car joins to the bay.</summary>
    public IReadOnlyList<Vector3> Points => points;
    public bool HasRoute => points.Count >= 2;
    /// <summary>Metres by road from the car to the bay.</summary>
    public float RoadDistance { get; private set; }
    /// <summary>World heading to steer for, degrees 0..360 clockwise from +Z.</summary>
    public float GuidanceHeading { get; private set; }
    /// <summary>The point on the route the guidance aims at.</summary>
    public Vector3 AimPoint { get; private set; }
    public bool OffRoute { get; private set; }
    public int Plans { get; private set; }

    /// <summary>Plans the route from a car to a bay; the bay may be parked on facing either way, so approaches from
    /// both directions count. Without a lane route the route is the straight line.</summary>
    public void Plan(Vector3 car, float carHeading, Vector3 bayPosition, float bayHeading)
    {
        Plans++;
        bay = bayPosition;
        points.Clear();
        cursor = 0;
        OffRoute = false;
        var goals = new HashSet<int>(map.Approaches(bayPosition, bayHeading));
        foreach (var g in map.Approaches(bayPosition, bayHeading + 180f)) goals.Add(g);
        if (goals.Count == 0) foreach (var g in map.Nearest(bayPosition, 60f, 6)) goals.Add(g);

        List<int> best = new();
        float bestLength = float.PositiveInfinity;
        // A car facing away from every lane (after a spin) may join the nearest ones whatever their direction.
        var starts = new List<int>();
        int entry = map.Entry(car, carHeading, 40f);
        if (entry >= 0) starts.Add(entry);
        else starts.AddRange(map.Nearest(car, 40f, 4));
        foreach (int s in starts)
        {
            var path = map.Path(s, goals);
            if (path.Count == 0) continue;
            float len = Vector3.Distance(Flat(car), Flat(map.Position(path[0])));
            for (int i = 1; i < path.Count; i++) len += Vector3.Distance(map.Position(path[i - 1]), map.Position(path[i]));
            len += Vector3.Distance(Flat(map.Position(path[^1])), Flat(bayPosition));
            if (len < bestLength) { bestLength = len; best = path; }
        }
        points.Add(car);
        foreach (int n in best) points.Add(map.Position(n));
        points.Add(bayPosition);
        remaining.Clear();
        for (int i = 0; i < points.Count; i++) remaining.Add(0f);
        for (int i = points.Count - 2; i >= 0; i--) remaining[i] = remaining[i + 1] + Vector3.Distance(Flat(points[i]), Flat(points[i + 1]));
        Update(car, carHeading, 0f);
    }

    /// <summary>Moves the car along the route: the road distance left and the guidance heading for it now.</summary>
    public void Update(Vector3 car, float carHeading, float speedMs)
    {
        if (points.Count < 2) return;
        var c = Flat(car);
        // Only a few segments ahead are searched, so a route that passes near itself never jumps forward.
        int bestSeg = cursor;
        float bestDist = float.PositiveInfinity, bestT = 0f;
        int last = Math.Min(points.Count - 2, cursor + 12);
        for (int i = cursor; i <= last; i++)
        {
            var a = Flat(points[i]);
            var b = Flat(points[i + 1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(c - a, ab) / len2, 0f, 1f);
            float d = Vector3.Distance(c, a + ab * t);
            if (d < bestDist - 0.01f) { bestDist = d; bestSeg = i; bestT = t; }
        }
        cursor = bestSeg;
        var p0 = Flat(points[cursor]);
        var p1 = Flat(points[cursor + 1]);
        var onRoute = p0 + (p1 - p0) * bestT;
        float segLen = Vector3.Distance(p0, p1);
        RoadDistance = bestDist + (1f - bestT) * segLen + remaining[cursor + 1];
        OffRoute = bestDist > OffRouteDistance;

        var toBay = Flat(bay) - c;
        if (toBay.Length() < DirectRange || RoadDistance < DirectRange)
        {
            AimPoint = bay;
            GuidanceHeading = toBay.LengthSquared() > 1e-4f ? Euler.HeadingOf(toBay) : carHeading;
            return;
        }
        float look = Math.Clamp(9f + speedMs * 0.9f, 10f, 24f);
        var aim = Walk(cursor, onRoute, look);
        AimPoint = aim;
        var dir = aim - c;
        GuidanceHeading = dir.LengthSquared() > 1e-4f ? Euler.HeadingOf(dir) : carHeading;
    }

    /// <summary>The point <paramref name="distance"/> metres further along the route from a point on segment
    /// <paramref name="segment"/>.</summary>
    private Vector3 Walk(int segment, Vector3 from, float distance)
    {
        var here = from;
        for (int i = segment + 1; i < points.Count; i++)
        {
            var next = Flat(points[i]);
            float d = Vector3.Distance(here, next);
            if (d >= distance) return here + (next - here) * (distance / MathF.Max(d, 1e-4f));
            distance -= d;
            here = next;
        }
        return here;
    }

    /// <summary>The guidance direction relative to the car's heading, -180..180, positive to the right.</summary>
    public float RelativeBearing(float carHeading) => Euler.DeltaAngle(carHeading, GuidanceHeading);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
