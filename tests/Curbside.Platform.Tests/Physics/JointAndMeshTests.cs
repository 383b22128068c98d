/*
 * Checks joints that hold, swing, drive, break or tow a body, and colliders built from triangle
 * meshes. The joint tests mostly start from Hanging, which pins a 10 kg box to the world and lets
 * a callback adjust the joint before the first step; the towing test links two bodies instead. The
 * mesh tests drop a body onto a flat Quad, or drop a body that carries a mesh itself. Tests then
 * run a fixed number of steps and compare positions, angles or ray hits with ranges that allow for
 * solver error.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Collisions;

public class JointTests
{
    private static (Engine e, SceneObject box) Hanging<TJoint>(Action<TJoint>? setup = null) where TJoint : Joint, new()
    {
        var e = PhysicsScene.NewEngine();
        var box = PhysicsScene.Box("Sign", new Vector3(0, 5, 0), Vector3.One, body: true, mass: 10f);
        var j = box.AddComponent<TJoint>();
        // The default anchor is the middle of the box's top face, (0, 5.5, 0) in the world. It is
        // set before the callback runs, so a door test can replace it with a side edge.
        j.Anchor = new Vector3(0, 0.5f, 0);
        setup?.Invoke(j);
        return (e, box);
    }

    [Fact]
    public void A_fixed_joint_to_the_world_holds_a_body_in_place()
    {
        var (e, box) = Hanging<FixedJoint>();
        e.RunPhysicsSteps(100);
        Assert.InRange(box.Transform.Position.Y, 4.97f, 5.01f);
        // An up vector with Y above 0.999 means a tilt of less than about 2.6 degrees.
        Assert.True(box.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void A_hinge_swings_about_its_axis_and_stops_at_its_limit()
    {
        var (e, box) = Hanging<HingeJoint>(j =>
        {
            j.Axis = Vector3.UnitZ;
            j.UseLimits = true;
            j.Limits = new JointLimits(-30f, 30f);
        });
        box.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0, 0, 6f);
        e.RunPhysicsSteps(100);
        var p = box.Transform.Position;
        // The pivot stays put and the body turned only about Z, within the limit.
        Assert.InRange(Vector3.Distance(box.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), new Vector3(0, 5.5f, 0)), 0f, 0.1f);
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.01f);
        // The angle comes from the tilt of the up vector and has no sign, so one range covers both
        // directions. The clamp matters because rounding can push Y slightly past 1, where Acos
        // returns NaN. The upper bound of 33 allows 3 degrees of overshoot past the limit.
        float angle = MathF.Acos(Math.Clamp(box.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, 0f, 33f);
    }

    [Theory]
    [InlineData(3f, 40f, 46f)]
    [InlineData(-3f, -3f, 3f)]
    public void A_door_hinge_opens_only_between_its_limits(float spin, float minAngle, float maxAngle)
    {
        var (e, door) = Hanging<HingeJoint>(j =>
        {
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            j.Limits = new JointLimits(0f, 45f);
        });
        var rb = door.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        e.RunPhysicsSteps(1);
        rb.AngularVelocity = new Vector3(0, spin, 0);
        e.RunPhysicsSteps(40);
        Assert.InRange(door.GetComponent<HingeJoint>()!.Angle, minAngle, maxAngle);
    }

    [Fact]
    public void A_hinge_motor_turns_the_body_at_its_target_speed_and_a_spring_pulls_it_back()
    {
        var (e, door) = Hanging<HingeJoint>(j =>
        {
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseMotor = true;
            // The motor's target is in degrees a second while AngularVelocity is in radians: 90
            // degrees is about 1.57 rad/s. One second of turning gives at most about 90 degrees,
            // less what is lost while speeding up.
            j.Motor = new JointMotor { TargetVelocity = 90f, Force = 500f };
        });
        door.GetComponent<Rigidbody>()!.UseGravity = false;
        e.RunPhysicsSteps(50);
        Assert.InRange(door.GetComponent<Rigidbody>()!.AngularVelocity.Y, 1.4f, 1.75f);
        Assert.InRange(door.GetComponent<HingeJoint>()!.Angle, 70f, 95f);

        var (e2, flap) = Hanging<HingeJoint>(j =>
        {
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseSpring = true;
            j.Spring = new JointSpring { Spring = 200f, Damper = 20f, TargetPosition = 0f };
        });
        var rb = flap.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // The flap starts at its target angle but already spinning, so the spring has to bring it
        // back and the damper has to use up the motion within 300 steps (six seconds).
        rb.AngularVelocity = new Vector3(0, 2f, 0);
        e2.RunPhysicsSteps(300);
        var hinge = flap.GetComponent<HingeJoint>()!;
        Assert.InRange(MathF.Abs(hinge.Angle), 0f, 3f);
        Assert.InRange(rb.AngularVelocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void A_joint_breaks_when_its_force_exceeds_the_break_force()
    {
        // The box weighs about 98 N, so holding it still takes more than 50 and the joint gives
        // way. The limit of 1000 further down is well above that weight.
        var (e, box) = Hanging<FixedJoint>(j => j.BreakForce = 50f);
        e.RunPhysicsSteps(20);
        // Breaking removes the joint component from the object, so looking it up yields null.
        Assert.Null(box.GetComponent<FixedJoint>());
        Assert.True(box.Transform.Position.Y < 4.5f);
        var (e2, strong) = Hanging<FixedJoint>(j => j.BreakForce = 1000f);
        e2.RunPhysicsSteps(20);
        Assert.NotNull(strong.GetComponent<FixedJoint>());
    }

    [Fact]
    public void A_limited_configurable_joint_lets_a_towed_body_trail_within_its_reach()
    {
        var e = PhysicsScene.NewEngine();
        var truck = PhysicsScene.Box("Truck", new Vector3(0, 5, 0), Vector3.One, body: true, mass: 100f);
        truck.GetComponent<Rigidbody>()!.IsKinematic = true;
        var car = PhysicsScene.Box("Towed", new Vector3(0, 5, -2f), Vector3.One, body: true, mass: 10f);
        var j = car.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = truck.GetComponent<Rigidbody>();
        // The hook lies 2 m ahead of the car's centre, which puts it exactly on the truck's centre
        // at the start. Gravity then opens the gap until the linear limit of 1.5 m stops it.
        j.Anchor = new Vector3(0, 0, 2f);
        j.XMotion = j.YMotion = j.ZMotion = JointMotion.Limited;
        j.LinearLimit = 1.5f;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = JointMotion.Free;
        e.RunPhysicsSteps(100);
        // The hook point hangs no further than the limit from the truck's hook.
        float reach = Vector3.Distance(car.Transform.TransformPoint(new Vector3(0, 0, 2f)), truck.Transform.Position);
        // The lower bound shows that the car really hangs at the end of its play, the upper one
        // that the limit holds.
        Assert.InRange(reach, 1.2f, 1.6f);
    }
}

public class MeshColliderTests
{
    /// <summary>
    /// Builds a level square centred on the origin from two triangles that share the diagonal 0-2.
    /// Their winding makes the cross product of the edges point up.
    /// </summary>
    private static Mesh Quad(float size, float height)
    {
        float h = size / 2f;
        return new Mesh
        {
            Vertices = new[] { new Vector3(-h, height, -h), new Vector3(-h, height, h), new Vector3(h, height, h), new Vector3(h, height, -h) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    [Fact]
    public void A_static_triangle_mesh_carries_bodies_and_rays_and_can_be_replaced_at_run_time()
    {
        var e = PhysicsScene.NewEngine();
        var road = new SceneObject("Road") { Layer = Layers.Ground };
        var mc = road.AddComponent<MeshCollider>();
        mc.Mesh = Quad(20f, 0f);
        var box = PhysicsScene.Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One, body: true);
        e.RunPhysicsSteps(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        // The ray comes down at x = 5, z = 2, clear of the box and of the diagonal between the
        // triangles.
        Assert.True(Physics.Raycast(new Vector3(5, 3, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Road", hit.Object.Name);
        Assert.Equal(3f, hit.Distance, 2);
        // Triangles answer rays from either side, whatever their winding.
        Assert.True(Physics.Raycast(new Vector3(5, -1, 2), Vector3.UnitY, out var below, 10f));
        Assert.Equal(1f, below.Distance, 2);
        Assert.True(below.Normal.Y < -0.99f);

        // Swapping the mesh takes the floor from under the resting box, which must drop 2 m and
        // settle near -1.5.
        mc.Mesh = Quad(20f, -2f);
        e.RunPhysicsSteps(100);
        Assert.InRange(box.Transform.Position.Y, -1.55f, -1.48f);
        Assert.True(Physics.Raycast(new Vector3(5, 3, 2), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(5f, hit.Distance, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_triangle_mesh_carries_a_body_whichever_way_its_triangles_wind(bool reversed)
    {
        var e = PhysicsScene.NewEngine();
        var road = new SceneObject("Road") { Layer = Layers.Ground };
        var quad = Quad(20f, 0f);
        // Exchanging the last two indices of each triangle turns its face downwards while the
        // corners stay the same.
        if (reversed) quad = new Mesh { Vertices = quad.Vertices, Triangles = new[] { 0, 2, 1, 0, 3, 2 } };
        road.AddComponent<MeshCollider>().Mesh = quad;
        var box = PhysicsScene.Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One, body: true);
        e.RunPhysicsSteps(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_mesh_on_a_moving_body_collides_as_its_convex_hull()
    {
        var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground();
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(0, 2, 0);
        rock.AddComponent<Rigidbody>().Mass = 5f;
        var mesh = Mesh.Primitive(PrimitiveType.Cube);
        rock.AddComponent<MeshCollider>().Mesh = mesh;
        e.RunPhysicsSteps(120);
        Assert.InRange(rock.Transform.Position.Y, 0.44f, 0.53f);
    }
}
