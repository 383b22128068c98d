using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Vehicle;

/// <summary>Where a car is drawn, which may run smoother than where it is simulated.</summary>
public interface IVisualPose
{
    Vector3 VisualPosition { get; }
    Quaternion VisualRotation { get; }
}

/// <summary>
/// Draws the car between its last two physics poses, by how far the frame has got towards the next step.
/// Physics runs at 50 steps a second and the screen at its own rate; without this the car (and the camera
/// that follows it) would advance unevenly from frame to frame. The simulated body is never moved.
/// </summary>
public sealed class CarVisualSmoothing : Component, IVisualPose, IVehicleStage
{
    /// <summary>The visual body (no colliders), drawn at the smoothed pose.</summary>
    public Transform? Model;
    /// <summary>The visual wheels with the wheels they show.</summary>
    public readonly List<(Transform Visual, WheelCollider Wheel)> Wheels = new();
    /// <summary>A jump farther than this between two steps is a placement, not motion: it is not smoothed.</summary>
    public float SnapDistance = 5f;

    private Vector3 currentPosition;
    private Quaternion currentRotation = Quaternion.Identity;
    private bool sampled;

    protected override void OnEnable() => sampled = false;

    protected override void OnPhysicsStep()
    {
        // Runs before the step moves the body: what is read here is the pose the last step left.
        currentPosition = Transform.Position;
        currentRotation = Transform.Rotation;
        sampled = true;
    }

    private float Alpha
    {
        get
        {
            // The poses sampled lag the body by one step: blend from the older towards the body itself.
            return Math.Clamp(Engine.Time.Interpolation, 0f, 1f);
        }
    }

    public Vector3 VisualPosition
    {
        get
        {
            if (!sampled) return Transform.Position;
            var now = Transform.Position;
            if (Vector3.Distance(now, currentPosition) > SnapDistance) return now;
            return Vector3.Lerp(currentPosition, now, Alpha);
        }
    }

    public Quaternion VisualRotation
    {
        get
        {
            if (!sampled) return Transform.Rotation;
            if (Vector3.Distance(Transform.Position, currentPosition) > SnapDistance) return Transform.Rotation;
            return Quaternion.Normalize(Quaternion.Slerp(currentRotation, Transform.Rotation, Alpha));
        }
    }

    protected override void OnLateFrame()
    {
        var pos = VisualPosition;
        var rot = VisualRotation;
        var bodyPos = Transform.Position;
        var toVisual = rot * Quaternion.Inverse(Transform.Rotation);
        if (Model != null) Model.SetPositionAndRotation(pos, rot);
        foreach (var (visual, wheel) in Wheels)
        {
            if (visual == null || wheel == null) continue;
            wheel.GetWorldPose(out var p, out var r);
            visual.SetPositionAndRotation(pos + Vector3.Transform(p - bodyPos, toVisual), Quaternion.Normalize(toVisual * r));
        }
    }
}
