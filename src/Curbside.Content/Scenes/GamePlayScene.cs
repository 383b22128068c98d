using System.Numerics;
using Curbside.Content.City;
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.UI;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>The gameplay scene: the blackboard, the mission controller, the level selector and, for every job
/// mode, a group object with one (inactive) level object per level of the level data. Loading it switches on
/// the chosen level only. It is added to a district scene, whose streets the level's spots lie on.</summary>
public static class GamePlayScene
{
    public const string SceneName = "GamePlayScene";

    /// <summary>Where job-spot ids are looked up; tests put a small fixture city here.</summary>
    public static Func<string, JobSpot?> SpotResolver = CityCatalog.FindSpot;

    /// <summary>Builds the stand-in player car of a vehicle type; the player-car work replaces it.</summary>
    public static Func<string, SceneObject> CarFactory = GamePlayStandInCar.Create;

    /// <summary>Equips the gameplay camera (and the driving controls that come with it); the player-car work
    /// installs the vehicle camera here.</summary>
    public static Action<SceneObject> CameraRig = camera => camera.AddComponent<GamePlayFollowCamera>();

    /// <summary>Builds the whole scene at once (tests, callers that build it in place).</summary>
    public static void Build(Scene scene)
    {
        var steps = BuildStepwise(scene);
        while (steps.MoveNext()) { }
    }

    /// <summary>Built a level at a time, so the loading screen's bar moves with the work done.</summary>
    [SceneBuilder(SceneName, order: 50)]
    public static IEnumerator<float> BuildStepwise(Scene scene)
    {
        foreach (float p in BuildSteps(mode => LevelCatalog.ForMode(mode).Select((l, i) => ((LevelDefinition?)l, i + 1)).ToList()))
            yield return p * 0.95f;
        BuildDistrictSearch();
        yield return 1f;
    }

    /// <summary>The blackboard, the mission controller, the level selector, a group object per job mode holding
    /// the levels <paramref name="levelsOf"/> gives it (a level, or a gap, with its number), and the camera.</summary>
    public static void BuildCore(Func<LM_MisionEnum, List<(LevelDefinition? Level, int Number)>> levelsOf)
    {
        foreach (float _ in BuildSteps(levelsOf)) { }
    }

    /// <summary><see cref="BuildCore"/> one level object at a time, reporting the share done (0..1).</summary>
    public static IEnumerable<float> BuildSteps(Func<LM_MisionEnum, List<(LevelDefinition? Level, int Number)>> levelsOf)
    {
        MissionReport.Register();

        var state = new SceneObject("Data");
        state.AddComponent<Data>();
        state.AddComponent<EconomicPriceData>();

        var manager = new SceneObject("GameManager") { Tag = Tags.GameController };
        manager.AddComponent<GameManager>();

        var selector = new SceneObject("MisionGroupSwitcher");
        selector.AddComponent<MisionGroupSwitcher>();

        var modes = Enum.GetValues<LM_MisionEnum>();
        var lists = modes.Select(m => levelsOf(m)).ToList();
        int total = Math.Max(1, lists.Sum(l => l.Count)), done = 0;
        for (int m = 0; m < modes.Length; m++)
        {
            var mode = modes[m];
            var group = new SceneObject("Group " + mode);
            var switcher = group.AddComponent<MissionSwitcher>();
            switcher.LM_MisionEnum = mode;
            foreach (var (level, number) in lists[m])
            {
                switcher.Missions.Add(level == null ? null : BuildLevel(level, mode, number, group.Transform));
                yield return 0.8f * ++done / total;
            }
        }

        // One manager for the parked cars of every district that is loaded now or later.
        new SceneObject("Parked cars").AddComponent<Curbside.Game.Traffic.Parked.LODForStaticCars>();

        Curbside.Content.Traffic.CityTraffic.AddToGameplay();

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>().FarClip = 600f;
        CameraRig(camera);

        var fuel = new SceneObject("FuelSystem");
        fuel.AddComponent<FuelSystem>();
        FuelStationZones.Build();
        TargetGuidance.RoadsProvider ??= () => Roads.Value;
        GameHud.Build();
        state.AddComponent<PublicData>();
        state.AddComponent<SaveAudioChange>();
    }

    /// <summary>The first load of a run looks for the car's district: one tall volume over each district's
    /// ground, and the controller that loads the district whose volume the car's marker lands in.</summary>
    private static void BuildDistrictSearch()
    {
        var search = new SceneObject("OpenWorldStartController");
        var controller = search.AddComponent<OpenWorldStartController>();
        foreach (int n in CityCatalog.DistrictNumbers)
        {
            var d = CityCatalog.GetDistrict(n);
            var o = new SceneObject("District finder " + n, true, search.Transform) { Layer = Layers.Triggers };
            o.Transform.Position = d.Center;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(d.Size.X, 400f, d.Size.Z);
            box.IsTrigger = true;
            var check = o.AddComponent<OpenWorldStartControllerStartTriggerCheck>();
            check.LevelNum = n;
            controller.MapsTinggesFinder.Add(check);
        }
    }

