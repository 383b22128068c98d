/*
 * Checks what the district generator produces: its determinism, lane graph, free ground, job
 * spots, borders and handling of bad plans. Theories run once per number in Districts and read the
 * catalogue's district through D, while facts look at the joined city network, district pairs or
 * hand-written plans. The connectivity tests copy successor lists into plain arrays and walk them
 * with Reach, once as they are and once turned round by Reverse. No test depends on another having
 * run first.
 */
using System.Numerics;
using Curbside.Content.City;
using Curbside.Platform;

namespace Curbside.Game.Tests.City;

/// <summary>Invariants of the generated districts that traffic, pedestrians and jobs rely on.</summary>
public class CityGeneratorTests
{
    /// <summary>
    /// A number added here runs through the theories by itself, but the border pairs and the
    /// per-district switch further down name districts by hand and need their own entry.
    /// </summary>
    public static TheoryData<int> Districts => new() { 1, 2, 3, 4 };

    private static DistrictData D(int n) => CityCatalog.GetDistrict(n);

    /// <summary>
    /// Folds the district into one number by xor and multiply, so the order of elements counts as
    /// well as their values. Floats go in by their exact bits, which means a coordinate that
    /// differs only in its last bit gives another input. Fields not folded in here, such as road or
    /// border data, can change without the hash noticing.
    /// </summary>
    internal static ulong Hash(DistrictData d)
    {
        ulong h = 1469598103934665603UL;
        // The multiplication wraps round on overflow, which is what keeps the running value within
        // 64 bits.
        void F(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        void I(int i) { h ^= (uint)i; h *= 1099511628211UL; }
        foreach (var w in d.Lanes.Waypoints) { V(w.Position); F(w.Heading); I((int)w.Role); foreach (var n in w.Next) I(n); }
        foreach (var s in d.JobSpots) { V(s.Position); F(s.Heading); I((int)s.Kind); I(s.Id.GetHashCode(StringComparison.Ordinal) & 0); foreach (char c in s.Id) I(c); }
        foreach (var b in d.Buildings) { V(b.Volume.Center); V(b.Volume.Size); I((int)b.Kind); I(b.ColourIndex); }
        foreach (var p in d.Props) { V(p.Position); I((int)p.Kind); }
        foreach (var p in d.ParkedPlaces) V(p.Position);
        foreach (var s in d.SpawnPoints) { I(s.Waypoint); I(s.HiddenByBuilding ? 1 : 0); }
        return h;
    }

    /// <summary>
    /// Two separate runs from freshly loaded plans must agree with each other and with the
    /// catalogue's district, so generation may not draw on anything that varies between calls. The
    /// seed step then shows that the seed really reaches the output.
    /// </summary>
    [Theory, MemberData(nameof(Districts))]
    public void Same_plan_gives_the_same_district_and_another_seed_does_not(int n)
    {
        var a = DistrictGenerator.Generate(CityPlans.Load(n));
        var b = DistrictGenerator.Generate(CityPlans.Load(n));
        Assert.Equal(Hash(a), Hash(b));
        Assert.Equal(Hash(a), Hash(D(n)));
        var other = CityPlans.Load(n);
        other.Seed += 1;
        Assert.NotEqual(Hash(a), Hash(DistrictGenerator.Generate(other)));
    }

    /// <summary>
    /// Walks each link once. Removal points and parking spots must have no successors, and the
    /// other roles must have at least one.
    /// </summary>
    [Theory, MemberData(nameof(Districts))]
    public void Every_waypoint_leads_on_except_route_ends(int n)
    {
        var d = D(n);
        Assert.NotEmpty(d.Lanes.Waypoints);
        foreach (var w in d.Lanes.Waypoints)
        {
            if (w.Role is WaypointRole.Removal or WaypointRole.ParkingSpot)
            {
                Assert.Empty(w.Next);
                continue;
            }
            Assert.True(w.Next.Count > 0, $"waypoint {w.Index} ({w.Role}) at {w.Position} is a dead end");
            Assert.True(w.SpeedFactor >= 1);
            foreach (int next in w.Next)
            {
                // Successors lie ahead in the travel direction.
                var to = d.Lanes[next].Position - w.Position;
                // A positive dot product means the successor lies less than 90 degrees off the
                // heading. A link of zero length gives 0 and fails as well.
                Assert.True(Vector3.Dot(to, Geometry.Direction(w.Heading)) > 0f, $"waypoint {w.Index} links backwards to {next}");
            }
        }
        // Removal points lie just before a border of this district.
        foreach (var r in d.Lanes.Waypoints.Where(w => w.Role == WaypointRole.Removal))
        {
            // Takes the smallest of the four distances to the district's edges. With an origin at
            // 0 and a width of 600, a point at X = 598 is 2 from the east edge. A point outside
            // gives a negative number, so the lower bound of 0 also proves that it lies inside.
            float toEdge = new[] { r.Position.X - d.Origin.X, d.Origin.X + d.Size.X - r.Position.X,
                r.Position.Z - d.Origin.Z, d.Origin.Z + d.Size.Z - r.Position.Z }.Min();
            Assert.InRange(toEdge, 0f, DistrictGenerator.BorderInset + 0.5f);
        }
    }

    [Theory, MemberData(nameof(Districts))]
    public void Each_district_network_is_strongly_connected(int n)
    {
        // Inside one district a car leaving over a border comes back in on the other side of the same road,
        // so close each removal point onto the entry point of its road.
        var d = D(n);
        var g = d.Lanes;
        // ToList makes new lists, so the closing links added below stay out of the catalogue's own
        // graph.
        var next = g.Waypoints.Select(w => w.Next.ToList()).ToArray();
        foreach (var r in g.Waypoints.Where(w => w.Role == WaypointRole.Removal))
        {
            // The entry has to face the other way: a removal heading 90 matches an entry on the
            // same road heading 270, to within 1 degree. The car thus returns as oncoming traffic,
            // and a road that leads out without a lane back in fails the check below.
            var entries = g.Waypoints.Where(e => e.Role == WaypointRole.Entry && e.Road == r.Road &&
                                                 MathF.Abs(Geometry.HeadingDelta(e.Heading, r.Heading + 180f)) < 1f).ToList();
            Assert.NotEmpty(entries);
            next[r.Index].AddRange(entries.Select(e => e.Index));
        }
        // Parking spots have no way out, so they could never pass the reverse search and are left
        // out of the members.
        var members = g.Waypoints.Where(w => w.Role != WaypointRole.ParkingSpot).Select(w => w.Index).ToList();
        // One start is enough. If it reaches every member and every member reaches it, any two
        // members are joined by a route through it.
        var forward = Reach(members[0], next);
        var reverse = Reach(members[0], Reverse(next));
        var missing = members.Where(m => !forward[m] || !reverse[m]).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} waypoints outside the strongly connected network, e.g. {(missing.Count > 0 ? g[missing[0]].Position : default)}");
        // Parking spots hang off the network at an approach point.
        foreach (var p in d.TrafficParking)
        {
            Assert.Contains(p.Waypoint, g[p.Approach].Next);
            Assert.True(forward[p.Approach]);
        }
    }

