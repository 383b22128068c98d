using Curbside.Game.Controls;
using Curbside.Game.State;

namespace Curbside.Game.Vehicle;

public partial class AxisCarController
{
    /// <summary>Steering inputs smaller than this are treated as none, so a resting finger or a worn stick
    /// does not drift the car.</summary>
    public const float SteerDeadZone = 0.03f;

    /// <summary>Held buttons of an H-pattern shifter and the gear each one selects, first match wins.</summary>
    public static readonly (string Button, int Gear)[] ShifterGates =
    {
        ("reverse", 0), ("neutral", 1), ("first", 2), ("second", 3), ("third", 4), ("fourth", 5), ("fifth", 6), ("sixth", 7),
    };

    /// <summary>
    /// The per-step input query: the touch values of the blackboard plus the hardware axes, silenced for a car
    /// that is not driven, towed, or in a lost level, and the gear the driver asks for. Publishes the driven
    /// car's speed and reverse state and consumes the blackboard's one-shot gear requests.
    /// </summary>
    public CarInputs QueryInputs(IHardwareInput hw, ref CarDriveState drive)
    {
        var r = new CarInputs
        {
            Throttle = Math.Clamp(hw.GetAxis(throttleAxis) + Data.TouchThrottleGS, -1f, 1f),
            Brake = Math.Clamp(hw.GetAxis(brakeAxis) + Data.TouchBrakeGS, -1f, 1f),
        };
        float steer = Math.Clamp(hw.GetAxis(steerAxis) + Data.TouchSteerGS, -1f, 1f);
        r.Steer = MathF.Abs(steer) < SteerDeadZone ? 0f : steer;
        r.Handbrake = Math.Clamp(hw.GetAxis(handbrakeAxis) + Data.TouchHBrakeGS, -1f, 1f);
        r.Clutch = hw.GetAxis(clutchAxis);
        if (!float.IsFinite(r.Clutch)) r.Clutch = 0f;

        if (ActiveControl)
        {
            // The blackboard carries a speed, never a velocity: reversing shows through ReversActive, so the
            // odometer, the speedometer and the "car has stopped" checks can all read it as it is.
            Data.CarSpeed = MathF.Abs(drive.VeloKmh);
            Data.ReversActive = drive.Gear == 0;
        }
        else
        {
            r.Throttle = 0f;
            r.Brake = 0f;
            r.Steer = 0f;
            r.Handbrake = 1f;
            drive.Gear = 1;
        }

        // A towed car rolls freely, also when it is not the driven one.
        if (IsTowed)
        {
            r.Throttle = 0f;
            r.Brake = 0f;
            r.Steer = 0f;
            r.Handbrake = 0f;
        }

        if (Data.GameOver || Data.GO_FuelOff)
        {
            r.Throttle = 0f;
            r.Brake = 0f;
            r.Handbrake = 1f;
        }

        r.StartEngine = hw.GetButton(startEngineButton);

        int target = drive.Gear;
        if (hw.GetButtonDown(shiftUpButton)) { target++; r.Clutch = 0f; }
        if (hw.GetButtonDown(shiftDownButton)) { target--; r.Clutch = 1f; }
        if (Data.GearUp) { target++; Data.GearUp = false; }
        if (Data.GearDown) { target--; Data.GearDown = false; }

        if (drive.Shifter)
        {
            target = 1;
            foreach (var (button, gear) in ShifterGates)
                if (hw.GetButton(button)) { target = gear; break; }
        }

        // A request past reverse or past the top gear is dropped rather than handed to the gearbox.
        if (target < 0 || target >= drive.GearCount) target = drive.Gear;
        r.TargetGear = target;
        return r;
    }
}
