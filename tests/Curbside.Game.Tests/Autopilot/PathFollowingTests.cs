using System.Numerics;
using Curbside.Game.Autopilot;
using Curbside.Platform;

namespace Curbside.Game.Tests.Autopilot;

public sealed class PathFollowingTests
{
    /// <summary>A lane running north along x = 0 from z = 0 to z = 200, one point every 10 m.</summary>
    private static AutopilotRoadMap NorthLane() =>
        new(21, i => new Vector3(0f, 0f, 10f * i), i => i < 20 ? new[] { i + 1 } : Array.Empty<int>());

    [Theory]
    [InlineData(0f, false)]     // the bay faces the way the lane runs: driven in forwards
    [InlineData(180f, true)]    // it faces against the lane: entered facing the other way
    public void A_bay_beside_a_lane_is_reached_along_the_lane_and_entered_straight(float bayHeading, bool reversed)
    {
        var path = new List<Vector3>();
        var bay = new Vector3(3f, 0f, 150f);
        bool r = LanePlanner.PlanIntoBay(NorthLane(), new Vector3(0f, 0f, 5f), 0f, bay, bayHeading, path);

        Assert.True(reversed == r, string.Join(" ", path));
        Assert.True(Vector3.Distance(bay, path[^2]) < 1e-3f);
        Assert.True(Vector3.Distance(bay + new Vector3(0f, 0f, 3f), path[^1]) < 1e-3f);   // aimed through, the way the car drives
        // Every lane point kept lies before the straight run in, which starts 12 m behind the bay.
        var leadIn = path.FindIndex(p => Vector3.Distance(p, bay - new Vector3(0f, 0f, 12f)) < 1e-3f);
        Assert.True(leadIn > 0, string.Join(" ", path));
        Assert.All(path.Take(leadIn), p => Assert.True(p.Z < bay.Z - 12f + 0.01f, $"{p}"));
    }

    [Fact]
    public void A_follower_brings_a_simple_car_round_a_corner_and_slows_it_to_the_approach_speed_at_the_end()
    {
        var f = new PathFollower();
        f.Path.AddRange(new[] { new Vector3(0, 0, 40), new Vector3(0, 0, 60), new Vector3(40, 0, 60), new Vector3(60, 0, 60) });
        var pos = Vector3.Zero;
        float heading = 0f, speed = 0f, dt = 0.02f;
        float top = 0f;
        for (int step = 0; step < 5000; step++)
        {
            f.Advance(pos);
            float err = f.HeadingError(pos, heading);
            float remaining = f.DistanceTo(pos, f.Path.Count - 1);
            if (f.Cursor == f.Path.Count - 1) remaining = Vector3.Distance(PathFollower.Flat(pos), f.Aim);
            var pedals = PathFollower.Track(f.DesiredSpeed(remaining, err), speed, err);
            // A toy car: 3 m/s² of throttle, 9 m/s² of brake, a turn rate that grows with speed.
            speed = MathF.Max(0f, speed + (3f * pedals.Throttle - 9f * pedals.Brake - 0.05f) * dt);
            heading = Euler.Wrap360(heading + pedals.Steer * 40f * MathF.Min(1f, speed / 3f) * dt);
            pos += AutopilotRoadMap.Direction(heading) * speed * dt;
            top = MathF.Max(top, speed);
            if (remaining < 1f) break;
        }
        Assert.True(Vector3.Distance(pos, new Vector3(60, 0, 60)) < 1.5f, $"ended at {pos}, speed {speed}");
        Assert.True(speed < f.ApproachSpeed + 0.5f, $"arrived at {speed} m/s");
        Assert.InRange(top, 6f, f.CruiseSpeed + 0.5f);
    }
}