    /// <summary>
    /// Does the same check with the real border links in place of the artificial loops, on
    /// city-wide ids made from a district slot and a local waypoint index.
    /// </summary>
    [Fact]
    public void The_joined_city_is_strongly_connected_across_borders()
    {
        var net = CityCatalog.Network;
        int removals = net.Districts.Sum(d => d.Lanes.Waypoints.Count(w => w.Role == WaypointRole.Removal));
        int entries = net.Districts.Sum(d => d.Lanes.Waypoints.Count(w => w.Role == WaypointRole.Entry));
        // There must be as many links as removal points, and as many distinct link targets as
        // entries, so two links may share an entry but no entry can go unused.
        Assert.Equal(removals, net.BorderLinks.Count);
        Assert.Equal(entries, net.BorderLinks.Select(l => l.to).Distinct().Count());
        var next = Enumerable.Range(0, net.Count).Select(i => net.Next(i).ToList()).ToArray();
        var parking = new HashSet<int>();
        for (int s = 0; s < net.Districts.Count; s++)
            foreach (var w in net.Districts[s].Lanes.Waypoints.Where(w => w.Role == WaypointRole.ParkingSpot))
                parking.Add(net.Id(s, w.Index));
        var forward = Reach(0, next);
        var reverse = Reach(0, Reverse(next));
        Assert.All(Enumerable.Range(0, net.Count).Where(i => !parking.Contains(i)), i => Assert.True(forward[i] && reverse[i], $"node {i} at {net.Position(i)}"));
    }

