using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// Keeps a fixed pool of traffic cars and puts them on the street around the camera: a pooled car appears on a
/// spawn point of the current district that lies at the right distance and out of the camera's sight, and is
/// taken off again far away. One spawn point and one pool slot are looked at per physics step. It halves the
/// traffic at night, follows district changes, recycles wrecks and parked cars, and numbers the cars into
/// think groups so that only one group senses and decides per step.
/// </summary>
public sealed class RandomSpawn : Component
{
    public int MaxGroups = 2;
    public List<AIRandomTraficWaypointsContainer> WaypointsContainers = new();
    public bool Testcars, UteEmpty = true, VanSeperate = true, mail_milk_icecream_truck = true, LargeTruck = true,
        Bus = true, Limo = true, OldCar = true;
    public int timeAddClone = 10;
    public int maxclone = 25;
    public int distanceDestroy = 230;
    public int distanceAddClone = 80;
    public int MinDistance = 50;
    public LayerMask layerMaskAI = TrafficLayers.Sight;
    /// <summary>While a driving script drives, no car is put on the street: a script replays a drive recorded on
    /// an empty street and would run into the first car in its way. The autopilot shares the street.</summary>
    public bool HoldForScripts = true;
    /// <summary>Holds the street empty while the autopilot drives too: for checking a level's rules and times
    /// on their own, apart from what the traffic does to a drive.</summary>
    public static bool HoldForAutopilot;
    private Autopilot.AutopilotDriver? autopilot;
    private int autopilotLookup;

    /// <summary>Height above the spawn point a car is put at (its wheels then settle on the road).</summary>
    public float spawnLift = 0.3f;

    // State.
    public AICarContainer? AICarContainer;
    public SceneObject? Camera;
    public List<SceneObject> templates = new();
    public SceneObject?[] Clone = Array.Empty<SceneObject?>();
    public List<int> CloneLocation = new();
    public List<TrafficSpawnPoint> SpawnWaypointInLevel = new();
    public int All_SpawnWaypointInLevel;
    public int iWay, iClone, intclone, nightMaxClone, timer;
    public bool spawning;
    public int randomPick = -1;
    public int location = -1;
    public int lastLocation = -1;
    public float DistanceTolocationSpawn;
    public int numberClone;
    public int AiGroupiClone = 1;
    /// <summary>The box that tells whether something stands on the chosen spawn point.</summary>
    public TrigerCheck? SpawnProbe;
    private BoxCollider? probeBox;
    private bool setUp;
    /// <summary>Physics step at which each slot's car was first seen wrecked near the camera, or -1.</summary>
    private long[] wreckSince = Array.Empty<long>();
    /// <summary>Steps a wreck stands in its lane near the camera before it may be cleared away (20 s).</summary>
    public const int WreckClearSteps = 1000;
    /// <summary>The pool has been made and the think groups counted.</summary>
    public bool IsSetUp => setUp;
    private bool firstStartCleared;

    // Shared values.
    public static int AiGroupNum;
    public static int GlobalAiWorkTimer;
    public static int PlayerLocation = 1;
    public static bool RestartWayLocation;
    /// <summary>The spawner of the running scene (for the traffic report).</summary>
    public static RandomSpawn? Current;

    public static Random Rng = new(4321);
    public static readonly Vector3 FarAway = new(-99999f, -99999f, -99999f);

    /// <summary>The current district's container, or null when the number is out of range.</summary>
    public AIRandomTraficWaypointsContainer? District =>
        PlayerLocation >= 1 && PlayerLocation <= WaypointsContainers.Count ? WaypointsContainers[PlayerLocation - 1] : null;

    protected override void OnEnable()
    {
        Current = this;
    }