    /// <summary>The city's lane network as the guidance plans on it, built once for the run.</summary>
    public static readonly Lazy<Curbside.Game.Autopilot.AutopilotRoadMap> Roads = new(() =>
    {
        var net = CityCatalog.Network;
        return new Curbside.Game.Autopilot.AutopilotRoadMap(net.Count, net.Position, net.Next);
    });

    /// <summary>One level object: its roster, its cars with their finish planes, the job targets and the job
    /// components. Built inactive; the level selector switches it on.</summary>
    public static SceneObject BuildLevel(LevelDefinition level, LM_MisionEnum mode, int number, Transform? parent)
    {
        var levelObject = new SceneObject(mode + " " + number, false, parent);
        var roster = levelObject.AddComponent<PlayerCarConfig>();

        for (int c = 0; c < level.Cars.Count; c++)
        {
            var def = level.Cars[c];
            int carNumber = c + 1;

            var car = CarFactory(def.Type);
            car.Name = "Car " + carNumber + " (" + def.Type + ")";
            EquipCar(car, def.Type);
            car.Transform.SetParent(levelObject.Transform, false);
            Place(car, def.Start, level.Name, 0.05f);
            roster.CarPlayerController.Add(car);

            var finish = GamePlayBays.Create("Finish " + carNumber, GamePlayBays.FinishColor, levelObject.Transform);
            Place(finish, def.Finish, level.Name, 0f);
            finish.SetActive(false);
            roster.FinishPlane.Add(finish);

            if (def.Job == null) continue;
            var targets = new List<SceneObject?>();
            for (int t = 0; t < def.Job.Targets.Count; t++)
            {
                var target = GamePlayBays.Create("Target " + carNumber + "." + (t + 1), GamePlayBays.TargetColor, levelObject.Transform);
                if (!Place(target, def.Job.Targets[t], level.Name, 0f))
                {
                    Engine.RequireCurrent().DestroyImmediate(target);
                    targets.Add(null);
                    continue;
                }
                target.SetActive(false);
                targets.Add(target);
            }
            MissionJobRegistry.Build(new JobBuildContext
            {
                LevelObject = levelObject,
                Level = level,
                Job = def.Job,
                CarNumber = carNumber,
                Car = car,
                FinishPlane = finish,
                Targets = targets,
            });
        }
        if (level.Cars.Count == 0) Log.Error("GamePlayScene: level " + level.Name + " has no cars");
        if (level.LocalFuelTank > 0f) levelObject.AddComponent<LevelFuel>().LocalTank = level.LocalFuelTank;
        foreach (var c in level.Canisters)
        {
            var spot = SpotResolver(c.Spot);
            if (spot == null) { Log.Error("GamePlayScene: level " + level.Name + " puts a canister at the unknown job spot \"" + c.Spot + "\""); continue; }
            var can = FuelCanisterModel.Create(levelObject.Transform);
            can.Transform.Position = spot.Position + Vector3.Transform(Vector3.UnitZ, Euler.FromHeading(spot.Heading)) * c.Ahead + new Vector3(0f, 0.05f, 0f);
        }
        // Stars, result screens and hit counters belong to every level, whatever its jobs.
        LevelExtras.AddTo(levelObject, level, roster.CarPlayerController);
        return levelObject;
    }

    /// <summary>What every player car carries whatever its model: fuel burning, its job group's upgrades and the
    /// minimap's target.</summary>
    private static void EquipCar(SceneObject car, string vehicleType)
    {
        car.AddComponent<FuelConsumption>();
        var upgrades = car.AddComponent<CarUpgradeApplyer>();
        upgrades.TargetCar = vehicleType switch
        {
            "Taxi" => _TargetCarID.Taxi,
            "Bus" => _TargetCarID.Bus,
            "Fire_Truck" => _TargetCarID.Fire,
            "Ambulance" => _TargetCarID.Ambulance,
            "Tow_Truck" => _TargetCarID.Tow,
            "Pizza" => _TargetCarID.Pizza,
            "Truck" => _TargetCarID.Truck,
            _ => _TargetCarID.FreeRide,
        };
        car.AddComponent<SetMiniMapTarget>();
    }

    /// <summary>Puts an object on a job spot, facing the spot's heading; false (logged) for an unknown id.</summary>
    private static bool Place(SceneObject o, string spotId, string levelName, float lift)
    {
        var spot = SpotResolver(spotId);
        if (spot == null)
        {
            Log.Error("GamePlayScene: level " + levelName + " refers to the unknown job spot \"" + spotId + "\"");
            return false;
        }
        o.Transform.SetPositionAndRotation(spot.Position + new Vector3(0f, lift, 0f), Euler.FromHeading(spot.Heading));
        return true;
    }
}

