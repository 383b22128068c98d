/*
 * Checks what triggers report as objects enter, stay, leave or vanish, and what rays, casts and
 * overlap queries find. The trigger tests read ReportRecorder logs after a set number of steps,
 * often from both sides of the pair. The query tests share one layout along +Z, built by Scene,
 * and call the static Physics methods, which take no engine argument. Most expected distances
 * follow directly from the box sizes given there.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Collisions;

public class TriggerTests
{
    /// <summary>
    /// Sets up a car at x = -5 and a zone spanning x from -1 to 1, without starting any motion.
    /// Callers either give the car a velocity or place it inside the zone.
    /// </summary>
    private static (Engine e, SceneObject zone, ReportRecorder zoneRec, SceneObject car, ReportRecorder carRec) Drive()
    {
        var e = PhysicsScene.NewEngine();
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneRec = zone.AddComponent<ReportRecorder>();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(-5, 1, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The collider sits on a child, so reports must also reach the body's object.
        var bodyPart = PhysicsScene.Box("CarBody", Vector3.Zero, Vector3.One);
        // Passing false keeps the local position of zero, so the part moves from the world origin,
        // inside the zone, onto the car. This has to happen before the first step, or the zone
        // could report it too early.
        bodyPart.Transform.SetParent(car.Transform, false);
        var carRec = car.AddComponent<ReportRecorder>();
        return (e, zone, zoneRec, car, carRec);
    }

    [Fact]
    public void A_body_crossing_a_trigger_reports_enter_stay_every_step_and_exit_to_both_sides()
    {
        var (e, _, zoneRec, car, carRec) = Drive();
        // 100 steps at 5 m/s carry the car from x = -5 to 5, right through the zone and out again.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        e.RunPhysicsSteps(100);
        Assert.Equal(1, zoneRec.Count("enter CarBody"));
        Assert.Equal(1, zoneRec.Count("exit CarBody"));
        // 3 m of overlap at 5 m/s, 50 steps a second: about 30 steps inside.
        Assert.InRange(zoneRec.Count("stay CarBody"), 25, 35);
        Assert.Equal(1, carRec.Count("enter Zone"));
        Assert.Equal(1, carRec.Count("exit Zone"));
        // Both sides must be told equally often, although the collider sits on a child and this
        // recorder on the parent.
        Assert.Equal(zoneRec.Count("stay"), carRec.Count("stay"));
        Assert.Equal("enter CarBody", zoneRec.Events[0]);
        Assert.Equal("exit CarBody", zoneRec.Events[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deactivating_or_destroying_an_object_inside_a_trigger_reports_no_exit(bool destroy)
    {
        var (e, zone, zoneRec, car, carRec) = Drive();
        car.Transform.Position = new Vector3(0, 1, 0);
        e.RunPhysicsSteps(3);
        Assert.Equal(1, zoneRec.Count("enter"));
        if (destroy) e.Destroy(car); else car.SetActive(false);
        e.RunPhysicsSteps(5);
        Assert.Equal(0, zoneRec.Count("exit"));
        Assert.Equal(0, carRec.Count("exit"));
        // The count is taken five steps after the removal; from here on, no further stay may
        // arrive.
        int stays = zoneRec.Count("stay");
        e.RunPhysicsSteps(5);
        Assert.Equal(stays, zoneRec.Count("stay"));
        _ = zone;
    }

    [Fact]
    public void An_object_deactivated_inside_its_handler_gets_no_further_reports_that_step()
    {
        var e = PhysicsScene.NewEngine();
        var coin = PhysicsScene.Box("Coin", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        var coinRec = coin.AddComponent<ReportRecorder>();
        // The coin switches itself off while its first enter is being delivered, with two more
        // cars overlapping it in the same step.
        coinRec.OnEvent = ev => { if (ev.StartsWith("enter")) coin.SetActive(false); };
        for (int i = 0; i < 3; i++)
        {
            var car = PhysicsScene.Box("Car" + i, new Vector3(0, 1, 0), Vector3.One, body: true);
            car.GetComponent<Rigidbody>()!.UseGravity = false;
        }
        e.RunPhysicsSteps(3);
        // Exactly one event may exist, with no second enter, stay or exit. Which car comes first
        // is left open, so only the prefix is checked.
        Assert.StartsWith("enter Car", Assert.Single(coinRec.Events));
    }

    [Fact]
    public void Two_triggers_report_each_other_but_a_static_trigger_ignores_static_solids()
    {
        var e = PhysicsScene.NewEngine();
        var stopLine = PhysicsScene.Box("StopLine", new Vector3(0, 1, 0), new Vector3(4, 2, 1), trigger: true);
        var stopRec = stopLine.AddComponent<ReportRecorder>();
        PhysicsScene.Box("Sensor", new Vector3(0, 1, 0.5f), Vector3.One, trigger: true);
        PhysicsScene.Box("Kerb", new Vector3(1, 1, 0), Vector3.One);
        e.RunPhysicsSteps(2);
        // Two steps give one enter and then one stay. The kerb overlaps the stop line as well, but
        // neither has a body, so it must not appear.
        Assert.Equal(new[] { "enter Sensor", "stay Sensor" }, stopRec.Events);
    }

    [Fact]
    public void A_trigger_moved_by_its_transform_finds_a_body_at_rest()
    {
        var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground();
        var parked = PhysicsScene.Box("Parked", new Vector3(10, 0.5f, 0), Vector3.One, body: true);
        var rec = parked.AddComponent<ReportRecorder>();
        var probe = PhysicsScene.Box("Probe", new Vector3(0, 0.5f, 0), Vector3.One, trigger: true);
        e.RunPhysicsSteps(120);
        Assert.True(parked.GetComponent<Rigidbody>()!.IsSleeping);
        // The probe jumps 10 m onto the parked box with no velocity of its own, and the report
        // must arrive although the body is asleep.
        probe.Transform.Position = new Vector3(10, 0.5f, 0);
        e.RunPhysicsSteps(2);
        Assert.Equal(1, rec.Count("enter Probe"));
    }
}

public class QueryTests
{
    /// <summary>
    /// Seen along +Z at x = 0, y = 1, the car fills z from -2 to 2, the stop trigger 4.9 to 5.1 and
    /// the wall 9.5 to 10.5. The car is kinematic, so it stays there during the step.
    /// </summary>
    private static Engine Scene()
    {
        var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground();
        var wall = PhysicsScene.Box("Wall", new Vector3(0, 1, 10), new Vector3(10, 2, 1));
        wall.Layer = Layers.Buildings;
        wall.Tag = Tags.Buildings;
        var stop = PhysicsScene.Box("Stop", new Vector3(0, 1, 5), new Vector3(10, 2, 0.2f), trigger: true);
        stop.Layer = Layers.STOP;
        var car = PhysicsScene.Box("Car", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 4), body: true);
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        e.RunPhysicsSteps(1);
        return e;
    }

    /// <summary>
    /// Each row gives a layer mask with one bit per layer, the trigger choice, the expected name
    /// and the distance to the near face: 5 - 0.1 = 4.9 for the stop, 10 - 0.5 = 9.5 for the wall.
    /// </summary>
    public static IEnumerable<object[]> RayCases() => new[]
    {
        // origin inside the car: the car is never reported, the stop line (a trigger) is.
        new object[] { Physics.AllLayers, QueryTriggers.Collide, "Stop", 4.9f },
        new object[] { Physics.AllLayers, QueryTriggers.Ignore, "Wall", 9.5f },
        new object[] { 1 << Layers.Buildings, QueryTriggers.Collide, "Wall", 9.5f },
        new object[] { 1 << Layers.Water, QueryTriggers.Collide, "", 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_from_inside_the_car_honours_mask_and_trigger_choice(int mask, QueryTriggers triggers, string expected, float distance)
    {
        Scene();
        bool hit = Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, 50f, mask, triggers);
        Assert.Equal(expected != "", hit);
        // After a miss there is no hit to describe, so the remaining checks apply only to rows
        // that expect one.
        if (!hit) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 2);
        Assert.Equal(new Vector3(0, 1, distance), h.Point, new Vector3Comparer(0.01f));
        Assert.True(h.Normal.Z < -0.99f);
        Assert.Equal(expected == "Wall" ? Tags.Buildings : "Untagged", h.Tag);
    }

    [Fact]
    public void Line_cast_sphere_cast_and_box_overlap_find_what_lies_between()
    {
        Scene();
        // This stretch lies between the stop trigger and the wall's front face, so it is empty.
        Assert.False(Physics.Linecast(new Vector3(0, 1, 6), new Vector3(0, 1, 9)));
        Assert.True(Physics.Linecast(new Vector3(0, 1, 6), new Vector3(0, 1, 11), out var line));
        Assert.Equal("Wall", line.Object.Name);
        // The sphere's lower edge catches the wall although its centre passes over it.
        Assert.True(Physics.SphereCast(new Vector3(0, 2.3f, 6), 0.5f, Vector3.UnitZ, out var sphere, 20f));
        Assert.Equal("Wall", sphere.Object.Name);
        // The sphere meets the wall's top edge 0.3 m below its centre, so it stops sqrt(0.25 -
        // 0.09) = 0.4 m short of z = 9.5, after travelling about 3.1 m.
        Assert.InRange(sphere.Distance, 2.9f, 3.5f);
        // At a height of 2.6 the lower edge is at 2.1, just above the 2 m wall.
        Assert.False(Physics.SphereCast(new Vector3(0, 2.6f, 6), 0.5f, Vector3.UnitZ, out _, 20f));
        // The second vector holds half extents: the box covers z from 0.5 to 5.5 and so reaches
        // both car and stop, while y from 0.5 to 1.5 keeps it off the ground. Sorting the names
        // makes the result independent of query order.
        var inBox = Physics.OverlapBox(new Vector3(0, 1, 3), new Vector3(1, 0.5f, 2.5f)).Select(c => c.Object.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Car", "Stop" }, inBox);
        // The height of 1.7 keeps the sphere's lowest point 0.1 m above the ground, which would
        // otherwise join the list.
        var near = Physics.OverlapSphere(new Vector3(0, 1.7f, 3.5f), 1.6f).Select(c => c.Object.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Car", "Stop" }, near);
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 1, 3.5f), 1.6f, 1 << Layers.Buildings));
        var solidsOnly = Physics.OverlapBox(new Vector3(0, 1, 3), new Vector3(1, 0.5f, 2.5f), Physics.AllLayers, QueryTriggers.Ignore);
        Assert.Equal("Car", Assert.Single(solidsOnly).Object.Name);
    }

    private sealed class Vector3Comparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code, which
        /// only a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
