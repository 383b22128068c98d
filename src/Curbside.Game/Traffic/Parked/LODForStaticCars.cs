using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic.Parked;

/// <summary>One parked place of a district: where a car stands and, once it has been built, the car.</summary>
public sealed class ParkedSlot
{
    public Vector3 Position;
    public float Heading;
    /// <summary>Reserved for the tow job: never switched off by distance and never sounding.</summary>
    public bool TowTarget;
    public int Index;
    public SceneObject? Car;
}

/// <summary>The parked places of a district. Cars are built only when the camera first comes near a place,
/// so a district's hundreds of places cost nothing until they are seen; a car once built keeps its dents and
/// its alarm state with the district.</summary>
public sealed class ParkedCarPlaces : Component
{
    public readonly List<ParkedSlot> Slots = new();
    /// <summary>Builds the (inactive) car of a slot under the given parent.</summary>
    public Func<ParkedSlot, Transform, SceneObject?>? Factory;

    public int Built { get; private set; }

    /// <summary>The slot's car, built on first use; null when there is no factory or it made nothing.</summary>
    public SceneObject? CarOf(ParkedSlot slot)
    {
        if (slot.Car != null && slot.Car.IsAlive) return slot.Car;
        if (Factory == null) return null;
        var car = Factory(slot, Transform);
        if (car == null) return null;
        if (car.ActiveSelf) car.SetActive(false);
        slot.Car = car;
        Built++;
        return car;
    }

    // A district arriving asks the manager to take its places on.
    protected override void OnEnable() => LODForStaticCars.LOD_Restart_StaticCars = true;
}

/// <summary>Switches parked cars on within <see cref="Data.StaticCarSpawnDistance"/> of the camera and off
/// beyond it: one full pass, then one car per physics step. A district that loads later asks for a rebuild,
/// which takes its places on without touching the cars already known, so those beside the player never
/// blink off.</summary>
public sealed class LODForStaticCars : Component
{
    /// <summary>Set when more city has loaded; the manager takes the new places on at its next step.</summary>
    public static bool LOD_Restart_StaticCars;

    private sealed class Entry
    {
        public ParkedCarPlaces? Owner;
        public ParkedSlot? Slot;
        public StaticCarAlarm? Alarm;
        public int Active;
        public bool TowTarget;

        public bool Alive => Owner != null ? Owner.IsAlive : Alarm != null && Alarm.IsAlive;

        public Vector3 Position => Slot?.Car is { IsAlive: true } c ? c.Transform.Position
            : Slot != null ? Slot.Position
            : Alarm!.Transform.Position;
    }

    private readonly List<Entry> StaticCars = new();
    private readonly HashSet<object> known = new(ReferenceEqualityComparer.Instance);
    public SceneObject? CameraObject;
    public int i;
    public bool FirstStarts = true;

    public int Count => StaticCars.Count;

    /// <summary>Cars switched on now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var e in StaticCars) if (e.Active == 1) n++;
            return n;
        }
    }

    /// <summary>Switched-on cars whose bodies rest (cost nothing to simulate).</summary>
    public int RestingCount
    {
        get
        {
            int n = 0;
            foreach (var e in StaticCars)
                if (e.Active == 1 && (e.Slot?.Car ?? e.Alarm?.Object)?.GetComponent<Rigidbody>() is { IsSleeping: true }) n++;
            return n;
        }
    }

    public static LODForStaticCars? Current;

    protected override void OnCreate()
    {
        Current = this;
        // The tow hook's hold, as the cameras and the HUD read it.
        Cameras.CarCameras1.TowConnected = () => TowControl.Connected;
        Cameras.CarCameras1.TowedCar = () => TowControl.ConnectedCar;
        UI.GameUiController.JobInputs.TowConnected = () => TowControl.Connected;
        RunReport.Register("parked.active", () => Current?.ActiveCount ?? 0);
        RunReport.Register("parked.alarms", () => StaticCarAlarm.AlarmsStarted);
        RunReport.Register("parked.hits", () => OnContactStaticCar.Hits);
        RunReport.Register("parked.resting", () => Current?.RestingCount ?? 0);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void OnFirstFrame()
    {
        CameraObject = Engine.FindWithTag(Tags.MainCamera);
        Collect();
        i = 0;
        FirstStarts = true;
        LOD_Restart_StaticCars = false;
    }

    /// <summary>Takes on every place and hand-placed car not yet known; forgets those whose district is gone.</summary>
    private void Collect()
    {
        StaticCars.RemoveAll(e =>
        {
            if (e.Alive) return false;
            known.Remove((object?)e.Slot ?? e.Alarm!);
            return true;
        });
        foreach (var places in Engine.FindAll<ParkedCarPlaces>(includeInactive: true))
            foreach (var slot in places.Slots)
                if (known.Add(slot)) StaticCars.Add(new Entry { Owner = places, Slot = slot, TowTarget = slot.TowTarget });
        foreach (var alarm in Engine.FindAll<StaticCarAlarm>(includeInactive: true))
        {
            // Cars built from a place are already known through it.
            if (alarm.GetComponentInParent<ParkedCarPlaces>() != null || !known.Add(alarm)) continue;
            bool tow = alarm.CompareTag(Tags.Car);
            var e = new Entry { Alarm = alarm, TowTarget = tow, Active = alarm.Object.ActiveSelf ? 1 : 0 };
            if (!tow)
            {
                alarm.Camera = CameraObject;
                alarm.Object.SetActive(false);
                e.Active = 0;
            }
            StaticCars.Add(e);
        }
        if (i >= StaticCars.Count) i = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (CameraObject == null || !CameraObject.IsAlive)
        {
            CameraObject = Engine.FindWithTag(Tags.MainCamera);
            if (CameraObject == null) return;
            foreach (var e in StaticCars) if (e.Alarm != null) e.Alarm.Camera = CameraObject;
        }
        if (LOD_Restart_StaticCars)
        {
            LOD_Restart_StaticCars = false;
            Collect();
            FirstStarts = true;
        }
        if (FirstStarts)
        {
            for (int k = 0; k < StaticCars.Count; k++) Examine(StaticCars[k]);
            FirstStarts = false;
        }
        if (StaticCars.Count == 0) return;
        if (i >= StaticCars.Count) i = 0;
        Examine(StaticCars[i]);
        i++;
        if (i >= StaticCars.Count) i = 0;
    }

    private void Examine(Entry e)
    {
        if (!e.Alive) return;
        float d = Vector3.Distance(CameraObject!.Transform.Position, e.Position);
        if (d <= Data.StaticCarSpawnDistance)
        {
            if (e.Active == 1) return;
            var car = CarOf(e);
            if (car == null) return;
            car.SetActive(true);
            e.Active = 1;
        }
        else if (!e.TowTarget && e.Active != 0)
        {
            CarOf(e)?.SetActive(false);
            e.Active = 0;
        }
    }

    private SceneObject? CarOf(Entry e)
    {
        if (e.Alarm != null) return e.Alarm.Object;
        var car = e.Owner!.CarOf(e.Slot!);
        if (car != null && car.GetComponent<StaticCarAlarm>() is { } alarm && !alarm.NoAlarm) alarm.Camera = CameraObject;
        return car;
    }
}
