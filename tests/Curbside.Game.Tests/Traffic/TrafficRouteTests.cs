/*
 * Checks how cars choose their way through a lane graph: the draw at a single point, the chain of
 * waypoints a car keeps ahead of itself, parking, removal, and laps on a ring. Net builds a graph
 * from successor lists, and Follower puts a car's navigation on it. No physics is run; a test
 * moves the car onto its target and calls AIrandomeNavigation by hand, so one call is one
 * decision. Point i lies at z = 10 * i, which is how the tests turn a waypoint index into a place.
 */
using System.Numerics;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

public sealed class TrafficRouteTests
{
    /// <summary>
    /// One-letter names keep the kind lists short enough to read beside the successor lists they
    /// run parallel to.
    /// </summary>
    private static readonly TrafficPointKind L = TrafficPointKind.Lane, A = TrafficPointKind.ParkingApproach,
        S = TrafficPointKind.ParkingSpot, R = TrafficPointKind.Removal;

    /// <summary>A small network: points in a row 10 m apart with the given successors, kinds and speed factors.</summary>
    private static TrafficLanes Net(int[][] next, TrafficPointKind[] kinds, int[]? speed = null) =>
        new(next.Select((_, i) => new Vector3(0f, 0f, i * 10f)).ToList(), next.Select(_ => 0f).ToList(),
            next.Select(n => (IReadOnlyList<int>)n).ToList(), speed ?? next.Select(_ => 1).ToArray(), kinds);

    [Fact]
    public void A_point_with_no_way_on_leads_to_itself_and_a_spot_keeps_its_car()
    {
        // Point 0 has an empty successor list and point 1, the spot, names itself; in both cases
        // the car is given the point it is already at.
        var lanes = Net([[], [1]], [L, S]);
        Assert.Equal(0, lanes.RandomWay(0, new Random(1)));
        Assert.Equal(1, lanes.RandomWay(1, new Random(1)));
    }

    [Theory]
    [InlineData(new int[0], 4)]          // choosing among spots: the last free one
    [InlineData(new[] { 4 }, 3)]
    [InlineData(new[] { 4, 3 }, 2)]
    [InlineData(new[] { 2, 3, 4 }, 1)]   // none free: the way past, never a missing or occupied way
    public void Choosing_a_spot_takes_the_last_free_one_and_none_free_drives_past(int[] taken, int expected)
    {
        // 0 approach -> past 1, spots 2 3 4
        var lanes = Net([[1, 2, 3, 4], [], [], [], []], [A, L, S, S, S]);
        // With 4 and 3 taken the answer is 2; with 2, 3 and 4 taken only the lane point 1 is left.
        // The expected point does not depend on the seed.
        foreach (int t in taken) lanes.SetOccupied(t, true);
        Assert.Equal(expected, lanes.RandomWay(0, new Random(3), parkingWay: true));
    }

    [Fact]
    public void An_approach_serving_no_spot_drives_past_and_an_occupied_spot_is_never_drawn()
    {
        var none = Net([[1], []], [A, L]);
        // One draw could be right by luck, so many seeds are tried where a wrong way must not come
        // up at all.
        for (int i = 0; i < 20; i++) Assert.Equal(1, none.RandomWay(0, new Random(i)));
        var one = Net([[1, 2], [], []], [A, L, S]);
        one.SetOccupied(2, true);
        for (int i = 0; i < 40; i++) Assert.Equal(1, one.RandomWay(0, new Random(i)));
        one.SetOccupied(2, false);
        // Without parkingWay the way is drawn at random, so the freed spot need only turn up in
        // one of the 40 draws, not in a given one.
        Assert.Contains(Enumerable.Range(0, 40).Select(i => one.RandomWay(0, new Random(i))), w => w == 2);
    }