    /// <summary>
    /// Sorts links into two groups with their own limits: steps along one road, and steps into or
    /// out of a turn. Links that fit neither group are not measured.
    /// </summary>
    [Theory, MemberData(nameof(Districts))]
    public void Waypoint_spacing_suits_straights_and_turns(int n)
    {
        var d = D(n);
        foreach (var w in d.Lanes.Waypoints)
        foreach (int next in w.Next)
        {
            var to = d.Lanes[next];
            float gap = Geometry.FlatDistance(w.Position, to.Position);
            if (to.Role == WaypointRole.ParkingSpot || w.Role == WaypointRole.Removal)
                continue;
            // A negative road index marks a waypoint that belongs to no road, so two such
            // waypoints must not count as lying on the same one. Two waypoints on one road 12 m
            // apart pass, while 16 m apart would fail.
            bool onStraight = w.Road >= 0 && w.Road == to.Road && w.Role != WaypointRole.ParkingApproach;
            if (onStraight)
                Assert.InRange(gap, 7.4f, 15.01f);
            else if (w.Role == WaypointRole.Turn || to.Role == WaypointRole.Turn)
                Assert.InRange(gap, 2.5f, 6f);
        }
    }

    /// <summary>
    /// Compares ground footprints pair by pair. Buildings and props must stay off the whole
    /// carriageway, but parked cars are held only to the lanes, since they may stand on the
    /// carriageway beside them.
    /// </summary>
    [Theory, MemberData(nameof(Districts))]
    public void Nothing_stands_on_a_lane_a_crossing_or_a_job_spot(int n)
    {
        var d = D(n);
        var lanes = d.Roads.Select(r => r.Carriageway).Concat(d.Junctions.Select(j => j.Area)).ToList();
        // A district without a railway contributes an empty list here, so only its road crossings
        // count.
        var crossings = d.Intersections.SelectMany(i => i.Approaches.Select(a => a.Crossing))
            .Concat(d.Railway?.Crossings.Select(c => c.Area) ?? []).ToList();
        // A job spot is only a point with a heading, so it gets a box 2.6 wide and 5 long, turned
        // to that heading, to reserve room for a vehicle.
        var spots = d.JobSpots.Select(s => new Volume(s.Position, new Vector3(2.6f, 2f, 5f), s.Heading)).ToList();
        var drive = d.Roads.Select(r => r.Lanes).Concat(d.Junctions.Select(j => j.Area)).ToList();

        foreach (var b in d.Buildings)
        {
            Assert.False(lanes.Any(l => l.OverlapsOnGround(b.Volume)), $"{b.Kind} at {b.Volume.Center} stands on the road");
            Assert.False(crossings.Any(c => c.OverlapsOnGround(b.Volume)), $"{b.Kind} at {b.Volume.Center} stands on a crossing");
            Assert.False(spots.Any(s => s.OverlapsOnGround(b.Volume)), $"{b.Kind} at {b.Volume.Center} stands on a job spot");
            Assert.False(d.Forecourts.Any(f => f.Area.OverlapsOnGround(b.Volume, 0.5f)), $"{b.Kind} at {b.Volume.Center} stands in a yard");
        }
        foreach (var p in d.Props)
        {
            var fp = p.Footprint;
            Assert.False(lanes.Any(l => l.OverlapsOnGround(fp)), $"{p.Kind} at {p.Position} stands on the road");
            Assert.False(crossings.Any(c => c.OverlapsOnGround(fp)), $"{p.Kind} at {p.Position} stands on a crossing");
            Assert.False(spots.Any(s => s.OverlapsOnGround(fp)), $"{p.Kind} at {p.Position} stands on a job spot");
        }
        foreach (var c in d.ParkedPlaces)
        {
            Assert.False(drive.Any(l => l.OverlapsOnGround(c.Footprint)), $"parked car at {c.Position} stands in a lane");
            Assert.False(crossings.Any(x => x.OverlapsOnGround(c.Footprint)), $"parked car at {c.Position} stands on a crossing");
            Assert.False(spots.Any(s => s.OverlapsOnGround(c.Footprint)), $"parked car at {c.Position} stands on a job spot");
        }
        // Parked cars keep clear of each other.
        for (int i = 0; i + 1 < d.ParkedPlaces.Count; i++)
        for (int j = i + 1; j < d.ParkedPlaces.Count; j++)
            Assert.False(d.ParkedPlaces[i].Footprint.OverlapsOnGround(d.ParkedPlaces[j].Footprint), $"parked cars {i} and {j} overlap");
    }

