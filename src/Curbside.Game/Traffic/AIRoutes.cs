using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>One district's road network for traffic: its lane points and spawn points. The spawner keeps one
/// per district and activates only the district the player is in.</summary>
public sealed class AIRandomTraficWaypointsContainer : Component
{
    public int District;
    public TrafficLanes? Lanes;
    public List<TrafficSpawnPoint> SpawnPoints = new();
    public int waypointcount;
    public int Spawn_waypointcount;
    /// <summary>Where the lanes come from when the district is first switched on (built on demand, since
    /// only the districts the player reaches are ever needed).</summary>
    public Func<(TrafficLanes Lanes, List<TrafficSpawnPoint> Spawns)>? Source;

    /// <summary>Counts the district's waypoints and spawn points.</summary>
    public void InitAwake()
    {
        if (Lanes == null && Source != null)
        {
            var (lanes, spawns) = Source();
            Lanes = lanes;
            SpawnPoints = spawns;
        }
        waypointcount = Lanes?.Count ?? 0;
        // The list and its count come from the same test, so a point the spawner cannot use is never counted.
        var network = Lanes;
        SpawnPoints.RemoveAll(p => network == null || !network.IsSpawnWaypoint(p.Waypoint));
        Spawn_waypointcount = SpawnPoints.Count;
    }
}

/// <summary>The traffic car templates by type (stored inactive, so created pool cars wait far away).</summary>
public sealed class AICarContainer : Component
{
    public List<SceneObject> TestcarsContainer = new();
    public List<SceneObject> UteEmptyContainer = new();
    public List<SceneObject> VanSeperateContainer = new();
    public List<SceneObject> mail_milk_icecream_truckContainer = new();
    public List<SceneObject> LargeTruckContainer = new();
    public List<SceneObject> BusContainer = new();
    public List<SceneObject> LimoContainer = new();
    public List<SceneObject> OldCarContainer = new();
    /// <summary>Builds the templates into the lists when the spawner first needs them.</summary>
    public Action<AICarContainer>? Builder;

    public void Fill()
    {
        var b = Builder;
        Builder = null;
        b?.Invoke(this);
    }
}

/// <summary>Shared steering towards a waypoint: seen from the car at the car's own height, full lock when it
/// lies 6.25 m or more to the side.</summary>
internal static class RouteSteer
{
    public static Vector3 Local(Transform car, Vector3 waypoint)
    {
        var p = new Vector3(waypoint.X, car.Position.Y, waypoint.Z);
        return car.InverseTransformPoint(p);
    }

    public static float Input(Vector3 local) => Math.Clamp(local.X * 0.16f, -1f, 1f);
}

/// <summary>
/// Follows the branching road network: the car carries a look-ahead chain of the next waypoints with the
/// road's speed factor at each, draws a new chain when it runs out and at every parking approach, and parks
/// for good when the chain reaches a free parking spot. Waypoints are points of the district's lanes.
/// </summary>
public sealed class AIRandomNavigation : Component
{
    public int maxWaypoints = 10;
    /// <summary>The chain: lane point indices, -1 where there is none.</summary>
    public int[] waypointsCont = Array.Empty<int>();
    public int[] waypointsMaxSpeed = Array.Empty<int>();
    public int waypointsInt;
    public AIRandomTraficWaypointsContainer? AIRandomTraficWaypointsContainer;
    public AITraficCarController? AICarController;
    /// <summary>The parking spot this car holds, or -1.</summary>
    public int parkedSpot = -1;
    /// <summary>Chains rebuilt from the nearest network point because a waypoint was missing.</summary>
    public int recoveredChains;

    /// <summary>Draws of the whole traffic; seeded so a run can be repeated.</summary>
    public static Random Rng = new(1234);

    private TrafficLanes? Lanes => AIRandomTraficWaypointsContainer?.Lanes;

    public void Initialization()
    {
        AICarController ??= GetComponent<AITraficCarController>();
        int n = Math.Max(1, maxWaypoints);
        waypointsCont = new int[n];
        waypointsMaxSpeed = new int[n];
        Array.Fill(waypointsCont, -1);
        Array.Fill(waypointsMaxSpeed, 1);
    }