    /// <summary>
    /// Sets up a car whose chain begins at the start point. The lanes and the district are in place
    /// before Initialization, and slot 0 is filled before waypointsIntion, which lays the chain on
    /// from that slot.
    /// </summary>
    private static (Engine, AIRandomNavigation, AITraficCarController) Follower(TrafficLanes lanes, int start)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var car = new SceneObject("Car");
        var driver = car.AddComponent<AITraficCarController>();
        var nav = car.AddComponent<AIRandomNavigation>();
        var district = new SceneObject("District").AddComponent<AIRandomTraficWaypointsContainer>();
        district.Lanes = lanes;
        nav.AIRandomTraficWaypointsContainer = district;
        nav.AICarController = driver;
        nav.Initialization();
        nav.waypointsCont[0] = start;
        nav.waypointsIntion();
        return (engine, nav, driver);
    }

    [Fact]
    public void Every_chain_rebuild_carries_the_speed_factors_of_the_waypoints_chained()
    {
        // A straight road of 30 points whose factor changes at point 12.
        int n = 30;
        var next = Enumerable.Range(0, n).Select(i => i + 1 < n ? new[] { i + 1 } : Array.Empty<int>()).ToArray();
        var speed = Enumerable.Range(0, n).Select(i => i < 12 ? 1 : 2).ToArray();
        var (_, nav, driver) = Follower(Net(next, Enumerable.Repeat(L, n).ToArray(), speed), 0);
        // The chain has ten slots, so it starts as points 0 to 9 and does not yet contain point
        // 12, where the factor changes. Only a rebuild can bring the new factor in.
        Assert.Equal(Enumerable.Range(0, 10), nav.waypointsCont);
        // Drive the car along, point by point, until the chain has been rebuilt past the change.
        for (int step = 0; step < 16; step++)
        {
            // waypointsInt is the slot being driven to and waypointsCont holds the point in that
            // slot; putting the car there makes the next call count it as reached.
            int target = nav.waypointsCont[nav.waypointsInt];
            nav.Transform.Position = new Vector3(0f, 0f, target * 10f);
            nav.AIrandomeNavigation();
            // Both arrays are compared slot by slot after each call, so a rebuild that shifts one
            // and not the other fails at once. Slots below zero hold no waypoint.
            for (int i = 0; i < nav.waypointsCont.Length; i++)
                if (nav.waypointsCont[i] >= 0) Assert.Equal(speed[nav.waypointsCont[i]], nav.waypointsMaxSpeed[i]);
        }
        Assert.Equal(2, driver.WayMaximumSpeed);
    }

    [Fact]
    public void A_chain_ends_at_a_removal_point_and_the_car_is_taken_off_there()
    {
        var (_, nav, driver) = Follower(Net([[1], [2], [3], []], [L, L, L, R]), 0);
        // Point 3 is the removal point, so the chain holds 0 to 3 and the slots after it stay at
        // -1.
        Assert.Equal(new[] { 0, 1, 2, 3, -1, -1 }, nav.waypointsCont.Take(6));
        // A static count of removed cars, zeroed before the drive so that 1 means this car, and
        // again afterwards for other tests.
        AI_EnablerCar.clonedestroy = 0;
        // Four calls reach points 0, 1, 2 and 3; the last one switches the car off.
        for (int i = 0; i < 4; i++)
        {
            nav.Transform.Position = new Vector3(0f, 0f, nav.waypointsCont[nav.waypointsInt] * 10f);
            nav.AIrandomeNavigation();
        }
        Assert.False(driver.Object.ActiveSelf);
        Assert.Equal(1, AI_EnablerCar.clonedestroy);
        AI_EnablerCar.clonedestroy = 0;
    }

    [Fact]
    public void A_lost_chain_starts_again_from_the_nearest_point_ahead()
    {
        var (_, nav, _) = Follower(Net([[1], [2], [3], [4], []], [L, L, L, L, L]), 0);
        // With -1 in every slot the car has no target left and must find its own way back onto the
        // lanes.
        Array.Fill(nav.waypointsCont, -1);
        // Points 1 (z = 10) and 2 (z = 20) are both 5 m away, but the unturned car faces +Z, so
        // point 2 is the one ahead.
        nav.Transform.Position = new Vector3(0f, 0f, 15f);
        nav.AIrandomeNavigation();
        Assert.Equal(1, nav.recoveredChains);
        Assert.Equal(2, nav.waypointsCont[0]);
    }

    [Fact]
    public void A_car_reaching_a_free_spot_parks_for_good_and_the_next_car_drives_past()
    {
        // 0 -> approach 1 -> {past 2, spot 3}
        var lanes = Net([[1], [2, 3], [], []], [L, A, L, S]);
        // The chain starts on the spot itself, so a single call with the car at z = 30 is enough
        // to park it.
        var (_, nav, driver) = Follower(lanes, 3);
        nav.Transform.Position = new Vector3(0f, 0f, 30f);
        nav.AIrandomeNavigation();
        Assert.True(driver.FinishParkingAI);
        Assert.True(lanes.IsOccupied(3));
        // With the spot held, 30 seeds at the approach must all give the way past. ReleaseSpot
        // then hands the spot back to the lanes.
        for (int i = 0; i < 30; i++) Assert.Equal(2, lanes.RandomWay(1, new Random(i)));
        nav.ReleaseSpot();
        Assert.False(lanes.IsOccupied(3));
    }

    [Fact]
    public void A_ring_car_laps_from_the_waypoint_after_its_place_and_one_placed_away_joins_the_nearest()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var ringObject = new SceneObject("Ring");
        var ring = ringObject.AddComponent<AITraficWaypointsContainer>();
        for (int i = 0; i < 8; i++)
        {
            var w = new SceneObject("W" + i, true, ringObject.Transform);
            // Eight waypoints on a circle of 30 m radius, 45 degrees apart, starting at +Z and
            // going round towards +X.
            w.Transform.Position = new Vector3(MathF.Sin(i * MathF.PI / 4) * 30f, 0f, MathF.Cos(i * MathF.PI / 4) * 30f);
            ring.waypoints.Add(w.Transform);
        }
        AITraficCarController.RaysCast = 0;
        // On waypoint 5 the car counts it as reached and begins with 6. At 1.5 times the radius it
        // stands 15 m outside waypoint 5, so it must drive there first.
        foreach (var (place, expected) in new[] { (ring.waypoints[5].Position, 6), (ring.waypoints[5].Position * 1.5f, 5) })
        {
            var car = new SceneObject("Ring car");
            car.Transform.Position = place;
            car.AddComponent<AITraficCarController>();
            var nav = car.AddComponent<AICircleNavigation>();
            nav.waypointsContainer = ring;
            nav.Begin();
            var order = nav.waypointsContainerNew.Select(t => ring.waypoints.IndexOf(t)).ToArray();
            // The lap is the ring's order rotated to the starting waypoint: from 6 it runs 6, 7,
            // 0, 1 and on to 5, with none left out.
            Assert.Equal(Enumerable.Range(0, 8).Select(k => (expected + k) % 8), order);
        }
    }
}