    /// <summary>
    /// Tests both directions for each pair of district and spot, because the waypoint where a car
    /// arrives at a spot and the one where it departs are looked up separately.
    /// </summary>
    [Fact]
    public void Every_job_spot_is_reachable_by_road_from_every_district_spawn_area()
    {
        var net = CityCatalog.Network;
        var all = CityCatalog.AllSpots.ToList();
        // Spots are looked up by id, so a duplicate would make one of them ambiguous.
        Assert.Equal(all.Count, all.Select(s => s.Id).Distinct().Count());
        for (int slot = 0; slot < net.Districts.Count; slot++)
        {
            var spawn = net.Districts[slot].SpawnPoints[0];
            var reach = net.Reachable(net.Id(slot, spawn.Waypoint));
            foreach (var s in all)
            {
                var (arrive, extra) = net.Arrive(s);
                // The sign test comes first because a negative index means no waypoint was found
                // and would throw when used on the array.
                Assert.True(arrive >= 0 && reach[arrive], $"{s.Id} cannot be reached from {net.Districts[slot].SceneName}");
                Assert.True(extra < CityNetwork.AttachRange);
                var (depart, _) = net.Depart(s);
                Assert.True(depart >= 0 && net.Reachable(depart)[net.Id(slot, spawn.Waypoint)], $"no way back from {s.Id}");
            }
        }
    }

    [Fact]
    public void Road_distance_is_finite_between_spots_and_infinite_for_unknown_ones()
    {
        float d = CityCatalog.RoadDistance("L1.pickup.01", "L4.hospital.01");
        var a = CityCatalog.FindSpot("L1.pickup.01")!;
        var b = CityCatalog.FindSpot("L4.hospital.01")!;
        // No road can be shorter than the straight line between its ends, which gives the lower
        // bound. The upper bound also rejects infinity, the answer for an unknown spot.
        Assert.InRange(d, Geometry.FlatDistance(a.Position, b.Position), 4000f);
        Assert.Equal(0f, CityCatalog.RoadDistance("L1.pickup.01", "L1.pickup.01"));
        Assert.True(float.IsPositiveInfinity(CityCatalog.RoadDistance("L1.pickup.01", "L9.nowhere.01")));
        Assert.Null(CityCatalog.FindSpot(""));
    }

