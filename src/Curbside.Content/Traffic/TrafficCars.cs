using System.Numerics;
using Curbside.Content.Models.Cars;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Content.Traffic;

/// <summary>One kind of traffic car: its body, preset, weight and paints.</summary>
public sealed record TrafficCarKind(string Name, CarBody Body, Setup Preset, float Mass, CarDriveType Drive, Color[] Paints, int[] TorqueCurve);

/// <summary>
/// Builds the traffic car templates: a rigid body on four ray-cast wheels with a box body tagged "Car_bot" on
/// the Default layer, the vehicle model with its preset, the driver, the route follower and two proximity
/// sensors. Templates are built inactive; the pool clones them, and every clone shares its template's meshes
/// and materials so the renderer can draw the whole street in a few instanced batches.
/// </summary>
public static class TrafficCars
{
    private static readonly Color[] Everyday =
    {
        new(0.7f, 0.14f, 0.16f), new(0.2f, 0.55f, 0.75f), new(0.85f, 0.86f, 0.88f), new(0.15f, 0.16f, 0.18f),
        new(0.3f, 0.45f, 0.32f), new(0.9f, 0.75f, 0.2f), new(0.5f, 0.52f, 0.56f),
    };

    public static readonly TrafficCarKind[] Kinds =
    {
        new("Ute", CarBody.Pickup, Setup.UteEmpty, 1700f, CarDriveType.BackWheelDrive, Everyday, [90, 140, 170, 165, 150, 120]),
        new("Sedan", CarBody.Sedan, Setup.UteEmpty, 1350f, CarDriveType.FrontWheelDrive, Everyday, [80, 130, 150, 145, 130, 100]),
        new("Hatchback", CarBody.Hatchback, Setup.UteEmpty, 1150f, CarDriveType.FrontWheelDrive, Everyday, [70, 115, 135, 130, 115, 90]),
        new("Police", CarBody.Police, Setup.CopCar, 1500f, CarDriveType.BackWheelDrive, [new(0.12f, 0.16f, 0.3f)], [100, 160, 200, 195, 175, 140]),
        new("Estate", CarBody.Estate, Setup.CarBags_Station, 1450f, CarDriveType.FrontWheelDrive, Everyday, [85, 135, 160, 155, 140, 110]),
        new("Taxi", CarBody.Taxi, Setup.Taxi, 1400f, CarDriveType.FrontWheelDrive, [CarModels.TaxiYellow], [80, 130, 150, 145, 130, 100]),
        new("Small4x4", CarBody.Small4x4, Setup.small4x4, 1300f, CarDriveType.FourWheelDrive, Everyday, [90, 140, 160, 155, 135, 105]),
        new("Van", CarBody.Van, Setup.VanSeperate, 2100f, CarDriveType.BackWheelDrive, [new(0.85f, 0.86f, 0.88f), new(0.3f, 0.4f, 0.6f)], [120, 180, 220, 215, 190, 150]),
        new("CabTruck", CarBody.CabTruck, Setup.TruckSeperate, 4500f, CarDriveType.BackWheelDrive, [new(0.2f, 0.35f, 0.6f), new(0.8f, 0.35f, 0.1f)], [300, 420, 500, 480, 420, 330]),
        new("MailTruck", CarBody.MailTruck, Setup.mail_milk_icecream_truck, 2600f, CarDriveType.BackWheelDrive, [new(0.95f, 0.8f, 0.2f)], [140, 200, 240, 230, 200, 160]),
        new("MilkTruck", CarBody.MilkTruck, Setup.mail_milk_icecream_truck, 2600f, CarDriveType.BackWheelDrive, [new(0.96f, 0.96f, 0.96f)], [140, 200, 240, 230, 200, 160]),
        new("IceCreamTruck", CarBody.IceCreamTruck, Setup.mail_milk_icecream_truck, 2500f, CarDriveType.BackWheelDrive, [new(0.98f, 0.95f, 0.85f)], [140, 200, 240, 230, 200, 160]),
        new("LargeTruck", CarBody.LargeTruck, Setup.LargeTruck, 8000f, CarDriveType.BackWheelDrive, [new(0.85f, 0.85f, 0.82f)], [400, 560, 680, 660, 580, 460]),
        new("CityBus", CarBody.Bus, Setup.AirportBus, 7500f, CarDriveType.BackWheelDrive, [new(0.9f, 0.9f, 0.88f)], [380, 540, 650, 630, 560, 440]),
        new("Limo", CarBody.Limo, Setup.Limo, 2200f, CarDriveType.BackWheelDrive, [new(0.08f, 0.08f, 0.09f), new(0.95f, 0.95f, 0.95f)], [110, 170, 210, 205, 185, 150]),
        new("OldCar", CarBody.OldCar, Setup.OldCar, 1250f, CarDriveType.BackWheelDrive, [new(0.55f, 0.75f, 0.7f), new(0.75f, 0.3f, 0.25f)], [70, 110, 125, 120, 105, 85]),
    };

