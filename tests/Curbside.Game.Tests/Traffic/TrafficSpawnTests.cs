/*
 * Checks where and when traffic cars enter and leave the street, by stepping a real engine and
 * reading the result. Most cases call Build for the ground, the lanes, one car template, a spawner
 * and a camera. They then move the camera, place buildings and run steps or frames before looking
 * at the spawner's pool and the TrafficReport counters. Two cases use the city's own scenes and
 * lanes, and the ring case lays out its own circle of points. The spawner, the streaming and the
 * game data keep static state, so it is cleared before each case.
 */
using System.Numerics;
using Curbside.Content.Traffic;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

/// <summary>The spawner over a small street: one straight lane per district along +Z, a spawn point on it at
/// z = 100, a camera put where each case wants it and building blocks where they hide the point.</summary>
[Collection("GameState")]
public sealed class TrafficSpawnTests : IDisposable
{
    /// <summary>
    /// Falls on waypoint 10 of a lane whose points lie 10 m apart from z = 0. District turns it
    /// into that index by dividing by 10, so it has to stay a multiple of the spacing.
    /// </summary>
    private const float SpotZ = 100f;

    /// <summary>
    /// xUnit makes a new instance for each case, so this runs before every one of them. The
    /// counters have to start from zero because the cases compare TrafficReport with absolute
    /// numbers.
    /// </summary>
    public TrafficSpawnTests()
    {
        RandomSpawn.ResetShared();
        TrafficReport.Reset();
        DistrictStreaming.Reset();
        Data.IsNight = false;
        Data.PowerUp_StopAICars = false;
    }

    /// <summary>
    /// Clears the static state again so that a later class in the same collection does not inherit
    /// a player location, a pending district switch or the night.
    /// </summary>
    public void Dispose()
    {
        RandomSpawn.ResetShared();
        DistrictStreaming.Reset();
        Data.IsNight = false;
    }

    /// <summary>
    /// What Build hands to a case. Districts is the same list the spawner holds, so an edit to a
    /// container reaches the spawner, and district n sits at index n - 1.
    /// </summary>
    private sealed class Street
    {
        public required Engine Engine;
        public required RandomSpawn Spawner;
        public required SceneObject Camera;
        public required List<AIRandomTraficWaypointsContainer> Districts;
    }

    /// <summary>District n's lane runs along x = (n - 1) * 400.</summary>
    private static float LaneX(int district) => (district - 1) * 400f;

    /// <summary>
    /// Makes the container inactive; the spawner switches on the one whose district the traffic is
    /// in. Extra spawn points follow the first every 4 waypoints, which is 40 m.
    /// </summary>
    private static AIRandomTraficWaypointsContainer District(int number, int spawnPoints = 1)
    {
        int n = 40;
        float x = LaneX(number);
        // The lists run parallel, one entry per point. Point i leads only to i + 1, and point 39
        // at z = 390 leads nowhere, which makes it a dead end.
        var lanes = new TrafficLanes(Enumerable.Range(0, n).Select(i => new Vector3(x, 0f, i * 10f)).ToList(),
            Enumerable.Repeat(0f, n).ToList(),
            Enumerable.Range(0, n).Select(i => (IReadOnlyList<int>)(i + 1 < n ? new[] { i + 1 } : Array.Empty<int>())).ToList(),
            Enumerable.Repeat(1, n).ToList(), Enumerable.Repeat(TrafficPointKind.Lane, n).ToList());
        var c = new SceneObject("Traffic Waypoints Level_" + number, false).AddComponent<AIRandomTraficWaypointsContainer>();
        c.District = number;
        c.Lanes = lanes;
        for (int k = 0; k < spawnPoints; k++)
        {
            // For k = 0 this gives waypoint 10 at z = 100, for k = 1 waypoint 14 at z = 140.
            int w = (int)(SpotZ / 10f) + k * 4;
            c.SpawnPoints.Add(new TrafficSpawnPoint(w, lanes.Position(w), 0f));
        }
        return c;
    }

