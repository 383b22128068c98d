using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Platform;
using Raylib_cs;
using PColor = Curbside.Platform.Color;
using PMaterial = Curbside.Platform.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Desktop;

/// <summary>Draws every loaded scene through its cameras: sun shadow map, sky, lit opaque meshes front to back,
/// transparent ones back to front, particles, then the UI on top. The game's frame is left-handed; the GPU
/// frame is right-handed, so every world position, direction and model matrix is mirrored in Z on its way in.
/// The mirror also turns the game's front-face winding into the GPU's counter-clockwise fronts.</summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly GpuCache cache = new();
    private Shader depth, sky, depthInst;
    private RlMaterial depthMat, depthInstMat;

    /// <summary>One compiled variant of the lit shader and the raylib material that carries it.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public RlMaterial Material;
        public long Stamp = -1;
    }

    private readonly Dictionary<(bool Instanced, bool Unlit, bool Shadows, int Lights), LitProgram> programs = new();
    private Texture2D shadowTex;
    private long lightingStamp;
    private int lightBucket;
    private Vector3 curSunDir = new(0, -1, 0), curCamPos;
    private PColor curSunColor = PColor.Black;
    private readonly Vector4[] lightPosData = new Vector4[Shaders.MaxLights], lightColData = new Vector4[Shaders.MaxLights], lightDirData = new Vector4[Shaders.MaxLights];
    /// <summary>Groups of at least this many renderers sharing mesh and material go in one instanced draw.</summary>
    public const int InstancingThreshold = 3;
    private readonly Dictionary<(Curbside.Platform.Mesh, PMaterial, bool, bool), List<MeshRenderer>> groups = new();
    private readonly Dictionary<Curbside.Platform.Mesh, List<MeshRenderer>> casterGroups = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    private uint shadowFbo, shadowDepthTex;
    private int shadowSize;
    private Texture2D particleTex;
    private RenderTexture2D sceneTarget;
    private int sceneTargetW, sceneTargetH;
    private bool shadowReady;
    private Matrix4x4 lightVP = Matrix4x4.Identity, lightVPNear = Matrix4x4.Identity;
    /// <summary>Per cascade (0 near, 1 far): the world size of one texel and the depth range of the map.</summary>
    private readonly float[] shadowTexelWorld = new float[2], shadowDepthRange = { 1f, 1f };
    /// <summary>The near cascade covers this fraction of the shadow distance around the camera.</summary>
    public const float NearCascadeFraction = 0.25f;
    /// <summary>Whether the shadow map is sampled with hardware depth comparison (bilinear PCF); decided once,
    /// when the GL entry point that switches it on can be found.</summary>
    private readonly bool compareShadows;
    private static delegate* unmanaged<uint, int, int, void> glTexParameteri;
    private readonly Dictionary<string, int> locs = new();
    private readonly List<(MeshRenderer R, float D, Curbside.Platform.Mesh Mesh)> opaque = new(), transparent = new();
    private int lodViewHeight = 720;
    private readonly List<MeshRenderer> renderers = new();
    /// <summary>World bounds of <see cref="renderers"/>, worked out once a frame: every pass and cascade needs them.</summary>
    private readonly List<Bounds> rendererBounds = new();

    /// <summary>Draws the UI and other screen overlays after the 3D view, in window pixels.</summary>
    public Action<Engine>? Overlay { get; set; }
    /// <summary>Set to write a PNG of the next drawn frame.</summary>
    public string? ScreenshotPath;
    public bool? ScreenshotWritten;
    public long FrameIndex => cache.Frame;

    public RaylibRenderer()
    {
        compareShadows = FindTexParameter();
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVs, Shaders.DepthFs);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVs, Shaders.SkyFs);
        depthInst = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVs, Shaders.DepthFs);
        depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInst, "instanceTransform");
        if (sky.Id == Rlgl.GetShaderIdDefault() || depth.Id == Rlgl.GetShaderIdDefault())
            Log.Error("Renderer: the sky or shadow shaders did not compile; the view may look flat.");
        // Compile the everyday variants now rather than on the first frame that needs them.
        foreach (var inst in new[] { false, true })
            foreach (var shadows in new[] { false, true })
                Program(inst, false, shadows, 0);
        depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depth;
        depthInstMat = Raylib.LoadMaterialDefault();
        depthInstMat.Shader = depthInst;
        particleTex = MakeParticleTexture();
    }

    private int Loc(Shader s, string name)
    {
        var key = s.Id + ":" + name;
        if (!locs.TryGetValue(key, out var l)) { l = Raylib.GetShaderLocation(s, name); locs[key] = l; }
        return l;
    }

    private void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);
    private void Set(Shader s, string name, int v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Int);
    private void Set(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);
    private void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);
    private void Set(Shader s, string name, Vector4 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec4);
    private void Set(Shader s, string name, PColor c) => Set(s, name, new Vector3(c.R, c.G, c.B));

    private static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>A game row-vector matrix as the GPU model matrix (mirrored, in raylib's column-vector layout).</summary>
    private static Matrix4x4 Gpu(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * MirrorZ);

    public void Draw(Engine engine)
    {
        cache.Frame++;
        RenderProfile.Begin();
        RenderStats.DrawCalls = 0; RenderStats.Triangles = 0; RenderStats.VisibleRenderers = 0; RenderStats.ShadowCasters = 0; RenderStats.PointLights = 0;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();

        renderers.Clear();
        rendererBounds.Clear();
        foreach (var r in engine.FindAll<MeshRenderer>())
            if (r.Mesh != null && r.Mesh.VertexCount > 0) { renderers.Add(r); rendererBounds.Add(r.WorldBounds); }
        var cameras = engine.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        var lights = engine.FindAll<Light>();
        var emitters = QualitySettings.Particles ? engine.FindAll<ParticleEmitter>() : new List<ParticleEmitter>();
        var sun = RenderSettings.ResolveSun(engine);
        var screenCams = cameras.Where(c => c.TargetTexture == null).ToList();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(18, 20, 24, 255));

        shadowReady = false;
        RenderProfile.End(0);
        var shadowCam = screenCams.FirstOrDefault(c => c.CompareTag(Tags.MainCamera)) ?? screenCams.FirstOrDefault();
        lodViewHeight = Math.Max(1, (int)(rh * Math.Clamp(QualitySettings.RenderScale, 0.25f, 1f)));
        if (shadowCam != null && sun != null && sun.Shadows && QualitySettings.Shadows)
            RenderShadowMap(shadowCam, sun);
        RenderProfile.End(1);

        foreach (var cam in cameras.Where(c => c.TargetTexture != null))
        {
            var rt = cache.Get(cam.TargetTexture!);
            Raylib.BeginTextureMode(rt);
            RenderCamera(cam, rt.Texture.Width, rt.Texture.Height, (0, 0, rt.Texture.Width, rt.Texture.Height), sun, lights, emitters);
            Raylib.EndTextureMode();
        }

        float scale = Math.Clamp(QualitySettings.RenderScale, 0.25f, 1f);
        bool scaled = scale < 0.99f && screenCams.Count > 0;
        if (scaled)
        {
            int sw = Math.Max(1, (int)(rw * scale)), sh = Math.Max(1, (int)(rh * scale));
            if (sceneTargetW != sw || sceneTargetH != sh)
            {
                if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
                sceneTarget = Raylib.LoadRenderTexture(sw, sh);
                Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
                sceneTargetW = sw; sceneTargetH = sh;
            }
            Raylib.BeginTextureMode(sceneTarget);
            Raylib.ClearBackground(new RlColor(18, 20, 24, 255));
            foreach (var cam in screenCams)
            {
                var (x, y, w, h) = cam.PixelRect(sw, sh);
                RenderCamera(cam, sw, sh, ((int)x, (int)y, (int)w, (int)h), sun, lights, emitters);
            }
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0, RlColor.White);
        }
        else
        {
            foreach (var cam in screenCams)
            {
                var (x, y, w, h) = cam.PixelRect(rw, rh);
                RenderCamera(cam, rw, rh, ((int)x, (int)y, (int)w, (int)h), sun, lights, emitters);
            }
            Rlgl.Viewport(0, 0, rw, rh);
            Begin2D(Screen.Width, Screen.Height);
        }

        RenderProfile.End(2);
        Overlay?.Invoke(engine);
        Rlgl.DrawRenderBatchActive();

        if (ScreenshotPath != null)
        {
            ScreenshotWritten = WriteScreenshot(ScreenshotPath);
            ScreenshotPath = null;
        }
        Raylib.EndDrawing();
        RenderProfile.End(3);
        if (cache.Frame % 300 == 0) cache.Prune(1800);
    }

    /// <summary>The GPU texture behind a render target, for the UI to show (minimap).</summary>
    public bool TryGetTargetTexture(RenderTarget rt, out Texture2D tex)
    {
        if (cache.TryGetTarget(rt, out var r)) { tex = r.Texture; return true; }
        tex = default;
        return false;
    }

    public Texture2D TextureFor(Texture t) => cache.Get(t);

    private static bool WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"Screenshot written to {full}");
        else Log.Error($"Could not write the screenshot to {full}");
        return ok;
    }

    private static void Begin2D(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static void SetMatrices(Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
    }

    private static Matrix4x4 ViewOf(Camera cam)
    {
        var t = cam.Transform;
        var eye = M(t.Position);
        return Raymath.MatrixLookAt(eye, eye + M(t.Forward), M(t.Up));
    }

    private static Matrix4x4 ProjOf(Camera cam, float aspect)
    {
        if (cam.Orthographic)
        {
            double hs = cam.OrthographicSize;
            return Raymath.MatrixOrtho(-hs * aspect, hs * aspect, -hs, hs, cam.NearClip, cam.FarClip);
        }
        return Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, cam.NearClip, cam.FarClip);
    }

    // ---------------------------------------------------------------- shadows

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
            if (cascade == 0) lightVPNear = vp; else lightVP = vp;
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

    /// <summary>Puts every lookup outside the near cascade, so the wide one is used everywhere.</summary>
    private static readonly Matrix4x4 NoCascade = new(0, 0, 0, 5, 0, 0, 0, 5, 0, 0, 0, 5, 0, 0, 0, 1); // raylib layout: translation in the fourth column

    /// <summary>Whether anything in the camera's view lies within the near cascade's reach of it.</summary>
    private bool NearCascadeUseful(Camera cam, float reach)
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
        foreach (var list in casterGroups.Values) list.Clear();
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.CastShadows || !r.IsActiveAndEnabled) continue;
            var mat = r.Material ?? PMaterial.Default;
            if (mat.Transparent || mat.Unlit) continue;
            var b = rendererBounds[ri];
            float radius = b.Extents.Length();
            var toC = b.Center - focus;
            float side = (toC - dir * Vector3.Dot(toC, dir)).Length();
            if (side - radius > reach) continue;
            // A caster needs no finer outline than the shadow map can hold, nor than the camera sees it with. The
            // shadow map's texels are a few centimetres, so near objects cast from a lighter stand-in whose outline
            // stays within a texel: under the filtered lookup nobody sees the difference.
            var lodMesh = r.Mesh!.Lods == null ? r.Mesh! : MeshLodSelection.Select(r.Mesh!,
                MathF.Min(CameraPixels(cam, b.Center, radius, lodViewHeight), 2f * radius / texel));
            if (!casterGroups.TryGetValue(lodMesh, out var list)) casterGroups[lodMesh] = list = new List<MeshRenderer>();
            list.Add(r);
            RenderStats.ShadowCasters++;
        }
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
        foreach (var k in casterGroups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) casterGroups.Remove(k);
        Rlgl.DrawRenderBatchActive();
    }

    // ---------------------------------------------------------------- camera pass

    private void RenderCamera(Camera cam, int targetW, int targetH, (int X, int Y, int W, int H) rect, Light? sun, List<Light> lights, List<ParticleEmitter> emitters)
    {
        if (rect.W <= 0 || rect.H <= 0) return;
        float aspect = (float)rect.W / rect.H;
        bool full = rect.X == 0 && rect.Y == 0 && rect.W == targetW && rect.H == targetH;
        Rlgl.DrawRenderBatchActive();
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport(rect.X, targetH - rect.Y - rect.H, rect.W, rect.H);

        if (cam.ClearMode != CameraClearMode.DepthOnly)
        {
            var cc = cam.ClearColor;
            var clear = new RlColor(GpuCache.ToByte(cc.R), GpuCache.ToByte(cc.G), GpuCache.ToByte(cc.B), (byte)255);
            if (!full) Raylib.BeginScissorMode(rect.X, rect.Y, rect.W, rect.H);
            Raylib.ClearBackground(clear);
            Rlgl.DrawRenderBatchActive();
            if (!full) Raylib.EndScissorMode();
        }
        else ClearDepthOnly();

        var view = ViewOf(cam);
        var proj = ProjOf(cam, aspect);
        SetMatrices(proj, view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        SetLighting(cam, sun, lights);

        opaque.Clear(); transparent.Clear();
        var camPos = cam.Transform.Position;
        var mask = cam.CullingMask;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.IsActiveAndEnabled || !mask.Contains(r.Object.Layer)) continue;
            var b = rendererBounds[ri];
            if (!cam.SphereVisible(b.Center, b.Extents.Length(), aspect)) continue;
            float d = Vector3.DistanceSquared(b.Center, camPos);
            var lodMesh = LodFor(cam, r.Mesh!, b.Center, b.Extents.Length(), rect.H);
            if ((r.Material ?? PMaterial.Default).Transparent) transparent.Add((r, d, lodMesh)); else opaque.Add((r, d, lodMesh));
        }
        opaque.Sort((a, b) => a.D.CompareTo(b.D));
        transparent.Sort((a, b) => b.D.CompareTo(a.D));
        RenderStats.VisibleRenderers += opaque.Count + transparent.Count;

        // Renderers that share mesh and material are drawn as instances; the rest one by one, nearest first.
        foreach (var list in groups.Values) list.Clear();
        foreach (var (r, _, lodMesh) in opaque)
        {
            var key = (lodMesh, r.Material ?? PMaterial.Default, r.ReceiveShadows, (r.Material ?? PMaterial.Default).DoubleSided);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        // Instanced groups (many small things) first, then the rest nearest first: large single meshes such as
        // the ground come late, so the depth test skips shading the pixels the small things already cover.
        foreach (var (key, list) in groups)
        {
            if (list.Count < InstancingThreshold) continue;
            var prog = Program(true, key.Item2.Unlit);
            ApplyMaterial(prog.Shader, prog.Material, key.Item2, key.Item3);
            if (key.Item4) Rlgl.DisableBackfaceCulling();
            DrawInstanced(key.Item1, list, prog.Material);
            HandOff();
            if (key.Item4) Rlgl.EnableBackfaceCulling();
        }
        foreach (var (r, _, lodMesh) in opaque)
        {
            var key = (lodMesh, r.Material ?? PMaterial.Default, r.ReceiveShadows, (r.Material ?? PMaterial.Default).DoubleSided);
            if (groups[key].Count < InstancingThreshold) DrawRenderer(r, lodMesh);
        }
        // The sky fills only what the opaque pass left empty.
        if (cam.ClearMode == CameraClearMode.Sky && !cam.Orthographic)
        {
            DrawSky(cam, rect, aspect, sun, targetH);
            SetMatrices(proj, view);
            Rlgl.EnableDepthTest();
        }
        foreach (var k in groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) groups.Remove(k);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var (r, _, lodMesh) in transparent) DrawRenderer(r, lodMesh);
            Rlgl.EnableDepthMask();
        }
        DrawParticles(cam, emitters, mask);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Begin2D(targetW, targetH);
    }

    private void ApplyMaterial(Shader shader, RlMaterial target, PMaterial mat, bool receiveShadows)
    {
        var c = mat.BaseColor;
        Set(shader, "tint", new Vector4(c.R, c.G, c.B, c.A));
        var e = mat.Emission * mat.EmissionStrength;
        Set(shader, "emission", new Vector3(e.R, e.G, e.B));
        Set(shader, "receiveShadows", receiveShadows ? 1 : 0);
        Set(shader, "useTexture", mat.MainTexture != null ? 1 : 0);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture != null
            ? cache.Get(mat.MainTexture)
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private void DrawInstanced(Curbside.Platform.Mesh mesh, List<MeshRenderer> list, RlMaterial material)
    {
        if (instanceMatrices.Length < list.Count) instanceMatrices = new Matrix4x4[Math.Max(list.Count, instanceMatrices.Length * 2)];
        for (int i = 0; i < list.Count; i++) instanceMatrices[i] = Gpu(list[i].Transform.LocalToWorld);
        foreach (var part in cache.Get(mesh))
        {
            Raylib.DrawMeshInstanced(part, material, instanceMatrices, list.Count);
            RenderStats.DrawCalls++;
            RenderStats.Triangles += part.TriangleCount * list.Count;
        }
    }

    /// <summary>The mesh or coarser stand-in to draw for a renderer of the given bounding sphere in this camera.</summary>
    private static Curbside.Platform.Mesh LodFor(Camera cam, Curbside.Platform.Mesh mesh, Vector3 center, float radius, int viewHeight)
    {
        return mesh.Lods == null ? mesh : MeshLodSelection.Select(mesh, CameraPixels(cam, center, radius, viewHeight));
    }

    private static float CameraPixels(Camera cam, Vector3 center, float radius, int viewHeight) => cam.Orthographic
        ? radius / Math.Max(1e-3f, cam.OrthographicSize) * viewHeight
        : MeshLodSelection.ProjectedPixels(radius, Vector3.Distance(center, cam.Transform.Position), cam.FieldOfView, viewHeight);

    private void DrawRenderer(MeshRenderer r, Curbside.Platform.Mesh mesh)
    {
        var mat = r.Material ?? PMaterial.Default;
        var prog = Program(false, mat.Unlit);
        ApplyMaterial(prog.Shader, prog.Material, mat, r.ReceiveShadows);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var model = Gpu(r.Transform.LocalToWorld);
        foreach (var part in cache.Get(mesh))
        {
            Raylib.DrawMesh(part, prog.Material, model);
            RenderStats.DrawCalls++;
            RenderStats.Triangles += part.TriangleCount;
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Works out this camera's lighting once; each program variant picks it up on first use.</summary>
    private void SetLighting(Camera cam, Light? sun, List<Light> lights)
    {
        curCamPos = cam.Transform.Position;
        curSunDir = sun != null ? M(sun.Transform.Forward) : new Vector3(0, -1, 0);
        curSunColor = sun != null ? sun.Color * sun.Intensity : PColor.Black;
        var chosen = LightSelection.Nearest(lights, curCamPos, Math.Clamp(QualitySettings.MaxPointLights, 0, Shaders.MaxLights), cam.FarClip);
        lightBucket = chosen.Count == 0 ? 0 : chosen.Count <= 2 ? 2 : chosen.Count <= 4 ? 4 : Shaders.MaxLights;
        for (int i = 0; i < Shaders.MaxLights; i++)
        {
            if (i < chosen.Count)
            {
                var l = chosen[i];
                lightPosData[i] = new Vector4(M(l.Transform.Position), Math.Max(0.01f, l.Range));
                lightColData[i] = new Vector4(l.Color.R, l.Color.G, l.Color.B, l.Intensity);
                lightDirData[i] = l.Type == LightType.Spot
                    ? new Vector4(M(l.Transform.Forward), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f))
                    : new Vector4(0, 0, 0, -2f);
            }
            else
            {
                // Padding for the variant's fixed loop: far away, black, out of reach.
                lightPosData[i] = new Vector4(0, -1e6f, 0, 1);
                lightColData[i] = Vector4.Zero;
                lightDirData[i] = new Vector4(0, 0, 0, -2f);
            }
        }
        RenderStats.PointLights = Math.Max(RenderStats.PointLights, chosen.Count);
        lightingStamp++;
    }

    private LitProgram Program(bool instanced, bool unlit) => Program(instanced, unlit, !unlit && shadowReady, unlit ? 0 : lightBucket);

    private LitProgram Program(bool instanced, bool unlit, bool shadows, int lightsBucket)
    {
        var key = (instanced, unlit, shadows, lightsBucket);
        if (!programs.TryGetValue(key, out var p))
        {
            p = new LitProgram();
            var sh = Raylib.LoadShaderFromMemory(instanced ? Shaders.LitInstancedVs : Shaders.LitVs, Shaders.LitFs(shadows, lightsBucket, unlit, compareShadows));
            if (sh.Id == Rlgl.GetShaderIdDefault())
                Log.Error($"Renderer: a lighting shader variant did not compile (instanced {instanced}, shadows {shadows}, lights {lightsBucket}); surfaces fall back to flat colours.");
            if (instanced)
                // raylib feeds the per-instance matrix through the model-matrix slot.
                sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
            else
            {
                sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(sh, "matModel");
                sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(sh, "matNormal");
            }
            sh.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(sh, "shadowMap");
            p.Shader = sh;
            p.Material = Raylib.LoadMaterialDefault();
            p.Material.Shader = sh;
            if (shadowTex.Id != 0) p.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = shadowTex;
            programs[key] = p;
        }
        if (p.Stamp != lightingStamp)
        {
            ApplyLighting(p.Shader);
            p.Stamp = lightingStamp;
        }
        return p;
    }

    private void ApplyLighting(Shader lit)
    {
        Set(lit, "sunDir", curSunDir);
        Set(lit, "sunColor", curSunColor);
        float amb = RenderSettings.AmbientIntensity;
        Set(lit, "skyAmbient", RenderSettings.AmbientSky * amb);
        Set(lit, "equatorAmbient", RenderSettings.AmbientEquator * amb);
        Set(lit, "groundAmbient", RenderSettings.AmbientGround * amb);
        // The day-night cycle dims the sky through its exposure; the fog dims with it so it never glows at night.
        Set(lit, "fogColor", RenderSettings.FogColor * Math.Max(0, RenderSettings.Sky.Exposure));
        Set(lit, "fogDensity", RenderSettings.Fog ? Math.Max(0, RenderSettings.FogDensity) : 0f);
        Set(lit, "camPos", M(curCamPos));
        // In the two-cascade map one texel is half as wide (in texture coordinates) as it is tall.
        Set(lit, "shadowTexel", shadowSize > 0 ? new Vector2(0.5f / shadowSize, 1f / shadowSize) : Vector2.Zero);
        // Offsets and biases scale with the size of one shadow texel in the world, so they hold at every
        // resolution and shadow distance: a texel along the normal, half a texel of depth plus the slope term.
        Set(lit, "shadowNormalOffset", new Vector2(shadowTexelWorld[0], shadowTexelWorld[1]) * 1.2f);
        Set(lit, "shadowBias", new Vector2(shadowTexelWorld[0] / shadowDepthRange[0], shadowTexelWorld[1] / shadowDepthRange[1]) * 0.5f);
        Set(lit, "shadowSlopeBias", new Vector2(shadowTexelWorld[0] / shadowDepthRange[0], shadowTexelWorld[1] / shadowDepthRange[1]) * 0.6f);
        Raylib.SetShaderValueMatrix(lit, Loc(lit, "lightVPNear"), lightVPNear);
        Raylib.SetShaderValueMatrix(lit, Loc(lit, "lightVP"), lightVP);
        Raylib.SetShaderValueV(lit, Loc(lit, "lightPos"), lightPosData, ShaderUniformDataType.Vec4, Shaders.MaxLights);
        Raylib.SetShaderValueV(lit, Loc(lit, "lightColor"), lightColData, ShaderUniformDataType.Vec4, Shaders.MaxLights);
        Raylib.SetShaderValueV(lit, Loc(lit, "lightDir"), lightDirData, ShaderUniformDataType.Vec4, Shaders.MaxLights);
    }

    private void DrawSky(Camera cam, (int X, int Y, int W, int H) rect, float aspect, Light? sun, int targetH)
    {
        var s = RenderSettings.Sky;
        var t = cam.Transform;
        Begin2D(rect.W, rect.H);
        Raylib.BeginShaderMode(sky);
        Set(sky, "camF", M(t.Forward));
        Set(sky, "camR", M(t.Right));
        Set(sky, "camU", M(t.Up));
        float th = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        Set(sky, "tanHalf", new Vector2(th * aspect, th));
        // The sky is drawn in the camera's own viewport, so its pixel origin is that viewport's corner.
        Rlgl.Viewport(rect.X, targetH - rect.Y - rect.H, rect.W, rect.H);
        Set(sky, "viewRect", new Vector4(rect.X, targetH - rect.Y - rect.H, rect.W, rect.H));
        Set(sky, "zenith", s.Zenith);
        Set(sky, "horizon", s.Horizon);
        Set(sky, "ground", s.Ground);
        Set(sky, "exposure", Math.Max(0, s.Exposure));
        Set(sky, "skyRotation", s.Rotation * MathF.PI / 180f);
        Set(sky, "sunDir", sun != null ? M(sun.Transform.Forward) : new Vector3(0, -1, 0));
        Set(sky, "sunColor", sun != null ? sun.Color * sun.Intensity : PColor.Black);
        Set(sky, "showSun", s.ShowSun && sun != null ? 1 : 0);
        // The haze is the fog colour, so geometry that fades out fades into the sky behind it. It is given
        // before exposure, which the sky applies to everything it draws (and the lit shader to its fog).
        Set(sky, "hazeColor", RenderSettings.FogColor);
        Set(sky, "fogDensity", RenderSettings.Fog ? Math.Max(0, RenderSettings.FogDensity) : 0f);
        Set(sky, "camHeight", Math.Max(0.5f, t.Position.Y));
        // At the far end of the depth range, tested but not written: it only lands where nothing was drawn.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        const float z = -0.9999999f;
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(0, 0, z); Rlgl.Vertex3f(0, rect.H, z); Rlgl.Vertex3f(rect.W, rect.H, z); Rlgl.Vertex3f(rect.W, 0, z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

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
                float f = p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime;
                var c = em.ColorAt(f);
                float h = em.SizeAt(f) * 0.5f;
                var w = M(em.WorldPosition(p));
                Rlgl.Color4ub(GpuCache.ToByte(c.R), GpuCache.ToByte(c.G), GpuCache.ToByte(c.B), GpuCache.ToByte(c.A));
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
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                Raylib.ImageDrawPixel(ref img, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")] private static extern void GlFlush();

    private static bool FindTexParameter()
    {
        if (glTexParameteri != null) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glTexParameteri", out var fn)) return false;
        glTexParameteri = (delegate* unmanaged<uint, int, int, void>)fn;
        return true;
    }

    /// <summary>Hands the work queued so far to the rasteriser. A software rasteriser transforms and bins
    /// geometry on this thread and only starts its worker threads on a flush, so flushing after each big
    /// instanced draw lets them fill pixels while this thread prepares the next batch.</summary>
    private static void HandOff()
    {
        if (depthClearMissing || !OperatingSystem.IsLinux()) return;
        try { GlFlush(); }
        catch (DllNotFoundException) { depthClearMissing = true; }
    }

    private const uint GlDepthBufferBit = 0x00000100;
    [DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void GlClear(uint mask);
    private static bool depthClearMissing;

    private static void ClearDepthOnly()
    {
        if (depthClearMissing || !OperatingSystem.IsLinux()) return;
        Rlgl.DrawRenderBatchActive();
        try { GlClear(GlDepthBufferBit); }
        catch (DllNotFoundException) { depthClearMissing = true; Log.Warning("Renderer: no GL library for depth-only clears; overlay cameras draw over the scene's depth."); }
    }

    public void Dispose()
    {
        cache.Dispose();
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        Raylib.UnloadTexture(particleTex);
        foreach (var prog in programs.Values) Raylib.UnloadShader(prog.Shader);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(depthInst);
    }
}
