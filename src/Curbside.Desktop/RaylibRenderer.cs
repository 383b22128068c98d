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
internal sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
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

    private readonly Dictionary<(bool Instanced, bool Unlit, bool Shadows, int Lights, bool Cutout, bool Textured), LitProgram> programs = new();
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
    /// <summary>Uniform locations by shader and name: asked a few times for every draw, so the key is built without
    /// a string of its own.</summary>
    private readonly Dictionary<(uint Shader, string Name), int> locs = new();
    /// <summary>What a camera's pass draws: renderer, squared distance, the mesh or stand-in, and whether it takes
    /// shadows (it receives them and lies where the shadow map reaches).</summary>
    private readonly List<(MeshRenderer R, float D, Curbside.Platform.Mesh Mesh, bool Shadowed)> opaque = new(), transparent = new();
    private int lodViewHeight = 720;
    private readonly List<MeshRenderer> renderers = new();
    // Kept from frame to frame: the scene's renderers number in the thousands.
    private readonly List<MeshRenderer> found = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleEmitter> emitters = new();
    /// <summary>World bounds of <see cref="renderers"/>, worked out once a frame: every pass and cascade needs them.</summary>
    private readonly List<Bounds> rendererBounds = new();

    /// <summary>Draws the UI and other screen overlays after the 3D view, in window pixels.</summary>
    public Action<Engine>? Overlay { get; set; }

    /// <summary>Called between the shadow, camera and overlay passes: a slow frame reads the input devices there
    /// too, so a click shorter than the frame is not lost.</summary>
    public Action? BetweenPasses { get; set; }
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
        var key = (s.Id, name);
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
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderProfile.Begin();
        trianglesAtHandOff = 0;
        RenderStats.DrawCalls = 0; RenderStats.Triangles = 0; RenderStats.LitTriangles = 0; RenderStats.ShadowTriangles = 0; RenderStats.Cells = 0; RenderStats.CulledCells = 0; RenderStats.VisibleRenderers = 0; RenderStats.ShadowCasters = 0; RenderStats.PointLights = 0;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();

        RenderProfile.GatherTicks = 0;
        long gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        renderers.Clear();
        rendererBounds.Clear();
        engine.FindAll(found);
        foreach (var r in found)
            if (r.Mesh != null && r.Mesh.VertexCount > 0) { renderers.Add(r); rendererBounds.Add(r.WorldBounds); }
        engine.FindAll(cameras);
        cameras.RemoveAll(static c => !c.IsActiveAndEnabled);
        // A stable sort: cameras of one depth keep their creation order.
        for (int i = 1; i < cameras.Count; i++)
            for (int j = i; j > 0 && cameras[j - 1].Depth > cameras[j].Depth; j--) (cameras[j - 1], cameras[j]) = (cameras[j], cameras[j - 1]);
        engine.FindAll(lights);
        if (QualitySettings.Particles) engine.FindAll(emitters); else emitters.Clear();
        var sun = RenderSettings.ResolveSun(engine);
        var screenCams = cameras.Where(c => c.TargetTexture == null).ToList();
        RenderProfile.GatherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gatherStart;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(18, 20, 24, 255));

        shadowReady = false;
        RenderProfile.End(0);
        var shadowCam = screenCams.FirstOrDefault(c => c.CompareTag(Tags.MainCamera)) ?? screenCams.FirstOrDefault();
        lodViewHeight = Math.Max(1, (int)(rh * Math.Clamp(QualitySettings.RenderScale, 0.25f, 1f)));
        if (shadowCam != null && sun != null && sun.Shadows && QualitySettings.Shadows)
        {
            int before = RenderStats.Triangles;
            RenderShadowMap(shadowCam, sun);
            RenderStats.ShadowTriangles += RenderStats.Triangles - before;
        }
        RenderProfile.End(1);
        BetweenPasses?.Invoke();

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
        BetweenPasses?.Invoke();
        long overlayStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Overlay?.Invoke(engine);
        Rlgl.DrawRenderBatchActive();
        RenderProfile.LastOverlayMs = System.Diagnostics.Stopwatch.GetElapsedTime(overlayStart).TotalMilliseconds;
        RenderProfile.End(3);

        if (ScreenshotPath != null)
        {
            ScreenshotWritten = WriteScreenshot(ScreenshotPath);
            ScreenshotPath = null;
        }
        Raylib.EndDrawing();
        RenderProfile.End(4);
        RenderProfile.LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
        RenderProfile.LastGatherMs = RenderProfile.GatherTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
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

    private LitProgram Program(bool instanced, PMaterial mat, bool shadowed) =>
        Program(instanced, mat.Unlit, !mat.Unlit && shadowReady && shadowed, mat.Unlit ? 0 : lightBucket, mat.Cutout != null, mat.MainTexture != null);

    private LitProgram Program(bool instanced, bool unlit, bool shadows, int lightsBucket, bool cutout = false, bool textured = false)
    {
        var key = (instanced, unlit, shadows, lightsBucket, cutout, textured);
        if (!programs.TryGetValue(key, out var p))
        {
            p = new LitProgram();
            var sh = Raylib.LoadShaderFromMemory(instanced ? Shaders.LitInstancedVs : Shaders.LitVs, Shaders.LitFs(shadows, lightsBucket, unlit, compareShadows, cutout, textured));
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
    /// geometry on this thread and only starts its worker threads on a flush, so flushing after big instanced
    /// draws lets them fill pixels while this thread prepares the next batch. Each flush also costs a pass over
    /// every tile of the target (the shadow map has thousands), so small groups are left to the next one.</summary>
    private static void HandOff()
    {
        if (RenderStats.Triangles - trianglesAtHandOff < HandOffTriangles) return;
        trianglesAtHandOff = RenderStats.Triangles;
        if (depthClearMissing || !OperatingSystem.IsLinux()) return;
        try { GlFlush(); }
        catch (DllNotFoundException) { depthClearMissing = true; }
    }

    /// <summary>Triangles queued before a hand-off is worth its cost.</summary>
    private const int HandOffTriangles = 8000;
    private static int trianglesAtHandOff;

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
