using Curbside.Game.Controls;
using Curbside.Game.State;

namespace Curbside.Game.Vehicle;

public partial class AxisCarController
{
    /// <summary>Steering inputs smaller than this are treated as none, so a resting finger or a worn stick
    /// does not drift the car.</summary>
    public const float SteerDeadZone = 0.03f;

    /// <summary>Held buttons of an H-pattern shifter and the gear each one selects, first match wins.</summary>
    public static (string Button, int Gear)[] ShifterGates => PlayerControlsInput.ShifterGates;

    /// <summary>This car's own driver (a traffic driver, a scripted test). Null: the car is driven from
    /// <see cref="PlayerCarInput.Current"/> while it is the player's car and stands parked otherwise.</summary>
    public ICarInputSource? InputSource;

    /// <summary>The source this car asks this step; null when nobody drives it.</summary>
    public ICarInputSource? Source => InputSource ?? (ActiveControl ? PlayerCarInput.Current : null);

    /// <summary>The per-step query through the player's controls read from <paramref name="hw"/> (for a car the
    /// player does not drive: parked), as <see cref="QueryInputs(ICarInputSource?, ref CarDriveState)"/>.</summary>
    public CarInputs QueryInputs(IHardwareInput hw, ref CarDriveState drive) =>
        QueryInputs(InputSource ?? (ActiveControl ? new PlayerControlsInput(hw) : null), ref drive);

    /// <summary>
    /// The per-step input query: the source's requests, silenced for a car nobody drives, a towed car or a lost
    /// level, and the gear asked for, dropped when it lies past the ratio list. The driven car publishes its
    /// speed and reverse state on the blackboard.
    /// </summary>
    public CarInputs QueryInputs(ICarInputSource? source, ref CarDriveState drive)
    {
        CarInputs r;
        if (source == null)
        {
            // Nobody drives this car: held still in neutral.
            r = new CarInputs { Handbrake = 1f };
            drive.Gear = 1;
            r.TargetGear = 1;
        }
        else
        {
            r = source.Query(drive);
            r.Throttle = Finite(r.Throttle);
            r.Brake = Finite(r.Brake);
            r.Steer = Finite(r.Steer);
            r.Handbrake = Finite(r.Handbrake);
            r.Clutch = Finite(r.Clutch);
        }
        if (MathF.Abs(r.Steer) < SteerDeadZone) r.Steer = 0f;

        if (ActiveControl)
        {
            // The blackboard carries a speed, never a velocity: reversing shows through ReversActive, so the
            // odometer, the speedometer and the "car has stopped" checks can all read it as it is.
            Data.CarSpeed = MathF.Abs(drive.VeloKmh);
            Data.ReversActive = drive.Gear == 0;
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

        // A request past reverse or past the top gear is dropped rather than handed to the gearbox.
        if (r.TargetGear < 0 || r.TargetGear >= drive.GearCount) r.TargetGear = drive.Gear;
        return r;
    }

    // A source's bad number is no request; the range is the kit's to clamp.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