    private bool Present(int i) => i >= 0 && i < waypointsCont.Length && Lanes is { } l && waypointsCont[i] >= 0 && waypointsCont[i] < l.Count;

    /// <summary>Builds the chain from <c>waypointsCont[0]</c> (set by the spawner) and gives the driver the
    /// first speed factor.</summary>
    public void waypointsIntion()
    {
        if (waypointsCont.Length == 0) Initialization();
        waypointsInt = 0;
        Rebuild();
        if (AICarController != null) AICarController.WayMaximumSpeed = waypointsMaxSpeed[0];
    }

    /// <summary>Draws the chain on from place 0. A removal point ends it; the speed factor at each place is the
    /// factor of the waypoint that is actually there.</summary>
    private void Rebuild()
    {
        var lanes = Lanes;
        for (int i = 1; i < waypointsCont.Length; i++) waypointsCont[i] = -1;
        if (lanes == null) return;
        for (int i = 0; i < waypointsCont.Length; i++)
        {
            if (!Present(i)) break;
            int w = waypointsCont[i];
            waypointsMaxSpeed[i] = lanes.MaxSpeedInWay(w);
            if (i == waypointsCont.Length - 1 || lanes.Kind(w) == TrafficPointKind.Removal) break;
            waypointsCont[i + 1] = lanes.RandomWay(w, Rng);
        }
    }

    /// <summary>One turn: steer to the target; on reaching it, take what it means and move the chain on.</summary>
    public void AIrandomeNavigation()
    {
        var d = AICarController;
        var lanes = Lanes;
        if (d == null || lanes == null || waypointsCont.Length == 0) return;
        if (!Present(waypointsInt))
        {
            // A chain that lost its waypoint starts again from the network point nearest ahead of the car.
            int start = lanes.NearestAhead(Transform.Position, Transform.Heading);
            if (start < 0) return;
            waypointsCont[0] = start;
            waypointsInt = 0;
            Rebuild();
            recoveredChains++;
        }
        int target = waypointsCont[waypointsInt];
        var local = RouteSteer.Local(Transform, lanes.Position(target));
        d.nextWaypointPosition = local;
        d.navigatorInput = RouteSteer.Input(local);
        int look = waypointsInt + 1 < waypointsCont.Length && Present(waypointsInt + 1) ? waypointsCont[waypointsInt + 1] : target;
        d.nextWaypointPositionTurn = RouteSteer.Local(Transform, lanes.Position(look));
        var kind = lanes.Kind(target);
        // A parking spot counts as reached only once the car stands in it (abreast of it or within a metre);
        // parking on the pass radius would leave the car half in the lane.
        bool reached = kind == TrafficPointKind.ParkingSpot
            ? local.Length() < 1.2f || local.Z < 0.3f
            : local.Length() < d.nextWaypointPassRadius;
        if (!reached) return;

        if (kind == TrafficPointKind.Removal)
        {
            // Where the road runs on into a neighbouring district that is there, the car drives on into it
            // rather than vanish at the border in front of the player.
            if (RandomSpawn.Current?.NextDistrictLane(AIRandomTraficWaypointsContainer, lanes.Position(target), lanes.Heading(target)) is { } next)
            {
                AIRandomTraficWaypointsContainer = next.District;
                waypointsCont[0] = next.Entry;
                waypointsInt = 0;
                Rebuild();
                d.WayMaximumSpeed = waypointsMaxSpeed[0];
                return;
            }
            AI_EnablerCar.Remove(d);
            return;
        }
        if (kind is TrafficPointKind.ParkingApproach or TrafficPointKind.ParkingSpot)
        {
            waypointsCont[0] = target;
            waypointsInt = 0;
            Rebuild();
            if (kind == TrafficPointKind.ParkingSpot)
            {
                if (lanes.IsOccupied(target))
                {
                    // Someone took the spot while this car drove in: it drives on from where it stands.
                    waypointsCont[0] = lanes.NearestAhead(Transform.Position, Transform.Heading);
                    Rebuild();
                }
                else
                {
                    lanes.SetOccupied(target, true);
                    parkedSpot = target;
                    d.ParkingAI();
                    return;
                }
            }
        }
        d.WayMaximumSpeed = waypointsMaxSpeed[waypointsInt];
        waypointsInt++;
        if (waypointsInt >= waypointsCont.Length - 1)
        {
            waypointsCont[0] = waypointsCont[waypointsCont.Length - 1];
            waypointsInt = 0;
            Rebuild();
        }
    }