    [Fact]
    public void Neighbour_borders_line_up()
    {
        var pairs = new (int a, Side side, int b)[] { (1, Side.East, 2), (1, Side.North, 3), (2, Side.North, 4), (3, Side.East, 4) };
        foreach (var (a, side, b) in pairs)
        {
            var ours = D(a).Borders.Where(v => v.Side == side && v.Action == BorderAction.LoadNeighbour).OrderBy(v => v.RoadPoint.X + v.RoadPoint.Z).ToList();
            // The opposite side is two steps on in the enum, wrapping at four: 1 becomes 3, and 3
            // becomes 5 % 4 = 1. This relies on the order of the Side values. Points along one
            // border share one coordinate, so sorting by X + Z orders them by the other and lets
            // both lists be paired by index.
            var theirs = D(b).Borders.Where(v => v.Side == (Side)(((int)side + 2) % 4) && v.Action == BorderAction.LoadNeighbour).OrderBy(v => v.RoadPoint.X + v.RoadPoint.Z).ToList();
            Assert.NotEmpty(ours);
            Assert.Equal(ours.Count, theirs.Count);
            for (int i = 0; i < ours.Count; i++)
            {
                Assert.Equal(b, ours[i].Neighbour);
                Assert.Equal(a, theirs[i].Neighbour);
                Assert.True(Vector3.Distance(ours[i].RoadPoint, theirs[i].RoadPoint) < 0.01f, $"{a}->{b} road {i}");
                Assert.Equal(ours[i].Lanes, theirs[i].Lanes);
            }
        }
        // Each district touches its neighbours exactly: the 2 x 2 city has no gaps or overlaps.
        Assert.Equal(D(1).Origin + new Vector3(D(1).Size.X, 0, 0), D(2).Origin);
        Assert.Equal(D(1).Origin + new Vector3(0, 0, D(1).Size.Z), D(3).Origin);
        Assert.Equal(D(1).Origin + new Vector3(D(1).Size.X, 0, D(1).Size.Z), D(4).Origin);
    }

    [Theory, MemberData(nameof(Districts))]
    public void Streets_are_gentle_and_each_district_has_its_character(int n)
    {
        var d = D(n);
        foreach (var r in d.Roads)
            Assert.True(Terrain.MaxGrade(r.Start, r.End) <= 0.08f, $"road {r.Index} is too steep");
        Assert.Contains(d.Intersections, i => i.Approaches.Count == 4);
        Assert.Contains(d.Intersections, i => i.Approaches.Count == 3);
        Assert.Contains(d.Roads, r => r.LanesEachWay == 2);
        Assert.InRange(d.Size.X, 500f, 700f);
        Assert.NotEmpty(d.SpawnPoints);
        Assert.Contains(d.SpawnPoints, s => s.HiddenByBuilding);
        Assert.NotEmpty(d.BusStops);
        Assert.NotEmpty(d.ParkedPlaces);
        Assert.All(new[] { JobSpotKind.KerbsidePickup, JobSpotKind.DropOff, JobSpotKind.FirePosition, JobSpotKind.BrokenCarPlace, JobSpotKind.BusStop, JobSpotKind.FinishBay },
            k => Assert.True(d.CountSpots(k) > 0, $"{d.SceneName} has no {k}"));
        // Only districts 3 and 4 have demands of their own; the others pass with the common ones
        // above.
        switch (n)
        {
            case 3:
                Assert.NotNull(d.Water);
                Assert.NotNull(d.Railway);
                Assert.NotEmpty(d.Railway!.Crossings);
                Assert.True(d.CountSpots(JobSpotKind.TowYardBay) > 0);
                break;
            case 4:
                Assert.True(d.CountSpots(JobSpotKind.HospitalBay) > 0);
                Assert.Contains(d.Buildings, b => b.Kind == BuildingKind.FireStation);
                Assert.Contains(d.Buildings, b => b.Kind == BuildingKind.BusDepot);
                break;
        }
        // Looks at the whole catalogue rather than at district n, so the result is the same for
        // each case: at least two districts must have a fuel pump.
        Assert.True(CityCatalog.DistrictNumbers.Count(k => D(k).CountSpots(JobSpotKind.FuelPump) > 0) >= 2);
    }

