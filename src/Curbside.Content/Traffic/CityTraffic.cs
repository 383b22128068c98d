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

    /// <summary>Cars in the pool.</summary>
    public static int PoolSize = 25;

    /// <summary>Think groups of the pool (one of them senses and decides per physics step).</summary>
    public static int ThinkGroups = 2;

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
        container.Builder = c =>
        {
            var built = TrafficCars.BuildAll(c.Transform);
            List<SceneObject> Of(params string[] names) => names.SelectMany(n => built[n]).ToList();
            c.TestcarsContainer = Of("Police", "Estate", "Taxi", "Small4x4");
            c.UteEmptyContainer = Of("Ute", "Sedan", "Hatchback");
            c.VanSeperateContainer = Of("Van", "CabTruck");
            c.mail_milk_icecream_truckContainer = Of("MailTruck", "MilkTruck", "IceCreamTruck");
            c.LargeTruckContainer = Of("LargeTruck");
            c.BusContainer = Of("CityBus");
            c.LimoContainer = Of("Limo");
            c.OldCarContainer = Of("OldCar");
        };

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
        // Candidates reach out to where a car may appear in plain view: in the open harbour, and wherever the car
        // stands clear of buildings, no spot 50-80 m away is hidden, and the street would stay empty.
        spawner.distanceAddClone = (int)RandomSpawn.FarBandEnd;
        spawner.MaxGroups = Math.Max(1, ThinkGroups);
        spawner.WaypointsContainers = districts;
        spawner.AICarContainer = container;
        spawnerObject.SetActive(true);

        new SceneObject("Traffic Flow Meter", true, holder.Transform).AddComponent<TrafficFlowMeter>();
        new SceneObject("Traffic Light Scheduler", true, holder.Transform).AddComponent<TrafficLightScheduler>();
        // Junctions are switched off only beyond where the pool's cars still drive, with room for a queue.
        var lod = new SceneObject("Traffic Light LOD", true, holder.Transform).AddComponent<LOD_traffic_light>();
        lod.TrafficReach = spawner.distanceDestroy + 30f;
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
        lanes.MarkJunctionPoints(g.Waypoints.Where(w => w.Role == WaypointRole.Turn).Select(w => w.Index));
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

    /// <summary>Adds the timed lights of a district's crossings away from junctions: the drivers' side holds
    /// both directions of traffic at its stop lines, the walkers' side holds the people at the kerbs.</summary>
    public static void AddPedestrianCrossings(DistrictData d, SceneObject root)
    {
        if (d.PedestrianCrossings.Count == 0) return;
        var holder = new SceneObject("Pedestrian Crossings", true, root.Transform);
        for (int k = 0; k < d.PedestrianCrossings.Count; k++)
        {
            var x = d.PedestrianCrossings[k];
            var o = new SceneObject("Pedestrian Crossing " + k, true, holder.Transform);
            o.Transform.Position = x.Center;
            o.AddComponent<randomTime>();
            var boardObject = new SceneObject("Crossing Lamps", true, o.Transform);
            var board = boardObject.AddComponent<LampBoard>();
            board.Renderer = boardObject.AddComponent<MeshRenderer>();
            board.Renderer.Material = LampBoardMaterial;
            board.Renderer.CastShadows = false;
            board.Renderer.ReceiveShadows = false;

            var drivers = new SceneObject("Drivers' Lights", true, o.Transform).AddComponent<trafic12>();
            var walkers = new SceneObject("Walkers' Lights", true, o.Transform).AddComponent<trafic22>();
            drivers.Board = walkers.Board = board;
            var stops = new SceneObject("Stop Lines", true, drivers.Transform);
            var waits = new SceneObject("Pedestrian Holds", true, walkers.Transform);
            drivers.stopCollider = stops;
            walkers.stopCollider = waits;
            var driverLamps = new List<int>();
            var walkerLamps = new List<int>();
            foreach (var way in x.Ways)
            {
                var facing = -Geometry.Direction(way.Heading);
                var acrossStreet = -Geometry.RightOf(way.Heading);
                foreach (float y in new[] { 3.75f, 3.4f, 3.05f })
                    driverLamps.Add(board.Add(way.SignalPole + new Vector3(0f, y, 0f) + facing * 0.26f - x.Center, facing));
                foreach (float y in new[] { 2.75f, 2.5f, 2.25f })
                    walkerLamps.Add(board.Add(way.SignalPole + new Vector3(0f, y, 0f) + acrossStreet * 0.33f - x.Center, acrossStreet, 0.16f));

                var stop = new SceneObject("Stop Line", true, stops.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
                stop.Transform.SetPositionAndRotation(way.StopLine.Center, Euler.FromHeading(way.StopLine.Heading));
                var sb = stop.AddComponent<BoxCollider>();
                sb.Size = way.StopLine.Size;
                sb.IsTrigger = true;

                var wait = new SceneObject("Pedestrian Hold", true, waits.Transform) { Tag = Tags.StopCollider, Layer = Layers.Pedestrians };
                wait.Transform.SetPositionAndRotation(way.PedestrianWait.Center, Euler.FromHeading(way.PedestrianWait.Heading));
                var wb = wait.AddComponent<BoxCollider>();
                wb.Size = way.PedestrianWait.Size;
                wb.IsTrigger = true;
            }
            drivers.rend = driverLamps.ToArray();
            walkers.rend = walkerLamps.ToArray();
        }
    }

    // ------------------------------------------------------------------ harbour gate

    private static readonly Material GateMaterial = new("Harbour gate", Color.White) { Smoothness = 0.3f };

    /// <summary>Where the harbour's wharf opens between two warehouses, a booth with a pole lets a car onto the
    /// wharf once it has waited in front of it. The opening chosen has no parked car in front of it on the street,
    /// so it can be driven into; no job or traffic route goes onto the wharf, so the gate holds nobody up.</summary>
    public static Ticket_Booth_Open? AddHarbourGate(DistrictData d, SceneObject root)
    {
        if (HarbourGateSpot(d) is not { } spot) return null;
        var (gx, z0) = spot;
        const float depth = 8f, width = 6f;
        float zPole = z0 + depth;
        var o = new SceneObject("Harbour Gate", true, root.Transform);
        o.Transform.Position = Terrain.OnGround(gx, zPole);
        var booth = o.AddComponent<Ticket_Booth_Open>();

        // The hut on the right of the way in, the post with the pole's hinge against it: the pole lies across
        // the way to the left and swings up about the hinge.
        var model = new MeshBuilder();
        model.CurrentColor = new Color(0.85f, 0.82f, 0.74f);
        model.AddBox(new Vector3(width / 2 + 1.3f, 1.25f, 0f), new Vector3(2.2f, 2.5f, 2.6f));
        model.CurrentColor = new Color(0.16f, 0.22f, 0.28f);
        model.AddBox(new Vector3(width / 2 + 1.3f, 1.6f, 0f), new Vector3(2.24f, 0.8f, 2.2f));
        model.CurrentColor = new Color(0.3f, 0.3f, 0.32f);
        model.AddBox(new Vector3(width / 2 + 1.3f, 2.6f, 0f), new Vector3(2.6f, 0.2f, 3f));
        model.CurrentColor = new Color(0.9f, 0.75f, 0.1f);
        model.AddBox(new Vector3(width / 2 - 0.1f, 0.5f, -1.6f), new Vector3(0.4f, 1f, 0.4f));
        var hut = new SceneObject("Booth", true, o.Transform);
        var hr = hut.AddComponent<MeshRenderer>();
        hr.Mesh = model.ToMesh("Harbour gate booth");
        hr.Material = GateMaterial;
        var hutBody = new SceneObject("Booth Collider", true, o.Transform);
        hutBody.Transform.LocalPosition = new Vector3(width / 2 + 1.3f, 1.25f, 0f);
        hutBody.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 2.5f, 2.6f);

        // The pole turns about its hinge on the post, lying across the way when down.
        var hinge = new SceneObject("Pole Hinge", true, o.Transform);
        hinge.Transform.LocalPosition = new Vector3(width / 2 - 0.1f, 0.95f, -1.6f);
        var arm = new MeshBuilder();
        for (int k = 0; k < 6; k++)
        {
            arm.CurrentColor = k % 2 == 0 ? new Color(0.9f, 0.1f, 0.08f) : new Color(0.95f, 0.95f, 0.92f);
            arm.AddBox(new Vector3(-0.2f - (k + 0.5f) * width / 6f, 0f, 0f), new Vector3(width / 6f, 0.12f, 0.12f));
        }
        var pole = new SceneObject("Pole", true, hinge.Transform);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Mesh = arm.ToMesh("Harbour gate pole");
        pr.Material = GateMaterial;
        pr.CastShadows = false;
        booth.Pole = hinge.Transform;

        var stop = new SceneObject("Gate Stop Line", true, o.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
        stop.Transform.LocalPosition = new Vector3(0f, 1f, -2.2f);
        var sb = stop.AddComponent<BoxCollider>();
        sb.Size = new Vector3(width, 2f, 0.5f);
        sb.IsTrigger = true;
        booth.StopCollider = sb;

        var wait = new SceneObject("Gate Waiting Place", true, o.Transform) { Layer = Layers.Triggers };
        wait.Transform.LocalPosition = new Vector3(0f, 1f, -depth / 2f - 1.6f);
        var wb = wait.AddComponent<BoxCollider>();
        wb.Size = new Vector3(width - 1f, 2f, depth - 2f);
        wb.IsTrigger = true;
        booth.TrigerCheck = wait.AddComponent<TrigerCheck>();
        booth.TrigerCheck.select = TrigerCheck.Select.Ticket_Booth;
        return booth;
    }

    /// <summary>The middle of the opening between two of the wharf's warehouses nearest the quay's middle, and the
    /// quay's street-side edge, or null when the city has no such opening clear of parked cars and props.</summary>
    public static (float X, float Z)? HarbourGateSpot(DistrictData d)
    {
        foreach (var quay in d.Blocks.Where(b => b.Use == BlockUse.Quay && b.RoadSouth))
        {
            var a = quay.Area;
            var sheds = d.Buildings.Where(b => b.Kind == BuildingKind.Warehouse && a.ContainsOnGround(b.Volume.Center))
                .OrderBy(b => b.Volume.MinX).ToList();
            var gaps = new List<float>();
            for (int i = 0; i + 1 < sheds.Count; i++)
                if (sheds[i + 1].Volume.MinX - sheds[i].Volume.MaxX >= 12f)
                    gaps.Add((sheds[i].Volume.MaxX + sheds[i + 1].Volume.MinX) / 2f);
            foreach (float gx in gaps.OrderBy(x => MathF.Abs(x - a.Center.X)))
            {
                // Nothing parked across the way in, nothing standing in it.
                bool blocked = d.ParkedPlaces.Any(p => MathF.Abs(p.Position.X - gx) < 6f && p.Position.Z > a.MinZ - 10f && p.Position.Z < a.MinZ + 12f)
                    || d.Props.Any(p => MathF.Abs(p.Position.X - gx) < 6f && p.Position.Z > a.MinZ - 1f && p.Position.Z < a.MinZ + 16f)
                    || d.JobSpots.Any(s => MathF.Abs(s.Position.X - gx) < 10f && MathF.Abs(s.Position.Z - a.MinZ) < 12f);
                if (!blocked) return (gx, a.MinZ + DistrictGenerator.PavementWidth);
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ railway

    public static readonly Material CrossingRed = new("Crossing lamp", new Color(1f, 0.1f, 0.05f)) { Emission = new Color(1f, 0.08f, 0.04f), EmissionStrength = 3f, Unlit = true };
    public static readonly Material CrossingDark = new("Crossing lamp off", new Color(0.25f, 0.05f, 0.05f));
    private static readonly Material TrainPaint = new("Train", Color.White) { Smoothness = 0.4f };

    /// <summary>Cars of the district's train, metres long and apart (gap included).</summary>
    public const int TrainCars = 4;
    public const float TrainCarLength = 12f, TrainCarSpacing = 13f, TrainSpeed = 12f;

    /// <summary>The train on the district's rail path and a barrier on every level crossing (the poles are the
    /// district's "Barrier Arm" objects, two per crossing in crossing order).</summary>
    public static void AddRailway(DistrictData d, SceneObject root)
    {
        if (d.Railway is not { } rail || rail.Path.Count < 2) return;
        var arms = root.Transform.Children.Where(c => c.Name.StartsWith("Barrier Arm", StringComparison.Ordinal)).ToList();
        var holder = new SceneObject("Railway Traffic", true, root.Transform);
        for (int k = 0; k < rail.Crossings.Count; k++)
        {
            var x = rail.Crossings[k];
            var o = new SceneObject("Level Crossing " + k, true, holder.Transform);
            o.Transform.Position = x.Center;
            var barrier = o.AddComponent<Trai_Barrier>();
            barrier.BarrierTransform = o.Transform;
            barrier.RedOn = CrossingRed;
            barrier.RedOff = CrossingDark;
            barrier.Trai_BarrierClip = AudioSynth.Bell();
            for (int p = 0; p < x.BarrierPosts.Count; p++)
            {
                var post = x.BarrierPosts[p];
                int armIndex = k * 2 + p;
                if (armIndex < arms.Count)
                {
                    barrier.Barrier_Pole.Add(arms[armIndex]);
                    // A pole east of the road swings down to the west, and the other way round.
                    barrier.PoleSide.Add(post.X >= x.Center.X ? 1f : -1f);
                }
                var lampHolder = new SceneObject("Crossing Post " + p, true, o.Transform);
                lampHolder.Transform.Position = post;
                barrier.Barrier_CrossingLight.Add(lampHolder.Transform);
                foreach (float off in new[] { -0.16f, 0.16f })
                {
                    var lamp = new SceneObject("Crossing Lamp", true, lampHolder.Transform);
                    lamp.Transform.LocalPosition = new Vector3(off, 1.55f, 0f);
                    lamp.Transform.LocalScale = new Vector3(0.14f, 0.14f, 0.26f);
                    var r = lamp.AddComponent<MeshRenderer>();
                    r.Mesh = Mesh.Primitive(PrimitiveType.Cube);
                    r.Material = CrossingDark;
                    r.CastShadows = false;
                    barrier.CrossingLight_red.Add(r);
                }
            }
            foreach (var v in x.StopLines)
            {
                var stop = new SceneObject("Crossing Stop Line", true, o.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
                stop.Transform.SetPositionAndRotation(v.Center, Euler.FromHeading(v.Heading));
                var box = stop.AddComponent<BoxCollider>();
                box.Size = v.Size;
                box.IsTrigger = true;
                barrier.StopColliders.Add(box);
            }
        }

        var trainObject = new SceneObject("Train", true, holder.Transform);
        var train = trainObject.AddComponent<OnActiveTrain>();
        train.TrainClip = AudioSynth.EngineLoop(30f);
        var path = rail.Path.ToList();
        for (int i = 0; i < TrainCars; i++)
        {
            var car = new SceneObject(i == 0 ? "Locomotive" : "Wagon " + i, i == 0, trainObject.Transform);
            var body = car.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var col = car.AddComponent<BoxCollider>();
            col.Size = new Vector3(2.9f, 3.4f, TrainCarLength);
            col.Center = new Vector3(0f, 2f, 0f);
            AddModels(car, i == 0);
            var mover = car.AddComponent<WaypointPathMover>();
            mover.Path = path;
            mover.Speed = TrainSpeed;
            train.trains.Add(mover);
            train.timeAdd.Add((int)MathF.Round(i * TrainCarSpacing / TrainSpeed * 50f));
        }
    }

    /// <summary>A car's alternative looks, one per kind of train: every car shows the kind the train drew, and a
    /// freight wagon draws its load afresh for each run.</summary>
    private static void AddModels(SceneObject car, bool locomotive)
    {
        var chooser = car.AddComponent<RandomTrain_model>();
        chooser.BulletTrain = true;
        chooser.RandomBulletTrain = true;
        foreach (var kind in TrainModels.Kinds)
        {
            if (!locomotive && kind == TrainModels.Kind.Freight)
            {
                var freight = new SceneObject("Freight", false, car.Transform);
                var loads = freight.AddComponent<TrainSetActive>();
                foreach (var w in TrainModels.FreightWagons)
                    loads.trains.Add(Model(freight, "Wagon " + w, TrainModels.FreightWagon(w, TrainCarLength)));
                chooser.trains.Add(freight);
                continue;
            }
            var mesh = locomotive ? TrainModels.Locomotive(kind, TrainCarLength) : TrainModels.Coach(kind, TrainCarLength);
            chooser.trains.Add(Model(car, (locomotive ? "Locomotive " : "Coach ") + kind, mesh));
        }
    }

    private static SceneObject Model(SceneObject parent, string name, Mesh mesh)
    {
        var o = new SceneObject(name, false, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = TrainPaint;
        return o;
    }
}
