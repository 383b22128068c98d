namespace Curbside.Platform.Vehicles;

/// <summary>Puts a visual wheel where its ray-cast wheel is: at the suspension's reach, steered and spinning.</summary>
public sealed class WheelPoseFollower : Component
{
    public WheelCollider? wheelCollider;

    protected override void OnLateFrame()
    {
        if (wheelCollider == null) return;
        wheelCollider.GetWorldPose(out var p, out var r);
        Transform.SetPositionAndRotation(p, r);
    }
}
