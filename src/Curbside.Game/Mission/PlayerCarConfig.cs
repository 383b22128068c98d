using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>What a player car's input controller offers the roster: whether it takes the driver's input.</summary>
public interface IPlayerCarControl
{
    bool ActiveControl { get; set; }
}

/// <summary>A part of a player car that runs only while the car is driven (its hit counter); the roster
/// switches it on and off with the car's parking meter.</summary>
public interface IDrivenCarPart
{
}

/// <summary>The roster of a level's player cars: switches on the car being driven and off the others, hands it
/// the camera, the map and the parking meter, shows the finish plane it must park on once its job is done,
/// and declares the level finished after the last car.</summary>
public sealed class PlayerCarConfig : Component
{
    /// <summary>The level never uses the open-world start.</summary>
    public bool NoOpenWorld;
    /// <summary>A single car and its finish plane, used when <see cref="CarPlayerController"/> is empty.</summary>
    public SceneObject? PlayerCar;
    public SceneObject? FinishPlace;
    /// <summary>The player cars in driving order; car n (the blackboard's carNum) is entry n − 1.</summary>
    public List<SceneObject?> CarPlayerController = new();
    /// <summary>The finish plane of each car, same order.</summary>
    public List<SceneObject?> FinishPlane = new();

    /// <summary>Raised when a car becomes the driven one; the cameras and the map follow it.</summary>
    public static event Action<SceneObject>? DrivenCarChanged;

    /// <summary>The district-search marker dropped at the car on the first load of a run.</summary>
    public SceneObject? LevelStartTrigger;

    protected override void OnCreate()
    {
        if (CarPlayerController.Count == 0)
        {
            CarPlayerController = new List<SceneObject?> { PlayerCar };
            FinishPlane = new List<SceneObject?> { FinishPlace };
        }
        if (FinishPlace != null && FinishPlace.GetComponent<MapMarker>() is { } own) own.IconNumber = IconContainerEnum.House;
        foreach (var plane in FinishPlane)
            if (plane != null && plane.GetComponent<MapMarker>() is { } marker) marker.IconNumber = IconContainerEnum.House;
    }

    protected override void OnFirstFrame()
    {
        Data.LevelFinished = false;
        Data.FinishLevel = false;
        if (OpenWorldController.FirstStart && !NoOpenWorld) OpenWorldStart();
        else NormalStart();
    }

    private SceneObject? Car(int carNumber)
    {
        int i = carNumber - 1;
        return i >= 0 && i < CarPlayerController.Count ? CarPlayerController[i] : null;
    }

    /// <summary>The first load of a run only has to find the car's district: a tagged body at the car lets the
    /// district checkers see where it stands.</summary>
    private void OpenWorldStart()
    {
        var car = Car(Data.carNum);
        Data.CamPlayer = car;
        if (car == null) return;
        var marker = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        marker.Name = "LevelStartTrigger";
        marker.Tag = Tags.LevelStartTrigger;
        marker.Transform.Position = car.Transform.Position;
        marker.AddComponent<Rigidbody>();
        LevelStartTrigger = marker;
    }

    private void NormalStart()
    {
        Data.maxPlayer = CarPlayerController.Count + 1;
        Data.ReversActive = false;
        for (int i = 1; i < CarPlayerController.Count; i++)
        {
            var car = CarPlayerController[i];
            if (car == null) continue;
            SetDriven(car, false);
            car.SetActive(false);
        }
        var current = Car(Data.carNum);
        Data.CamPlayer = current;
        if (current != null)
        {
            current.SetActive(true);
            SetControl(current, true);
            DrivenCarChanged?.Invoke(current);
        }
    }

    /// <summary>Switches to car carNum, or finishes the level once every car is done.</summary>
    public void ChangeCar()
    {
        if (Data.maxPlayer == Data.carNum)
        {
            Data.FinishLevel = true;
            foreach (var car in CarPlayerController)
            {
                if (car == null) continue;
                SetDriven(car, false);
                Data.LevelFinished = true;
            }
            // Every finish plane goes off before the car count wraps back to the first car, whose plane would
            // otherwise come back on.
            ChangeFinishPlane();
            Data.carNum = 1;
            return;
        }

        foreach (var car in CarPlayerController)
        {
            if (car == null) continue;
            SetDriven(car, false);
            car.SetActive(false);
        }
        Data.LevelFinished = false;
        Data.ReversActive = false;
        Data.TouchSteerGS = 0f;
        Data.TouchThrottleGS = 0f;
        Data.TouchBrakeGS = 0f;
        Data.TouchHBrakeGS = 0f;
        var next = Car(Data.carNum);
        if (next != null)
        {
            next.SetActive(true);
            SetDriven(next, true);
            Data.CamPlayer = next;
            DrivenCarChanged?.Invoke(next);
        }
        ChangeFinishPlane();
    }

    /// <summary>Shows the finish plane of the current car once its job is done; none after the last car.</summary>
    public void ChangeFinishPlane()
    {
        if (FinishPlane.Count == 0 || FinishPlane[0] == null) return;
        if (Data.carNum != Data.maxPlayer && !GameManager.Mision)
        {
            SetAllPlanes(false);
            if (MissionJob.GetRunning(MissionJobKind.FreeRide))
            {
                FinishPlane[0]!.SetActive(Data.PlayTutorial);
            }
            else
            {
                int i = Data.carNum - 1;
                if (i >= 0 && i < FinishPlane.Count && FinishPlane[i] != null) FinishPlane[i]!.SetActive(true);
            }
        }
        else
        {
            SetAllPlanes(false);
        }
    }

    /// <summary>The start of the level: only the first car's plane may show, and only when it has no job.</summary>
    public void ChangeFinihPlaneAwake()
    {
        if (FinishPlane.Count == 0 || FinishPlane[0] == null) return;
        SetAllPlanes(false);
        Data.carNum = 1;
        if (GameManager.Mision) return;
        if (MissionJob.GetRunning(MissionJobKind.FreeRide) && !Data.PlayTutorial)
        {
            FinishPlane[0]!.SetActive(false);
            var first = Car(1);
            if (first != null && first.GetComponent<DistanceParkingMeter>() is { } meter) meter.Enabled = false;
        }
        else
        {
            FinishPlane[0]!.SetActive(true);
        }
    }

    /// <summary>Takes the input away from every car.</summary>
    public void RemovePlayerCar()
    {
        foreach (var car in CarPlayerController)
        {
            if (car == null) continue;
            SetControl(car, false);
            if (car.GetComponent<DistanceParkingMeter>() is { } meter) meter.Enabled = false;
        }
    }

    private void SetAllPlanes(bool on)
    {
        foreach (var plane in FinishPlane)
            if (plane != null) plane.SetActive(on);
    }

    private static void SetControl(SceneObject car, bool on)
    {
        foreach (var c in car.GetComponents<IPlayerCarControl>()) c.ActiveControl = on;
    }

    /// <summary>Input, parking meter and the driven-only parts together.</summary>
    private static void SetDriven(SceneObject car, bool on)
    {
        SetControl(car, on);
        if (car.GetComponent<DistanceParkingMeter>() is { } meter) meter.Enabled = on;
        foreach (var part in car.GetComponents<IDrivenCarPart>())
            if (part is Component c) c.Enabled = on;
    }
}