/// <summary>The parking bays of the gameplay scene: a painted rectangle on the road with a glowing outline and
/// an arrow showing the way the car must face, plus the parking meter and map marker the mission needs.</summary>
public static class GamePlayBays
{
    public static readonly Color TargetColor = new(0.1f, 0.75f, 1f);
    public static readonly Color FinishColor = new(0.2f, 1f, 0.35f);

    /// <summary>Bay size in metres (width across, length along the car); narrow enough to stay off the kerb
    /// of a kerbside spot.</summary>
    public static readonly Vector2 Size = new(2.3f, 5.8f);

    /// <summary>Height of the light column that shows a bay from down the street.</summary>
    public const float BeaconHeight = 18f;

    private static readonly Dictionary<Color, (Mesh Paint, Mesh Outline, Material PaintMat, Material GlowMat)> looks = new();
    private static readonly Dictionary<Color, (Mesh Mesh, Material Material)> beacons = new();

    public static SceneObject Create(string name, Color color, Transform? parent)
    {
        var bay = new SceneObject(name, true, parent);
        bay.AddComponent<DistanceParkingMeter>().ParkingPlace = true;
        bay.AddComponent<MapMarker>();
        bay.AddComponent<MiniMapIconEnabler>();

        var look = Look(color);
        var paint = new SceneObject("Paint", true, bay.Transform);
        var pr = paint.AddComponent<MeshRenderer>();
        pr.Mesh = look.Paint;
        pr.Material = look.PaintMat;
        pr.CastShadows = false;
        var glow = new SceneObject("Outline", true, bay.Transform);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Mesh = look.Outline;
        gr.Material = look.GlowMat;
        gr.CastShadows = false;

        // A faint column of light over the bay, so the target can be found down the street; it is see-through
        // so it never hides the bay while parking.
        var beaconLook = Beacon(color);
        var beacon = new SceneObject("Beacon", true, bay.Transform);
        var br = beacon.AddComponent<MeshRenderer>();
        br.Mesh = beaconLook.Mesh;
        br.Material = beaconLook.Material;
        br.CastShadows = false;
        br.ReceiveShadows = false;
        return bay;
    }

    private static (Mesh Mesh, Material Material) Beacon(Color color)
    {
        if (beacons.TryGetValue(color, out var cached)) return cached;
        var mb = new MeshBuilder { CurrentColor = Color.White };
        mb.AddCylinder(new Vector3(0f, BeaconHeight / 2f + 0.1f, 0f), 0.5f, BeaconHeight, 10, caps: false);
        var material = new Material("Bay beacon", new Color(color.R, color.G, color.B, 0.28f))
        {
            Transparent = true,
            Unlit = true,
            DoubleSided = true,
            Emission = color * 0.6f,
        };
        var look = (mb.ToMesh("Bay beacon"), material);
        beacons[color] = look;
        return look;
    }

    private static (Mesh Paint, Mesh Outline, Material PaintMat, Material GlowMat) Look(Color color)
    {
        if (looks.TryGetValue(color, out var cached)) return cached;
        float hx = Size.X / 2f, hz = Size.Y / 2f;

        var mb = new MeshBuilder { CurrentColor = Color.White };
        // Seen from above the front face of an upward quad winds counter-clockwise.
        mb.AddQuad(new Vector3(-hx, 0.02f, -hz), new Vector3(hx, 0.02f, -hz), new Vector3(hx, 0.02f, hz), new Vector3(-hx, 0.02f, hz));
        var paint = mb.ToMesh("Bay paint");

        var ob = new MeshBuilder { CurrentColor = Color.White };
        const float w = 0.18f, h = 0.06f;
        ob.AddBox(new Vector3(-hx, h / 2f, 0f), new Vector3(w, h, Size.Y + w));
        ob.AddBox(new Vector3(hx, h / 2f, 0f), new Vector3(w, h, Size.Y + w));
        ob.AddBox(new Vector3(0f, h / 2f, -hz), new Vector3(Size.X + w, h, w));
        ob.AddBox(new Vector3(0f, h / 2f, hz), new Vector3(Size.X + w, h, w));
        // Arrow towards the bay's heading (+Z).
        ob.AddTriangle(new Vector3(-0.8f, 0.04f, hz - 1.6f), new Vector3(0.8f, 0.04f, hz - 1.6f), new Vector3(0f, 0.04f, hz - 0.5f));
        var outline = ob.ToMesh("Bay outline");

        var paintMat = new Material("Bay paint", new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, 0.35f)) { Transparent = true, Unlit = true };
        var glowMat = new Material("Bay glow", color) { Emission = color, EmissionStrength = 2.5f, Unlit = true };
        var look = (paint, outline, paintMat, glowMat);
        looks[color] = look;
        return look;
    }
}