    [Theory, MemberData(nameof(Districts))]
    public void Signals_and_stop_lines_sit_with_their_approach(int n)
    {
        foreach (var ix in D(n).Intersections)
        foreach (var ap in ix.Approaches)
        {
            // LaneEnd is an index into the district's waypoints, here that of the approach's last
            // lane.
            var lane = D(n).Lanes[ap.Lanes[^1].LaneEnd];
            // The stop line is across the approach lane, right at its end; the signal stands off the road.
            Assert.True(ap.StopLine.ContainsOnGround(lane.Position), $"stop line misses its lane at {lane.Position}");
            // Both ends of the segment are the same point, so this is the plain distance from the
            // pole to the lane's end.
            Assert.True(Geometry.DistanceToSegment(ap.SignalPole, lane.Position, lane.Position) > 3.5f);
            // A negative value means the lane offers no such movement; each lane must offer at
            // least one.
            Assert.All(ap.Lanes, l => Assert.True(l.Straight >= 0 || l.Left >= 0 || l.Right >= 0));
        }
        // A 4-way junction lets every approach go straight on; a T only the two along its top.
        foreach (var ix in D(n).Intersections)
            Assert.Equal(ix.Approaches.Count == 4 ? 4 : 2, ix.Approaches.Count(a => a.Lanes.Any(l => l.Straight >= 0)));
    }

    /// <summary>
    /// Covers two kinds of bad input: text that is not complete JSON, and valid JSON that names an
    /// unknown site kind. Both must log an error and still let Generate finish.
    /// </summary>
    [Fact]
    public void A_broken_plan_is_reported_and_replaced_by_a_plain_grid()
    {
        // Capture has to start before the parsing, or the errors logged there would be missed.
        using var log = Log.Capture();
        var plan = CityPlans.Parse("{ \"streetsX\": [ { \"at\": 100 } ", 2, "test plan");
        Assert.Contains(log.Errors, e => e.Contains("test plan"));
        var d = DistrictGenerator.Generate(plan);
        Assert.NotEmpty(d.Intersections);
        // Only parking spots are exempt here, so a removal point without successors would fail,
        // unlike in the catalogue districts.
        Assert.All(d.Lanes.Waypoints.Where(w => w.Role != WaypointRole.ParkingSpot), w => Assert.NotEmpty(w.Next));

        var unknown = CityPlans.Parse("{ \"streetsX\": [ {\"at\": 25}, {\"at\": 300} ], \"streetsZ\": [ {\"at\": 25}, {\"at\": 300} ], \"sites\": [ { \"kind\": \"Castle\", \"block\": [0, 0] } ] }", 1);
        DistrictGenerator.Generate(unknown);
        Assert.Contains(log.Errors, e => e.Contains("Castle"));
    }

    /// <summary>
    /// Depth-first search with its own stack, so long chains of waypoints cannot exhaust the call
    /// stack. The result holds one flag per node, with the start itself set.
    /// </summary>
    private static bool[] Reach(int start, List<int>[] next)
    {
        var seen = new bool[next.Length];
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        // Nodes are marked when pushed, not when popped, so each enters the stack at most once and
        // loops in the graph come to an end.
        while (stack.Count > 0)
            foreach (int v in next[stack.Pop()])
                if (!seen[v]) { seen[v] = true; stack.Push(v); }
        return seen;
    }

    /// <summary>
    /// Turns each link round, so that searching from a node finds those that can reach it: 0 to [1,
    /// 2] becomes 1 to [0] and 2 to [0]. The input is left unchanged.
    /// </summary>
    private static List<int>[] Reverse(List<int>[] next)
    {
        // All lists must exist before the loop, because a link may point to a node with a higher
        // index than the one being read.
        var rev = next.Select(_ => new List<int>()).ToArray();
        for (int u = 0; u < next.Length; u++)
            foreach (int v in next[u])
                rev[v].Add(u);
        return rev;
    }
}