    // Lamps share a handful of materials: a lit and a dark look per lamp kind, switched by swapping.
    public static readonly Material LampOff = new("Traffic lamp off", new Color(0.25f, 0.24f, 0.22f));
    // An unlit lamp shows its colour plus its emission, clipped at full brightness: the sums below are a clear red,
    // an amber and a dimmer red, where a strong emission on every channel would wash them out to orange and yellow.
    public static readonly Material BrakeOn = new("Traffic brake lamp", new Color(0.9f, 0.04f, 0.03f)) { Emission = new Color(0.6f, 0.02f, 0.01f), EmissionStrength = 1f, Unlit = true };
    public static readonly Material HeadOn = new("Traffic head lamp", new Color(1f, 0.97f, 0.85f)) { Emission = new Color(1f, 0.95f, 0.8f), EmissionStrength = 2f, Unlit = true };
    public static readonly Material TurnOn = new("Traffic indicator", new Color(1f, 0.45f, 0.02f)) { Emission = new Color(0.4f, 0.1f, 0f), EmissionStrength = 1f, Unlit = true };
    public static readonly Material TailDim = new("Traffic tail lamp", new Color(0.55f, 0.05f, 0.05f));
    public static readonly Material TailOn = new("Traffic tail lamp lit", new Color(0.45f, 0.03f, 0.02f)) { Emission = new Color(0.15f, 0.01f, 0.01f), EmissionStrength = 1f, Unlit = true };
    public static readonly Material HeadDim = new("Traffic head lamp off", new Color(0.85f, 0.85f, 0.8f));

    /// <summary>Every kind in every paint, built inactive under <paramref name="parent"/>.</summary>
    public static Dictionary<string, List<SceneObject>> BuildAll(Transform parent)
    {
        var all = new Dictionary<string, List<SceneObject>>();
        foreach (var k in Kinds)
        {
            var list = new List<SceneObject>();
            for (int i = 0; i < Math.Min(2, k.Paints.Length); i++) list.Add(Build(k, k.Paints[i], parent));
            all[k.Name] = list;
        }
        return all;
    }

