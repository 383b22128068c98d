using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>The job kinds, in the order the mission controller examines them. Pizza and truck transit start
/// themselves and are never examined; <see cref="Route"/> is the plain chain of parking targets.</summary>
public enum MissionJobKind
{
    Taxi,
    Bus,
    Fire,
    Ambulance,
    Tow,
    FreeRide,
    Pizza,
    TruckTransit,
    Route,
}

/// <summary>The contract between a job and the mission controller: the level uses the job, a car does it, it
/// has parking targets with map markers and a shared running flag; <see cref="Check"/> activates its first
/// target and <see cref="ChangePlane"/> advances to the next (after the last it clears
/// <see cref="GameManager.Mision"/>, clears its running flag and shows the car's finish plane).</summary>
public abstract class MissionJob : Component, IMissionStage
{
    private static readonly bool[] running = new bool[Enum.GetValues<MissionJobKind>().Length];

    /// <summary>The shared running flag of a job kind; it outlives the scene like every shared value.</summary>
    public static bool GetRunning(MissionJobKind kind) => running[(int)kind];

    public static void SetRunning(MissionJobKind kind, bool value) => running[(int)kind] = value;

    /// <summary>Shows the finish plane of the driven car, marked on the map as the way home, once a job's last
    /// target is done.</summary>
    protected static void ShowFinishPlaneOf(PlayerCarConfig? config)
    {
        if (config == null) return;
        int i = Data.carNum - 1;
        var planes = config.FinishPlane;
        if (i < 0 || i >= planes.Count || planes[i] is not { } plane) return;
        if (plane.GetComponent<MapMarker>() is { } marker)
        {
            marker.IconNumber = IconContainerEnum.House;
            marker.UseIconContainer = true;
            marker.Show();
        }
        plane.SetActive(true);
    }

    public abstract MissionJobKind Kind { get; }

    /// <summary>What the controller, the cameras and the result know of this job's kind (content/jobs/).</summary>
    public Jobs.JobDefinition? Definition => Jobs.JobCatalog.ForKind(Kind);

    /// <summary>The count the reward multiplier takes from this job (passengers, stops, fires ...; see the
    /// definition's <c>rewardMultiplier</c>); 0 when the job counts nothing.</summary>
    public virtual int Measure => 0;

    /// <summary>The level uses this job.</summary>
    public abstract bool UsesJob { get; }

    /// <summary>1-based number of the player car that does this job.</summary>
    public abstract int CarNumber { get; }

    /// <summary>Parking targets in visiting order.</summary>
    public abstract IReadOnlyList<SceneObject?> Targets { get; }

    public bool Running
    {
        get => GetRunning(Kind);
        set => SetRunning(Kind, value);
    }

    /// <summary>Whether the mission controller starts, counts and advances this job (the self-starting jobs
    /// only count as "the level has a job").</summary>
    public virtual bool Examined => Kind is not (MissionJobKind.Pizza or MissionJobKind.TruckTransit);

    /// <summary>Physics steps the car must stay on one of this job's targets.</summary>
    public abstract int StaySteps(GameManager controller);

    /// <summary>Map icon of target <paramref name="index"/>; null leaves the marker's icon as it is.</summary>
    public virtual IconContainerEnum? MarkerIcon(int index) => null;

    /// <summary>Sets the icon of every target that carries a map marker.</summary>
    public virtual void SetMarkers()
    {
        var targets = Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t == null) continue;
            var marker = t.GetComponent<MapMarker>();
            if (marker == null) continue;
            var icon = MarkerIcon(i);
            if (icon == null) continue;
            marker.UseIconContainer = true;
            marker.IconNumber = icon.Value;
        }
    }

    /// <summary>Hides the map marker of every target.</summary>
    public virtual void HideMarkers()
    {
        foreach (var t in Targets)
            if (t != null && t.GetComponent<MapMarker>() is { } marker) marker.Hide();
    }

    public abstract void Check();

    public abstract void ChangePlane();

    /// <summary>The stay on the active target is complete while this job runs. A job with a hand-shake (the
    /// passengers walk, the cannon is released, the hook lets go) answers true and takes care of advancing,
    /// usually by calling <see cref="GameManager.NextPlace"/> once its part is done. False leaves it to the
    /// controller, which advances at once.</summary>
    public virtual bool OnStayComplete(GameManager controller) => false;

    /// <summary>Stops the stay from counting while set (a tow truck that still holds its car).</summary>
    public virtual bool HoldsCount => false;

    /// <summary>Runs every controller physics step after the parking count, for hand-backs the job signals.</summary>
    public virtual void AfterParkingStep(GameManager controller) { }
}
