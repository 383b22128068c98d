using System.Numerics;
using Curbside.Game.Autopilot;
using Curbside.Game.State;
using Curbside.Game.Tests.Traffic;
using Curbside.Game.Traffic;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Tests.Autopilot;

/// <summary>How the autopilot shares the street: what it waits for, what it passes, where it goes round.</summary>
[Collection("GameState")]
public sealed class AutopilotTrafficTests
{
    /// <summary>Two ways north from (0,0) to (0,200): straight up x = 0 (points 0..20), or out east to x = 60
    /// and back (points 21..42).</summary>
    private static AutopilotRoadMap TwoWays()
    {
        var pos = new List<Vector3>();
        var next = new List<int[]>();
        for (int i = 0; i <= 20; i++) { pos.Add(new Vector3(0f, 0f, 10f * i)); next.Add(i < 20 ? new[] { i + 1 } : Array.Empty<int>()); }
        // The long way leaves the straight one at its first point and joins it again at its last.
        next[0] = new[] { 1, 21 };
        var loop = new[] { new Vector3(30f, 0f, 0f), new Vector3(60f, 0f, 0f) }
            .Concat(Enumerable.Range(1, 19).Select(k => new Vector3(60f, 0f, 10f * k)))
            .Append(new Vector3(30f, 0f, 200f)).ToList();
        for (int k = 0; k < loop.Count; k++)
        {
            pos.Add(loop[k]);
            next.Add(new[] { k + 1 < loop.Count ? 21 + k + 1 : 20 });
        }
        return new AutopilotRoadMap(pos.Count, i => pos[i], i => next[i]);
    }

    [Fact]
    public void A_place_found_blocked_is_driven_round_while_it_lasts()
    {
        var roads = TwoWays();
        var goal = new[] { 20 };
        Assert.DoesNotContain(roads.Path(0, goal), n => n > 20);   // the straight way, while it is clear

        roads.Now = 10f;
        roads.Block(new Vector3(0f, 0f, 105f), 8f, until: 100f);   // between two lane points 10 m apart
        var round = roads.Path(0, goal);
        Assert.Contains(round, n => n > 20);
        Assert.All(round, n => Assert.False(roads.Crosses(roads.Position(n), roads.Position(n)), $"point {n}"));

        roads.Now = 101f;   // the block is forgotten
        Assert.DoesNotContain(roads.Path(0, goal), n => n > 20);
    }

    [Fact]
    public void A_car_stuck_in_front_of_a_block_picks_no_lane_point_deeper_in_and_can_turn_round()
    {
        // A single street: north along x = 0, south back along x = -3.5.
        var pos = new List<Vector3>();
        var next = new List<int[]>();
        for (int i = 0; i <= 20; i++) { pos.Add(new Vector3(0f, 0f, 10f * i)); next.Add(i < 20 ? new[] { i + 1 } : Array.Empty<int>()); }
        for (int i = 0; i <= 20; i++) { pos.Add(new Vector3(-3.5f, 0f, 200f - 10f * i)); next.Add(i < 20 ? new[] { 21 + i + 1 } : Array.Empty<int>()); }
        var roads = new AutopilotRoadMap(pos.Count, i => pos[i], i => next[i]);
        var car = new Vector3(0f, 0f, 96f);
        roads.Block(new Vector3(0f, 0f, 102f), 12f, until: 100f);

        int ahead = roads.Entry(car, 0f);
        Assert.True(ahead < 0 || roads.Position(ahead).Z < 96f || roads.Position(ahead).Z > 114f, $"picked {roads.Position(ahead)}");
        int back = roads.Entry(car, 0f, turnAround: true);
        Assert.True(back > 20, $"turning round picks the lane back, got {back}");
        Assert.True(roads.Position(back).Z < 96f);
    }

    [Fact]
    public void A_queue_at_a_red_line_is_waited_for_and_one_held_by_a_wreck_is_not()
    {
        var (e, front, back, line) = TrafficDriverTests.Street();
        e.RunPhysicsSteps(750);
        var queue = new List<AITraficCarController>();
        var north = Vector3.UnitZ;

        Assert.False(AutopilotCaution.WalkQueue(back, north, queue));
        Assert.Equal(new[] { back, front }, queue);

        front.Alarm = true;     // the head of the queue is a wreck now, lights or not
        Assert.True(AutopilotCaution.WalkQueue(back, north, queue));

        front.Alarm = false;
        line.Enabled = false;   // the line is gone but the first car does not move off: a car that stands for nothing
        front.Enabled = false;
        front.stoppedAtLine = false;
        Assert.True(AutopilotCaution.WalkQueue(back, north, queue));
    }

