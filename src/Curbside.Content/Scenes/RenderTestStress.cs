/*
 * Fills the given scene in one pass: render settings and sun, ground, a square grid of primitives,
 * lamps, then the camera. Position, shape, colour and height all come from the loop index, with no
 * random draw, so repeated builds lay out the same grid.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>The renderer's load test: 400 separate lit objects that cast and receive sun shadows, all in view,
/// each its own renderer (nothing merged), with a few point lights. The render benchmark measures it.</summary>
public static class RenderTestStress
{
    /// <summary>
    /// The grid's side follows from this count, but the ground, lamps and camera below are fixed,
    /// so a larger count spreads the grid without moving them.
    /// </summary>
    public const int ObjectCount = 400;

    [SceneBuilder("RenderTest400", order: 6)]
    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderTestDressing.Sun(new Vector3(48, 30, 0));
        var ground = SceneObject.CreatePrimitive(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(12, 1, 12);
        ground.GetComponent<MeshRenderer>()!.Material = RenderTestDressing.Grass;

        var mats = new[] { "#E8C547", "#D1495B", "#00798C", "#EDAE49", "#30638E", "#8CB369", "#F4A259", "#BC4B51" }
            .Select((h, i) => new Material("Stress " + i, Color.FromHex(h))).ToArray();
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        // Rounded up so that a count that isn't a square still fits, with the last row part
        // filled; 400 gives 20.
        int side = (int)MathF.Ceiling(MathF.Sqrt(ObjectCount));
        for (int i = 0; i < ObjectCount; i++)
        {
            int gx = i % side, gz = i / side;
            var o = SceneObject.CreatePrimitive(kinds[i % kinds.Length], "Object " + i);
            // Columns 0 to 19 land at x = -26 to 23.4, half a step off centre.
            o.Transform.Position = new Vector3((gx - side / 2f) * 2.6f, 0.6f, (gz - side / 2f) * 2.6f);
            // Height scale cycles through 0.6, 1.1, 1.6, 0.85 and 1.35.
            o.Transform.LocalScale = new Vector3(1, 0.6f + (i * 7 % 5) * 0.25f, 1);
            o.GetComponent<MeshRenderer>()!.Material = mats[i % mats.Length];
            // 80 of the 400 spin, all at height scale 0.6, since i * 7 % 5 is 0 for them too.
            if (i % 5 == 0) o.AddComponent<Spinner>().DegreesPerSecond = 40;
        }
        for (int i = 0; i < 4; i++)
        {
            var l = new SceneObject("Lamp " + i);
            l.Transform.Position = new Vector3(-12 + i * 8, 3, -8 + (i % 2) * 14);
            var light = l.AddComponent<Light>();
            light.Type = LightType.Point; light.Range = 10; light.Intensity = 1.2f;
            light.Color = new Color(1f, 0.8f, 0.5f);
        }
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 30, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 2));
    }
}
