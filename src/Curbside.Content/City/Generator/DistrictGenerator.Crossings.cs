using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    /// <summary>A signalled crossing is placed only on a street this long between its junctions, metres.</summary>
    public const float CrossingMinStreet = 70f;
    /// <summary>A district has at most this many: each one holds the traffic and the jobs' drivers for a while.</summary>
    public const int MaxPedestrianCrossings = 2;

    private sealed partial class Builder
    {
        private readonly List<PedestrianCrossing> pedestrianCrossings = new();

        // ---------------------------------------------------------------- crossings away from junctions

        /// <summary>Where a park or a plaza faces a long street, a zebra with its own timed lights lets people
        /// walk over to it. The spot keeps clear of everything the kerb already holds (parked cars, job and bus
        /// stops, spawn points, driveways, borders, the railway), so it takes nothing away from the street.</summary>
        private void BuildPedestrianCrossings()
        {
            var served = new HashSet<CityBlock>();
            foreach (var link in links)
            {
                if (pedestrianCrossings.Count >= MaxPedestrianCrossings)
                    break;
                if (link.LowNode == null || link.HighNode == null || link.B - link.A < CrossingMinStreet)
                    continue;
                float w = StreetWidth(link.Lanes);
                float mid = (link.A + link.B) / 2f;
                foreach (float offset in new[] { 0f, 10f, -10f, 20f, -20f })
                {
                    float along = mid + offset;
                    if (along < link.A + 25f || along > link.B - 25f)
                        continue;
                    var center = link.Point(along, 0f, 0);
                    // One crossing to each park or plaza is enough.
                    if (FacesOpenGround(center, link, w) is not { } block || served.Contains(block) || !ClearForCrossing(center, link, w))
                        continue;
                    served.Add(block);
                    pedestrianCrossings.Add(MakeCrossing(link, along, w));
                    // The kerb is kept clear either side of the zebra, so people step out where drivers see them.
                    parked.RemoveAll(p => OnStreetNear(p.Position, center, link, w, ParkedClear));
                    break;
                }
            }
            foreach (var c in pedestrianCrossings)
            {
                var across = Geometry.RightOf(c.Heading) * (c.Zebra.Size.X / 2 + PavementWidth / 2);
                walks.Add(new PedestrianRoute(
                    [Terrain.OnGround(c.Center.X - across.X, c.Center.Z - across.Z, 0.15f),
                        Terrain.OnGround(c.Center.X + across.X, c.Center.Z + across.Z, 0.15f)], false));
            }
        }

        /// <summary>A park or a plaza lies beside the street at this point, on either side.</summary>
        private CityBlock? FacesOpenGround(Vector3 center, Link link, float w)
        {
            var right = Geometry.RightOf(link.Heading(0));
            foreach (float side in new[] { 1f, -1f })
            {
                var p = center + right * side * (w / 2 + PavementWidth + 2f);
                if (blocks.FirstOrDefault(b => b.Use is BlockUse.Park or BlockUse.Plaza && b.Area.ContainsOnGround(p)) is { } b)
                    return b;
            }
            return null;
        }

        /// <summary>Parked cars keep this far from a crossing's centre along the street, metres.</summary>
        private const float ParkedClear = 9f;

        /// <summary>The point lies on the street or its pavements within <paramref name="alongRoom"/> of the centre.</summary>
        private static bool OnStreetNear(Vector3 p, Vector3 center, Link link, float w, float alongRoom)
        {
            var d = p - center;
            float a = MathF.Abs(Vector3.Dot(d, Geometry.Direction(link.Heading(0))));
            float across = MathF.Abs(Vector3.Dot(d, Geometry.RightOf(link.Heading(0))));
            return a < alongRoom && across < w / 2 + PavementWidth + 1f;
        }

        private bool ClearForCrossing(Vector3 center, Link link, float w)
        {
            bool Near(Vector3 p, float alongRoom) => OnStreetNear(p, center, link, w, alongRoom);
            if (parked.Any(p => p.TowTarget && Near(p.Position, ParkedClear))) return false;
            if (trafficParking.Any(p => Near(p.Position, 14f))) return false;
            if (spots.Any(s => Near(s.Position, 16f))) return false;
            if (busStops.Any(s => Near(s.Bay, 18f) || Near(s.Shelter, 18f))) return false;
            // A car may start before the lights, never on the zebra.
            if (spawns.Any(s => Near(s.Position, 6f))) return false;
            if (props.Any(p => Near(p.Position, 3f))) return false;
            if (forecourts.Any(f => Geometry.FlatDistance(f.Area.Center, center) < MathF.Max(f.Area.Size.X, f.Area.Size.Z) / 2f + 10f)) return false;
            if (borders.Any(b => Geometry.FlatDistance(b.Volume.Center, center) < 40f)) return false;
            if (railway is { } rail && rail.Crossings.Any(x => Geometry.FlatDistance(x.Center, center) < 50f)) return false;
            return true;
        }

        private PedestrianCrossing MakeCrossing(Link link, float along, float w)
        {
            Vector3 G(Vector3 p, float lift = 0f) => Terrain.OnGround(p.X, p.Z, lift);
            var center = link.Point(along, 0f, 0);
            float zebraLength = ZebraFar - ZebraNear;
            float drive = link.Lanes * LaneWidth;
            var ways = new List<CrossingWay>();
            for (int dir = 0; dir < 2; dir++)
            {
                float h = link.Heading(dir);
                var d = Geometry.Direction(h);
                var r = Geometry.RightOf(h);
                // The stop line lies as far before the zebra as at a junction.
                var stopLine = center - d * (zebraLength / 2 + StopLineAt - ZebraFar + 0.5f);
                var pole = G(stopLine - d * 0.5f + r * (w / 2 + 0.7f));
                ways.Add(new CrossingWay(h,
                    new Volume(G(stopLine + r * (drive / 2), 1f), new Vector3(drive, 2f, 0.5f), h),
                    pole,
                    new Volume(G(center + r * (w / 2 + 1.2f), 1.15f), new Vector3(1.4f, 2f, zebraLength), h)));
            }
            return new PedestrianCrossing(center, link.Heading(0),
                new Volume(G(center, 1f), new Vector3(w, 2f, zebraLength), link.Heading(0)), ways);
        }
    }
}
