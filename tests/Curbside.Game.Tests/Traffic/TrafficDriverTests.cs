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
}
