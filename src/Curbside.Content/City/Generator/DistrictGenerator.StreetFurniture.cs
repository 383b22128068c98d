using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- street furniture

        private void BuildStreetProps()
        {
            bool leafy = plan.Style.TreeChance > 0.3f;
            foreach (var link in links)
            {
                for (int dir = 0; dir < 2; dir++)
                {
                    float sign = dir == 0 ? 1f : -1f;
                    float start = (dir == 0 ? link.A : link.B) + sign * 8f;
                    float end = (dir == 0 ? link.B : link.A) - sign * 8f;
                    float len = (end - start) * sign;
                    if (len < 4f)
                        continue;
                    float kerb = link.Lanes * LaneWidth + RoadSegment.StripWidth;
                    float h = link.Heading(dir);
                    int lamps = Math.Max(1, (int)(len / 30f));
                    for (int k = 0; k <= lamps; k++)
                    {
                        float along = start + sign * len * k / Math.Max(1, lamps);
                        // Far enough from the kerb line that the clearance square of StreetPropFree stays off the road.
                        var p = link.Point(along, kerb + 0.8f, dir);
                        if (!StreetPropFree(p))
                            continue;
                        // The lamp model's arm reaches along its local -X: facing the traffic's way, that is over the road.
                        props.Add(new PropSpot(PropKind.StreetLamp, Lift(p), h, false));
                        if (leafy && k < lamps)
                        {
                            var t = link.Point(along + sign * 15f, kerb + 1.6f, dir);
                            if (StreetPropFree(t) && TreeRoom(t))
                                props.Add(new PropSpot(PropKind.Tree, Lift(t), rng.Range(0f, 359f), false));
                        }
                    }
                    // One hydrant near the start of every street side.
                    var hyd = link.Point(start + sign * 4f, kerb + 0.7f, dir);
                    if (StreetPropFree(hyd))
                        props.Add(new PropSpot(PropKind.Hydrant, Lift(hyd), h, false));
                    // A bin now and then, near the middle.
                    if (len > 40f && rng.Chance(0.35f))
                    {
                        var bin = link.Point(start + sign * len * 0.5f + sign * 4f, kerb + 2.4f, dir);
                        if (StreetPropFree(bin))
                            props.Add(new PropSpot(PropKind.Bin, Lift(bin), h, true));
                    }
                }
            }
            // A few road works: cones and a barrier on pavements.
            int works = 0;
            foreach (var link in links)
            {
                if (works >= 3 || link.B - link.A < 60f || !rng.Chance(0.15f))
                    continue;
                float kerb = link.Lanes * LaneWidth + RoadSegment.StripWidth;
                float mid = (link.A + link.B) / 2;
                var pb = link.Point(mid, kerb + 1.5f, 0);
                if (!StreetPropFree(pb))
                    continue;
                props.Add(new PropSpot(PropKind.Barrier, Lift(pb), link.Heading(0), true));
                foreach (float off in new[] { -2.5f, 2.5f })
                {
                    var pc = link.Point(mid + off, kerb + 1.5f, 0);
                    props.Add(new PropSpot(PropKind.Cone, Lift(pc), 0f, true));
                }
                works++;
            }
        }

        private static Vector3 Lift(Vector3 p) => p + new Vector3(0f, SurfaceLift.Kerb, 0f);

        /// <summary>Puts every prop's foot on the surface drawn under it: lawns lie below the terrain function,
        /// pavements, plazas and the wharf above it, yards a little above.</summary>
        private void SeatProps()
        {
            for (int i = 0; i < props.Count; i++)
            {
                var p = props[i].Position;
                props[i] = props[i] with { Position = Terrain.OnGround(p.X, p.Z, SurfaceAt(p)) };
            }
        }

        /// <summary>The lift of the drawn surface at a ground point (see <see cref="SurfaceLift"/>).</summary>
        private float SurfaceAt(Vector3 p)
        {
            foreach (var f in forecourts)
                if (f.Area.ContainsOnGround(p))
                    return SurfaceLift.Yard;
            foreach (var r in roads)
                if (r.Carriageway.ContainsOnGround(p))
                    return r.Lanes.ContainsOnGround(p) ? SurfaceLift.Lanes : SurfaceLift.Road;
            foreach (var j in junctions)
                if (j.Area.ContainsOnGround(p))
                    return SurfaceLift.Road;
            foreach (var b in blocks)
            {
                var a = b.Area;
                if (!a.ContainsOnGround(p))
                    continue;
                if (b.Use is BlockUse.Plaza or BlockUse.Quay)
                    return SurfaceLift.Kerb;
                const float pw = PavementWidth;
                if ((b.RoadSouth && p.Z < a.MinZ + pw) || (b.RoadNorth && p.Z > a.MaxZ - pw) ||
                    (b.RoadWest && p.X < a.MinX + pw) || (b.RoadEast && p.X > a.MaxX - pw))
                    return SurfaceLift.Kerb;
                if (b.Use == BlockUse.Park && (MathF.Abs(p.X - a.Center.X) < SurfaceLift.ParkPathWidth / 2 ||
                        MathF.Abs(p.Z - a.Center.Z) < SurfaceLift.ParkPathWidth / 2))
                    return SurfaceLift.ParkPath;
                break;
            }
            if (railBand is { } rb && MathF.Abs(p.Z - rb.z) < SurfaceLift.BallastWidth / 2 && p.X >= rb.minX && p.X <= rb.maxX)
                return SurfaceLift.Ballast;
            return SurfaceLift.Grass;
        }

        private bool StreetPropFree(Vector3 p)
        {
            var spot = new Volume(p, new Vector3(1.4f, 1f, 1.4f));
            if (roads.Any(r => r.Carriageway.OverlapsOnGround(spot)) || junctions.Any(j => j.Area.OverlapsOnGround(spot)))
                return false;
            // Keep the yard's own frontage and its corners clear; the pavement across the road may keep its lamps.
            if (forecourts.Any(f => p.X > f.Area.MinX - 3f && p.X < f.Area.MaxX + 3f && p.Z > f.Area.MinZ - 3f && p.Z < f.Area.MaxZ + 3f))
                return false;
            foreach (var b in busStops)
                if (Geometry.FlatDistance(b.Shelter, p) < 5f)
                    return false;
            // Never two props in one place (a road-works barrier on a lamp, a bin in a trunk).
            if (props.Any(q => q.Footprint.OverlapsOnGround(spot)))
                return false;
            if (railBand is { } r && MathF.Abs(p.Z - r.z) < 10f && p.X > r.minX - 5 && p.X < r.maxX + 5)
                return false;
            return true;
        }
    }
}
