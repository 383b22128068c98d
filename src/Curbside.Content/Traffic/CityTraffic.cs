using System.Numerics;
using Curbside.Content.City;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Content.Traffic;

/// <summary>
/// Puts the city's traffic into the scenes: in the gameplay scene the car templates, one waypoint container
/// per district (served from the district's lane data), the spawner and the signal scheduler; in each district
/// scene the intersections with their signal heads and stop lines, and the railway's train and crossings.
/// </summary>
public static class CityTraffic
{
    /// <summary>Traffic can be switched off for scenes and tests that want empty streets.</summary>
    public static bool Enabled = true;

    /// <summary>Cars in the pool. Held at none while the stand-in driver cannot yet share every street with
    /// them within the levels' times; the signals, stop lines and crossings run either way.</summary>
    public static int PoolSize = 0;

    /// <summary>Signal lamps glow in their own colours: unlit, white, coloured by the lamp board's vertices.</summary>
    public static readonly Material LampBoardMaterial = new("Signal lamps", Color.White) { Unlit = true };

    /// <summary>Adds the traffic of every district to the gameplay scene.</summary>
    public static void AddToGameplay()
    {
        TrafficReport.Register();
        TrafficReport.Reset();
        if (!Enabled) return;
        var holder = new SceneObject("Traffic");
        var templates = new SceneObject("AICarContainer", true, holder.Transform);
        var container = templates.AddComponent<AICarContainer>();
        var built = TrafficCars.BuildAll(templates.Transform);
        List<SceneObject> Of(params string[] names) => names.SelectMany(n => built[n]).ToList();
        container.TestcarsContainer = Of("Police", "Estate", "Taxi", "Small4x4");
        container.UteEmptyContainer = Of("Ute", "Sedan", "Hatchback");
        container.VanSeperateContainer = Of("Van", "CabTruck");
        container.mail_milk_icecream_truckContainer = Of("MailTruck", "MilkTruck", "IceCreamTruck");
        container.LargeTruckContainer = Of("LargeTruck");
        container.BusContainer = Of("CityBus");
        container.LimoContainer = Of("Limo");
        container.OldCarContainer = Of("OldCar");

        var districts = new List<AIRandomTraficWaypointsContainer>();
        foreach (int n in CityCatalog.DistrictNumbers)
        {
            var o = new SceneObject("Traffic Waypoints Level_" + n, false, holder.Transform);
            var c = o.AddComponent<AIRandomTraficWaypointsContainer>();
            c.District = n;
            c.Source = () => LanesOf(CityCatalog.GetDistrict(n));
            districts.Add(c);
        }
        var spawnerObject = new SceneObject("RandomSpawn", false, holder.Transform);
        var spawner = spawnerObject.AddComponent<RandomSpawn>();
        spawner.Testcars = true;
        spawner.maxclone = PoolSize;
        spawner.WaypointsContainers = districts;
        spawner.AICarContainer = container;
        spawnerObject.SetActive(true);

        new SceneObject("Traffic Light Scheduler", true, holder.Transform).AddComponent<TrafficLightScheduler>();
    }

    /// <summary>A district's lanes and spawn points as the traffic reads them.</summary>
    public static (TrafficLanes Lanes, List<TrafficSpawnPoint> Spawns) LanesOf(DistrictData d)
    {
        var g = d.Lanes;
        var kinds = g.Waypoints.Select(w => w.Role switch
        {
            WaypointRole.Removal => TrafficPointKind.Removal,
            WaypointRole.ParkingApproach => TrafficPointKind.ParkingApproach,
            WaypointRole.ParkingSpot => TrafficPointKind.ParkingSpot,
            _ => TrafficPointKind.Lane,
        }).ToList();
        var lanes = new TrafficLanes(g.Waypoints.Select(w => w.Position).ToList(), g.Waypoints.Select(w => w.Heading).ToList(),
            g.Waypoints.Select(w => (IReadOnlyList<int>)w.Next).ToList(), g.Waypoints.Select(w => w.SpeedFactor).ToList(), kinds);
        var spawns = d.SpawnPoints.Where(s => s.Waypoint >= 0 && s.Waypoint < g.Count)
            .Select(s => new TrafficSpawnPoint(s.Waypoint, s.Position, s.Heading)).ToList();
        return (lanes, spawns);
    }

    // ------------------------------------------------------------------ district scene

    /// <summary>Adds the signal heads of a district's intersections (lamps, stop lines, pedestrian holds).</summary>
    public static void AddSignals(DistrictData d, SceneObject root)
    {
        var holder = new SceneObject("Intersections", true, root.Transform);
        foreach (var ix in d.Intersections)
        {
            var io = new SceneObject("Intersection " + ix.Index, true, holder.Transform);
            io.Transform.Position = ix.Center;
            var control = io.AddComponent<TraficLightControl>();
            var boardObject = new SceneObject("Signal Lamps", true, io.Transform);
            var board = boardObject.AddComponent<SignalLampBoard>();
            board.Renderer = boardObject.AddComponent<MeshRenderer>();
            board.Renderer.Material = LampBoardMaterial;
            board.Renderer.CastShadows = false;
            board.Renderer.ReceiveShadows = false;
            for (int a = 0; a < ix.Approaches.Count; a++)
            {
                var ap = ix.Approaches[a];
                var ho = new SceneObject("Signal " + ap.From, true, io.Transform);
                // The head faces the approaching traffic.
                ho.Transform.SetPositionAndRotation(ap.SignalPole, Euler.FromHeading(Euler.Wrap360(ap.Heading + 180f)));
                var head = ho.AddComponent<TrafficLihgt>();
                var facing = -new Vector3(MathF.Sin(ap.Heading * MathF.PI / 180f), 0f, MathF.Cos(ap.Heading * MathF.PI / 180f));
                Vector3 LampAt(float y) => ap.SignalPole + new Vector3(0f, y, 0f) + facing * 0.26f - ix.Center;
                board.Add(head, LampAt(3.75f), LampAt(3.4f), LampAt(3.05f), facing);

                var stop = new SceneObject("Stop Line", true, io.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
                stop.Transform.SetPositionAndRotation(ap.StopLine.Center, Euler.FromHeading(ap.StopLine.Heading));
                var sb = stop.AddComponent<BoxCollider>();
                sb.Size = ap.StopLine.Size;
                sb.IsTrigger = true;
                head.StopColider = sb;

                var ped = new SceneObject("Pedestrian Hold", true, io.Transform) { Tag = Tags.StopCollider, Layer = Layers.Pedestrians };
                ped.Transform.SetPositionAndRotation(ap.PedestrianWait.Center, Euler.FromHeading(ap.PedestrianWait.Heading));
                var pb = ped.AddComponent<BoxCollider>();
                pb.Size = ap.PedestrianWait.Size;
                pb.IsTrigger = true;
                head.PedestrianColider = pb;
                // The detector: the approach's lanes over 20 m before the stop line.
                var back = new Vector3(MathF.Sin(ap.Heading * MathF.PI / 180f), 0f, MathF.Cos(ap.Heading * MathF.PI / 180f));
                head.HasDemandSensor = true;
                head.DemandCenter = ap.StopLine.Center - back * 10.5f;
                head.DemandHalfSize = new Vector3(ap.StopLine.Size.X * 0.5f, 1f, 10f);
                head.DemandRotation = Euler.FromHeading(ap.StopLine.Heading);
                head.Show(SignalState.Red);
                control.Traficlight.Add(head);
            }
        }
    }
}