    /// <summary>
    /// Adds the street to the given engine, or to a new one that rethrows exceptions from hooks so
    /// that they fail the case. Nothing is stepped here, so a case can still change lanes, spawn
    /// points and camera before the spawner's first step.
    /// </summary>
    private static Street Build(Engine? engine = null, int districts = 1, int pool = 3, int addDistance = 80)
    {
        engine ??= new Engine(new EngineOptions { RethrowHookExceptions = true });
        // The scene objects below are created without naming an engine, so the right one has to be
        // current first.
        engine.MakeCurrent();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        // The box is 1 m thick with its centre at -0.5, which puts its top at y = 0. It covers x
        // from -300 to 1100 and z from -100 to 500, enough for the lanes at x = 0 and x = 400.
        ground.Transform.Position = new Vector3(400f, -0.5f, 200f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1400f, 1f, 600f);
        var containers = Enumerable.Range(1, districts).Select(n => District(n)).ToList();
        var carsObject = new SceneObject("AICarContainer");
        var cars = carsObject.AddComponent<AICarContainer>();
        // A single template means every car in the pool is a red Sedan, so the length that has to
        // be hidden is the same in each case.
        cars.UteEmptyContainer.Add(TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == "Sedan"), new Color(0.7f, 0.1f, 0.1f), carsObject.Transform));
        var spawnerObject = new SceneObject("RandomSpawn");
        var spawner = spawnerObject.AddComponent<RandomSpawn>();
        spawner.WaypointsContainers = containers;
        spawner.AICarContainer = cars;
        spawner.maxclone = pool;
        spawner.distanceAddClone = addDistance;
        // Stays at its default place until the case moves it, which has to happen before the first
        // step that is meant to spawn.
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        return new Street { Engine = engine, Spawner = spawner, Camera = camera, Districts = containers };
    }

    /// <summary>A block of building at (x, z) on the ground, <paramref name="size"/> across.</summary>
    private static void Building(float x, float z, Vector3 size)
    {
        var o = new SceneObject("Building") { Tag = Tags.Buildings, Layer = Layers.Buildings };
        // Raised by half its height so that it stands on the ground: 20 m tall gives a centre at y
        // = 10.
        o.Transform.Position = new Vector3(x, size.Y / 2f, z);
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// The camera stands level with the spot in z, so its x is nearly the distance. The reach has
    /// to exceed it, or the row would pass for want of candidates instead of for sight. The 1 m
    /// pillar halfway along 60 m casts a shadow only about 2 m wide at the spot, less than the
    /// length of a car standing along the lane.
    /// </summary>
    public static TheoryData<string, float, float, Vector3, int, bool> SightCases => new()
    {
        // name, camera x, building x (0 = none), building size, candidate reach, spawns
        { "hidden 60 m away", 60f, 30f, new Vector3(4f, 20f, 30f), 80, true },
        { "in plain view 60 m away", 60f, 0f, default, 80, false },
        // A pillar hides the middle of the spot but not the ends of a car standing there.
        { "a car's ends show past a pillar", 60f, 30f, new Vector3(1f, 20f, 1f), 80, false },
        { "hidden but only 30 m away", 30f, 15f, new Vector3(4f, 20f, 30f), 80, false },
        { "in plain view 150 m away, past the sight distance", 150f, 0f, default, 180, true },
        { "in plain view 100 m away", 100f, 0f, default, 180, false },
        { "hidden 100 m away", 100f, 50f, new Vector3(4f, 20f, 30f), 180, true },
    };

    /// <summary>
    /// Runs each row of SightCases for 60 steps, long enough for a spawn to happen where one is
    /// allowed, and checks both outcomes with the same counters.
    /// </summary>
    [Theory, MemberData(nameof(SightCases))]
    public void A_car_appears_only_where_the_camera_cannot_see_it(string name, float cameraX, float buildingX, Vector3 size, int reach, bool spawns)
    {
        var s = Build(addDistance: reach);
        s.Camera.Transform.Position = new Vector3(cameraX, 3f, SpotZ);
        if (buildingX > 0f) Building(buildingX, SpotZ, size);
        s.Engine.RunPhysicsSteps(60);
        // Compares the two truths with a message, because the row's name and the count tell more
        // in a failure than a bare mismatch.
        Assert.True(spawns == (TrafficReport.Spawned > 0), $"{name}: spawned {TrafficReport.Spawned}");
        // Holds in either outcome: a row that spawns must also have done so unseen.
        Assert.Equal(0, TrafficReport.SpawnedInSight);
        if (spawns)
        {
            // Single fails on a second active car as well, so the one spawn point must not have
            // been used twice in these steps.
            var car = s.Spawner.Clone.Single(c => c!.ActiveSelf)!;
            // On the lane, just past the spot it appeared on.
            Assert.InRange(car.Transform.Position.Z, SpotZ - 1f, SpotZ + 15f);
            Assert.InRange(car.Transform.Position.X, -1f, 1f);
            // The car has to steer by the container its spawn point came from, since waypoint
            // numbers mean nothing in another district's lanes.
            Assert.Same(s.Districts[0], car.GetComponent<AIRandomNavigation>()!.AIRandomTraficWaypointsContainer);
        }
    }

    [Fact]
    public void Every_district_keeps_its_pool_busy_from_the_parked_car_without_a_car_appearing_in_sight()
    {
        // The city's spawn points, its buildings' colliders and the candidate reach, seen from where each
        // district's first taxi level parks the car: spawn points hidden 50-140 m away or 140-180 m away in
        // plain view must exist, or the district's streets stay empty while the player stands still.
        foreach (int n in Curbside.Content.City.CityCatalog.DistrictNumbers)
        {
            // Each district gets an engine of its own with its real scene loaded, so that the
            // sight test runs against the real building colliders.
            var d = Curbside.Content.City.CityCatalog.GetDistrict(n);
            var engine = new Engine(new EngineOptions { Scenes = Curbside.Content.ContentScenes.CreateRegistry() });
            Assert.True(engine.Scenes.Load("Level_" + n));
            engine.RunPhysicsSteps(1);
            // One car is enough, as it only serves as the body whose visibility is tested. The
            // reach is opened up to the far end of the far band.
            var s = Build(engine, pool: 1, addDistance: (int)RandomSpawn.FarBandEnd);
            var (lanes, spawns) = CityTraffic.LanesOf(d);
            s.Districts[0].Lanes = lanes;
            s.Districts[0].SpawnPoints = spawns;
            // Called by hand because no step runs after this, and the count below needs the pool's
            // first car to exist.
            s.Spawner.SetUp();
            var level = LevelCatalog.ForMode(LM_MisionEnum.Taxi).First(l => l.District == n);
            var start = Curbside.Content.City.CityCatalog.FindSpot(level.Cars[0].Start)!;
            var cam = start.Position + new Vector3(0f, 6f, 0f);
            // Uses the spawner's own distance limits and its own sight test, so the count follows
            // any change to those rules. Both limits are exclusive.
            int outOfSight = spawns.Count(p =>
            {
                float dist = Vector3.Distance(cam, p.Position);
                return dist > s.Spawner.MinDistance && dist < s.Spawner.distanceAddClone && s.Spawner.OutOfSight(cam, p, s.Spawner.Clone[0]!);
            });
            Assert.True(outOfSight >= 3, $"district {n}: {outOfSight} spawn points out of sight around {start.Id}");
        }
    }

    [Fact]
    public void The_traffic_follows_the_car_into_a_district_and_back_when_it_turns_round()
    {
        var registry = new SceneRegistry();
        registry.Register("Level_1", _ => new SceneObject("District 1 street"));
        registry.Register("Level_2", _ => new SceneObject("District 2 street"));
        var engine = new Engine(new EngineOptions { Scenes = registry, RethrowHookExceptions = true });
        engine.Scenes.Load("Level_1");
        var border = new SceneObject("Border").AddComponent<OpenWorldLoadSceneOnVolume>();
        var s = Build(engine, districts: 2);
        // Each district's spawn point is hidden from a camera 60 m to its east.
        Building(LaneX(1) + 30f, SpotZ, new Vector3(4f, 20f, 30f));
        // The lanes are 400 m apart and the reach is 80 m, so a camera beside one district's spot
        // never has the other's in reach.
        Building(LaneX(2) + 30f, SpotZ, new Vector3(4f, 20f, 30f));
        s.Camera.Transform.Position = new Vector3(LaneX(1) + 60f, 3f, SpotZ);
        engine.RunPhysicsSteps(60);
        var first = s.Spawner.Clone.Single(c => c!.ActiveSelf)!;
        Assert.Same(s.Districts[0], first.GetComponent<AIRandomNavigation>()!.AIRandomTraficWaypointsContainer);

        // The car drives east: its camera nears district 2 and the border adds it.
        s.Camera.Transform.Position = new Vector3(LaneX(2) + 60f, 3f, SpotZ);
        Assert.True(DistrictStreaming.RequestLoad(border, "Level_2"));
        // Stops at the frame that raises the restart flag. Running on could let a physics step use
        // the flag up before it is checked; the limit of 10 frames keeps a failed load from
        // looping forever.
        for (int i = 0; i < 10 && !RandomSpawn.RestartWayLocation; i++) engine.Frame(1f / 60f);
        Assert.Equal(2, RandomSpawn.PlayerLocation);
        Assert.True(RandomSpawn.RestartWayLocation);
        // Taken just before the switching step, so that a car appearing in that very step would
        // show as a difference.
        int spawned = TrafficReport.Spawned;
        engine.RunPhysicsSteps(1);
        // The switch takes its own step: the old candidates are gone and nothing appears in it.
        Assert.False(RandomSpawn.RestartWayLocation);
        Assert.Empty(s.Spawner.CloneLocation);
        Assert.Equal(spawned, TrafficReport.Spawned);
        Assert.Equal(s.Districts[1].SpawnPoints, s.Spawner.SpawnWaypointInLevel);
        Assert.True(s.Districts[1].Object.ActiveSelf);
        Assert.False(s.Districts[0].Object.ActiveSelf);
        engine.RunPhysicsSteps(60);
        Assert.Contains(s.Spawner.Clone, c => c!.ActiveSelf && c.GetComponent<AIRandomNavigation>()!.AIRandomTraficWaypointsContainer == s.Districts[1]);

        // It turns round before the border: district 1's border volume unloads district 2 again, the traffic
        // goes back to district 1 and the cars on district 2's streets leave with them.
        var back = engine.Scenes.GetSceneByName("Level_1")!;
        // New objects go into the active scene. The unload volume has to belong to Level_1, or it
        // would disappear together with the scene it is asked to unload.
        engine.Scenes.SetActiveScene(back);
        var unload = new SceneObject("Border back").AddComponent<OpenWorldUnLoadSceneOnVolume>();
        Assert.Same(back, unload.Object.Scene);
        Assert.True(DistrictStreaming.RequestUnload(unload, "Level_2"));
        for (int i = 0; i < 10 && engine.Scenes.IsLoaded("Level_2"); i++) engine.Frame(1f / 60f);
        // Gives the spawner time to act on the unload before its district and cars are checked.
        engine.RunFrames(2);
        Assert.Equal(1, RandomSpawn.PlayerLocation);
        Assert.Equal(s.Districts[0].SpawnPoints, s.Spawner.SpawnWaypointInLevel);
        Assert.DoesNotContain(s.Spawner.Clone, c => c!.ActiveSelf && c.GetComponent<AIRandomNavigation>()!.AIRandomTraficWaypointsContainer == s.Districts[1]);
    }

    /// <summary>
    /// Plays the border crossing through the real level, with the car itself entering the border
    /// volumes, where the case above calls the requests directly.
    /// </summary>
    [Fact]
    public void In_the_city_the_traffic_moves_with_the_car_across_a_district_border_and_back()
    {
        Autopilot.TaxiState.Reset();
        var engine = new Engine(new EngineOptions { Scenes = Curbside.Content.ContentScenes.CreateRegistry() });
        Assert.True(Curbside.Content.Scenes.GamePlayLevelStart.Open(engine, LM_MisionEnum.Taxi, 1));
        engine.RunFrames(10);
        var spawner = RandomSpawn.Current!;
        Assert.Equal(1, spawner.District!.District);
        // Holds both kinds of volume for this neighbour, the one that loads it and the one that
        // unloads it; the action tells them apart below.
        var borders = engine.FindAll<Curbside.Content.City.DistrictBorder>().Where(b => b.LevelName == "Level_2").ToList();
        // Puts the player's car straight into a volume, half a metre up. Its speed is cleared so
        // that it does not carry on out of the volume before the trigger is noticed.
        void DriveInto(SceneObject volume)
        {
            var car = Data.CamPlayer!;
            var body = car.GetComponent<Rigidbody>();
            car.Transform.Position = volume.Transform.Position + new Vector3(0f, 0.5f, 0f);
            if (body != null) body.Velocity = Vector3.Zero;
        }
        DriveInto(borders.First(b => b.Action == Curbside.Content.City.BorderAction.LoadNeighbour).Object);
        // Waits at most 600 frames, 10 seconds of game time, and leaves the verdict to the
        // assertion after it.
        for (int i = 0; i < 600 && !engine.Scenes.IsLoaded("Level_2"); i++) engine.Frame(1f / 60f);
        engine.RunFrames(3);
        Assert.True(engine.Scenes.IsLoaded("Level_2"));
        Assert.Equal(2, RandomSpawn.PlayerLocation);
        Assert.Equal(2, spawner.District!.District);
        Assert.Equal(spawner.District.SpawnPoints, spawner.SpawnWaypointInLevel);
        // Needed beside the comparison above, which two empty lists would also satisfy.
        Assert.NotEmpty(spawner.SpawnWaypointInLevel);

        // Back into district 1 without crossing: its volume deeper inside takes district 2 away again.
        DriveInto(borders.First(b => b.Action == Curbside.Content.City.BorderAction.UnloadNeighbour).Object);
        for (int i = 0; i < 600 && engine.Scenes.IsLoaded("Level_2"); i++) engine.Frame(1f / 60f);
        engine.RunFrames(3);
        Assert.False(engine.Scenes.IsLoaded("Level_2"));
        Assert.Equal(1, RandomSpawn.PlayerLocation);
        Assert.Equal(1, spawner.District!.District);
        // The pattern skips empty slots and destroyed cars, so that the component lookup only runs
        // on cars that are on the street.
        Assert.DoesNotContain(spawner.Clone, c => c is { IsAlive: true, ActiveSelf: true } &&
            c.GetComponent<AIRandomNavigation>()!.AIRandomTraficWaypointsContainer!.District == 2);
        engine.Shutdown();
    }

    /// <summary>
    /// Runs the same drive twice, with the neighbouring scene loaded or not; only that decides
    /// whether the car crosses or is taken off at the lane's last point.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_a_district_border_a_car_drives_on_into_the_neighbour_when_it_is_there_and_leaves_the_street_when_not(bool neighbourLoaded)
    {
        var registry = new SceneRegistry();
        // The scenes are empty because only their being loaded matters here; the lanes come from
        // Build.
        registry.Register("Level_1", _ => { });
        registry.Register("Level_2", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry, RethrowHookExceptions = true });
        engine.Scenes.Load("Level_1");
        if (neighbourLoaded) engine.Scenes.LoadAdditive("Level_2");
        engine.RunFrames(1);
        var s = Build(engine, districts: 2, pool: 1);
        // District 1's lane ends 5 m before the border at z = 195; district 2's begins 5 m past it.
        TrafficLanes Lane(float from, int n, bool endsAtBorder) => new(
            Enumerable.Range(0, n).Select(i => new Vector3(0f, 0f, from + i * 10f)).ToList(), Enumerable.Repeat(0f, n).ToList(),
            Enumerable.Range(0, n).Select(i => (IReadOnlyList<int>)(i + 1 < n ? new[] { i + 1 } : Array.Empty<int>())).ToList(),
            Enumerable.Repeat(1, n).ToList(),
            Enumerable.Range(0, n).Select(i => endsAtBorder && i == n - 1 ? TrafficPointKind.Removal : TrafficPointKind.Lane).ToList());
        // Its 20 points reach z = 190, and the last is of the Removal kind. Waypoint 10 still lies
        // at z = 100, so the spawn point made by Build stays valid.
        s.Districts[0].Lanes = Lane(0f, 20, true);
        s.Districts[1].Lanes = Lane(200f, 20, false);
        // Leaves district 1 as the only source of cars, so a car later found in district 2 must
        // have driven there.
        s.Districts[1].SpawnPoints.Clear();
        Building(30f, SpotZ, new Vector3(4f, 20f, 30f));
        s.Camera.Transform.Position = new Vector3(60f, 3f, SpotZ);
        AI_EnablerCar.clonedestroy = 0;
        engine.RunPhysicsSteps(20);
        var car = s.Spawner.Clone[0]!;
        Assert.True(car.ActiveSelf);
        var nav = car.GetComponent<AIRandomNavigation>()!;
        // Runs until the car is 30 m into the neighbour or off the street, with 1500 steps as the
        // limit for a car that gets stuck.
        for (int i = 0; i < 1500 && car.ActiveSelf && car.Transform.Position.Z < 230f; i++) engine.RunPhysicsSteps(1);
        if (neighbourLoaded)
        {
            Assert.True(car.ActiveSelf);
            Assert.Same(s.Districts[1], nav.AIRandomTraficWaypointsContainer);
            Assert.InRange(car.Transform.Position.X, -1.5f, 1.5f);
            // The Alarm flag marks a wreck, so this shows that the car crossed without a crash.
            Assert.False(car.GetComponent<AITraficCarController>()!.Alarm);
        }
        else
        {
            Assert.False(car.ActiveSelf);
            // A car switched off keeps its last position, which shows that it left before reaching
            // the neighbour's first point at z = 200.
            Assert.True(car.Transform.Position.Z < 200f);
        }
    }

    [Fact]
    public void A_spawn_with_no_waiting_car_is_given_up_and_a_reused_car_starts_clean()
    {
        // With a pool of one, a spawn can only use this very car or be given up.
        var s = Build(pool: 1);
        s.Camera.Transform.Position = new Vector3(60f, 3f, SpotZ);
        Building(30f, SpotZ, new Vector3(4f, 20f, 30f));
        s.Engine.RunPhysicsSteps(60);
        var car = s.Spawner.Clone[0]!;
        var driver = car.GetComponent<AITraficCarController>()!;
        Assert.True(car.ActiveSelf);

        // Far from the camera it is taken off the street.
        s.Camera.Transform.Position = new Vector3(600f, 3f, SpotZ);
        s.Engine.RunPhysicsSteps(3);
        Assert.False(car.ActiveSelf);
        // The count drifts: the car is on the street again, further along, though the spawner let it go. Spawns
        // find no waiting car and are given up; the car is not pulled back to the spot.
        car.SetActive(true);
        car.Transform.Position = new Vector3(0f, 0.3f, 250f);
        s.Camera.Transform.Position = new Vector3(60f, 3f, SpotZ);
        // Both halves of the case measure from this count: it must not move while the car is busy,
        // and must rise by exactly one afterwards.
        int before = TrafficReport.Spawned;
        s.Engine.RunPhysicsSteps(40);
        Assert.Equal(before, TrafficReport.Spawned);
        // Being pulled back to the spot would have put it near z = 100.
        Assert.True(car.Transform.Position.Z > 240f);

        // Taken off while backing away from a line at speed, with its body tagged for the queue, it comes back
        // standing still and driving forwards like a new car.
        driver.BodyObject!.Tag = Tags.StopCollider;
        driver.MoveRear = true;
        driver.MoveForvard = false;
        // Left over from the car's last use, far above what a fresh car could have counted up; the
        // check at the end expects it to be gone.
        driver.resetTime = 450;
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -12f);
        car.SetActive(false);
        // Steps one at a time and stops at the spawn, so that place, speed and counter are read
        // before the car has driven off.
        for (int i = 0; i < 40 && TrafficReport.Spawned == before; i++) s.Engine.RunPhysicsSteps(1);
        Assert.Equal(before + 1, TrafficReport.Spawned);
        Assert.True(car.ActiveSelf);
        Assert.True(MathF.Abs(car.Transform.Position.Z - SpotZ) < 1f);
        Assert.Equal(Tags.Car_bot, driver.BodyObject!.Tag);
        Assert.True(driver.MoveForvard && !driver.MoveRear);
        Assert.True(driver.resetTime <= 1);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 1f);
    }

    /// <summary>
    /// The two runs differ only in whether the building still stands while the wreck waits, so
    /// sight alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wreck_near_a_waiting_player_is_cleared_away_once_it_has_stood_a_while_out_of_sight(bool hidden)
    {
        var s = Build(pool: 1);
        s.Camera.Transform.Position = new Vector3(60f, 3f, SpotZ);
        // Twice as long as in the other cases, from z = 70 to z = 130, so the car is still covered
        // after it has moved on from the spot.
        Building(30f, SpotZ, new Vector3(4f, 20f, 60f));
        s.Engine.RunPhysicsSteps(20);
        var car = s.Spawner.Clone[0]!;
        Assert.True(car.ActiveSelf);
        car.GetComponent<AITraficCarController>()!.Alarm = true;
        // The list is copied first because destroying objects changes the set being searched.
        if (!hidden) foreach (var b in s.Engine.FindAllWithTag(Tags.Buildings).ToList()) s.Engine.Destroy(b);
        // Stops 100 steps short of the limit, where the wreck must still stand. The 200 steps that
        // follow end 100 beyond it, so the limit is checked from both sides.
        s.Engine.RunPhysicsSteps(RandomSpawn.WreckClearSteps - 100);
        Assert.True(car.IsAlive && car.ActiveSelf);
        s.Engine.RunPhysicsSteps(200);
        Assert.Equal(hidden ? 1 : 0, TrafficReport.WrecksCleared);
        // Accepts either way of clearing the car, destroyed or switched off.
        Assert.Equal(!hidden, car.IsAlive && car.ActiveSelf);
    }

    /// <summary>
    /// Repeats the set-up both directly and around switching the object off and on, which must
    /// neither add cars nor replace them.
    /// </summary>
    [Fact]
    public void Setting_up_twice_keeps_one_pool_and_its_think_groups_and_the_night_halves_the_street()
    {
        var s = Build(pool: 6);
        s.Spawner.SetUp();
        // Copied, so that the later comparison is with the cars as they were and not with the live
        // list.
        var pool = s.Spawner.Clone.ToArray();
        s.Spawner.Object.SetActive(false);
        s.Spawner.Object.SetActive(true);
        s.Spawner.SetUp();
        Assert.Equal(pool, s.Spawner.Clone);
        Assert.Equal(3, s.Spawner.MaxGroups);
        // The groups alternate along the pool, which splits six cars into two equal think turns.
        Assert.Equal(new[] { 1, 2, 1, 2, 1, 2 }, pool.Select(c => c!.GetComponent<AITraficCarController>()!.AiGroupNum));

        Data.IsNight = true;
        // The spawner takes up the night in its own step, so one has to run before 6 is halved to
        // 3.
        s.Engine.RunPhysicsSteps(1);
        Assert.Equal(3, s.Spawner.nightMaxClone);
    }

    [Fact]
    public void Only_lane_points_a_car_can_drive_on_from_are_spawn_points_and_a_district_with_none_waits()
    {
        var s = Build();
        var d = s.Districts[0];
        var lanes = d.Lanes!;
        // Past the end of the network, the last point (nowhere to go), before the start of it.
        d.SpawnPoints.Add(new TrafficSpawnPoint(lanes.Count, Vector3.Zero, 0f));
        // Waypoint 39 does exist, but its list of following points is empty, so a car put there
        // could not drive on.
        d.SpawnPoints.Add(new TrafficSpawnPoint(lanes.Count - 1, lanes.Position(lanes.Count - 1), 0f));
        d.SpawnPoints.Add(new TrafficSpawnPoint(-1, Vector3.Zero, 0f));
        s.Camera.Transform.Position = new Vector3(60f, 3f, SpotZ);
        s.Engine.RunPhysicsSteps(1);
        // Of the four points entered, one is left after the first step; the filter works on the
        // spawner's side and not when points are added.
        Assert.Equal(1, d.Spawn_waypointcount);
        Assert.Equal(new[] { 10 }, s.Spawner.SpawnWaypointInLevel.Select(p => p.Waypoint));

        // A district with no spawn point at all: the spawner steps on and puts nothing on the street.
        var empty = Build();
        empty.Districts[0].SpawnPoints.Clear();
        empty.Camera.Transform.Position = new Vector3(60f, 3f, SpotZ);
        empty.Engine.RunPhysicsSteps(30);
        Assert.Equal(0, empty.Spawner.OnStreet());
    }

    /// <summary>
    /// Builds its own scene because ring cars use other waypoints and another spawner, while their
    /// think groups still come from the street spawner.
    /// </summary>
    [Fact]
    public void Ring_cars_appear_hidden_lap_the_ring_in_the_shared_think_turns_and_go_far_away()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 1200f);
        var carsObject = new SceneObject("AICarContainer");
        var cars = carsObject.AddComponent<AICarContainer>();
        cars.UteEmptyContainer.Add(TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == "Sedan"), new Color(0.2f, 0.5f, 0.7f), carsObject.Transform));
        // The city spawner with no streets of its own still runs the think turns.
        var road = new SceneObject("RandomSpawn").AddComponent<RandomSpawn>();
        road.AICarContainer = cars;
        road.maxclone = 0;

        // A ring of 16 points 30 m round the origin, driven clockwise seen from above; every fourth is a
        // spawn point with its sensor.
        var ringObject = new SceneObject("Ring", false);
        // The ring object starts inactive so that its spawner does not start before the waypoints,
        // sensors, building and camera are in place.
        var ring = ringObject.AddComponent<AITraficWaypointsContainer>();
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            var w = new SceneObject("Ring point " + i, true, ringObject.Transform);
            // Sine goes to x and cosine to z, so point 0 lies at (0, 0, 30) and point 4 at (30, 0,
            // 0). Adding 90 degrees turns each point along the circle instead of outwards: point 0
            // faces +X, towards point 4.
            w.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(a) * 30f, 0f, MathF.Cos(a) * 30f), Euler.FromHeading(a * 180f / MathF.PI + 90f));
            if (i % 4 == 0)
            {
                w.Layer = Layers.Triggers;
                var box = w.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(3f, 2f, 6f);
                // Lifts the 2 m high box by half its height, so that the sensor stands on the
                // road.
                box.Center = new Vector3(0f, 1f, 0f);
                w.AddComponent<TrigerCheck>();
            }
            ring.waypoints.Add(w.Transform);
        }
        var spawner = ringObject.AddComponent<RandomCircleSpawn>();
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        // Only the ring point 65 m east of the camera's place is in reach, and a building hides it.
        camera.Transform.Position = new Vector3(95f, 3f, 0f);
        // Fills x from 60 to 64, between the camera at 95 and the ring's edge at 30, without
        // touching the ring. The next nearest spawn points are about 100 m from the camera.
        Building(62f, 0f, new Vector3(4f, 20f, 40f));
        ringObject.SetActive(true);

        engine.RunFrames(40);
        Assert.InRange(spawner.clone, 1, spawner.maxclone);
        var car = spawner.Clone[0];
        var nav = car.GetComponent<AICircleNavigation>()!;
        // The template carries both kinds of navigation, so exactly one may be enabled, or two
        // would steer the same car.
        Assert.True(nav.Enabled);
        Assert.False(car.GetComponent<AIRandomNavigation>()!.Enabled);
        Assert.Contains(car.GetComponent<AITraficCarController>()!.AiGroupNum, new[] { 1, 2 });
        Assert.Equal(0, TrafficReport.SpawnedInSight);
        engine.RunFrames(900);
        // Four points of sixteen are a quarter of the ring, enough to show that the car follows
        // the curve.
        Assert.True(nav.totalWaypointPassed >= 4, $"passed {nav.totalWaypointPassed} ring points");
        // Allows 6 m either way around the 30 m radius.
        Assert.InRange(Vector3.Distance(car.Transform.Position, Vector3.Zero), 24f, 36f);

        // Far away every ring car goes; back again with the building gone, none appears in plain view.
        camera.Transform.Position = new Vector3(400f, 3f, 0f);
        engine.RunFrames(2);
        Assert.Equal(0, spawner.clone);
        Assert.Empty(spawner.Clone);
        foreach (var b in engine.FindAllWithTag(Tags.Buildings).ToList()) engine.Destroy(b);
        camera.Transform.Position = new Vector3(95f, 3f, 0f);
        engine.RunFrames(60);
        Assert.Equal(0, spawner.clone);
    }
}
