/*
 * Checks how rigid bodies fall, touch, sleep and answer forces. Each test creates an engine
 * through PhysicsScene, adds boxes, advances time with RunPhysicsSteps and then reads transforms,
 * bodies or the reports a ReportRecorder has gathered. The engine must come first, because the
 * scene helpers take no engine argument. At 50 steps a second, 150 steps are three seconds, so a
 * step count decides whether a motion has had time to finish.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Collisions;

public class BodyAndContactTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_reports_its_contact()
    {
        var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground().Tag = Tags.NoStatic;
        var box = PhysicsScene.Box("Crate", new Vector3(0, 2f, 0), Vector3.One, body: true, mass: 10f);
        box.Layer = Layers.Props;
        var rec = box.AddComponent<ReportRecorder>();
        e.RunPhysicsSteps(150);
        // The ground's top is at y = 0 and the box is 1 m high, so its centre rests near 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        // It may bounce once or twice, but it ends touching with every enter matched by an exit or a stay.
        Assert.InRange(rec.Count("contact-enter Ground"), 1, 3);
        // Only the last touch is still open: two bounces, for example, give three enters and two
        // exits.
        Assert.Equal(rec.Count("contact-enter") - 1, rec.Count("contact-exit"));
        Assert.NotEqual("contact-exit Ground", rec.Events[^1]);
        var first = rec.Contacts[0];
        Assert.Same(box.GetComponent<BoxCollider>(), first.Collider);
        Assert.Equal("Ground", first.Other.Name);
        Assert.NotEmpty(first.Points);
        // The normal pushes this box away from the ground, and it struck downwards.
        Assert.True(first.Points[0].Normal.Y > 0.9f, $"normal {first.Points[0].Normal}");
        // The velocity is the box's relative to the ground, so falling reads as negative Y.
        Assert.True(first.RelativeVelocity.Y < -1f, $"relative velocity {first.RelativeVelocity}");
        Assert.True(first.Impulse.Y > 0f);
        Assert.Equal(Layers.Ground, first.OtherCollider.Object.Layer);
        Assert.Equal(Tags.NoStatic, first.OtherTag);
        Assert.Equal(Layers.Props, first.Layer);
        Assert.All(first.Points, p => Assert.Same(first.Collider, p.ThisCollider));
    }

    [Fact]
    public void Contacts_report_stay_while_touching_and_exit_when_lifted_off()
    {
        var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground();
        // The lower face starts just 0.1 m above the ground, a drop gentle enough for the test to
        // demand a single enter.
        var box = PhysicsScene.Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One, body: true);
        var rec = box.AddComponent<ReportRecorder>();
        var rb = box.GetComponent<Rigidbody>()!;
        e.RunPhysicsSteps(40);
        Assert.Equal(1, rec.Count("contact-enter"));
        Assert.True(rec.Count("contact-stay") >= 5);
        // At 8 m/s, ten steps (0.2 s) lift the box by more than a metre, which ends the contact.
        rb.Velocity = new Vector3(0, 8f, 0);
        e.RunPhysicsSteps(10);
        Assert.Equal(1, rec.Count("contact-exit Ground"));
    }

    [Fact]
    public void Layer_matrix_lets_a_body_fall_through_a_layer_it_ignores()
    {
        var e = PhysicsScene.NewEngine();
        var world = PhysicsWorld.For(e);
        var matrix = new LayerCollisionMatrix();
        matrix.SetCollision(Layers.Ground, Layers.Pedestrians, false);
        world.Matrix = matrix;
        PhysicsScene.Ground();
        var ghost = PhysicsScene.Box("Ghost", new Vector3(0, 1f, 0), Vector3.One, body: true);
        ghost.Layer = Layers.Pedestrians;
        // This box keeps its default layer and acts as the control: it must land on the same
        // ground the ghost falls through.
        var solid = PhysicsScene.Box("Solid", new Vector3(3, 1f, 0), Vector3.One, body: true);
        e.RunPhysicsSteps(60);
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.True(solid.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void Rigid_body_settings_act_on_the_simulation()
    {
        var e = PhysicsScene.NewEngine();
        var floating = PhysicsScene.Box("NoGravity", new Vector3(0, 5, 0), Vector3.One, body: true);
        floating.GetComponent<Rigidbody>()!.UseGravity = false;
        var kinematic = PhysicsScene.Box("Kinematic", new Vector3(5, 5, 0), Vector3.One, body: true);
        kinematic.GetComponent<Rigidbody>()!.IsKinematic = true;
        var pushed = PhysicsScene.Box("Pushed", new Vector3(10, 5, 0), Vector3.One, body: true, mass: 2f);
        var prb = pushed.GetComponent<Rigidbody>()!;
        prb.UseGravity = false;
        prb.Constraints = RigidbodyConstraints.FreezePositionY;
        e.RunPhysicsSteps(1);
        // An impulse of 4 on 2 kg gives 2 m/s along X, so 50 steps carry the box from x = 10 to
        // about 12. The much larger Y part must be swallowed by the frozen axis.
        prb.AddForce(new Vector3(4f, 100f, 0), ForceMode.Impulse);
        e.RunPhysicsSteps(50);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
        Assert.Equal(5f, kinematic.Transform.Position.Y, 3);
        Assert.Equal(2f, prb.Velocity.X, 2);
        Assert.Equal(5f, pushed.Transform.Position.Y, 3);
        Assert.InRange(pushed.Transform.Position.X, 11.9f, 12.1f);
    }

    [Fact]
    public void A_sleeping_body_wakes_and_moves_when_pushed_and_reports_no_speed_while_asleep()
    {
        var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true, mass: 10f);
        var rb = box.GetComponent<Rigidbody>()!;
        e.RunPhysicsSteps(150);
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // 30 on 10 kg gives 3 m/s, or 0.6 m in ten steps without friction; the 0.3 m asked for
        // below leaves room for the ground to slow the box.
        rb.AddForce(new Vector3(30f, 0, 0), ForceMode.Impulse);
        e.RunPhysicsSteps(10);
        Assert.False(rb.IsSleeping);
        Assert.True(box.Transform.Position.X > 0.3f, $"moved to {box.Transform.Position}");
    }
}
