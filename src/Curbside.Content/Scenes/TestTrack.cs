using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Content.Scenes;

/// <summary>
/// The handling ground: a flat area with a ramp, a 10 % slope with a plateau, a slalom of cones and walls
/// along two sides, with a family car ready at the start.
/// </summary>
public static class TestTrack
{
    [SceneBuilder("TestTrack", order: 50)]
    public static void Build(Scene scene)
    {
        var asphalt = new Material("Asphalt", new Color(0.32f, 0.33f, 0.35f));
        var concrete = new Material("Concrete", new Color(0.7f, 0.7f, 0.68f));
        var coneColor = new Material("Cone", new Color(1f, 0.45f, 0.05f));
        var wallColor = new Material("Wall", new Color(0.55f, 0.2f, 0.18f));

        var ground = Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300), asphalt);
        ground.Layer = Layers.Ground;

        // A ramp to jump from: 12 m long, rising to 1.2 m.
        float rampAngle = MathF.Atan2(1.2f, 12f);
        var ramp = Block("Ramp", new Vector3(-40, 0.3f, 40), new Vector3(6, 0.6f, 12.1f), concrete);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rampAngle);
        ramp.Transform.Position = new Vector3(-40, 0.6f - 0.3f * MathF.Cos(rampAngle), 40);
        ramp.Layer = Layers.Ground;

        // A 10 % slope up to a 3 m plateau and back down.
        float slope = MathF.Atan(0.1f);
        float len = 30f / MathF.Cos(slope);
        var up = Block("Slope", new Vector3(40, 1.5f - 0.5f * MathF.Cos(slope), 15), new Vector3(10, 1, len), concrete);
        up.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        up.Layer = Layers.Ground;
        var plateau = Block("Plateau", new Vector3(40, 2.5f, 40), new Vector3(10, 1, 20.2f), concrete);
        plateau.Layer = Layers.Ground;
        var down = Block("SlopeDown", new Vector3(40, 1.5f - 0.5f * MathF.Cos(slope), 65), new Vector3(10, 1, len), concrete);
        down.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope);
        down.Layer = Layers.Ground;

        // Slalom: cones every 12 m, offset left and right.
        for (int i = 0; i < 8; i++)
        {
            var cone = SceneObject.CreatePrimitive(PrimitiveType.Cylinder, "Cone " + (i + 1));
            cone.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
            cone.Transform.Position = new Vector3(i % 2 == 0 ? -1.5f : 1.5f, 0.4f, 30 + i * 12f);
            cone.GetComponent<MeshRenderer>()!.Material = coneColor;
        }

        Block("Wall West", new Vector3(-90, 1, 0), new Vector3(1, 2, 180), wallColor);
        Block("Wall North", new Vector3(0, 1, 120), new Vector3(180, 2, 1), wallColor);

        var tuning = VehicleTuning.Load("family_car");
        var car = VehicleFactory.Create<TestTrackCar>(tuning, new Vector3(0, 0, 0), 0f, "FamilyCar");
        car.Tag = Tags.Player;
        DressAsSedan(car, tuning, new Color(0.2f, 0.45f, 0.8f));

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(8, 5, -10);
        cam.Transform.LookAt(new Vector3(0, 1, 2));
        cam.AddComponent<TestTrackChaseCamera>().target = car.Transform;

        var sun = new SceneObject("Sun") { Tag = Tags.Directional_Light };
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        RenderTestDressing.AddTo(new Vector3(16, 0, 6));
    }

    private static SceneObject Block(string name, Vector3 pos, Vector3 size, Material mat)
    {
        var o = SceneObject.CreatePrimitive(PrimitiveType.Cube, name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        o.GetComponent<MeshRenderer>()!.Material = mat;
        return o;
    }

    /// <summary>The model kit's sedan on a kit car, stretched to the simulated body so what you see is what
    /// collides; its wheels follow the simulated ones.</summary>
    public static void DressAsSedan(SceneObject car, VehicleTuning tuning, Color paint)
    {
        var model = Models.Cars.CarModels.Build(Models.Cars.CarBody.Sedan, paint, "Model", car.Transform);
        var size = model.Size;
        var wanted = new Vector3(tuning.BodySize.X, tuning.GroundClearance + tuning.BodySize.Y, tuning.BodySize.Z);
        model.Root.Transform.LocalScale = new Vector3(
            size.X > 0.1f ? wanted.X / size.X : 1f,
            size.Y > 0.1f ? wanted.Y / size.Y : 1f,
            size.Z > 0.1f ? wanted.Z / size.Z : 1f);
        var wheels = car.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        for (int i = 0; i < model.Wheels.Count && i < wheels.Count; i++)
        {
            var w = model.Wheels[i];
            w.SetParent(car.Transform, false);
            float k = model.WheelRadius > 0.01f ? wheels[i].Radius / model.WheelRadius : 1f;
            w.LocalScale = new Vector3(k, k, k);
            w.Object.AddComponent<WheelPoseFollower>().wheelCollider = wheels[i];
        }
    }

    /// <summary>A plain look for a kit car: a painted body box and four dark tyres that follow the wheels.</summary>
    public static void Dress(SceneObject car, Color paint)
    {
        var body = car.Transform.Find("Body");
        if (body != null && body.Object.GetComponent<BoxCollider>() is { } box)
        {
            var shell = new SceneObject("Shell");
            shell.Transform.SetParent(body, false);
            // A little narrower than the collider so the tyres show beside it.
            shell.Transform.LocalScale = new Vector3(box.Size.X * 0.86f, box.Size.Y, box.Size.Z);
            var r = shell.AddComponent<MeshRenderer>();
            // The body gets its own mesh, as a car body that can dent needs.
            r.Mesh = Mesh.Primitive(PrimitiveType.Cube).Clone();
            r.Material = new Material("Paint", paint);
        }
        var tyre = new Material("Tyre", new Color(0.08f, 0.08f, 0.09f));
        foreach (var w in car.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            var v = new SceneObject(w.Object.Name + " Tyre");
            v.Transform.SetParent(car.Transform, false);
            var mesh = new SceneObject("Mesh");
            mesh.Transform.SetParent(v.Transform, false);
            mesh.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            mesh.Transform.LocalScale = new Vector3(w.Radius * 2f, 0.12f, w.Radius * 2f);
            var r = mesh.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveType.Cylinder);
            r.Material = tyre;
            v.AddComponent<WheelPoseFollower>().wheelCollider = w;
        }
    }
}

