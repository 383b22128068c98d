using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Cameras;

/// <summary>Turns a mirror or rear-view mount round while the gearbox is in reverse.</summary>
public sealed class POV : Component
{
    public Transform? PoV;

    protected override void OnCreate() => Drivetrain.nextGear = 2;

    protected override void OnPhysicsStep()
    {
        if (PoV == null) return;
        PoV.LocalRotation = Drivetrain.nextGear <= 0 ? Euler.FromHeading(180f) : Quaternion.Identity;
    }
}
