/*
 * Builds a small scene around one player vehicle, so that the car, its follow camera and the
 * driving controls can be tried without a level or a job. Each scene entry passes its vehicle type
 * to Build, which lays out the yard, creates the car through PlayerVehicles and then adds the
 * camera and controls. YardDriver sits on the car and, on its first frame, records it in Data and
 * turns its controller on.
 */
using System.Numerics;
using Curbside.Content.Scenes;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Content.Vehicles;

/// <summary>
/// A yard to try each player vehicle: open asphalt with a row of parked boxes, a wall, cones and a bay to
/// park in, the vehicle camera and the on-screen controls. One scene per vehicle ("Yard_Taxi", ...).
/// </summary>
public static class VehicleYard
{
    [SceneBuilder("Yard_Taxi", order: 60)] public static void Taxi(Scene s) => Build("Taxi");
    [SceneBuilder("Yard_Bus", order: 61)] public static void Bus(Scene s) => Build("Bus");
    [SceneBuilder("Yard_Fire_Truck", order: 62)] public static void FireTruck(Scene s) => Build("Fire_Truck");
    [SceneBuilder("Yard_Ambulance", order: 63)] public static void Ambulance(Scene s) => Build("Ambulance");
    [SceneBuilder("Yard_Tow_Truck", order: 64)] public static void TowTruck(Scene s) => Build("Tow_Truck");
    [SceneBuilder("Yard_FreeRide", order: 65)] public static void FreeRide(Scene s) => Build("FreeRide");

    /// <summary>
    /// The type is read twice: PlayerVehicles matches it ignoring case, while the camera switch
    /// below needs the exact spelling. An unknown type gets the free-ride car with the taxi's
    /// views.
    /// </summary>
    public static SceneObject Build(string vehicleType)
    {
        new SceneObject("Data").AddComponent<Data>();

        var asphalt = new Material("Yard asphalt", new Color(0.3f, 0.31f, 0.33f));
        var paint = new Material("Yard lines", new Color(0.92f, 0.92f, 0.9f)) { Unlit = true };
        var brick = new Material("Yard wall", new Color(0.62f, 0.3f, 0.24f));
        var cone = new Material("Yard cone", new Color(1f, 0.45f, 0.05f));

        // Centred at y = -0.5 and 1 thick, so the surface lies at y = 0, the height everything
        // else is placed from.
        var ground = Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(240f, 1f, 240f), asphalt);
        ground.Layer = Layers.Ground;
        for (int i = -4; i <= 4; i++)
        {
            var line = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Lane mark");
            // Nine marks, 3 long and 8 apart, run from z = -32 to 32. Their tops lie 0.02 above
            // the asphalt so that the two surfaces don't flicker.
            line.Transform.Position = new Vector3(-6f, 0.01f, i * 8f);
            line.Transform.LocalScale = new Vector3(0.15f, 0.02f, 3f);
            line.GetComponent<MeshRenderer>()!.Material = paint;
        }
        var wall = Block("Wall", new Vector3(0f, 3f, 70f), new Vector3(60f, 6f, 1f), brick);
        wall.Tag = Tags.Buildings;
        wall.Layer = Layers.Buildings;
        for (int i = 0; i < 6; i++)
        {
            var c = SceneObject.CreatePrimitive(PrimitiveType.Cylinder, "Cone " + (i + 1));
            c.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
            // Even cones stand at x = -2 and odd ones at 2, so the car has to weave: the first is
            // at z = 25, the second at 34.
            c.Transform.Position = new Vector3(i % 2 == 0 ? -2f : 2f, 0.4f, 25f + i * 9f);
            c.GetComponent<MeshRenderer>()!.Material = cone;
        }
        var bay = GamePlayBays.Create("Bay", GamePlayBays.FinishColor, null);
        bay.Transform.Position = new Vector3(12f, 0f, 30f);

        var car = PlayerVehicles.Create(vehicleType);
        car.Transform.Position = new Vector3(0f, 0.05f, 0f);
        car.AddComponent<YardDriver>();

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        // The ground's diagonal is about 339, so a far clip of 500 keeps its far corner in view.
        camera.AddComponent<Camera>().FarClip = 500f;
        // No job runs in the yard: the camera takes the views of the job the vehicle is made for.
        PlayerCameraRig.Add(camera).LoadSet(vehicleType switch
        {
            "Bus" => "Bus",
            "Fire_Truck" => "Fire",
            "Ambulance" => "Ambulace",
            "Tow_Truck" => "Tow",
            _ => "Taxi",
        });
        DrivingControlsHud.Build();

        var sun = new SceneObject("Sun") { Tag = Tags.Directional_Light };
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        return car;
    }

    private static SceneObject Block(string name, Vector3 position, Vector3 size, Material material)
    {
        var o = SceneObject.CreatePrimitive(PrimitiveType.Cube, name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.GetComponent<MeshRenderer>()!.Material = material;
        return o;
    }
}

/// <summary>Makes the yard's vehicle the driven one, as the roster does in a level.</summary>
public sealed class YardDriver : Component
{
    /// <summary>
    /// Runs after Build has finished, so the light bar that PlayerVehicles leaves off on the fire
    /// and tow trucks ends up on. A vehicle without a bar, such as the taxi, skips that step.
    /// </summary>
    protected override void OnFirstFrame()
    {
        Data.CamPlayer = Object;
        Data.CarTransform = Object;
        if (GetComponent<AxisCarController>() is { } c) c.ActiveControl = true;
        // The light bar shows on the yard's emergency vehicles.
        if (GetComponent<LightBar>() is { } bar) bar.On = true;
    }
}
