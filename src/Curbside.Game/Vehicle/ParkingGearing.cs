using Curbside.Game.State;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Vehicle;

/// <summary>
/// Shorter gearing for parking levels: the final drive is multiplied by the blackboard's factor and engine
/// power and torque divided by it, so wheel torque stays the same while the car creeps slower per pedal
/// travel, and the gearbox shifts up a little earlier.
/// </summary>
public static class ParkingGearing
{
    public const float ShiftUpFactor = 0.9f;

    /// <summary>Applies the reduction when the current level asks for it; true when it did.</summary>
    public static bool ApplyIfParkingLevel(Drivetrain drive)
    {
        if (!Data.LowFinalDriveRatioEnable) return false;
        float k = Data.LowFinalDriveRatio;
        if (!(k > 0f) || !float.IsFinite(k))
        {
            Log.Error($"Parking gearing: the ratio {k} is not a positive number; the gearing is left as it is.");
            return false;
        }
        drive.finalDriveRatio *= k;
        drive.maxPower /= k;
        drive.maxTorque /= k;
        drive.shiftUpRPM *= ShiftUpFactor;
        return true;
    }
}

/// <summary>Marks a parking level: the player cars of the level start with the parking gearing. The
/// blackboard clears the flag again when the next level loads.</summary>
public sealed class LowFinalDriveRatioEnableForParkingMode : Component
{
    protected override void OnCreate()
    {
        Data.LowFinalDriveRatioEnable = true;
    }
}
