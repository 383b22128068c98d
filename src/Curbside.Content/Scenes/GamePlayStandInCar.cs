using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>A kinematic stand-in for a player car until the real vehicles arrive: a coloured body that the
/// roster can hand the controls to, with the parking meter the mission measures. Driven, it follows the pedals
/// and steering of the player car's input source with simple arcade kinematics.</summary>
public sealed class GamePlayStandInCar : Component, IPlayerCarControl, IVehicleStage
{
    public bool ActiveControl { get; set; }

    /// <summary>Signed forward speed, m/s.</summary>
    public float Speed;
    public float MaxSpeed = 20f;
    public float MaxReverse = 6f;
    public float Acceleration = 5f;
    public float BrakeDeceleration = 10f;
    /// <summary>Degrees of heading per metre driven at full lock.</summary>
    public float TurnPerMetre = 9f;

    public static SceneObject Create(string vehicleType)
    {
        var car = new SceneObject("Car") { Tag = Tags.Player, Layer = Layers.PlayerCar };
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.5f, 4.5f);
        car.AddComponent<DistanceParkingMeter>();
        car.AddComponent<GamePlayStandInCar>();

        var mb = new MeshBuilder { CurrentColor = Color.White };
        mb.AddBox(new Vector3(0f, 0.65f, 0f), new Vector3(1.9f, 0.8f, 4.5f));
        mb.AddBox(new Vector3(0f, 1.3f, -0.3f), new Vector3(1.7f, 0.6f, 2.4f));
        var shell = new SceneObject("Body", true, car.Transform);
        var r = shell.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("Stand-in car");
        r.Material = new Material("Car paint " + vehicleType, PaintFor(vehicleType));
        return car;
    }

    /// <summary>Job colours, so each service vehicle reads at a glance.</summary>
    public static Color PaintFor(string vehicleType) => vehicleType switch
    {
        "Taxi" => new Color(1f, 0.8f, 0.1f),
        "Bus" => new Color(0.15f, 0.45f, 0.9f),
        "Fire_Truck" => new Color(0.85f, 0.1f, 0.1f),
        "Ambulance" => new Color(0.95f, 0.95f, 0.95f),
        "Tow_Truck" => new Color(1f, 0.5f, 0.05f),
        _ => new Color(0.3f, 0.8f, 0.4f),
    };

    protected override void OnPhysicsStep()
    {
        if (!ActiveControl) return;
        float dt = GameTime.DeltaTime;
        bool pedalsOff = Data.LevelFinished || Data.GameOver;
        var asked = PlayerCarInput.Current.Query(new CarDriveState { Gear = Speed < -0.1f ? 0 : 2, GearCount = 3, VeloKmh = Speed * 3.6f });
        float throttle = pedalsOff ? 0f : Math.Clamp(asked.Throttle, 0f, 1f);
        float brake = pedalsOff ? 1f : Math.Clamp(Math.Max(asked.Brake, asked.Handbrake), 0f, 1f);
        float foot = Math.Clamp(asked.Brake, 0f, 1f);

        // The foot brake while stopped backs the car up, as an automatic reverse does; the handbrake holds it.
        if (foot > 0.05f && Speed <= 0.1f && throttle < 0.05f && !pedalsOff)
            Speed = Math.Max(-MaxReverse, Speed - Acceleration * foot * dt);
        else if (brake > 0.05f)
            Speed = Speed > 0 ? Math.Max(0f, Speed - BrakeDeceleration * brake * dt) : Math.Min(0f, Speed + BrakeDeceleration * brake * dt);
        else
            Speed = Math.Min(MaxSpeed, Speed + Acceleration * throttle * dt);
        if (throttle < 0.05f && brake <= 0.05f) Speed *= 0.995f;

        float distance = Speed * dt;
        Transform.Rotate(new Vector3(0f, Math.Clamp(asked.Steer, -1f, 1f) * TurnPerMetre * distance, 0f));
        Transform.Position += Transform.Forward * distance;
        Data.CarSpeed = MathF.Abs(Speed) * 3.6f;
        Data.ReversActive = Speed < -0.1f;
    }
}

/// <summary>A plain chase view behind the driven car until the car cameras exist.</summary>
public sealed class GamePlayFollowCamera : Component
{
    public float Distance = 10f;
    public float Height = 5.5f;

    protected override void OnLateFrame()
    {
        var car = Data.CamPlayer;
        if (car == null) return;
        var t = car.Transform;
        var want = t.Position - t.Forward * Distance + new Vector3(0f, Height, 0f);
        float k = Math.Clamp(GameTime.UnscaledDeltaTime * 4f, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(t.Position + new Vector3(0f, 1f, 0f));
    }
}