    [Fact]
    public void The_autopilot_gives_way_to_a_car_driving_across_its_way_not_to_one_driving_off_ahead()
    {
        var (e, front, back, line) = TrafficDriverTests.Street();
        line.Enabled = false;
        e.RunPhysicsSteps(300);
        Assert.True(front.Body!.Velocity.Length() > 3f);
        var spawnObject = new SceneObject("Spawner");
        var spawn = spawnObject.AddComponent<RandomSpawn>();
        spawn.Enabled = false;
        RandomSpawn.Current = spawn;
        spawn.Clone = new SceneObject?[] { front.Object };
        Data.CarSpeed = 0f;
        AutopilotCaution.Reset();
        try
        {
            var me = new SceneObject("Player car").Transform;
            var carAt = front.Transform.Position;
            float speed = front.Body.Velocity.Length();

            // Standing at a side street a second's drive ahead of the car, facing across its way.
            me.Position = carAt + new Vector3(1f, 0f, speed * 1.2f);
            me.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            Assert.Equal(0f, AutopilotCaution.GiveWay(me));

            // Pulling out of a bay beside its lane a few metres ahead of it: the car coming up behind goes first.
            me.Position = carAt + new Vector3(2.2f, 0f, 6f);
            me.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f);
            Assert.Equal(0f, AutopilotCaution.GiveWay(me));

            // Behind it in its lane, facing the same way: nothing to give way to.
            me.Position = carAt - new Vector3(0f, 0f, 8f);
            me.Rotation = Quaternion.Identity;
            Assert.Equal(float.MaxValue, AutopilotCaution.GiveWay(me));
        }
        finally
        {
            RandomSpawn.Current = null;
            AutopilotCaution.Reset();
        }
    }

    /// <summary>The street of the driver checks with its two cars registered as the city's traffic, the way the
    /// autopilot's looks find them.</summary>
    private static (Engine, AITraficCarController Front, AITraficCarController Back, BoxCollider Line) StreetWithTraffic()
    {
        var (e, front, back, line) = TrafficDriverTests.Street();
        var spawn = new SceneObject("Spawner").AddComponent<RandomSpawn>();
        spawn.Enabled = false;
        RandomSpawn.Current = spawn;
        spawn.Clone = new SceneObject?[] { front.Object, back.Object };
        AutopilotCaution.Reset();
        return (e, front, back, line);
    }

    [Fact]
    public void Backing_off_keeps_its_room_from_a_traffic_car_behind_and_only_from_one_in_its_lane()
    {
        var (e, front, back, _) = StreetWithTraffic();
        try
        {
            var me = new SceneObject("Player car").Transform;
            var backAt = back.Transform.Position;
            (Vector3 At, float Room)[] cases =
            {
                (backAt + new Vector3(0f, 0f, 5.5f), 0.8f),    // pulled up behind it: bumper to bumper, under a metre
                (backAt + new Vector3(0f, 0f, 9f), 4.3f),
                (backAt + new Vector3(3.5f, 0f, 6f), 8f),      // one lane over: nothing behind in its own lane
                (backAt - new Vector3(0f, 0f, 12f), 8f),       // the car is ahead, not behind
            };
            foreach (var (at, room) in cases)
            {
                me.Position = at;
                Assert.Equal(room, AutopilotCaution.RoomBehind(me), 0.3f);
            }
        }
        finally { RandomSpawn.Current = null; }
    }

    [Fact]
    public void A_car_coming_this_way_is_stopped_for_sooner_than_one_standing_as_far_off()
    {
        var (e, front, _, line) = StreetWithTraffic();
        line.Enabled = false;
        try
        {
            e.RunPhysicsSteps(50);
            const float speed = 5f;
            front.Body!.Velocity = new Vector3(0f, 0f, speed);
            var me = new SceneObject("Player car").Transform;
            // Facing it head on, beyond the few seconds the give-way look runs both cars forward: only the look
            // ahead sees it.
            me.Position = front.Transform.Position + new Vector3(0f, 0f, speed * AutopilotCaution.GiveWayHorizon + 7f);
            me.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var aim = me.Position - new Vector3(0f, 0f, 30f);
            float coming = AutopilotCaution.SpeedLimit(me, aim, 0.02f);

            front.Body.Velocity = Vector3.Zero;
            float standing = AutopilotCaution.SpeedLimit(me, aim, 0.02f);
            Assert.True(standing < 20f, $"a standing car {speed * AutopilotCaution.GiveWayHorizon + 7f:0.0} m ahead is seen");
            Assert.True(coming < standing - 1.5f, $"coming: {coming} m/s, standing: {standing} m/s");
        }
        finally { RandomSpawn.Current = null; AutopilotCaution.Reset(); }
    }

    [Fact]
    public void A_car_round_the_corner_the_path_turns_into_is_seen_before_the_nose_points_at_it()
    {
        var (e, front, _, _) = StreetWithTraffic();
        try
        {
            e.RunPhysicsSteps(1);
            var at = front.Transform.Position;
            var me = new SceneObject("Player car").Transform;
            // Coming along a side street towards the one the car stands in, about to turn left behind it.
            me.Position = at + new Vector3(-8f, 0f, -4f);
            me.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);   // east
            var path = new List<Vector3> { me.Position, at + new Vector3(-2f, 0f, -4f), at + new Vector3(0f, 0f, 2f), at + new Vector3(0f, 0f, 40f) };

            float limit = AutopilotCaution.SpeedLimit(me, path[1], 0.02f, path, 1);

            Assert.True(limit < 3f, $"it would drive into the turn at {limit} m/s");
        }
        finally { RandomSpawn.Current = null; AutopilotCaution.Reset(); }
    }

    [Theory]
    [InlineData(30f, 99f)]   // the turn is still far off: cruise on
    [InlineData(10f, 7.5f)]  // a right angle 10 m ahead: easing off
    [InlineData(4f, 5f)]     // and down to turning speed before it
    [InlineData(0f, 5f)]
    public void The_car_slows_for_a_junction_turn_before_it_reaches_it(float metresToTurn, float expected)
    {
        // North along x = 0 to the junction, then east.
        var turn = new Vector3(0f, 0f, 100f);
        var path = new List<Vector3> { turn - new Vector3(0f, 0f, 50f), turn, turn + new Vector3(40f, 0f, 0f) };
        float limit = AutopilotDriver.CornerSpeed(turn - new Vector3(0f, 0f, metresToTurn), 0f, path, 1);
        Assert.Equal(expected, MathF.Min(limit, 99f));
    }

    [Theory]
    [InlineData(0f, 0.4f, true)]    // held behind a queue, creeping forward: on the brake
    [InlineData(0.2f, 0.4f, true)]
    [InlineData(0f, 0f, false)]     // standing still: no pedal (the brake of a stopped car selects reverse)
    [InlineData(5f, 4.8f, false)]   // driving on: no brake
    public void A_held_car_stands_on_the_brake_instead_of_creeping_into_the_car_ahead(float desired, float speed, bool brakes)
    {
        var pedals = AutopilotDriver.Pedals(desired, speed, 0f);
        Assert.Equal(brakes, pedals.Brake > 0f);
        if (brakes) Assert.Equal(0f, pedals.Throttle);
    }

    [Fact]
    public void A_car_rolling_back_is_stopped_with_the_pedal_that_stops_it_not_the_one_that_drives_it_on()
    {
        // The blackboard shows the speed without its sign; the car itself tells which way it rolls.
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var driver = new SceneObject("Autopilot").AddComponent<AutopilotDriver>();
        Data.CarSpeed = 9f;
        try
        {
            (float VeloKmh, bool Throttle, bool Brake)[] cases =
            {
                (-9f, true, false),   // rolling back: the throttle brakes (the brake of a stopped car selects reverse)
                (9f, false, true),    // rolling forward: the brake
            };
            foreach (var (velo, throttle, brake) in cases)
            {
                driver.Query(new CarDriveState { VeloKmh = velo, Gear = velo < 0f ? 0 : 2, GearCount = 3 });
                driver.Stop();
                var pedals = driver.Query(new CarDriveState { VeloKmh = velo, Gear = velo < 0f ? 0 : 2, GearCount = 3 });
                Assert.Equal(throttle, pedals.Throttle > 0f);
                Assert.Equal(brake, pedals.Brake > 0f);
            }
        }
        finally
        {
            Data.CarSpeed = 0f;
            PlayerCarInput.Reset();
        }
    }

    [Fact]
    public void A_bay_on_the_far_kerb_is_driven_round_to_and_entered_from_its_own_side()
    {
        // A two-way street: north along x = 0, south along x = -3.5, joined at both ends; a bay on the east kerb
        // facing north, the car in the southbound lane just past it.
        var pos = new List<Vector3>();
        var next = new List<int[]>();
        for (int i = 0; i <= 20; i++) { pos.Add(new Vector3(0f, 0f, 10f * i)); next.Add(new[] { i < 20 ? i + 1 : 21 }); }
        for (int i = 0; i <= 20; i++) { pos.Add(new Vector3(-3.5f, 0f, 200f - 10f * i)); next.Add(new[] { i < 20 ? 21 + i + 1 : 0 }); }
        var roads = new AutopilotRoadMap(pos.Count, i => pos[i], i => next[i]);
        var bay = new Vector3(3.2f, 0f, 40f);
        var path = new List<Vector3>();

        bool reversed = LanePlanner.PlanIntoBay(roads, new Vector3(-3.5f, 0f, 75f), 180f, bay, 0f, path);

        // Straight in from the southbound lane would cross the northbound one nose to nose with its traffic; the
        // way round the block is the longer drive and the better one.
        Assert.False(reversed);
        var lanePoints = path.Take(path.Count - 4).ToList();
        Assert.Contains(lanePoints, p => p.X == 0f);   // up the bay's own side
        Assert.True(path[^1].Z > bay.Z, "it ends beyond the bay, driving north");
    }
}
