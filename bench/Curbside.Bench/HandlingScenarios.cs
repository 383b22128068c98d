using System.Diagnostics;
using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Bench;

/// <summary>
/// Scripted drives on a flat test ground, shared by the handling benchmark and the handling tests. Each
/// scenario builds its own headless engine, so they can run in any order.
/// </summary>
public static class HandlingScenarios
{
    public const float Step = 0.02f;

    public sealed class Rig
    {
        public required Engine Engine { get; init; }
        public required SceneObject Car { get; init; }
        public CarController Controller => Car.GetComponent<CarController>()!;
        public Drivetrain Drivetrain => Car.GetComponent<Drivetrain>()!;
        public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
        public void Steps(int n) => Engine.RunPhysicsSteps(n);

        public void Input(float throttle = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f)
        {
            var c = Controller;
            c.throttleInput = throttle; c.brakeInput = brake; c.steerInput = steer; c.handbrakeInput = handbrake;
        }
    }

    /// <summary>A car on a large flat ground (or a slope of the given grade, rising towards +Z).</summary>
    public static Rig Build(string carType = "family_car", float grade = 0f, Vector3? at = null, float heading = 0f)
    {
        var engine = new Engine(new EngineOptions());
        engine.MakeCurrent();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(6000f, 2f, 6000f);
        float angle = MathF.Atan(grade);
        ground.Transform.SetPositionAndRotation(new Vector3(0, -1f / MathF.Cos(angle), 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
        var pos = at ?? Vector3.Zero;
        pos.Y += pos.Z * grade;
        var car = VehicleFactory.Create(VehicleTuning.Load(carType), pos, heading, carType);
        if (grade != 0f) car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle) * car.Transform.Rotation;
        var rig = new Rig { Engine = engine, Car = car };
        rig.Steps(50);
        return rig;
    }

    /// <summary>Seconds from standstill to 100 km/h at full throttle (NaN when not reached in 40 s).</summary>
    public static float Accel0To100(string carType = "family_car")
    {
        var r = Build(carType);
        r.Input(throttle: 1f);
        for (int i = 0; i < 2000; i++)
        {
            r.Steps(1);
            if (r.Controller.veloKmh >= 100f) return (i + 1) * Step;
        }
        return float.NaN;
    }

    /// <summary>Metres from 100 km/h to a stop under full brake.</summary>
    public static float Brake100To0(string carType = "family_car")
    {
        var r = Build(carType);
        r.Input(throttle: 1f);
        for (int i = 0; i < 2500 && r.Controller.veloKmh < 100f; i++) r.Steps(1);
        var start = r.Car.Transform.Position;
        r.Input(brake: 1f);
        for (int i = 0; i < 1000 && r.Controller.veloKmh > 0.5f; i++) r.Steps(1);
        var d = r.Car.Transform.Position - start;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Highest speed at full throttle down a 5.8 km straight (km/h).</summary>
    public static float TopSpeed(string carType = "family_car")
    {
        var r = Build(carType, at: new Vector3(0, 0, -2900f));
        r.Input(throttle: 1f);
        float top = 0f;
        for (int i = 0; i < 6000 && r.Car.Transform.Position.Z < 2900f; i++)
        {
            r.Steps(1);
            top = MathF.Max(top, r.Controller.veloKmh);
        }
        return top;
    }

    /// <summary>Centimetres a car with the handbrake on slides or rolls on a 10 % slope in 10 s.</summary>
    public static float SlopeDrift(string carType = "family_car")
    {
        var r = Build(carType, grade: 0.1f);
        r.Input(handbrake: 1f);
        r.Steps(100);
        var start = r.Car.Transform.Position;
        r.Steps(500);
        return Vector3.Distance(start, r.Car.Transform.Position) * 100f;
    }

    /// <summary>Highest speed (m/s) of a car left alone on flat ground, over 2 s after settling, and the
    /// largest step-to-step height change (m) in that time.</summary>
    public static (float speed, float jitter) Rest(string carType = "family_car")
    {
        var r = Build(carType);
        r.Steps(150);
        float top = 0f, jitter = 0f;
        float lastY = r.Car.Transform.Position.Y;
        for (int i = 0; i < 100; i++)
        {
            r.Steps(1);
            top = MathF.Max(top, r.Body.Velocity.Length());
            float y = r.Car.Transform.Position.Y;
            jitter = MathF.Max(jitter, MathF.Abs(y - lastY));
            lastY = y;
        }
        return (top, jitter);
    }

    /// <summary>Drives a circle of the given radius at a speed for one lap. Returns whether the car stayed
    /// upright and the largest roll angle in degrees.</summary>
    public static (bool upright, float maxRollDeg) Turn(string carType, float radius = 20f, float kmh = 30f)
    {
        var r = Build(carType);
        float target = kmh / 3.6f;
        float maxRoll = 0f;
        bool upright = true;
        var centre = new Vector3(-radius, 0, 0);
        float travelled = 0f;
        for (int i = 0; i < 6000 && travelled < 2f * MathF.PI * radius * 1.2f; i++)
        {
            var tr = r.Car.Transform;
            float v = r.Controller.ForwardSpeed;
            // Steer to hold the circle (anticlockwise seen from above, centre on the car's left).
            var toCar = tr.Position - centre; toCar.Y = 0;
            float dist = toCar.Length();
            var tangent = Vector3.Normalize(new Vector3(toCar.Z, 0, -toCar.X));
            var fwd = tr.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
            float headingErr = MathF.Atan2(Vector3.Cross(fwd, tangent).Y, Vector3.Dot(fwd, tangent));
            float wheelbase = 3f;
            float feed = MathF.Atan(wheelbase / radius) * 180f / MathF.PI;
            float steerDeg = -(feed + (dist - radius) * 3f) + headingErr * -60f;
            float maxLock = r.Controller.maxSteerAngle;
            float steer = Math.Clamp(steerDeg / maxLock, -1f, 1f);
            float thr = Math.Clamp((target - v) * 0.5f, 0f, 1f);
            float brk = v > target + 0.5f ? Math.Clamp((v - target) * 0.3f, 0f, 1f) : 0f;
            r.Input(throttle: thr, brake: brk, steer: steer);
            var before = tr.Position;
            r.Steps(1);
            if (v > target * 0.8f) travelled += Vector3.Distance(before, tr.Position);
            var up = tr.Up;
            float roll = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
            maxRoll = MathF.Max(maxRoll, roll);
            if (up.Y < 0.5f) upright = false;
        }
        return (upright && travelled > 0f, maxRoll);
    }

    /// <summary>Creeps towards a line 8 m ahead with small inputs and stops; returns the miss in metres.</summary>
    public static float ParkOnLine(string carType = "family_car")
    {
        var r = Build(carType);
        float line = 8f;
        for (int i = 0; i < 1500; i++)
        {
            float z = r.Car.Transform.Position.Z;
            float v = r.Controller.ForwardSpeed;
            float left = line - z;
            // The driver aims for walking pace, slowing as the line comes near, and brakes to stop on it.
            float want = Math.Clamp(left * 0.8f, 0f, 1.3f);
            float thr = v < want - 0.1f ? Math.Clamp((want - v) * 0.4f, 0f, 0.25f) : 0f;
            float brk = v > want + 0.1f || left < 0.05f ? Math.Clamp((v - want) * 1.5f + (left < 0.05f ? 0.5f : 0f), 0f, 1f) : 0f;
            r.Input(throttle: thr, brake: brk);
            r.Steps(1);
            if (i > 100 && MathF.Abs(v) < 0.01f && left < 0.5f) break;
        }
        return MathF.Abs(r.Car.Transform.Position.Z - line);
    }

    /// <summary>Median and mean milliseconds of one game step with the given number of kit cars driving among
    /// static box colliders.</summary>
    public static (double median, double mean) StepCost(int cars = 40, int statics = 500, int steps = 300)
    {
        var engine = new Engine(new EngineOptions());
        engine.MakeCurrent();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 2f, 2000f);
        ground.Transform.Position = new Vector3(0, -1f, 0);
        var rnd = new Random(7);
        for (int i = 0; i < statics; i++)
        {
            var b = new SceneObject("Static" + i) { Layer = Layers.Buildings };
            b.AddComponent<BoxCollider>().Size = new Vector3(4f, 6f, 4f);
            // Kept off the lanes the cars drive in.
            float x = rnd.Next(-300, 300);
            float z = rnd.Next(-300, 300);
            if (MathF.Abs(x % 20f) < 6f) x += 8f;
            b.Transform.Position = new Vector3(x, 3f, z);
        }
        var tuning = VehicleTuning.Load("family_car");
        var list = new List<CarController>();
        for (int i = 0; i < cars; i++)
        {
            var car = VehicleFactory.Create(tuning, new Vector3((i % 10) * 20f - 100f, 0f, (i / 10) * 12f - 300f), 0f, "Car" + i);
            list.Add(car.GetComponent<CarController>()!);
        }
        engine.RunPhysicsSteps(50);
        var times = new List<double>(steps);
        var sw = new Stopwatch();
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                c.throttleInput = c.veloKmh < 50f ? 0.6f : 0f;
                c.steerInput = 0.1f * MathF.Sin((s + i * 13) * 0.02f);
            }
            sw.Restart();
            engine.RunPhysicsSteps(1);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return (times[times.Count / 2], times.Average());
    }
}
