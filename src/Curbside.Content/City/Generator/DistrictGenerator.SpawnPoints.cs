using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- spawn points

        private void BuildSpawnPoints()
        {
            var viewpoints = graph.Waypoints.Where((w, i) => w.Role == WaypointRole.Lane && i % 3 == 0).ToList();
            foreach (var link in links)
            {
                if (link.B - link.A < 50f)
                    continue;
                for (int dir = 0; dir < 2; dir++)
                {
                    int lane = link.Lanes - 1;
                    int w = link.First[dir][lane];
                    var candidates = new List<int>();
                    while (true)
                    {
                        var p = graph[w];
                        if (p.Role == WaypointRole.Lane && p.Road == link.Index)
                            candidates.Add(w);
                        var next = p.Next.Where(n => graph[n].Road == link.Index && graph[n].Role != WaypointRole.ParkingSpot).ToList();
                        if (next.Count == 0 || p.Role is WaypointRole.ApproachEnd or WaypointRole.Removal)
                            break;
                        w = next[0];
                    }
                    if (candidates.Count < 3)
                        continue;
                    int pick = candidates[candidates.Count / 2];
                    var wp = graph[pick];
                    var ahead = wp.Position + Geometry.Direction(wp.Heading) * 10f;
                    if (Terrain.MaxGrade(wp.Position - Geometry.Direction(wp.Heading) * 10f, ahead) > 0.04f)
                        continue;
                    spawns.Add(new SpawnPoint(pick, wp.Position, wp.Heading, Hidden(wp, viewpoints)));
                }
            }
        }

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
