/*
 * Checks where world points land in the sun's shadow map. Each test places a camera, asks
 * RaylibRenderer.CascadeFrame for the light's view and projection, and turns a world point into
 * texels with the same mirrored Z as the renderer. One test guards against shadows shimmering as
 * the camera moves, the other against nearby ground falling outside the map.
 */
using System.Numerics;
using Curbside.Desktop;
using Curbside.Platform;
using Curbside.Platform.Tests.Core;
using Raylib_cs;

namespace Curbside.Platform.Tests.Rendering;

[Collection("GameState")]
public class ShadowCascadeTests
{
    /// <summary>
    /// Points downwards and off every axis, so a mistake on a single axis cannot hide.
    /// </summary>
    private static readonly Vector3 SunDir = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));

    private static Camera CameraAt(Vector3 pos, Vector3 lookAt)
    {
        var o = new SceneObject("Cam");
        var c = o.AddComponent<Camera>();
        o.Transform.Position = pos;
        o.Transform.LookAt(lookAt);
        return c;
    }

    /// <summary>A world point in shadow-map texels of the cascade (the renderer mirrors Z on the way to the GPU).</summary>
    private static Vector2 Texel(Camera cam, float reach, int size, Vector3 world)
    {
        var f = RaylibRenderer.CascadeFrame(cam, SunDir, reach, size);
        var ndc = Raymath.Vector3Transform(new Vector3(world.X, world.Y, -world.Z), Raymath.MatrixMultiply(f.View, f.Proj));
        // Maps -1..1 to 0..size, so the centre of the cascade is texel 1024 in a 2048 map.
        return new Vector2((ndc.X * 0.5f + 0.5f) * size, (ndc.Y * 0.5f + 0.5f) * size);
    }

    [Theory]
    [InlineData(17.5f, 2048)]
    [InlineData(70f, 2048)]
    [InlineData(40f, 1024)]
    public void The_map_moves_under_a_gliding_camera_only_in_whole_texels(float reach, int size)
    {
        TestEngine.Empty();
        // The probe stays fixed in the world, so any change in its texel position comes from the
        // map following the camera.
        var probe = new Vector3(3.3f, 0f, 12.7f);
        Vector2? firstFraction = null;
        for (int step = 0; step < 12; step++)
        {
            // Sub-texel and multi-texel moves alike: a shadow edge must not crawl across the ground.
            var pos = new Vector3(0.013f * step * step, 2f, -5f + 0.37f * step);
            // The view direction is the same at every step, so only the camera's movement is
            // tested and not its turning.
            var t = Texel(CameraAt(pos, pos + new Vector3(0.2f, -0.3f, 1f)), reach, size, probe);
            var frac = new Vector2(t.X - MathF.Floor(t.X), t.Y - MathF.Floor(t.Y));
            firstFraction ??= frac;
            // If the map moves in whole texels, the probe's fraction within a texel stays as it
            // was in the first step. The 0.02 allows for float rounding.
            Assert.InRange(MathF.Abs(frac.X - firstFraction.Value.X) % 1f, 0f, 0.02f);
            Assert.InRange(MathF.Abs(frac.Y - firstFraction.Value.Y) % 1f, 0f, 0.02f);
        }
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0f, 30f, -40f)]
    [InlineData(100f, 1.5f, 250f)]
    public void What_the_camera_sees_close_ahead_lands_inside_the_cascade(float x, float y, float z)
    {
        TestEngine.Empty();
        var pos = new Vector3(x, y, z);
        var cam = CameraAt(pos, pos + new Vector3(0, -0.2f, 1f));
        const float reach = 17.5f;
        foreach (var ahead in new[] { 1f, 6f, 12f })
        {
            // These points lie on the view line itself, at distances below the reach of 17.5.
            // Starting positions far from the origin show that the cascade follows the camera.
            var ground = pos + cam.Transform.Forward * ahead;
            var t = Texel(cam, reach, 2048, ground);
            Assert.InRange(t.X, 0f, 2048f);
            Assert.InRange(t.Y, 0f, 2048f);
        }
    }
}
