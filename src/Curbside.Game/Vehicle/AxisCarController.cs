using Curbside.Game.Mission;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Vehicle;

/// <summary>
/// The input controller of a player car: answers the vehicle's per-step input query from its input source
/// (the player's controls, the autopilot or a script, see <see cref="ICarInputSource"/>) and applies the
/// parking gearing when the car's drivetrain starts.
/// </summary>
public partial class AxisCarController : CarController, IPlayerCarControl, IVehicleStage
{
    // Axis names are shared by every player car so one rebinding serves them all.
    public static string throttleAxis = "Throttle";
    public static string brakeAxis = "Brake";
    public static string steerAxis = "Horizontal";
    public static string handbrakeAxis = "Handbrake";

    /// <summary>Only the car the player drives now listens to the controls.</summary>
    public bool ActiveControl { get; set; }

    /// <summary>The car hangs on the tow truck's hook and rolls freely.</summary>
    public bool IsTowed;

    /// <summary>The inputs of the latest query, for the HUD and for inspection.</summary>
    public CarInputs LastInputs;

    /// <summary>The parking gearing was applied to this car's drivetrain.</summary>
    public bool ParkingGearingApplied { get; private set; }

    /// <summary>The drivetrain has started and its values are final (parking gearing included). Whatever
    /// captures base values of the drivetrain (the upgrade applier) must do so from here on, through
    /// <see cref="WhenDriveReady"/>, so it never undoes the parking reduction.</summary>
    public bool DriveReady { get; private set; }

    private List<Action<AxisCarController>>? readyCallbacks;

    /// <summary>Runs <paramref name="action"/> once the drivetrain's start values are final: now when they
    /// already are, else right after the car's start applied the parking gearing.</summary>
    public void WhenDriveReady(Action<AxisCarController> action)
    {
        if (DriveReady) { action(this); return; }
        (readyCallbacks ??= new()).Add(action);
    }

    protected override void OnDrivetrainStart(Drivetrain? d)
    {
        if (d != null && !ParkingGearingApplied) ParkingGearingApplied = ParkingGearing.ApplyIfParkingLevel(d);
        DriveReady = true;
        var callbacks = readyCallbacks;
        readyCallbacks = null;
        if (callbacks != null)
            foreach (var c in callbacks) c(this);
    }

    protected override void GetInput(out float throttleIn, out float brakeIn, out float steerIn, out float handbrakeIn,
        out float clutchIn, out bool startEngineIn, out int targetGear)
    {
        var d = Drivetrain;
        var state = new CarDriveState
        {
            Gear = d?.gear ?? 1,
            GearCount = d?.GearCount ?? 3,
            VeloKmh = veloKmh,
            Shifter = d?.shifter ?? false,
        };
        var r = QueryInputs(Source, ref state);
        if (d != null) d.gear = state.Gear;
        LastInputs = r;
        throttleIn = r.Throttle;
        brakeIn = r.Brake;
        steerIn = r.Steer;
        handbrakeIn = r.Handbrake;
        clutchIn = r.Clutch;
        startEngineIn = r.StartEngine;
        targetGear = r.TargetGear;
    }
}
