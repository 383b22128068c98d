using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>Publishes its object's heading and identity to the blackboard: as the car being driven, or (with
/// <see cref="ParkingPlace"/>) as the active parking target. It measures on its first frame, whenever it is
/// switched on, and then every fifth physics step; the blackboard takes live positions every step.</summary>
public sealed class DistanceParkingMeter : Component
{
    /// <summary>True on a parking target or finish plane, false on a car.</summary>
    public bool ParkingPlace;
    /// <summary>Last measured heading, degrees 0..360.</summary>
    public float Angel;
    /// <summary>Physics steps since the last measurement, 0..4.</summary>
    public int timer;

    private SceneObject? own;

    protected override void OnEnable()
    {
        // A meter switched on by a car hand-over or a new target claims the blackboard at once, so the
        // controller never measures the previous car against the previous target.
        if (own != null) Check();
    }

    protected override void OnFirstFrame()
    {
        own = Object;
        Check();
    }

    protected override void OnPhysicsStep()
    {
        timer += 1;
        if (timer >= 5)
        {
            Check();
            timer = 0;
        }
    }

    public void Check()
    {
        own ??= Object;
        Angel = own.Transform.Heading;
        if (ParkingPlace)
        {
            Data.FinishAngle = Angel;
            Data.FinishTransform = own;
        }
        else
        {
            Data.CarAngle = Angel;
            Data.CarTransform = own;
        }
    }
}
