/*
 * Builds one quad per live particle on the CPU from the camera's right and up axes and queues it
 * in rlgl's batch, one blend mode and draw count per emitter. RenderCamera calls DrawParticles
 * after the opaque, sky and transparent passes, so the depth already written hides particles
 * behind solid things. The quads share a soft round dot, generated in code and tinted by vertex
 * colour.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Platform;
using Raylib_cs;
using PColor = Curbside.Platform.Color;
using PMaterial = Curbside.Platform.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Desktop;
/// <summary>Particles as camera-facing quads, blended over the scene without writing depth.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private void DrawParticles(Camera cam, List<ParticleEmitter> emitters, LayerMask mask)
    {
        if (emitters.Count == 0) return;
        var t = cam.Transform;
        var right = M(t.Right);
        var up = M(t.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var em in emitters)
        {
            if (!em.IsActiveAndEnabled || em.ParticleCount == 0 || !mask.Contains(em.Object.Layer)) continue;
            Raylib.BeginBlendMode(em.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(particleTex.Id);
            Rlgl.Begin(0x0007); // quads
            foreach (ref readonly var p in em.Particles)
            {
                // Age 0.5 of lifetime 2 gives 0.25; a lifetime of zero or less counts as fully
                // aged, which avoids dividing by zero.
                float f = p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime;
                var c = em.ColorAt(f);
                float h = em.SizeAt(f) * 0.5f;
                var w = M(em.WorldPosition(p));
                Rlgl.Color4ub(GpuCache.ToByte(c.R), GpuCache.ToByte(c.G), GpuCache.ToByte(c.B), GpuCache.ToByte(c.A));
                // Corners run around the edge from lower left, as quads need; a size of 0.4
                // reaches 0.2 each way.
                var a = w + (-right - up) * h; var b = w + (right - up) * h; var cc = w + (right + up) * h; var d = w + (-right + up) * h;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            RenderStats.DrawCalls++;
        }
        // Queued quads must be flushed while depth writes are still off, or they would write
        // depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static Texture2D MakeParticleTexture()
    {
        const int n = 32;
        var img = Raylib.GenImageColor(n, n, new RlColor(0, 0, 0, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -0.96875 through 0.96875, keeping the dot symmetric.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                // Squaring softens the rim: halfway out, 0.5 becomes 0.25, alpha 63.
                Raylib.ImageDrawPixel(ref img, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }
}
