/*
 * Checks that trigger zones treat a car made of several colliders as one visitor. Car builds a
 * tagged root with a rigid body and two child boxes, and the tests place it so that both boxes,
 * only one or neither overlaps a zone, then run frames to let the zones react. The water boundary,
 * the fuel station and PlayerCarPresence itself are covered. The rule throughout is that the car
 * enters with its first collider and leaves with its last.
 */
using System.Numerics;
using Curbside.Game.Mission.Result;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.State;

[Collection("GameState")]
public sealed class PlayerCarPresenceTests : IDisposable
{
    public PlayerCarPresenceTests() => SharedState.Reset();
    public void Dispose()
    {
        // The menu flag is static, so a prompt left open here would carry over into the next test.
        Curbside.Game.UI.CanvasControl.OpenFuelStationMenu = false;
        SharedState.Reset();
    }

    /// <summary>A car as the game builds one: tagged at its root with the rigid body, its colliders on
    /// children (the body box and a job's sensor box 4 m ahead of it).</summary>
    private static SceneObject Car(Vector3 at)
    {
        var car = new SceneObject("Car") { Tag = Tags.Player };
        car.Transform.Position = at;
        var rb = car.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the car stays exactly where a test puts it. Seen from its
        // centre, the body covers -2 to 2 in Z and the sensor 3 to 5.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var body = new SceneObject("Body", true, car.Transform);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        var sensor = new SceneObject("Sensor", true, car.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 0, 4);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1.5f, 2);
        box.IsTrigger = true;
        return car;
    }

    [Fact]
    public void The_water_boundary_sees_the_cars_child_colliders_and_ends_the_level_only_when_the_whole_car_is_out()
    {
        // Exceptions thrown in component hooks are passed on, so a fault inside a trigger handler
        // fails the test instead of going unnoticed.
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var area = new SceneObject("Drivable area");
        var zone = area.AddComponent<BoxCollider>();
        zone.Size = new Vector3(40, 10, 40);
        zone.IsTrigger = true;
        area.AddComponent<OnExit_water>();
        var spot = new SceneObject("Spot");
        // The spot covers 4.5 to 8.5 in Z. The sensor reaches 5 and overlaps it, while the body
        // ends at 2.
        spot.Transform.Position = new Vector3(0, 0, 6.5f);
        var spotBox = spot.AddComponent<BoxCollider>();
        spotBox.Size = new Vector3(4, 4, 4);
        spotBox.IsTrigger = true;
        var check = spot.AddComponent<Curbside.Game.Mission.Taxi.TrigerCheck>();
        var car = Car(Vector3.Zero);

        engine.RunFrames(10);
        Assert.True(check.TrigerActivate); // only the sensor child reaches the spot
        Assert.False(Data.GameOver);

        // The body is past the edge, the sensor box still over the area: part of the car is out.
        car.Transform.Position = new Vector3(0, 0, -22.5f);
        engine.RunFrames(10);
        Assert.False(Data.GameOver);

        car.Transform.Position = new Vector3(0, 0, -40f);
        engine.RunFrames(10);
        Assert.True(Data.GameOver);
        Assert.True(Data.GO_RecessedCar);
    }

    [Fact]
    public void A_collider_is_the_players_by_its_own_tag_an_ancestors_or_its_bodys()
    {
        // The engine is not used by name, but it has to exist before scene objects are created.
        _ = new Engine(new EngineOptions());
        var car = Car(Vector3.Zero);
        var stranger = new SceneObject("Other car");
        var strangerBox = stranger.AddComponent<BoxCollider>();
        // Neither child carries the player tag itself, so both are recognised only through the
        // tagged root.
        Assert.All(car.GetComponentsInChildren<Collider>(), c => Assert.True(PlayerCarPresence.IsPlayerCar(c)));
        Assert.False(PlayerCarPresence.IsPlayerCar(strangerBox));

        var presence = new PlayerCarPresence();
        var parts = car.GetComponentsInChildren<Collider>();
        // Enter returns true only for the collider that brings the car in, and Exit only for the
        // one that takes it out, so callers can act once per visit.
        Assert.True(presence.Enter(parts[0]));
        Assert.False(presence.Enter(parts[1]));   // the same car, already inside
        Assert.False(presence.Enter(strangerBox));
        Assert.False(presence.Exit(parts[0]));
        Assert.True(presence.Exit(parts[1]));
        Assert.False(presence.Inside);
    }

    [Fact]
    public void The_fuel_prompt_comes_once_a_visit_and_a_closed_one_stays_closed_while_part_of_the_car_is_at_the_pumps()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var pumps = new SceneObject("Pumps");
        pumps.Transform.Position = new Vector3(0, 0, 30);
        var box = pumps.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 4, 6);
        box.IsTrigger = true;
        var zone = pumps.AddComponent<Curbside.Game.Economy.FuelStationZone>();
        var car = Car(Vector3.Zero);
        Curbside.Game.UI.CanvasControl.OpenFuelStationMenu = false;

        // The pumps cover 27 to 33 in Z; the body is at 26 to 30 and the sensor at 31 to 33. Two
        // colliders enter, yet one prompt is expected.
        car.Transform.Position = new Vector3(0, 0, 28);   // body and sensor both over the pumps
        engine.RunFrames(5);
        Assert.True(Curbside.Game.UI.CanvasControl.OpenFuelStationMenu);
        Curbside.Game.UI.CanvasControl.OpenFuelStationMenu = false; // the player closes the window

        // The sensor covers 26.5 to 28.5 and still overlaps the pumps, so the visit goes on and
        // the closed prompt must not reopen.
        car.Transform.Position = new Vector3(0, 0, 23.5f); // the body has left, the sensor box has not
        engine.RunFrames(5);
        Assert.True(zone.Inside);
        Assert.False(Curbside.Game.UI.CanvasControl.OpenFuelStationMenu);

        // Only a full exit ends the visit, and that is what allows the prompt to open again on
        // return.
        car.Transform.Position = new Vector3(0, 0, 0);
        engine.RunFrames(5);
        Assert.False(zone.Inside);
        car.Transform.Position = new Vector3(0, 0, 28);
        engine.RunFrames(5);
        Assert.True(Curbside.Game.UI.CanvasControl.OpenFuelStationMenu);
    }
}