    /// <summary>Set up once, on the first step rather than while the scene loads (building the car templates
    /// and the pool is the heavy part of traffic); enabling again must neither add a think group nor orphan
    /// a second pool.</summary>
    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        AICarContainer ??= Engine.FindFirst<AICarContainer>();
        AICarContainer?.Fill();
        Camera = Engine.FindWithTag(Tags.MainCamera);
        BuildTemplateList();
        foreach (var c in WaypointsContainers) c.Object.SetActive(false);
        ActivateDistrict();
        RestartWayLocation = false;
        AiGroupNum = 0;
        intclone = iWay = iClone = 0;
        MaxGroups += 1;
        Clone = new SceneObject?[templates.Count == 0 ? 0 : maxclone];
        wreckSince = new long[Clone.Length];
        Array.Fill(wreckSince, -1L);
        for (int i = 0; i < Clone.Length; i++)
        {
            AiGroupNum += 1;
            if (AiGroupNum >= MaxGroups) AiGroupNum = 1;
            Clone[i] = Create(AiGroupNum);
        }
        nightMaxClone = Data.IsNight ? maxclone / 2 : maxclone;
        MakeProbe();
    }

    private void BuildTemplateList()
    {
        templates.Clear();
        var c = AICarContainer;
        if (c == null) return;
        if (Testcars) templates.AddRange(c.TestcarsContainer);
        if (UteEmpty)
            foreach (var t in c.UteEmptyContainer) { templates.Add(t); templates.Add(t); templates.Add(t); }
        if (VanSeperate) templates.AddRange(c.VanSeperateContainer);
        if (mail_milk_icecream_truck) templates.AddRange(c.mail_milk_icecream_truckContainer);
        if (LargeTruck) templates.AddRange(c.LargeTruckContainer);
        if (Bus) templates.AddRange(c.BusContainer);
        if (Limo) templates.AddRange(c.LimoContainer);
        if (OldCar) templates.AddRange(c.OldCarContainer);
    }

    private void MakeProbe()
    {
        var o = new SceneObject("Spawn Probe", true, Transform) { Layer = Layers.Triggers };
        probeBox = o.AddComponent<BoxCollider>();
        probeBox.IsTrigger = true;
        // Long enough for the longest truck with room to spare ahead, and reaching well back along the lane,
        // so a car never appears touching another or in front of one arriving at speed.
        probeBox.Size = new Vector3(2.6f, 2f, 20f);
        probeBox.Center = new Vector3(0f, 1.2f, -2f);
        probeBox.Enabled = false;
        SpawnProbe = o.AddComponent<TrigerCheck>();
        SpawnProbe.Enabled = false;
        o.Transform.Position = FarAway;
    }

    private SceneObject? Create(int group)
    {
        if (templates.Count == 0) return null;
        var t = templates[Rng.Next(templates.Count)];
        var car = Engine.Instantiate(t, FarAway, Quaternion.Identity);
        car.SetActive(false);
        var d = car.GetComponent<AITraficCarController>();
        if (d != null) d.AiGroupNum = group;
        return car;
    }

    private void ActivateDistrict()
    {
        var district = District;
        if (district == null) return;
        district.Object.SetActive(true);
        district.InitAwake();
        SpawnWaypointInLevel.Clear();
        SpawnWaypointInLevel.AddRange(district.SpawnPoints);
        All_SpawnWaypointInLevel = SpawnWaypointInLevel.Count;
    }

    /// <summary>Time spent in the spawner's steps, in stopwatch ticks (for the benchmark).</summary>
    public static long StepTicks;

    protected override void OnPhysicsStep()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void Step()
    {
        if (!setUp) SetUp();
        if (Camera == null || !Camera.ActiveInHierarchy) Camera = Engine.FindWithTag(Tags.MainCamera);
        if (PlayerLocation == 0 && Progression.OpenWorldController.FirstStart)
        {
            // The district is still being searched: clear the street once and wait, rather than destroying
            // and refilling the pool every step.
            if (!firstStartCleared)
            {
                firstStartCleared = true;
                for (int i = 0; i < Clone.Length; i++) WithdrawSlot(i, destroy: true);
            }
            return;
        }
        firstStartCleared = false;
        nightMaxClone = Data.IsNight ? maxclone / 2 : maxclone;

        if (RestartWayLocation)
        {
            iWay = 0;
            var old = SpawnWaypointInLevel.ToList();
            foreach (var c in WaypointsContainers) c.Object.SetActive(false);
            if (District != null)
            {
                ActivateDistrict();
                CloneLocation.Clear();
            }
            else
            {
                // Out of range: every district stays off, the old candidates and spawn points are kept.
                SpawnWaypointInLevel.Clear();
                SpawnWaypointInLevel.AddRange(old);
            }
            RestartWayLocation = false;
            for (int i = 0; i < Clone.Length; i++)
                if (Clone[i] is { IsAlive: true, ActiveSelf: true } car && StandsInUnloadedDistrict(car))
                {
                    WithdrawSlot(i, destroy: false);
                    TrafficReport.Withdrawn++;
                }
            StepGroups();
            return;
        }

        if (Camera != null && SpawnWaypointInLevel.Count > 0)
        {
            // A district holds hundreds of spawn points: a few are looked at each step so that all of them are
            // seen within a second, and the ring of candidates keeps up with a car driving through the city.
            int batch = Math.Max(1, (SpawnWaypointInLevel.Count + SpawnPointSweepSteps - 1) / SpawnPointSweepSteps);
            var cam = Camera.Transform.Position;
            for (int k = 0; k < batch; k++)
            {
                if (iWay >= SpawnWaypointInLevel.Count) iWay = 0;
                float d = Vector3.Distance(cam, SpawnWaypointInLevel[iWay].Position);
                bool candidate = CloneLocation.Contains(iWay);
                // Too near is as wrong as too far: a car must never appear just round the corner.
                if (InRing(d)) { if (!candidate) CloneLocation.Add(iWay); }
                else if (candidate) CloneLocation.Remove(iWay);
                iWay++;
            }
        }

        if (HoldForAutopilot && (autopilotLookup++ % 50) == 0) autopilot = Engine.FindFirst<Autopilot.AutopilotDriver>();
        bool held = (HoldForScripts && Vehicle.PlayerCarInput.Current is Controls.ScriptedDriving) ||
            (HoldForAutopilot && autopilot != null && autopilot.IsAlive && autopilot.Enabled);
        if (!spawning && !held && intclone < maxclone && intclone < nightMaxClone && CloneLocation.Count > 0)
        {
            timer++;
            randomPick = Rng.Next(CloneLocation.Count);
        }
        if (timer == timeAddClone && CloneLocation.Count > 0)
        {
            if (randomPick >= CloneLocation.Count) randomPick = Rng.Next(CloneLocation.Count);
            if (CloneLocation[randomPick] == lastLocation && CloneLocation.Count > 1) randomPick = Rng.Next(CloneLocation.Count);
            location = CloneLocation[randomPick];
            PlaceProbe(location);
        }
        if (timer >= timeAddClone + 2)
        {
            timer = 0;
            if (location >= 0 && randomPick >= 0 && randomPick < CloneLocation.Count && Camera != null && location < SpawnWaypointInLevel.Count)
            {
                var spot = SpawnWaypointInLevel[location];
                var cam = Camera.Transform.Position;
                DistanceTolocationSpawn = Vector3.Distance(cam, spot.Position);
                int slot = FreeSlot();
                bool free = SpawnProbe == null || !SpawnProbe.TrigerActivate;
                if (!InRing(DistanceTolocationSpawn))
                {
                    // The camera came too near (or went too far) since the point was last looked at.
                    CloneLocation.Remove(location);
                    EndAttempt();
                }
                else if (slot >= 0 && free && OutOfSight(cam, spot, Clone[slot]!))
                    SpawnCar(spot, slot);
                // No waiting car (a wreck's slot not yet refilled, or the count drifted): the attempt is given up
                // rather than a car already on the street taken away from where it drives.
                else EndAttempt();
            }
            else EndAttempt();
        }

        if (Clone.Length > 0)
        {
            if (iClone >= Clone.Length) iClone = 0;
            VisitSlot(iClone);
            iClone++;
            if (iClone >= Clone.Length) iClone = 0;
        }
        StepGroups();
        intclone -= AI_EnablerCar.clonedestroy;
        AI_EnablerCar.clonedestroy = 0;
        // The count never drifts past what really stands on the street.
        intclone = Math.Clamp(intclone, 0, OnStreet());
    }

    private void StepGroups()
    {
        GlobalAiWorkTimer += 1;
        if (GlobalAiWorkTimer >= MaxGroups) GlobalAiWorkTimer = 1;
    }

    /// <summary>Steps over which every spawn point of the district is looked at once.</summary>
    public const int SpawnPointSweepSteps = 50;

    /// <summary>Past this distance a car may appear in plain view; nearer, only behind a building.</summary>
    public const float SightDistance = 140f;
    public const float FarBandEnd = 180f;

    private bool InRing(float d) => d > MinDistance && d < distanceAddClone;

    /// <summary>True when <paramref name="car"/> put on the spot would be out of the camera's sight: all of it
    /// beyond <see cref="SightDistance"/> (and within <see cref="FarBandEnd"/>), or a building on the line from
    /// the camera to every corner and the middle of its body. A car is seen as soon as any part of it shows, so
    /// one ray to the spot's middle would let a long truck's nose peep out past a corner.</summary>
    public bool OutOfSight(Vector3 cam, TrafficSpawnPoint spot, SceneObject car)
    {
        var (centre, rotation, size) = BodyAt(car, spot.Position + new Vector3(0f, spawnLift, 0f), Euler.FromHeading(spot.Heading));
        bool far = true;
        foreach (var p in FootprintPoints(centre, rotation, size))
        {
            float d = Vector3.Distance(cam, p);
            if (d <= SightDistance || d >= FarBandEnd) { far = false; break; }
        }
        if (far) return true;
        foreach (var p in FootprintPoints(centre, rotation, size))
            if (!BuildingOnLine(cam, p, layerMaskAI)) return false;
        return true;
    }

    /// <summary>Where the body box of <paramref name="car"/> stands when its root is at <paramref name="at"/>
    /// turned by <paramref name="rotation"/>: the box's middle, its rotation and size (a bus-sized box for a car
    /// with none).</summary>
    public static (Vector3 Centre, Quaternion Rotation, Vector3 Size) BodyAt(SceneObject car, Vector3 at, Quaternion rotation)
    {
        var body = car.GetComponent<AITraficCarController>()?.BodyObject?.GetComponent<BoxCollider>();
        if (body == null) return (at + new Vector3(0f, 1.7f, 0f), rotation, new Vector3(2.6f, 3.4f, 12.5f));
        var t = body.Transform;
        var local = t.LocalPosition + Vector3.Transform(body.Center, t.LocalRotation);
        return (at + Vector3.Transform(local, rotation), rotation * t.LocalRotation, body.Size * t.LocalScale);
    }

    /// <summary>The middle and the eight corners of a box.</summary>
    public static IEnumerable<Vector3> FootprintPoints(Vector3 centre, Quaternion rotation, Vector3 size)
    {
        yield return centre;
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            yield return centre + Vector3.Transform(local, rotation);
        }
    }

    /// <summary>True when a collider tagged "Buildings" lies anywhere on the line from <paramref name="from"/> to
    /// <paramref name="to"/>; a lamp post or a parked car in front of the building does not make it visible.</summary>
    public static bool BuildingOnLine(Vector3 from, Vector3 to, LayerMask mask)
    {
        var delta = to - from;
        float left = delta.Length();
        if (left < 1e-3f) return false;
        var dir = delta / left;
        var origin = from;
        for (int i = 0; i < 8 && left > 0f; i++)
        {
            if (!Physics.Raycast(origin, dir, out var hit, left, mask.Value, QueryTriggers.Ignore)) return false;
            if (hit.Tag == Tags.Buildings) return true;
            float step = hit.Distance + 0.05f;
            origin += dir * step;
            left -= step;
        }
        return false;
    }

    /// <summary>True when the camera could see some part of the car from within <see cref="SightDistance"/>
    /// with no building in the way (the run report counts such a spawn as a fault).</summary>
    public bool SeenFromCamera(SceneObject car)
    {
        if (Camera == null) return false;
        var cam = Camera.Transform.Position;
        var (centre, rotation, size) = BodyAt(car, car.Transform.Position, car.Transform.Rotation);
        foreach (var p in FootprintPoints(centre, rotation, size))
            if (Vector3.Distance(cam, p) < SightDistance && !BuildingOnLine(cam, p, layerMaskAI)) return true;
        return false;
    }

    private void PlaceProbe(int spawnIndex)
    {
        if (SpawnProbe == null || probeBox == null || spawnIndex < 0 || spawnIndex >= SpawnWaypointInLevel.Count) return;
        var spot = SpawnWaypointInLevel[spawnIndex];
        SpawnProbe.Transform.SetPositionAndRotation(spot.Position, Euler.FromHeading(spot.Heading));
        probeBox.Enabled = true;
        SpawnProbe.Enabled = true;
        SpawnProbe.Clear();
    }

    private void EndAttempt()
    {
        if (probeBox != null) probeBox.Enabled = false;
        if (SpawnProbe != null) { SpawnProbe.Clear(); SpawnProbe.Enabled = false; }
        location = -1;
        spawning = false;
    }

    /// <summary>The last slot holding a waiting car, or -1; slots whose wreck was destroyed hold none and are
    /// skipped.</summary>
    private int FreeSlot()
    {
        for (int i = Clone.Length - 1; i >= 0; i--)
            if (Clone[i] is { } c && c.IsAlive && !c.ActiveSelf) return i;
        return -1;
    }

    private void SpawnCar(TrafficSpawnPoint spot, int slot, bool countSight = true)
    {
        spawning = true;
        var district = District;
        var lanes = district?.Lanes;
        numberClone = slot;
        if (numberClone >= 0 && Clone[numberClone] is { IsAlive: true, ActiveSelf: false } && lanes != null)
        {
            var car = Clone[numberClone]!;
            int next = lanes.RandomWay(spot.Waypoint, AIRandomNavigation.Rng);
            car.Transform.SetPositionAndRotation(spot.Position + new Vector3(0f, spawnLift, 0f), Euler.FromHeading(spot.Heading));
            var driver = car.GetComponent<AITraficCarController>();
            var body = car.GetComponent<Rigidbody>();
            car.SetActive(true);
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.WakeUp();
            }
            driver?.Model?.ResetState();
            driver?.ResetDriving();
            var nav = car.GetComponent<AIRandomNavigation>();
            if (nav != null)
            {
                nav.AIRandomTraficWaypointsContainer = district;
                if (nav.waypointsCont.Length == 0) nav.Initialization();
                nav.waypointsCont[0] = next;
                nav.waypointsIntion();
            }
            driver?.FrontTriger?.Clear();
            intclone += 1;
            lastLocation = location;
            TrafficReport.Spawned++;
            if (countSight && SeenFromCamera(car)) TrafficReport.SpawnedInSight++;
        }
        EndAttempt();
    }

    /// <summary>Puts every waiting pool car on a spawn point of the district at once, wherever the camera is:
    /// a full street for benchmarks, tests and looks. Returns the number placed.</summary>
    public int FillStreet()
    {
        SetUp();
        int placed = 0;
        var spots = SpawnWaypointInLevel;
        if (spots.Count == 0) return 0;
        int k = Rng.Next(spots.Count);
        for (int i = 0; i < Clone.Length && placed < spots.Count; i++)
        {
            if (Clone[i] is not { IsAlive: true } car || car.ActiveSelf) continue;
            location = (k + placed * 7) % spots.Count;
            int before = intclone;
            // Filling the street at once is for pictures and benchmarks, in plain view by design.
            SpawnCar(spots[location], i, countSight: false);
            if (intclone > before) placed++;
        }
        return placed;
    }

    /// <summary>Metres from a lane's end at a district border to where the neighbour's lane may begin.</summary>
    public const float BorderHandoverReach = 16f;

    /// <summary>The lane of another district that the road ending at <paramref name="end"/> runs on into, when
    /// that district's scene is loaded (its ground is there); null when there is none.</summary>
    public (AIRandomTraficWaypointsContainer District, int Entry)? NextDistrictLane(AIRandomTraficWaypointsContainer? from, Vector3 end, float heading)
    {
        // Only a car of this city's districts drives on into a neighbour.
        if (from == null || !WaypointsContainers.Contains(from)) return null;
        foreach (var c in WaypointsContainers)
        {
            if (c == null || ReferenceEquals(c, from) || !DistrictLoaded(c)) continue;
            if (c.Lanes == null) c.InitAwake();
            if (c.Lanes == null) continue;
            int entry = c.Lanes.EntryNear(end, heading, BorderHandoverReach);
            if (entry >= 0) return (c, entry);
        }
        return null;
    }

    private bool DistrictLoaded(AIRandomTraficWaypointsContainer c)
    {
        if (c.District <= 0) return false;
        string scene = Progression.SceneNames.DistrictPrefix + c.District.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Engine.Scenes.IsLoaded(scene);
    }

    /// <summary>True when the car drives the lanes of a district whose scene has been unloaded (its ground is
    /// gone with it).</summary>
    private bool StandsInUnloadedDistrict(SceneObject car)
    {
        var district = car.GetComponent<AIRandomNavigation>()?.AIRandomTraficWaypointsContainer;
        if (district == null || district.District <= 0) return false;
        string scene = Progression.SceneNames.DistrictPrefix + district.District.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var scenes = Engine.Scenes;
        return scenes.Registry.Contains(scene) && !scenes.IsLoaded(scene);
    }

    private void VisitSlot(int i)
    {
        var car = Clone[i];
        if (car == null || !car.IsAlive)
        {
            Clone[i] = Create(AiGroupiClone);
            return;
        }
        if (!car.ActiveSelf || Camera == null) return;
        var d = car.GetComponent<AITraficCarController>();
        if (Vector3.Distance(Camera.Transform.Position, car.Transform.Position) <= distanceDestroy)
        {
            if (d == null || !d.Alarm) { wreckSince[i] = -1; return; }
            long now = Engine.Time.PhysicsStepCount;
            if (wreckSince[i] < 0) wreckSince[i] = now;
            // A wreck blocks its lane for good while the player stays near: once it has stood a while and the
            // camera cannot see it, it is cleared away like one left behind.
            if (now - wreckSince[i] < WreckClearSteps || SeenFromCamera(car)) return;
            TrafficReport.WrecksCleared++;
        }
        wreckSince[i] = -1;
        bool recycle = d != null && (d.Alarm || d.FinishParkingAI);
        WithdrawSlot(i, recycle);
        TrafficReport.Withdrawn++;
    }

    private void WithdrawSlot(int i, bool destroy)
    {
        var car = Clone[i];
        if (car == null || !car.IsAlive) return;
        var d = car.GetComponent<AITraficCarController>();
        car.GetComponent<AIRandomNavigation>()?.ReleaseSpot();
        if (car.ActiveSelf) intclone = Math.Max(0, intclone - 1);
        car.SetActive(false);
        car.Transform.Position = FarAway;
        if (destroy)
        {
            AiGroupiClone = d?.AiGroupNum ?? 1;
            Engine.Destroy(car);
            Clone[i] = null;
        }
    }

    /// <summary>Pool cars active on the street now.</summary>
    public int OnStreet()
    {
        int n = 0;
        foreach (var c in Clone) if (c != null && c.IsAlive && c.ActiveSelf) n++;
        return n;
    }

    protected override void OnDestroy()
    {
        foreach (var c in Clone) if (c != null && c.IsAlive) Engine.Destroy(c);
        Clone = Array.Empty<SceneObject?>();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Resets the shared values at program start and in tests.</summary>
    public static void ResetShared()
    {
        AiGroupNum = 0;
        GlobalAiWorkTimer = 0;
        PlayerLocation = 1;
        RestartWayLocation = false;
        AI_EnablerCar.clonedestroy = 0;
        Current = null;
    }
}

/// <summary>Moves the traffic to another district: the spawner switches on its next step.</summary>
public sealed class RestartWayLocation : Component
{
    public void rest(int location)
    {
        RandomSpawn.PlayerLocation = location;
        RandomSpawn.RestartWayLocation = true;
    }
}
