using System.Numerics;
using Curbside.Content.Models.Cars;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Content.Vehicles;

/// <summary>
/// The player's vehicles: a kit car built from its tuning record, driven by the player-car input controller,
/// with the parking meter the jobs measure and the look of its model-kit body. The model's wheels follow the
/// kit's wheels; job equipment (water cannon, light bar, tow boom and hook) is a separate, movable part.
/// </summary>
public static class PlayerVehicles
{
    /// <summary>A vehicle type of the level data, its tuning record, its body, and the seconds its steering
    /// takes from straight to full lock: quick for the taxi, deliberate for the heavy vehicles.</summary>
    public readonly record struct Template(string Type, string Tuning, CarBody Body, float SteerTime);

    public static readonly Template FreeRide = new("FreeRide", "free_ride_car", CarBody.Hatchback, 0.15f);

    public static readonly Template[] Templates =
    {
        new("Taxi", "taxi", CarBody.Taxi, 0.15f),
        new("Bus", "bus", CarBody.Bus, 0.6f),
        new("Fire_Truck", "fire_truck", CarBody.FireTruck, 0.55f),
        new("Ambulance", "ambulance", CarBody.Ambulance, 0.3f),
        new("Tow_Truck", "tow_truck", CarBody.TowTruck, 0.35f),
        FreeRide,
    };

    /// <summary>The template of a level's vehicle type; anything unknown drives the free-ride car.</summary>
    public static Template For(string vehicleType)
    {
        foreach (var t in Templates)
            if (string.Equals(t.Type, vehicleType, StringComparison.OrdinalIgnoreCase)) return t;
        return FreeRide;
    }

    /// <summary>Builds the player car of a vehicle type at the origin, facing +Z.</summary>
    public static SceneObject Create(string vehicleType)
    {
        var template = For(vehicleType);
        var tuning = LoadTuning(template.Tuning);
        var car = VehicleFactory.Create<AxisCarController>(tuning, Vector3.Zero, 0f, template.Type);
        car.Tag = Tags.Player;
        car.Layer = Layers.PlayerCar;
        var body = car.Transform.Find("Body");
        if (body != null) body.Object.Layer = Layers.PlayerCar;
        car.AddComponent<DistanceParkingMeter>();
        // Asks the traffic ahead to pull over while an emergency job or the detour power-up runs.
        car.AddComponent<Curbside.Game.Traffic.AIRaycastBool>();
        car.GetComponent<AxisCarController>()!.steerTime = template.SteerTime;
        Dress(car, template, tuning);
        PlayerCarReport.Register();
        return car;
    }

    /// <summary>The player tuning of a car: a record under vehicles/player when there is one, else the kit's.</summary>
    private static VehicleTuning LoadTuning(string name)
    {
        // The override is optional: most cars use the kit's record as it is.
        var own = DataAssets.Exists("vehicles/player/" + name) ? DataAssets.Load<VehicleTuning>("vehicles/player/" + name) : null;
        return own != null ? own.Validated() : VehicleTuning.Load(name);
    }

    private static void Dress(SceneObject car, Template template, VehicleTuning tuning)
    {
        var model = CarModels.Build(template.Body, name: "Model", parent: car.Transform);
        // Stretch the body to the simulated one so what the player sees is what collides and parks.
        var size = model.Size;
        var wanted = new Vector3(tuning.BodySize.X, tuning.GroundClearance + tuning.BodySize.Y, tuning.BodySize.Z);
        model.Root.Transform.LocalScale = new Vector3(
            size.X > 0.1f ? wanted.X / size.X : 1f,
            size.Y > 0.1f ? wanted.Y / size.Y : 1f,
            size.Z > 0.1f ? wanted.Z / size.Z : 1f);

        var kitWheels = car.GetComponentsInChildren<WheelCollider>();
        var smoothing = car.AddComponent<CarVisualSmoothing>();
        smoothing.Model = model.Root.Transform;
        for (int i = 0; i < model.Wheels.Count; i++)
        {
            var w = model.Wheels[i];
            // A body with more axles than the simulation keeps its extra wheels as part of the body.
            if (i >= kitWheels.Count) continue;
            w.SetParent(car.Transform, false);
            float k = model.WheelRadius > 0.01f ? kitWheels[i].Radius / model.WheelRadius : 1f;
            w.LocalScale = new Vector3(k, k, k);
            smoothing.Wheels.Add((w, kitWheels[i]));
        }

        switch (template.Body)
        {
            case CarBody.FireTruck when model.Cannon != null:
            {
                var gun = car.AddComponent<Curbside.Game.Mission.Fire.FireGunController>();
                gun.water = model.Cannon;
                var jet = new SceneObject("Water jet", true, model.Cannon);
                jet.Transform.LocalPosition = gun.NozzleOffset;
                gun.Particle_water = WaterJet(jet);
                var beacons = car.AddComponent<LightBar>();
                beacons.Lamps.AddRange(model.Beacons);
                beacons.On = false;
                car.AddComponent<Curbside.Game.Mission.Fire.AlarmMision>();
                break;
            }
            case CarBody.Ambulance:
            {
                var bar = car.AddComponent<LightBar>();
                bar.Lamps.AddRange(model.Beacons);
                break;
            }
            case CarBody.TowTruck:
            {
                var boom = car.AddComponent<TowBoom>();
                boom.Boom = model.Boom;
                boom.Hook = model.Hook;
                var beacon = car.AddComponent<LightBar>();
                beacon.Lamps.AddRange(model.Beacons);
                beacon.On = false;
                break;
            }
        }
    }

    /// <summary>The cannon's jet: fast white-blue droplets falling in an arc, spreading a little.</summary>
    private static ParticleEmitter WaterJet(SceneObject o)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.Emitting = false;
        e.Rate = 30f;
        e.Lifetime = 1.6f;
        e.Speed = 19f;
        e.SpeedJitter = 0.06f;
        e.ConeAngle = 2.5f;
        e.StartSize = 0.35f;
        e.EndSize = 1.5f;
        e.StartColor = new Color(0.85f, 0.93f, 1f, 0.9f);
        e.EndColor = new Color(0.75f, 0.85f, 1f, 0.15f);
        e.Acceleration = new Vector3(0f, -9.81f, 0f);
        e.MaxParticles = 220;
        return e;
    }
}
