using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// Fills a ring of waypoints (a closed area that cars lap for ever) with traffic around the camera: a car is
/// created on a ring spawn point out of the camera's sight and destroyed once it is far away. It sits on the
/// ring container's scene object. Unlike the city's pool, ring cars are created and destroyed.
/// </summary>
public sealed class RandomCircleSpawn : Component
{
    public int MaxGroups = 2;
    public bool Testcars, UteEmpty = true, VanSeperate = true, mail_milk_icecream_truck = true, LargeTruck = true,
        Bus = true, Limo = true, OldCar = true;
    public int timeAddClone = 10;
    public int maxclone = 15;
    public int distanceDestroy = 100;
    public int distanceAddClone = 80;
    public int MinDistance = 40;
    /// <summary>The sight test's layers: the same as the city spawner's, so the buildings' one layer hides ring
    /// spawn points too.</summary>
    public LayerMask layerMaskAI = TrafficLayers.Sight;

    /// <summary>Height above the spawn point a car is created at.</summary>
    public float spawnLift = 1.3f;

    // State.
    public List<SceneObject> templates = new();
    public List<SceneObject> Clone = new();
    public List<Transform> CloneLocation = new();
    public int clone;
    public int timer;
    public bool spawning;
    public Transform? location;
    public SceneObject? Camera;
    public AITraficWaypointsContainer? WaypointsContainer;
    public AICarContainer? AICarContainer;
    private int groupCounter;
    private bool setUp;

    protected override void OnCreate()
    {
        Camera = Engine.FindWithTag(Tags.MainCamera);
        groupCounter = 0;
    }

    protected override void OnFirstFrame() => SetUp();

    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        MaxGroups += 1;
        AICarContainer ??= Engine.FindFirst<AICarContainer>();
        AICarContainer?.Fill();
        clone = 0;
        templates.Clear();
        var c = AICarContainer;
        if (c != null)
        {
            if (Testcars) templates.AddRange(c.TestcarsContainer);
            if (UteEmpty) templates.AddRange(c.UteEmptyContainer);
            if (VanSeperate) templates.AddRange(c.VanSeperateContainer);
            if (mail_milk_icecream_truck) templates.AddRange(c.mail_milk_icecream_truckContainer);
            if (LargeTruck) templates.AddRange(c.LargeTruckContainer);
            if (Bus) templates.AddRange(c.BusContainer);
            if (Limo) templates.AddRange(c.LimoContainer);
            if (OldCar) templates.AddRange(c.OldCarContainer);
        }
        WaypointsContainer ??= GetComponent<AITraficWaypointsContainer>();
    }

    protected override void OnLateFrame()
    {
        if (!setUp) SetUp();
        if (Camera == null || !Camera.ActiveInHierarchy) Camera = Engine.FindWithTag(Tags.MainCamera);
        var road = RandomSpawn.Current;
        bool roadCycle = road != null && road.IsAlive && road.IsSetUp;
        // With no city spawner stepping nobody moves the think turn on: ring cars then wait in turn 0 and
        // think every step.
        if (!roadCycle) RandomSpawn.GlobalAiWorkTimer = 0;
        if (Camera == null || WaypointsContainer == null) return;
        var cam = Camera.Transform.Position;

        foreach (var w in WaypointsContainer.waypoin1)
        {
            if (w == null || !w.Object.IsAlive) continue;
            float d = Vector3.Distance(cam, w.Position);
            bool candidate = CloneLocation.Contains(w);
            // Too near is dropped as well as too far: a car must never appear just round the corner.
            if (d > MinDistance && d < distanceAddClone) { if (!candidate) CloneLocation.Add(w); }
            else if (candidate) CloneLocation.Remove(w);
        }
        CloneLocation.RemoveAll(w => w == null || !w.Object.IsAlive);

        if (!spawning && clone < maxclone && CloneLocation.Count > 0 && templates.Count > 0)
        {
            timer++;
            if (timer >= timeAddClone) Spawn(cam);
        }

        for (int i = Clone.Count - 1; i >= 0; i--)
        {
            var car = Clone[i];
            if (car == null || !car.IsAlive)
            {
                Clone.RemoveAt(i);
                clone = Math.Max(0, clone - 1);
                continue;
            }
            if (Vector3.Distance(cam, car.Transform.Position) > distanceDestroy)
            {
                Engine.Destroy(car);
                Clone.RemoveAt(i);
                clone = Math.Max(0, clone - 1);
                continue;
            }
            // A car made before the city spawner took up the think turns joins them now, or it would never
            // think again once the turn has moved on from 0.
            if (roadCycle && car.GetComponent<AITraficCarController>() is { AiGroupNum: 0 } d0) d0.AiGroupNum = NextGroup(road!);
        }
    }

    /// <summary>The next think group of the city spawner's cycle (1 .. its groups), so ring cars take their
    /// turns with the rest of the traffic.</summary>
    private int NextGroup(RandomSpawn road)
    {
        int groups = Math.Max(1, road.MaxGroups - 1);
        groupCounter = groupCounter % groups + 1;
        return groupCounter;
    }

    private void Spawn(Vector3 cam)
    {
        spawning = true;
        timer = 0;
        var spot = CloneLocation[RandomSpawn.Rng.Next(CloneLocation.Count)];
        var template = templates[RandomSpawn.Rng.Next(templates.Count)];
        var sensor = spot.Object.GetComponent<TrigerCheck>();
        bool free = sensor == null || !sensor.TrigerActivate;
        var at = spot.Position + new Vector3(0f, spawnLift, 0f);
        if (free && Hidden(cam, template, at, spot.Rotation))
        {
            var car = Engine.Instantiate(template, at, spot.Rotation);
            car.SetActive(false);
            // The city's templates follow the lanes: on a ring the car laps the ring instead.
            var lanes = car.GetComponent<AIRandomNavigation>();
            if (lanes != null) lanes.Enabled = false;
            var ring = car.GetComponent<AICircleNavigation>() ?? car.AddComponent<AICircleNavigation>();
            ring.Enabled = true;
            ring.waypointsContainer = WaypointsContainer;
            var driver = car.GetComponent<AITraficCarController>();
            var road = RandomSpawn.Current;
            if (driver != null) driver.AiGroupNum = road != null && road.IsAlive && road.IsSetUp ? NextGroup(road) : 0;
            car.SetActive(true);
            Clone.Add(car);
            clone++;
            TrafficReport.Spawned++;
        }
        spawning = false;
    }

    /// <summary>True when a building stands between the camera and every corner and the middle of the car's body.</summary>
    private bool Hidden(Vector3 cam, SceneObject template, Vector3 at, Quaternion rotation)
    {
        var (centre, rot, size) = RandomSpawn.BodyAt(template, at, rotation);
        foreach (var p in RandomSpawn.FootprintPoints(centre, rot, size))
            if (!RandomSpawn.BuildingOnLine(cam, p, layerMaskAI)) return false;
        return true;
    }

    protected override void OnDestroy()
    {
        foreach (var c in Clone) if (c != null && c.IsAlive) Engine.Destroy(c);
        Clone.Clear();
        clone = 0;
    }
}