    /// <summary>Gives back the parking spot the car held (the car is leaving the street).</summary>
    public void ReleaseSpot()
    {
        if (parkedSpot >= 0) Lanes?.SetOccupied(parkedSpot, false);
        parkedSpot = -1;
    }
}

/// <summary>A ring of waypoints that cars lap for ever (closed areas).</summary>
public sealed class AITraficWaypointsContainer : Component
{
    public List<Transform> waypoints = new();
    /// <summary>The ring spawn points: waypoints carrying an enabled proximity sensor.</summary>
    public List<Transform> waypoin1 = new();
    public static int waypointcount;

    protected override void OnCreate() => waypointcount = waypoints.Count;

    protected override void OnFirstFrame()
    {
        waypoin1.Clear();
        foreach (var w in waypoints)
            if (w.Object.GetComponent<TrigerCheck>() is { Enabled: true }) waypoin1.Add(w);
    }
}

/// <summary>Laps the ring: the ring re-ordered to start after the car's place, a look-ahead for the signals.</summary>
public sealed class AICircleNavigation : Component
{
    public AITraficCarController? AICarController;
    public AITraficWaypointsContainer? waypointsContainer;
    public int WayPoinCount;
    public List<Transform> waypointsContainerNew = new();
    public int currentWaypoint, currentWaypointNew;
    public int lap, totalWaypointPassed;

    protected override void OnFirstFrame() => Begin();

    public void Begin()
    {
        AICarController ??= GetComponent<AITraficCarController>();
        waypointsContainer ??= Engine.FindFirst<AITraficWaypointsContainer>();
        waypointsContainerNew.Clear();
        if (waypointsContainer == null) return;
        var ring = waypointsContainer.waypoints;
        WayPoinCount = ring.Count;
        if (WayPoinCount == 0) return;
        int start = -1;
        for (int k = 0; k < ring.Count; k++)
            if (Vector3.Distance(ring[k].Position, Transform.Position) < 5f) start = k;
        if (start < 0)
        {
            // Placed away from the ring: join it at the nearest waypoint rather than steer at nothing.
            float best = float.MaxValue;
            for (int k = 0; k < ring.Count; k++)
            {
                float dd = Vector3.DistanceSquared(ring[k].Position, Transform.Position);
                if (dd < best) { best = dd; start = k; }
            }
            start -= 1;
        }
        for (int i = 0; i < WayPoinCount; i++)
            waypointsContainerNew.Add(ring[((start + 1 + i) % WayPoinCount + WayPoinCount) % WayPoinCount]);
        currentWaypoint = 0;
        currentWaypointNew = 1 % WayPoinCount;
    }

    public void AIcircleNavigation()
    {
        var d = AICarController;
        if (d == null || waypointsContainerNew.Count == 0) return;
        var local = RouteSteer.Local(Transform, waypointsContainerNew[currentWaypoint].Position);
        d.nextWaypointPosition = local;
        d.navigatorInput = RouteSteer.Input(local);
        if (local.Length() < d.nextWaypointPassRadius)
        {
            totalWaypointPassed++;
            int old = currentWaypoint;
            currentWaypoint++;
            currentWaypointNew = (old + 2) % WayPoinCount;
            if (currentWaypoint >= WayPoinCount) { currentWaypoint = 0; lap++; }
        }
        d.nextWaypointPositionTurn = RouteSteer.Local(Transform, waypointsContainerNew[currentWaypointNew].Position);
        d.navigatorTurn = Math.Clamp(d.nextWaypointPositionTurn.X, -1f, 1f);
    }
}
