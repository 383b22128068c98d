using Curbside.Game.Controls;
using Curbside.Game.State;

namespace Curbside.Game.Vehicle;

/// <summary>
/// Where one car's driving requests come from: the player's controls, the autopilot, a driving script or a
/// traffic driver. The car asks its source once at the start of each of its physics steps and applies what it
/// gets (silencing it for a towed car or a lost level, dropping a gear past the ratio list).
/// <para>A source that decides in hooks of its own implements <see cref="IDrivingInputStage"/>, so its physics
/// step runs before the vehicles' in the same step and the car gets this step's decision. To drive a car, give
/// its controller the source (<see cref="AxisCarController.InputSource"/>), or, for the car the player drives,
/// put it in <see cref="PlayerCarInput.Current"/>.</para>
/// </summary>
public interface ICarInputSource
{
    /// <summary>The requests for this step. <paramref name="car"/> is the car as it stands (gear engaged, gear
    /// count, speed, shifter); a source with no gear wish answers <c>car.Gear</c> as the target gear.</summary>
    CarInputs Query(in CarDriveState car);
}

/// <summary>The source of the car the player drives now: the player's controls unless the autopilot or a
/// driving script has taken the wheel for this run.</summary>
public static class PlayerCarInput
{
    private static ICarInputSource? current;

    public static ICarInputSource Current
    {
        get => current ?? PlayerControlsInput.Instance;
        set => current = value;
    }

    /// <summary>Gives the wheel back to the player's controls (tests, and a source that leaves).</summary>
    public static void Reset() => current = null;

    /// <summary>Gives the wheel back only if <paramref name="source"/> still holds it.</summary>
    public static void Release(ICarInputSource source)
    {
        if (ReferenceEquals(current, source)) current = null;
    }
}

/// <summary>The player's controls as one source: the blackboard's touch values (on-screen pedals, arrows, wheel,
/// tilt) added to the hardware axes, the engine button, and the gear requests of the shift buttons, the
/// blackboard's one-shot requests (consumed here) and an H-pattern shifter's gates.</summary>
public sealed class PlayerControlsInput : ICarInputSource
{
    public static readonly PlayerControlsInput Instance = new(null);

    /// <summary>Held buttons of an H-pattern shifter and the gear each one selects, first match wins.</summary>
    public static readonly (string Button, int Gear)[] ShifterGates =
    {
        ("reverse", 0), ("neutral", 1), ("first", 2), ("second", 3), ("third", 4), ("fourth", 5), ("fifth", 6), ("sixth", 7),
    };

    public static string ClutchAxis = "Clutch";
    public static string ShiftUpButton = "ShiftUp";
    public static string ShiftDownButton = "ShiftDown";
    public static string StartEngineButton = "StartEngine";

    private readonly IHardwareInput? hardware;

    /// <summary>Controls read from <paramref name="hardware"/>; null reads whatever <see cref="HardwareInput.Current"/>
    /// is at each query.</summary>
    public PlayerControlsInput(IHardwareInput? hardware) => this.hardware = hardware;

    public CarInputs Query(in CarDriveState car)
    {
        var hw = hardware ?? HardwareInput.Current;
        var r = new CarInputs
        {
            Throttle = Math.Clamp(hw.GetAxis(AxisCarController.throttleAxis) + Data.TouchThrottleGS, -1f, 1f),
            Brake = Math.Clamp(hw.GetAxis(AxisCarController.brakeAxis) + Data.TouchBrakeGS, -1f, 1f),
            Steer = Math.Clamp(hw.GetAxis(AxisCarController.steerAxis) + Data.TouchSteerGS, -1f, 1f),
            Handbrake = Math.Clamp(hw.GetAxis(AxisCarController.handbrakeAxis) + Data.TouchHBrakeGS, -1f, 1f),
            Clutch = hw.GetAxis(ClutchAxis),
            StartEngine = hw.GetButton(StartEngineButton),
        };
        if (!float.IsFinite(r.Clutch)) r.Clutch = 0f;

        int target = car.Gear;
        if (hw.GetButtonDown(ShiftUpButton)) { target++; r.Clutch = 0f; }
        if (hw.GetButtonDown(ShiftDownButton)) { target--; r.Clutch = 1f; }
        if (Data.GearUp) { target++; Data.GearUp = false; }
        if (Data.GearDown) { target--; Data.GearDown = false; }
        if (car.Shifter)
        {
            target = 1;
            foreach (var (button, gear) in ShifterGates)
                if (hw.GetButton(button)) { target = gear; break; }
        }
        r.TargetGear = target;
        return r;
    }
}
