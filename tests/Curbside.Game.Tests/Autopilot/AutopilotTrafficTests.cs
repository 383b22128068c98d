using System.Numerics;
using Curbside.Game.Autopilot;
using Curbside.Game.State;
using Curbside.Game.Tests.Traffic;
using Curbside.Game.Traffic;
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
}
