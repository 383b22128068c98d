using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- spawn points

        /// <summary>Spawn points along every lane of every street long enough to hold one, about
        /// <see cref="SpawnSpacing"/> apart, kept clear of the junctions and borders at both ends and of slopes.
        /// A car may only appear out of sight 50–80 m from the camera, so wherever the car stands the points must
        /// lie thick enough that a few of them fall in that ring behind a building: one point in the middle of
        /// each street left whole districts (the open harbour most of all) with none.</summary>
        private void BuildSpawnPoints()
        {
            var viewpoints = graph.Waypoints.Where((w, i) => w.Role == WaypointRole.Lane && i % 3 == 0).ToList();
            foreach (var link in links)
            {
                if (link.B - link.A < SpawnClearStart + SpawnClearEnd)
                    continue;
                for (int dir = 0; dir < 2; dir++)
                for (int lane = 0; lane < link.Lanes; lane++)
                {
                    // The lane in travel order, with the distance of each point from its start.
                    var points = new List<(int Index, float Along)>();
                    int w = link.First[dir][lane];
                    float along = 0f;
                    while (true)
                    {
                        var p = graph[w];
                        if (points.Count > 0) along += Geometry.FlatDistance(graph[points[^1].Index].Position, p.Position);
                        points.Add((w, along));
                        var next = p.Next.Where(n => graph[n].Road == link.Index && graph[n].Role != WaypointRole.ParkingSpot).ToList();
                        if (next.Count == 0 || p.Role is WaypointRole.ApproachEnd or WaypointRole.Removal)
                            break;
                        w = next[0];
                    }
                    float total = points[^1].Along;
                    float last = float.NegativeInfinity;
                    foreach (var (index, at) in points)
                    {
                        var wp = graph[index];
                        if (wp.Role != WaypointRole.Lane || wp.Road != link.Index || at < SpawnClearStart || total - at < SpawnClearEnd)
                            continue;
                        if (at - last < SpawnSpacing)
                            continue;
                        var dirV = Geometry.Direction(wp.Heading);
                        if (Terrain.MaxGrade(wp.Position - dirV * 10f, wp.Position + dirV * 10f) > 0.04f)
                            continue;
                        spawns.Add(new SpawnPoint(index, wp.Position, wp.Heading, Hidden(wp, viewpoints)));
                        last = at;
                    }
                }
            }
        }

        /// <summary>Metres between spawn points along a lane.</summary>
        private const float SpawnSpacing = 28f;

        /// <summary>Metres a spawn point keeps from the start of its lane (a car must not appear in a junction
        /// or on a district border) and from its end (where a queue waits at the stop line).</summary>
        private const float SpawnClearStart = 10f, SpawnClearEnd = 20f;

        /// <summary>True when most street points 50–80 m away cannot see the point past a building.</summary>
        private bool Hidden(Waypoint wp, List<Waypoint> viewpoints)
        {
            var near = buildings.Where(b => Geometry.FlatDistance(b.Volume.Center, wp.Position) < 120f).ToList();
            int seen = 0, blocked = 0;
            foreach (var v in viewpoints)
            {
                float d = Geometry.FlatDistance(v.Position, wp.Position);
                if (d < 50f || d > 80f || v.Road == wp.Road)
                    continue;
                seen++;
                if (near.Any(b => SegmentHitsBox(v.Position, wp.Position, b.Volume)))
                    blocked++;
            }
            return seen > 0 && blocked * 2 > seen;
        }

        internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Volume box)
        {
            // Slab test on the ground plane.
            float t0 = 0f, t1 = 1f;
            float dx = b.X - a.X, dz = b.Z - a.Z;
            if (!Clip(-dx, a.X - box.MinX, ref t0, ref t1) || !Clip(dx, box.MaxX - a.X, ref t0, ref t1) ||
                !Clip(-dz, a.Z - box.MinZ, ref t0, ref t1) || !Clip(dz, box.MaxZ - a.Z, ref t0, ref t1))
                return false;
            return t0 <= t1;
        }

        private static bool Clip(float p, float q, ref float t0, ref float t1)
        {
            if (MathF.Abs(p) < 1e-9f)
                return q >= 0f;
            float r = q / p;
            if (p < 0f)
            {
                if (r > t1) return false;
                if (r > t0) t0 = r;
            }
            else
            {
                if (r < t0) return false;
                if (r < t1) t1 = r;
            }
            return true;
        }
    }
}
