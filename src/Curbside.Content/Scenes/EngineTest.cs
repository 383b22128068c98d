using System.Numerics;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>A small scene that exercises the engine on its own: spinning objects, a routine, a timer, and a
/// camera. It is the smoke-test scene of the build and the default until the game's start scene exists.</summary>
public static class EngineTest
{
    [SceneBuilder("EngineTest", order: 0)]
    public static void Build(Scene scene)
    {
        var ground = SceneObject.CreatePrimitive(PrimitiveType.Plane, "Ground");
        ground.Layer = Layers.Ground;
        ground.Transform.LocalScale = new Vector3(4, 1, 4);
        ground.GetComponent<MeshRenderer>()!.Material = new Material("Grass", new Color(0.35f, 0.6f, 0.3f));

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 6, -12);
        cam.Transform.LookAt(new Vector3(0, 1, 0));

        var sun = new SceneObject("Sun") { Tag = Tags.Directional_Light };
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        var colors = new[] { Color.FromHex("#E8C547"), Color.FromHex("#D1495B"), Color.FromHex("#00798C"), Color.FromHex("#EDAE49") };
        for (int i = 0; i < 8; i++)
        {
            var box = SceneObject.CreatePrimitive(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, "Spinner " + i);
            box.Transform.Position = new Vector3(MathF.Sin(i * MathF.Tau / 8) * 5, 1, MathF.Cos(i * MathF.Tau / 8) * 5);
            box.GetComponent<MeshRenderer>()!.Material = new Material("Paint " + i, colors[i % colors.Length]);
            box.AddComponent<Spinner>().DegreesPerSecond = 30 + 10 * i;
        }
        new SceneObject("Probe").AddComponent<EngineProbe>();
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * GameTime.DeltaTime, 0));
}

/// <summary>Publishes what the engine did, so the smoke run can check hooks, routines and timers all ran.</summary>
public sealed class EngineProbe : Component
{
    private int frames, steps, ticks, routineLoops;

    protected override void OnCreate()
    {
        RunReport.Register("probe.frames", () => frames);
        RunReport.Register("probe.physicsSteps", () => steps);
        RunReport.Register("probe.timerTicks", () => ticks);
        RunReport.Register("probe.routineLoops", () => routineLoops);
    }

    protected override void OnFirstFrame()
    {
        InvokeRepeating(nameof(Tick), 0.5f, 0.5f);
        StartRoutine(Loop());
    }

    private void Tick() => ticks++;

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            yield return new WaitSeconds(0.25f);
            routineLoops++;
        }
    }

    protected override void OnFrame() => frames++;
    protected override void OnPhysicsStep() => steps++;
}
