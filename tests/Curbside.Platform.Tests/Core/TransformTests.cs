/*
 * Fixes the conventions of the transform: angles in degrees, heading measured from +Z toward +X
 * and read back from 0 up to 360, and world poses built from the parent's. Tests that create
 * objects first construct an Engine without keeping it, because a new SceneObject finds the
 * current engine by itself. Results are compared rounded, since rotations leave small float
 * errors.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    public void Heading_zero_faces_plus_Z_and_ninety_faces_plus_X(float heading, float fx, float fz)
    {
        new Engine();
        var o = new SceneObject("o");
        o.Transform.Heading = heading;
        Assert.Equal(fx, o.Transform.Forward.X, 4);
        Assert.Equal(fz, o.Transform.Forward.Z, 4);
        Assert.Equal(heading, o.Transform.Heading, 3);
        Assert.Equal(heading, o.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Heading_is_normalised_to_0_360()
    {
        new Engine();
        var o = new SceneObject("o");
        o.Transform.Heading = -30f;
        Assert.Equal(330f, o.Transform.Heading, 3);
        // Whole turns drop out: 725 - 2 * 360 = 5, just as -30 + 360 = 330 above.
        o.Transform.EulerAngles = new Vector3(0, 725f, 0);
        Assert.Equal(5f, o.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Euler_angles_round_trip_through_quaternions()
    {
        foreach (var v in new[] { new Vector3(10, 20, 30), new Vector3(350, 100, 5), new Vector3(45, 270, 300) })
        {
            var back = Euler.FromQuaternion(Euler.ToQuaternion(v));
            var q1 = Euler.ToQuaternion(v); var q2 = Euler.ToQuaternion(back);
            // Compares rotations, not angles, since different Euler triples can mean the same
            // rotation. q and -q are also the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{v} -> {back}");
        }
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        new Engine();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", true, parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Heading = 90;
        // At heading 90 the parent's forward is +X, so the child's local (0, 0, 2) becomes (2, 0,
        // 0), added to (10, 0, 0).
        Assert.Equal(new Vector3(12, 0, 0), Round(child.Transform.Position));
        int v = child.Transform.Version;
        parent.Transform.Position = new Vector3(20, 0, 0);
        // Only the parent moved, yet the child's version must change, as its world pose did.
        Assert.NotEqual(v, child.Transform.Version);
        // Detaching rewrites the local pose to keep the world one: position 20 + 2 = 22, and the
        // parent's heading of 90 becomes the child's own.
        child.Transform.SetParent(null);
        Assert.Equal(new Vector3(22, 0, 0), Round(child.Transform.Position));
        Assert.Equal(90f, child.Transform.Heading, 3);
        Assert.Equal(new Vector3(22, 0, 0), Round(parent.Transform.TransformPoint(new Vector3(0, 0, 2))));
        Assert.Equal(new Vector3(0, 0, 2), Round(parent.Transform.InverseTransformPoint(new Vector3(22, 0, 0))));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