/// <summary>The test-track car, driven from the keyboard or a gamepad (W/S or triggers, A/D, space).</summary>
public sealed class TestTrackCar : CarController
{
    protected override void GetInput(out float throttleIn, out float brakeIn, out float steerIn, out float handbrakeIn,
        out float clutchIn, out bool startEngineIn, out int targetGear)
    {
        throttleIn = Math.Clamp(Input.GetAxis("Throttle") + throttleInput, 0f, 1f);
        brakeIn = Math.Clamp(Input.GetAxis("Brake") + brakeInput, 0f, 1f);
        steerIn = Math.Clamp(Input.GetAxis("Horizontal") + steerInput, -1f, 1f);
        handbrakeIn = Math.Clamp(Input.GetAxis("Handbrake") + handbrakeInput, 0f, 1f);
        clutchIn = 0f;
        startEngineIn = false;
        targetGear = Drivetrain?.gear ?? 1;
    }
}

/// <summary>Follows the car from behind and above, easing after it.</summary>
public sealed class TestTrackChaseCamera : Component
{
    public Transform? target;
    public float distance = 9f;
    public float height = 3.5f;

    protected override void OnLateFrame()
    {
        if (target == null) return;
        var fwd = target.Forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var wanted = target.Position - fwd * distance + Vector3.UnitY * height;
        float k = 1f - MathF.Exp(-4f * GameTime.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(target.Position + Vector3.UnitY * 1f);
    }
}
