using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Platform;
using Raylib_cs;
using PColor = Curbside.Platform.Color;
using PMaterial = Curbside.Platform.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Desktop;
/// <summary>The sun's shadow pass: two cascades side by side in one depth map, drawn from the casters each one reaches.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private void EnsureShadowTarget(int size)
    {
        if (shadowFbo != 0 && shadowSize == size) return;
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); shadowFbo = 0; }
        shadowFbo = Rlgl.LoadFramebuffer();
        // Two cascades side by side in one map: near on the left, far on the right.
        shadowDepthTex = Rlgl.LoadTextureDepth(2 * size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            Log.Warning("Renderer: the shadow map could not be created; shadows are off.");
            Rlgl.UnloadFramebuffer(shadowFbo);
            shadowFbo = 0;
            QualitySettings.Shadows = false;
            return;
        }
        shadowSize = size;
        var tex = new Texture2D { Id = shadowDepthTex, Width = 2 * size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Raylib.SetTextureFilter(tex, compareShadows ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (compareShadows)
        {
            const uint Texture2DTarget = 0x0DE1;
            const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
            Rlgl.EnableTexture(shadowDepthTex);
            glTexParameteri(Texture2DTarget, CompareMode, CompareRefToTexture);
            glTexParameteri(Texture2DTarget, CompareFunc, Lequal);
            Rlgl.DisableTexture();
        }
        shadowTex = tex;
        foreach (var prog in programs.Values) prog.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = tex;
    }

    private void RenderShadowMap(Camera cam, Light sun)
    {
        int size = Math.Clamp(QualitySettings.ShadowResolution, 256, 4096);
        EnsureShadowTarget(size);
        if (shadowFbo == 0) return;
        float dist = Math.Max(5f, QualitySettings.ShadowDistance);
        var dir = sun.Transform.Forward;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, 2 * size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Drawing back faces into the map keeps acne off lit faces without a large bias.
        Rlgl.SetCullFace(0);
        // The near cascade only pays where something close to the camera is in view (a street-level view); from
        // high up, the wide cascade's texels are already smaller than a pixel and the near one is left out.
        bool nearUsed = NearCascadeUseful(cam, dist * NearCascadeFraction);
        lightVPNear = NoCascade;
        for (int cascade = nearUsed ? 0 : 1; cascade < 2; cascade++)
        {
            float reachDist = cascade == 0 ? dist * NearCascadeFraction : dist;
            var (view, proj, focus, half, texel, range) = CascadeFrame(cam, dir, reachDist, size);
            var vp = Raymath.MatrixMultiply(view, proj);
            if (cascade == 0) lightVPNear = vp; else { lightVP = vp; shadowFocus = focus; shadowHalf = half; shadowDir = dir; }
            shadowTexelWorld[cascade] = texel;
            shadowDepthRange[cascade] = range;
            Rlgl.Viewport(cascade * size, 0, size, size);
            SetMatrices(proj, view);
            DrawCasters(cam, focus, dir, half * 1.5f, texel);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        shadowReady = true;
    }

    private Vector3 shadowFocus, shadowDir = -Vector3.UnitY;
    private float shadowHalf;

    /// <summary>Whether anything within these bounds can be in the wide cascade's square column along the light.
    /// Beyond it every shadow lookup answers "lit", so such a receiver is drawn by the program without shadows:
    /// a software rasteriser pays for the lookups of every pixel whether or not they can hit the map.</summary>
    private bool InShadowReach(in Bounds b)
    {
        if (!shadowReady) return false;
        var toC = b.Center - shadowFocus;
        float side = (toC - shadowDir * Vector3.Dot(toC, shadowDir)).Length();
        // The column's square cross-section lies within a circle of half times the square root of two.
        return side - b.Extents.Length() <= shadowHalf * 1.4143f;
    }

    /// <summary>Puts every lookup outside the near cascade, so the wide one is used everywhere.</summary>
    private static readonly Matrix4x4 NoCascade = new(0, 0, 0, 5, 0, 0, 0, 5, 0, 0, 0, 5, 0, 0, 0, 1); // raylib layout: translation in the fourth column

    /// <summary>Whether anything in the camera's view lies within the near cascade's reach of it.</summary>
    private bool NearCascadeUseful(Camera cam, float reach)
    {
        long gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return NearCascadeUsefulNow(cam, reach); }
        finally { RenderProfile.GatherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gatherStart; }
    }

    private bool NearCascadeUsefulNow(Camera cam, float reach)
    {
        var eye = cam.Transform.Position;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.IsActiveAndEnabled || !r.ReceiveShadows) continue;
            var b = rendererBounds[ri];
            if (Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max)) > reach) continue;
            if (cam.SphereVisible(b.Center, b.Extents.Length(), aspect)) return true;
        }
        return false;
    }

    /// <summary>One cascade's light view: a square box of the given reach ahead of the camera, its centre snapped
    /// to whole texels so shadow edges do not crawl while the camera moves.</summary>
    internal static (Matrix4x4 View, Matrix4x4 Proj, Vector3 Focus, float Half, float Texel, float Range) CascadeFrame(Camera cam, Vector3 dir, float dist, int size)
    {
        float half = dist * 0.55f;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var lup = Vector3.Cross(dir, right);
        var focus = cam.Transform.Position + cam.Transform.Forward * (dist * 0.45f);
        float texel = 2 * half / size;
        float fx = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float fy = MathF.Round(Vector3.Dot(focus, lup) / texel) * texel;
        float fz = Vector3.Dot(focus, dir);
        focus = right * fx + lup * fy + dir * fz;
        // The near cascade still looks from as far back as the wide one, so tall things behind it cast into it.
        float back = Math.Max(dist, QualitySettings.ShadowDistance) * 2f;
        var eye = focus - dir * back;
        var view = Raymath.MatrixLookAt(M(eye), M(focus), M(lup));
        var proj = Raymath.MatrixOrtho(-half, half, -half, half, 0.5, back + dist);
        return (view, proj, focus, half, texel, back + dist - 0.5f);
    }

    private void DrawCasters(Camera cam, Vector3 focus, Vector3 dir, float reach, float texel)
    {
        long gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var list in casterGroups.Values) list.Clear();
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.CastShadows || !r.IsActiveAndEnabled) continue;
            var b = rendererBounds[ri];
            if (!RenderCulling.CastsInto(r, b, cam.Transform.Position, focus, dir, reach)) continue;
            if (r.DetailOf != null && RenderCulling.DetailHidden(cam, r, lodViewHeight)) continue;
            float radius = RenderCulling.LodRadius(r);
            // A caster needs no finer outline than the shadow map can hold, nor than the camera sees it with. The
            // shadow map's texels are a few centimetres, so near objects cast from a lighter stand-in whose outline
            // stays within a texel: under the filtered lookup nobody sees the difference.
            var lodMesh = r.Mesh!.Lods == null ? r.Mesh! : MeshLodSelection.Select(r.Mesh!,
                MathF.Min(CameraPixels(cam, b.Center, radius, lodViewHeight), 2f * radius / texel));
            if (!casterGroups.TryGetValue(lodMesh, out var list)) casterGroups[lodMesh] = list = new List<MeshRenderer>();
            list.Add(r);
            RenderStats.ShadowCasters++;
        }
        RenderProfile.GatherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gatherStart;
        // Depth needs no material: every caster of one mesh goes in one draw.
        foreach (var (mesh, list) in casterGroups)
        {
            if (list.Count == 0) continue;
            if (list.Count >= InstancingThreshold) { DrawInstanced(mesh, list, depthInstMat); HandOff(); continue; }
            foreach (var r in list)
            {
                var model = Gpu(r.Transform.LocalToWorld);
                foreach (var part in cache.Get(mesh)) { Raylib.DrawMesh(part, depthMat, model); RenderStats.DrawCalls++; RenderStats.Triangles += part.TriangleCount; }
            }
        }
        if (cache.Frame % 300 == 0) foreach (var k in casterGroups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) casterGroups.Remove(k);
        Rlgl.DrawRenderBatchActive();
    }
}
