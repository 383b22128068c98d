/*
 * Tests a toll booth whose pole rises for a waiting car and falls when the place is empty, with a
 * stop collider that holds traffic until the pole is up. Booth builds the gate with its sensor,
 * Car makes a vehicle and Put jumps it between the waiting place and a spot far down the road. The
 * tests then count physics steps, at one degree of pole movement per step.
 */
using System.Numerics;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

public sealed class TollBoothTests
{
    private static (Engine, Ticket_Booth_Open) Booth(bool trafficOnly)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var booth = new SceneObject("Booth");
        var gate = booth.AddComponent<Ticket_Booth_Open>();
        gate.DontWorkForPlayer = trafficOnly;
        gate.Pole = new SceneObject("Pole", true, booth.Transform).Transform;
        var stop = new SceneObject("Stop", true, booth.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
        var sb = stop.AddComponent<BoxCollider>();
        sb.IsTrigger = true;
        gate.StopCollider = sb;
        var sensor = new SceneObject("Waiting place", true, booth.Transform) { Layer = Layers.Triggers };
        // With a depth of 5 m around Z -4, the sensor reaches from -6.5 to -1.5, well clear of the
        // cars' resting place at -60.
        sensor.Transform.Position = new Vector3(0f, 1f, -4f);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 2f, 5f);
        box.IsTrigger = true;
        gate.TrigerCheck = sensor.AddComponent<TrigerCheck>();
        gate.TrigerCheck.select = TrigerCheck.Select.Ticket_Booth;
        return (engine, gate);
    }

    private static SceneObject Car(string tag)
    {
        var car = new SceneObject(tag) { Tag = tag };
        car.Transform.Position = new Vector3(0f, 1f, -60f);
        var rb = car.AddComponent<Rigidbody>();
        // Kinematic, so the car stays where Put places it and neither falls nor gets pushed.
        rb.IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.4f);
        return car;
    }

    private static void Put(SceneObject car, bool waiting) =>
        car.Transform.Position = waiting ? new Vector3(0f, 1f, -4f) : new Vector3(0f, 1f, -60f);

    [Fact]
    public void A_waiting_car_opens_the_pole_after_30_steps_in_90_more_and_it_closes_once_the_way_is_clear()
    {
        var (e, gate) = Booth(trafficOnly: false);
        var car = Car(Tags.Player);
        e.RunPhysicsSteps(1);
        Put(car, true);
        // -1 means not seen yet; the loop ends with the first step on which the pole is fully
        // open.
        int firstMove = -1, open = -1;
        for (int s = 1; s <= 200 && open < 0; s++)
        {
            e.RunPhysicsSteps(1);
            if (firstMove < 0 && gate.Angles < 0f) firstMove = s;
            if (gate.IsOpen) open = s;
            if (!gate.IsOpen) Assert.True(gate.StopCollider!.Enabled);
        }
        Assert.InRange(firstMove, 30, 33);
        Assert.Equal(89, open - firstMove);   // -1 on the first moving step, -90 ninety steps in
        Assert.False(gate.StopCollider!.Enabled);

        Put(car, false);
        // Leaves the pole ninety steps to come down and two to spare.
        e.RunPhysicsSteps(92);
        Assert.True(gate.IsClosed);
        Assert.True(gate.StopCollider.Enabled);
    }

    [Fact]
    public void A_traffic_only_booth_ignores_the_player_and_never_stays_up_because_the_player_came_while_it_rose()
    {
        var (e, gate) = Booth(trafficOnly: true);
        var player = Car(Tags.Player);
        var bot = Car(Tags.Car_bot);
        e.RunPhysicsSteps(1);
        Put(player, true);
        e.RunPhysicsSteps(200);
        Assert.True(gate.IsClosed);

        Put(player, false);
        // Lets the sensor notice that the player has gone before the traffic car arrives.
        e.RunPhysicsSteps(3);
        Put(bot, true);
        e.RunPhysicsSteps(75);   // 30 waiting, then on its way up
        // About 45 steps of movement put the pole near -45.
        Assert.InRange(gate.Angles, -60f, -30f);
        // The traffic car drives on and the player pulls up while the pole is half up.
        Put(bot, false);
        Put(player, true);
        e.RunPhysicsSteps(50);
        float held = gate.Angles;
        // The pole must hang still while the player waits: 50 more steps either way from about -45
        // would have opened or shut it, and both ends lie outside this range.
        Assert.InRange(held, -60f, -20f);
        Put(player, false);
        e.RunPhysicsSteps(100);
        Assert.True(gate.IsClosed);
        Assert.True(gate.StopCollider!.Enabled);
    }
}