    public static SceneObject Build(TrafficCarKind kind, Color paint, Transform? parent)
    {
        var root = new SceneObject("Traffic " + kind.Name, false, parent);
        var model = CarModels.Build(kind.Body, paint, "Model", root.Transform);
        var size = model.Size;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = kind.Mass;
        rb.AngularDrag = 0.05f;

        float radius = model.WheelRadius;
        const float travel = 0.25f;
        float clearance = radius + 0.05f;
        var body = new SceneObject("Body", true, root.Transform) { Tag = Tags.Car_bot, Layer = Layers.Default };
        body.Transform.LocalPosition = new Vector3(0f, clearance + (size.Y - clearance) * 0.5f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(size.X, size.Y - clearance, size.Z);
        model.Body.Object.Tag = Tags.Car_bot;

        var com = new SceneObject("COM", true, root.Transform);
        com.Transform.LocalPosition = new Vector3(0f, MathF.Min(0.7f, size.Y * 0.35f), 0f);

        var ctl = root.AddComponent<CarControllerPretty>();
        ctl.setup = kind.Preset;
        ctl.m_CarDriveType = kind.Drive;
        ctl.m_COM = com.Transform;
        ctl.engineTorqueCurve = kind.TorqueCurve;
        ctl.engineClipOn = AudioSynth.EngineLoop(kind.Mass > 4000f ? 38f : 55f);
        ctl.engineClipOff = AudioSynth.EngineLoop(kind.Mass > 4000f ? 30f : 42f);
        ctl.brakeClip = AudioSynth.TyreSqueal();
        // The engine is heard through four loops that follow the revs and the throttle; big engines fire slower.
        // Town traffic spends its time high in a low gear, so the high loops are pitched for an easy cruise
        // rather than a scream.
        bool heavy = kind.Mass > 4000f;
        float lowHz = heavy ? 16f : 24f, highHz = heavy ? 56f : 80f;
        var audio = root.AddComponent<CarAudio>();
        audio.lowAccelClip = AudioSynth.EngineLoop(lowHz);
        audio.lowDecelClip = AudioSynth.EngineOverrun(lowHz);
        audio.highAccelClip = AudioSynth.EngineLoop(highHz);
        audio.highDecelClip = AudioSynth.EngineOverrun(highHz);
        audio.maxRolloffDistance = ctl.maxDistanceEnableSource;
        // A jam of idling cars beside the player must not drown the player's own engine.
        audio.volume = heavy ? 0.45f : 0.35f;
        ctl.SmokeGas = Exhaust(root, new Vector3(size.X * 0.3f, 0.3f, -size.Z / 2 - 0.05f), heavy);
        if (heavy) ctl.SmokeGas2 = Exhaust(root, new Vector3(-size.X * 0.3f, 0.3f, -size.Z / 2 - 0.05f), heavy);
        ctl.LampOff = LampOff;
        ctl.BrakeLampOn = BrakeOn;
        ctl.HeadLampOn = HeadOn;
        ctl.TurnLampOn = TurnOn;
        ctl.TailLampOff = TailDim;
        ctl.HeadLampOff = HeadDim;
        ctl.TailLampOn = TailOn;

        // Wheel colliders at the model's wheels; the model's wheel meshes follow them.
        float perWheel = kind.Mass * 9.81f / Math.Max(4, model.Wheels.Count);
        float spring = perWheel / (travel * 0.4f);
        float damper = 2f * MathF.Sqrt(spring * kind.Mass / Math.Max(4, model.Wheels.Count)) * 0.45f;
        for (int i = 0; i < model.Wheels.Count; i++)
        {
            var mesh = model.Wheels[i];
            var wo = new SceneObject("WheelCollider " + i, true, root.Transform) { Layer = Layers.Wheel };
            wo.Transform.LocalPosition = new Vector3(mesh.LocalPosition.X, radius + travel * 0.6f, mesh.LocalPosition.Z);
            var wc = wo.AddComponent<WheelCollider>();
            wc.Radius = radius;
            wc.Mass = 20f + kind.Mass * 0.005f;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = new JointSpringSettings { Spring = spring, Damper = damper, TargetPosition = 0.5f };
            if (i < 4)
            {
                ctl.m_WheelColliders[i] = wc;
                ctl.m_WheelMeshes[i] = mesh;
            }
            else
            {
                ctl.m_ExtraRearWheelsCollider.Add(wc);
                ctl.m_ExtraRearWheelsMeshes.Add(mesh);
            }
        }

        // Lamps: head lamps in the left and right lists, tail lamps as brake lamps, indicators.
        foreach (var r in model.HeadLamps)
        {
            (r.Transform.LocalPosition.X < 0 ? ctl.Front_light_left : ctl.Front_light_right).Add(r);
            r.Material = HeadDim;
        }
        foreach (var r in model.TailLamps) { ctl.brakeLights.Add(r); r.Material = TailDim; }
        foreach (var r in model.IndicatorsLeft) { ctl.Turn_light_left.Add(r); r.Material = LampOff; }
        foreach (var r in model.IndicatorsRight) { ctl.Turn_light_right.Add(r); r.Material = LampOff; }
        foreach (var r in model.Beacons) r.Material = LampOff;
        ctl.deformableMeshFilters.Add(model.Body);

        var driver = root.AddComponent<AITraficCarController>();
        root.AddComponent<AIRandomNavigation>();
        driver.BodyObject = body;
        driver.FrontTriger = Sensor(root, "FrontTriger", new Vector3(0f, 1.1f, size.Z / 2 + 1.3f), new Vector3(size.X * 0.8f, 1.2f, 2.4f));
        driver.RearTriger = Sensor(root, "RearTriger", new Vector3(0f, 1.1f, -size.Z / 2 - 1.1f), new Vector3(size.X * 0.8f, 1.2f, 2.0f));
        return root;
    }

    /// <summary>A small exhaust puff pointing backwards: few, short-lived particles, since every one is drawn as
    /// two triangles and a street may hold many cars. The model sets its rate from the revs.</summary>
    private static ParticleEmitter Exhaust(SceneObject root, Vector3 at, bool heavy)
    {
        var o = new SceneObject("Exhaust", true, root.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var e = o.AddComponent<ParticleEmitter>();
        e.Rate = 0f;
        e.Lifetime = 0.55f;
        e.MaxParticles = 20;
        e.Speed = 0.9f;
        e.ConeAngle = 20f;
        e.StartSize = heavy ? 0.2f : 0.12f;
        e.EndSize = heavy ? 0.9f : 0.6f;
        e.StartColor = heavy ? new Color(0.35f, 0.35f, 0.36f, 0.5f) : new Color(0.6f, 0.6f, 0.62f, 0.45f);
        e.EndColor = new Color(0.8f, 0.8f, 0.82f, 0f);
        e.Acceleration = new Vector3(0f, 0.4f, 0f);
        e.Damping = 0.8f;
        e.Seed = 5;
        return e;
    }

    private static TrigerCheck Sensor(SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, true, root.Transform) { Layer = Layers.Triggers };
        o.Transform.LocalPosition = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o.AddComponent<TrigerCheck>();
    }
}
