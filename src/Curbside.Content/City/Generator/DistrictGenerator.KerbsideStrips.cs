/*
 * Fills the kerb strips beside the streets: BuildSlots cuts both sides of each link into slots,
 * and AssignSlots deals them out to bus stops, job spots, traffic bays and parked cars, in that
 * order. The Taken flag and the distance tests against spots keep later users off ground already
 * given away. BuildSlots reads forecourts and railBand, so both must be filled before it runs.
 * AssignSlots also needs the lane chains, which ApproachWaypoint walks, and the buildings, which
 * BuildingBeside tests. The shuffles and the parked-car draws share rng, so adding or removing one
 * draw changes the results after it.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- kerbside strips

        private bool NearForecourtFront(Vector3 p, float margin)
        {
            // The yard's box grows by the margin on all sides and by 12 m more along the axis its
            // front faces, to take in the street. With a margin of 3 and a north front that is 3 m
            // in X and 15 m in Z, at the back as well as the front.
            foreach (var f in forecourts)
            {
                var a = f.Area;
                if (p.X > a.MinX - margin && p.X < a.MaxX + margin && p.Z > a.MinZ - margin - 12f && p.Z < a.MaxZ + margin + 12f &&
                    (f.Front is Side.North or Side.South))
                    return true;
                if (p.Z > a.MinZ - margin && p.Z < a.MaxZ + margin && p.X > a.MinX - margin - 12f && p.X < a.MaxX + margin + 12f &&
                    (f.Front is Side.East or Side.West))
                    return true;
            }
            return false;
        }

        private void BuildSlots()
        {
            foreach (var link in links)
            {
                for (int dir = 0; dir < 2; dir++)
                {
                    float sign = dir == 0 ? 1f : -1f;
                    Node? fromNode = dir == 0 ? link.LowNode : link.HighNode;
                    Node? toNode = dir == 0 ? link.HighNode : link.LowNode;
                    // Runs in travel order, so direction 1 counts down from B to A. Slots keep 10
                    // m from the junction they leave and 12 m from the one they approach, or 8 m
                    // from an end without a node.
                    float start = (dir == 0 ? link.A : link.B) + sign * (fromNode != null ? 10f : 8f);
                    float end = (dir == 0 ? link.B : link.A) - sign * (toNode != null ? 12f : 8f);
                    // Multiplying by sign makes the length positive in both directions. A link too
                    // short for its clearances gives zero or less, so n is not positive and the
                    // loop adds nothing.
                    float len = (end - start) * sign;
                    int n = (int)(len / SlotLength);
                    // Centre of the strip, which lies just outside the outermost lane.
                    float lateral = link.Lanes * LaneWidth + RoadSegment.StripWidth / 2;
                    for (int s = 0; s < n; s++)
                    {
                        // Slot centres, with the leftover length split evenly between the two
                        // ends. If SlotLength were 6, a run of 50 m would hold 8 slots and leave 1
                        // m free at each end.
                        float along = start + sign * (s + 0.5f) * SlotLength + sign * (len - n * SlotLength) / 2;
                        var p = link.Point(along, lateral, dir);
                        if (NearForecourtFront(p, 3f))
                            continue;
                        // The railway runs along X, so only links along Z can cross it; their
                        // slots stay 16 m clear of the track.
                        if (railBand is { } r && !link.AlongX && MathF.Abs(p.Z - r.z) < 16f && p.X > r.minX && p.X < r.maxX)
                            continue;
                        // Slots are appended in travel order, link by link and direction by
                        // direction. The bus stop search relies on this to find neighbours at i +
                        // 1 and i + 2.
                        slots.Add(new Slot(link, dir, along, p, link.Heading(dir)));
                    }
                }
            }
        }

        /// <summary>
        /// True while spots is empty, so the first candidate passes.
        /// </summary>
        private bool FarFromSpots(Vector3 p, float distance) =>
            spots.All(s => Geometry.FlatDistance(s.Position, p) >= distance);

        private static JobSpotKind? KindFromName(string name) => name.ToLowerInvariant() switch
        {
            "pickup" => JobSpotKind.KerbsidePickup,
            "dropoff" => JobSpotKind.DropOff,
            "fire" => JobSpotKind.FirePosition,
            "broken" => JobSpotKind.BrokenCarPlace,
            "finish" => JobSpotKind.FinishBay,
            _ => null,
        };

        private void AssignSlots()
        {
            // Bus stops first: they need three free slots in a row and a pavement for the shelter.
            var order = Enumerable.Range(0, slots.Count).ToList();
            // The order list is shuffled, not slots itself, because neighbouring slots must keep
            // neighbouring indices.
            Shuffle(order);
            int stops = 0;
            // Two-lane links are tried before single-lane ones, each group in shuffled order.
            foreach (int i in order.Where(i => slots[i].Link.Lanes == 2).Concat(order.Where(i => slots[i].Link.Lanes == 1)))
            {
                if (stops >= plan.BusStops)
                    break;
                if (i + 2 >= slots.Count)
                    continue;
                var a = slots[i];
                var c = slots[i + 2];
                // The ends must share a link and direction, which puts the middle slot there too.
                // The distance test catches gaps where BuildSlots skipped a slot: the indices then
                // still follow on, but the ground does not.
                if (a.Taken || slots[i + 1].Taken || c.Taken || a.Link != c.Link || a.Dir != c.Dir ||
                    MathF.Abs(c.Along - a.Along) > 2 * SlotLength + 0.1f)
                    continue;
                var mid = slots[i + 1];
                if (busStops.Any(b => Geometry.FlatDistance(b.Bay, mid.Position) < 120f))
                    continue;
                a.Taken = slots[i + 1].Taken = c.Taken = true;
                var spot = AddSpot(JobSpotKind.BusStop, mid.Position, mid.Heading);
                var right = Geometry.RightOf(mid.Heading);
                // Half the strip reaches from the bay centre to the kerb; the rest puts the
                // shelter 0.9 m inside the back edge of the pavement.
                var shelter = Terrain.OnGround(mid.Position.X + right.X * (RoadSegment.StripWidth / 2 + PavementWidth - 0.9f),
                    mid.Position.Z + right.Z * (RoadSegment.StripWidth / 2 + PavementWidth - 0.9f), 0.15f);
                // Passengers wait 1 m in from the kerb and 3 m ahead of the bay's centre.
                var wait = Terrain.OnGround(mid.Position.X + right.X * (RoadSegment.StripWidth / 2 + 1.0f) + Geometry.Direction(mid.Heading).X * 3f,
                    mid.Position.Z + right.Z * (RoadSegment.StripWidth / 2 + 1.0f) + Geometry.Direction(mid.Heading).Z * 3f, 0.15f);
                busStops.Add(new BusStop(spot.Id, mid.Position, mid.Heading, shelter, wait));
                // The shelter opens along its local +Z: turned to face the road, its long glazed back runs along the kerb.
                props.Add(new PropSpot(PropKind.BusShelter, shelter, Geometry.Wrap360(mid.Heading + 270f), false));
                stops++;
            }

            // Kerbside job spots, spread out.
            foreach (var (name, count) in plan.Spots.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // Names come in ordinal order, so the same plan makes its draws from rng in the
                // same sequence whatever order its entries are stored in.
                var kind = KindFromName(name);
                if (kind == null)
                {
                    CityLog.Error($"City: district {plan.Number} asks for job spots of unknown kind '{name}'");
                    continue;
                }
                int placed = 0;
                Shuffle(order);
                foreach (int i in order)
                {
                    if (placed >= count)
                        break;
                    var s = slots[i];
                    if (s.Taken || !FarFromSpots(s.Position, 30f))
                        continue;
                    // A fire position needs a building next to it; other kinds take any free slot
                    // that is far enough from the spots.
                    if (kind == JobSpotKind.FirePosition && !BuildingBeside(s))
                        continue;
                    s.Taken = true;
                    AddSpot(kind.Value, s.Position, s.Heading);
                    placed++;
                }
                // Running out of slots is only logged, and generation carries on with fewer spots.
                if (placed < count)
                    CityLog.Warning($"City: district {plan.Number} has room for {placed} of {count} '{name}' spots");
            }

            // Traffic parking bays: routes may end in them.
            int bays = 0;
            Shuffle(order);
            foreach (int i in order)
            {
                if (bays >= 6)
                    break;
                var s = slots[i];
                if (s.Taken || !FarFromSpots(s.Position, 12f))
                    continue;
                int outer = s.Link.Lanes - 1;
                int approach = ApproachWaypoint(s, outer);
                // Without a waypoint to pull in from, the slot stays free and may still get a
                // parked car below.
                if (approach < 0)
                    continue;
                s.Taken = true;
                var spotWp = graph.Add(s.Position, s.Heading, WaypointRole.ParkingSpot, s.Link.Index);
                // The new role also stops ApproachWaypoint from choosing this waypoint for a
                // second bay, since it accepts only Lane waypoints.
                graph[approach].Role = WaypointRole.ParkingApproach;
                graph.Link(approach, spotWp.Index);
                trafficParking.Add(new TrafficParkingSpot(spotWp.Index, approach, s.Position, s.Heading));
                bays++;
            }

            // Everything left is a kerbside place; some hold parked cars.
            foreach (var s in slots)
            {
                if (s.Taken || !FarFromSpots(s.Position, 7f))
                    continue;
                if (!rng.Chance(plan.ParkedShare))
                    continue;
                s.Taken = true;
                // The centre is raised by half the 1.6 m height, so the box stands on the slot's
                // ground point.
                var fp = new Volume(s.Position + new Vector3(0f, 0.8f, 0f), new Vector3(2.0f, 1.6f, 4.6f), s.Heading);
                parked.Add(new ParkedPlace(s.Position, s.Heading, fp, false));
            }
        }

        /// <summary>The kerb-lane waypoint 6–14 m before a slot, from which a car can pull in.</summary>
        private int ApproachWaypoint(Slot s, int lane)
        {
            int w = s.Link.First[s.Dir][lane];
            int best = -1;
            while (true)
            {
                var p = graph[w];
                // Distance to the slot measured along its heading: positive while the slot lies
                // ahead of the waypoint, negative once it is passed.
                float ahead = Vector3.Dot(s.Position - p.Position, Geometry.Direction(s.Heading));
                // Later matches replace earlier ones, so the nearest in the window wins. With
                // waypoints at 0, 15, 30 and 45 m, a slot at 40 m gets the one at 30; a slot at 35
                // m sees 20 and then 5 ahead, and the result is -1.
                if (ahead >= 6f && ahead <= 14f && p.Role == WaypointRole.Lane)
                    best = w;
                // Bays already linked in are passed over, and turn points carry road -1, so the
                // walk stays on this link's lane.
                var next = p.Next.Where(n => graph[n].Road == s.Link.Index && graph[n].Role != WaypointRole.ParkingSpot).ToList();
                if (next.Count == 0 || p.Role is WaypointRole.ApproachEnd or WaypointRole.Removal)
                    break;
                w = next[0];
            }
            return best;
        }

        private bool BuildingBeside(Slot s)
        {
            var right = Geometry.RightOf(s.Heading);
            // The 10 m box is centred 5 m behind the pavement, so it covers the ground from the
            // pavement's back edge inwards.
            var probe = s.Position + right * (RoadSegment.StripWidth / 2 + PavementWidth + 5f);
            var box = new Volume(probe, new Vector3(10f, 1f, 10f));
            return buildings.Any(b => b.Volume.OverlapsOnGround(box));
        }

        private void Shuffle(List<int> list)
        {
            // Fisher-Yates from the end: each entry swaps with itself or an earlier one. The upper
            // bound i + 1 has to be exclusive, or j could run past the list.
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = rng.Range(0, i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
