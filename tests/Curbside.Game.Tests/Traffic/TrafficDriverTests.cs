using System.Numerics;
using Curbside.Content.Traffic;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

[Collection("GameState")]
public sealed class TrafficDriverTests
{
    /// <summary>A flat straight road along +Z with a lane point every 10 m, two sedans on it 14 m apart and a
    /// stop line 60 m ahead of the first.</summary>
    internal static (Engine, AITraficCarController Front, AITraficCarController Back, BoxCollider Line) Street()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        RandomSpawn.ResetShared();
        Data.PowerUp_StopAICars = false;
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 200f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 500f);
        int n = 45;
        var lanes = new TrafficLanes(Enumerable.Range(0, n).Select(i => new Vector3(0f, 0f, i * 10f)).ToList(),
            Enumerable.Repeat(0f, n).ToList(),
            Enumerable.Range(0, n).Select(i => (IReadOnlyList<int>)(i + 1 < n ? new[] { i + 1 } : Array.Empty<int>())).ToList(),
            Enumerable.Repeat(1, n).ToList(), Enumerable.Repeat(TrafficPointKind.Lane, n).ToList());
        var district = new SceneObject("District").AddComponent<AIRandomTraficWaypointsContainer>();
        district.Lanes = lanes;
        var template = TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == "Sedan"), new Color(0.7f, 0.1f, 0.1f), null);
        AITraficCarController Car(float z)
        {
            var car = engine.Instantiate(template, new Vector3(0f, 0.3f, z), Quaternion.Identity);
            car.SetActive(true);
            var nav = car.GetComponent<AIRandomNavigation>()!;
            nav.AIRandomTraficWaypointsContainer = district;
            nav.waypointsCont[0] = (int)(z / 10f) + 1;
            nav.waypointsIntion();
            return car.GetComponent<AITraficCarController>()!;
        }
        var front = Car(24f);
        var back = Car(10f);
        var line = new SceneObject("Stop Line") { Tag = Tags.StopCollider, Layer = Layers.STOP };
        line.Transform.Position = new Vector3(0f, 1f, 84f);
        var box = line.AddComponent<BoxCollider>();
        box.Size = new Vector3(7f, 2f, 0.5f);
        box.IsTrigger = true;
        return (engine, front, back, box);
    }

    [Fact]
    public void Cars_queue_at_a_red_line_without_touching_and_drive_on_when_it_clears()
    {
        var (e, front, back, line) = Street();
        e.RunPhysicsSteps(750);   // 15 s
        Assert.False(front.Alarm || back.Alarm);
        float frontZ = front.Transform.Position.Z, backZ = back.Transform.Position.Z;
        // The first waits before the line, the one behind keeps its distance.
        Assert.InRange(84f - frontZ, 4f, 12f);
        Assert.InRange(frontZ - backZ, 5f, 14f);
        Assert.True(front.Body!.Velocity.Length() < 0.3f && back.Body!.Velocity.Length() < 0.3f);
        // The front car tells the queue it stands at a line.
        Assert.Equal(Tags.StopCollider, front.BodyObject!.Tag);
        Assert.Equal(0, front.unexplainedStopTurns);

        line.Enabled = false;
        e.RunPhysicsSteps(500);
        Assert.True(front.Transform.Position.Z > 100f, $"front at {front.Transform.Position.Z}");
        Assert.True(back.Transform.Position.Z > 90f, $"back at {back.Transform.Position.Z}");
        Assert.Equal(Tags.Car_bot, front.BodyObject!.Tag);
        Assert.False(front.Alarm || back.Alarm);
    }

    [Fact]
    public void The_stop_all_power_up_halts_every_car_and_a_reused_car_starts_clean()
    {
        var (e, front, _, line) = Street();
        line.Enabled = false;
        e.RunPhysicsSteps(250);
        Assert.True(front.Body!.Velocity.Length() > 3f);
        Data.PowerUp_StopAICars = true;
        e.RunPhysicsSteps(200);
        Assert.True(front.Body!.Velocity.Length() < 0.2f);
        Assert.True(front.MoveBrake);
        Data.PowerUp_StopAICars = false;

        // A car taken off and put back is reset: direction, timers, tag.
        front.BodyObject!.Tag = Tags.StopCollider;
        front.resetTime = 400;
        front.MoveRear = true;
        front.ResetDriving();
        Assert.True(front.MoveForvard);
        Assert.False(front.MoveRear || front.MoveBrake);
        Assert.Equal(0, front.resetTime);
        Assert.Equal(Tags.Car_bot, front.BodyObject!.Tag);
    }

    /// <summary>One street along +Z: a lane north at x = 0 and one south at x = -3.5; a sedan on each, the
    /// southbound one standing in the northbound lane nose to nose with the other, and neither able to back away.</summary>
    [Fact]
    public void Two_cars_nose_to_nose_in_one_lane_edge_past_each_other_instead_of_waiting_for_ever()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        RandomSpawn.ResetShared();
        TrafficReport.Reset();
        Data.PowerUp_StopAICars = false;
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 200f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 500f);
        int n = 41;
        var points = Enumerable.Range(0, n).Select(i => new Vector3(0f, 0f, i * 10f))
            .Concat(Enumerable.Range(0, n).Select(i => new Vector3(-3.5f, 0f, 400f - i * 10f))).ToList();
        var lanes = new TrafficLanes(points,
            Enumerable.Repeat(0f, n).Concat(Enumerable.Repeat(180f, n)).ToList(),
            Enumerable.Range(0, 2 * n).Select(i => (IReadOnlyList<int>)(i % n + 1 < n ? new[] { i + 1 } : Array.Empty<int>())).ToList(),
            Enumerable.Repeat(1, 2 * n).ToList(), Enumerable.Repeat(TrafficPointKind.Lane, 2 * n).ToList());
        var district = new SceneObject("District").AddComponent<AIRandomTraficWaypointsContainer>();
        district.Lanes = lanes;
        var template = TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == "Sedan"), new Color(0.2f, 0.3f, 0.7f), null);
        AITraficCarController Car(Vector3 at, float heading, int firstPoint)
        {
            var car = engine.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
            car.SetActive(true);
            var nav = car.GetComponent<AIRandomNavigation>()!;
            nav.AIRandomTraficWaypointsContainer = district;
            nav.waypointsCont[0] = firstPoint;
            nav.waypointsIntion();
            return car.GetComponent<AITraficCarController>()!;
        }
        var north = Car(new Vector3(0f, 0.3f, 100f), 0f, 11);
        // In the other's lane, nose to nose with it, past its own lane's point at z = 120.
        var south = Car(new Vector3(0f, 0.3f, 109f), 180f, n + 29);
        // Something close behind each (a queue, a wall) keeps either from backing away.
        foreach (float z in new[] { 94f, 115f })
        {
            var wall = new SceneObject("Behind") { Layer = Layers.Default };
            wall.Transform.Position = new Vector3(-0.5f, 1f, z);
            wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 1f);
        }

        engine.RunPhysicsSteps(2500);   // 50 s

        Assert.False(north.Alarm || south.Alarm, "they met head on");
        Assert.True(TrafficReport.EdgesPast > 0, "the two never faced each other: the fixture does not show the case");
        Assert.True(north.Transform.Position.Z > 130f, $"north car at {north.Transform.Position}");
        Assert.True(south.Transform.Position.Z < 80f, $"south car at {south.Transform.Position}");
    }

    [Fact]
    public void The_flow_figures_count_a_queue_at_a_red_line_as_waiting_and_a_car_held_elsewhere_as_standing()
    {
        var (e, front, back, line) = Street();
        TrafficReport.Reset();
        var cars = new[] { front, back };
        e.RunPhysicsSteps(750);
        for (int i = 0; i < 5; i++) { TrafficReport.SampleFlow(cars); e.RunPhysicsSteps(50); }
        Assert.Equal(10, TrafficReport.CarSamples);
        Assert.Equal(0, TrafficReport.StandingSamples);
        Assert.True(TrafficReport.SpeedSampleSum / TrafficReport.SpeedSamples < 1.0);

        // Behind a car wrecked at the line, with the line gone, the same standing counts; the wreck itself is
        // no driving car, and no longer passes for a car waiting at a line.
        line.Enabled = false;
        front.Wreck();
        Assert.Equal(Tags.Car_bot, front.BodyObject!.Tag);
        e.RunPhysicsSteps(100);
        TrafficReport.Reset();
        for (int i = 0; i < 5; i++) { TrafficReport.SampleFlow(cars); e.RunPhysicsSteps(50); }
        Assert.Equal(5, TrafficReport.CarSamples);
        Assert.Equal(5, TrafficReport.StandingSamples);
    }
}
