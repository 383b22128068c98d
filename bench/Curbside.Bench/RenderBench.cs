using System.Globalization;
using System.Numerics;
using Curbside.Content;
using Curbside.Desktop;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>Frame cost of a scene in the real window: frame-time percentiles, frames per second and what the
/// renderer drew. Runs uncapped without vertical sync so the figure is the machine's capacity.
/// <c>-- render [--scene NAME | --level MODE:N [--autopilot] [--traffic S]] [--night] [--queue] [--allocations] [--empty-street] [--window WxH] [--aerial] [--frames N] [--warmup N] [--screenshot PATH] [--quality L] [--render-scale S] [--shadow-res N] [--lights N] [--no-shadows] [--no-reference] [--profile]</c>
/// --aerial looks at the loaded district from high over its corner, as its preview does.
/// A level is played for real at street level (the job's car, its camera, the HUD; the autopilot drives with
/// --autopilot). After the measured frames the same window draws a reference: one static mesh of as many
/// triangles as the measured frames submitted on average, so the game's frame reads as a ratio of what this
/// machine's rasteriser can do with that many triangles at best.
/// --traffic S plays S seconds of the level or scene without a window first, the car standing where the level puts it,
/// so the pool has filled the streets around the camera the way it does for a player; the figures then count
/// the traffic cars on the street and in view. --night lights the view as at night (traffic head lamps on,
/// the sun and sky dimmed) to look at the lamps. --window sets the window's size. --queue (with --traffic) plays on
/// until traffic waits at a red line and looks at that queue from behind and above its last car, the way a driver
/// arriving at it sees it. --allocations names the types the measured frames allocated most of (sampled by the
/// runtime about every 100 KB). --empty-street keeps the traffic pool empty, for the same view without traffic.</summary>
[BenchMode("render")]
public static class RenderBench
{
    public static int Run(string[] args)
    {
        string scene = "RenderTest400";
        int frames = 600, warmup = 60;
        string? shot = null;
        int? quality = null;
        float? renderScale = null;
        int? shadowRes = null;
        int? lights = null;
        bool noShadows = false, profile = false, autopilot = false, reference = true, aerial = false;
        string? level = null;
        float trafficSeconds = 0;
        bool night = false, queue = false, allocations = false, emptyStreet = false;
        int windowW = 0, windowH = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--level": level = Next(); break;
                case "--autopilot": autopilot = true; break;
                case "--traffic": trafficSeconds = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ts) && ts >= 0 && ts <= 3600 ? ts : -1; break;
                case "--night": night = true; break;
                case "--queue": queue = true; break;
                case "--allocations": allocations = true; break;
                case "--empty-street": emptyStreet = true; break;
                case "--window":
                    var wh = Next().Split('x');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out windowW) || !int.TryParse(wh[1], out windowH) || windowW < 640 || windowH < 360)
                    { Console.Error.WriteLine("render: --window needs a size such as 800x600 (at least 640x360)"); return 2; }
                    break;
                case "--no-reference": reference = false; break;
                case "--aerial": aerial = true; break;
                case "--frames": frames = int.TryParse(Next(), out var f) && f > 0 ? f : frames; break;
                case "--warmup": warmup = int.TryParse(Next(), out var w) && w >= 0 ? w : warmup; break;
                case "--screenshot": shot = Next(); break;
                case "--quality": quality = int.TryParse(Next(), out var q) ? q : null; break;
                case "--lights": lights = int.TryParse(Next(), out var nl) ? nl : null; break;
                case "--no-shadows": noShadows = true; break;
                case "--profile": profile = true; break;
                case "--shadow-res": shadowRes = int.TryParse(Next(), out var sr) ? sr : null; break;
                case "--render-scale": renderScale = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) ? rs : null; break;
                default: Console.Error.WriteLine($"render: unknown option {args[i]}"); return 2;
            }
        }
        if (trafficSeconds < 0) { Console.Error.WriteLine("render: --traffic needs seconds from 0 to 3600"); return 2; }
        PreferencesStore.UseInMemory();
        if (windowW > 0) { WindowSettings.Width = windowW; WindowSettings.Height = windowH; }
        Log.ConsoleLevel = LogLevel.Warning;
        var registry = ContentScenes.CreateRegistry();
        if (!registry.Contains(scene))
        {
            Console.Error.WriteLine($"render: unknown scene \"{scene}\". Known: {string.Join(", ", registry.Names)}");
            return 2;
        }
        using var playerCars = level != null ? Curbside.Content.Vehicles.PlayerCarSetup.Install() : null;
        var engine = new Engine(new EngineOptions { Scenes = registry });
        if (level != null)
        {
            if (!Curbside.Content.Scenes.GamePlayLevelStart.TryParse(level, out var mode, out var number, out var why))
            {
                Console.Error.WriteLine($"render: {why}");
                return 2;
            }
            if (!Curbside.Content.Scenes.GamePlayLevelStart.Open(engine, mode, number)) { Console.Error.WriteLine($"render: level {level} failed to open"); return 1; }
            if (autopilot)
                Curbside.Game.Autopilot.AutopilotSession.Start(engine, () =>
                {
                    var net = Curbside.Content.City.CityCatalog.Network;
                    return new Curbside.Game.Autopilot.AutopilotRoadMap(net.Count, net.Position, net.Next);
                }, quitWhenDone: false);
            scene = level + (autopilot ? " (autopilot)" : "");
            if (night) Curbside.Game.State.Data.IsNight = true;
            // The spawner builds its pool on its first step: with no room in it the street stays empty.
            if (emptyStreet && engine.FindFirst<Curbside.Game.Traffic.RandomSpawn>() is { } spawner) spawner.maxclone = 0;
            if (trafficSeconds > 0)
            {
                // Played without a window: the spawner only puts cars where the camera cannot see them appear,
                // so the street fills over tens of seconds, as it does for a player.
                engine.RunFrames((int)MathF.Ceiling(trafficSeconds * 60f));
                scene += $" after {trafficSeconds:0} s with traffic ({Curbside.Game.Traffic.RandomSpawn.Current?.OnStreet() ?? 0} cars on the street)";
            }
        }
        else if (!engine.Scenes.Load(scene)) { Console.Error.WriteLine($"render: scene \"{scene}\" failed to build"); return 1; }
        else
        {
            if (night) Curbside.Game.State.Data.IsNight = true;
            if (trafficSeconds > 0) engine.RunFrames((int)MathF.Ceiling(trafficSeconds * 60f));
        }
        Vector3? queueEye = null, queueTarget = null;
        if (queue && trafficSeconds > 0)
        {
            // A queue forms and drains within a light's cycle: look for one for up to a minute more.
            for (int t = 0; t < 60 && queueEye == null; t++)
            {
                engine.RunFrames(60);
                if (FindQueue(out var eye, out var target, out int cars) && cars >= 2) { queueEye = eye; queueTarget = target; }
            }
            if (queueEye == null && FindQueue(out var e1, out var t1, out _)) { queueEye = e1; queueTarget = t1; }
            if (queueEye == null) Console.Error.WriteLine("render: no traffic waited at a red line; the view stays with the player's camera");
            // The scene stands still for the picture: a queue that drives off is not the picture asked for.
            if (queueEye != null) engine.Time.TimeScale = 0f;
        }
        if (quality.HasValue) QualitySettings.Level = quality.Value;
        if (renderScale.HasValue) QualitySettings.RenderScale = renderScale.Value;
        if (shadowRes.HasValue) QualitySettings.ShadowResolution = shadowRes.Value;
        if (lights.HasValue) QualitySettings.MaxPointLights = lights.Value;
        if (noShadows) QualitySettings.Shadows = false;
        RenderProfile.Enabled = profile;

        var times = new FrameStats();
        var draws = new List<int>();
        var visible = new List<int>();
        var casters = new List<int>();
        var triangles = new List<int>();
        var lit = new List<int>();
        var shadow = new List<int>();
        var cells = new List<int>();
        var culled = new List<int>();
        var pointLights = new List<int>();
        var drawMs = new List<double>();
        var trafficInView = new List<int>();
        var overlayMs = new List<double>();
        var gatherMs = new List<double>();
        var refTimes = new FrameStats();
        const int RefWarmup = 20, RefFrames = 120;
        int referenceTriangles = 0;
        List<(string Material, double Triangles)>? byMaterial = null;
        double[]? passMs = null;
        long last = 0;
        int seen = 0;
        TimeSpan cpuStart = TimeSpan.Zero;
        long allocStart = 0, allocUsed = 0;
        AllocationSampler? allocSampler = null;
        DesktopHost.SessionStarted = (e, _) =>
        {
            e.AfterLateFrame += _ =>
            {
                // Read after the previous frame's draw: what that frame cost and drew.
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (seen == warmup + 1)
                {
                    cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                    allocStart = GC.GetTotalAllocatedBytes();
                    if (allocations) allocSampler = new AllocationSampler();
                    RenderProfile.Reset();
                }
                if (last != 0 && seen > warmup && seen <= warmup + frames)
                {
                    times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    draws.Add(RenderStats.DrawCalls);
                    visible.Add(RenderStats.VisibleRenderers);
                    casters.Add(RenderStats.ShadowCasters);
                    triangles.Add(RenderStats.Triangles);
                    lit.Add(RenderStats.LitTriangles);
                    shadow.Add(RenderStats.ShadowTriangles);
                    cells.Add(RenderStats.Cells);
                    culled.Add(RenderStats.CulledCells);
                    pointLights.Add(RenderStats.PointLights);
                    drawMs.Add(RenderProfile.LastDrawMs);
                    overlayMs.Add(RenderProfile.LastOverlayMs);
                    gatherMs.Add(RenderProfile.LastGatherMs);
                    if (trafficSeconds > 0) trafficInView.Add(TrafficInView());
                }
                if (seen == warmup + frames)
                {
                    allocUsed = GC.GetTotalAllocatedBytes() - allocStart;
                    allocSampler?.Dispose();
                    // The reference's frames must not water down the game's figures.
                    byMaterial = RenderProfile.LitByMaterial().Take(16).ToList();
                    passMs = RenderProfile.MeanMs();
                }
                if (reference && seen == warmup + frames && triangles.Count > 0)
                {
                    referenceTriangles = (int)triangles.Average();
                    OpenReference(e, referenceTriangles);
                }
                if (reference && seen > warmup + frames + RefWarmup + 1)
                    refTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
                seen++;
            };
        };
        if (queueEye != null)
            DesktopHost.SessionStarted += (e, _) => e.AfterLateFrame += _ =>
            {
                var cam = Camera.Main;
                if (cam == null) return;
                cam.Transform.Position = queueEye.Value;
                cam.Transform.LookAt(queueTarget!.Value);
            };
        // The level's lights exist once its scene has finished loading: dim them on the window's first frame.
        if (night)
            DesktopHost.SessionStarted += (e, _) => { bool dimmed = false; e.AfterLateFrame += _ => { if (!dimmed) { dimmed = true; Night(e); } }; };
        if (aerial)
            DesktopHost.SessionStarted += (e, _) => e.AfterLateFrame += _ =>
            {
                // After the cameras' own late-frame work, so the view stays where the bench puts it.
                var district = e.FindFirst<Curbside.Content.City.CityDistrict>();
                var cam = Camera.Main;
                if (district == null || cam == null || seen > warmup + frames) return;
                Curbside.Content.City.CityDistrict.AerialView(cam, district.Data);
            };
        int total = frames + warmup + 1 + (reference ? RefWarmup + RefFrames + 1 : 0);
        // The screenshot is of the game, so it is taken on the last measured frame, not of the reference.
        if (shot != null && reference)
            DesktopHost.SessionStarted += (e, session) => e.AfterLateFrame += _ => { if (seen == warmup + frames) session.RequestScreenshot(shot); };
        int code = DesktopHost.Run(engine, new DesktopRunOptions { Frames = total, VSync = false, FrameCap = 0, ScreenshotPath = reference ? null : shot });
        var cpuUsed = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
        DesktopHost.SessionStarted = null;
        if (code != 0 && times.Count == 0) return code;
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"render benchmark: scene {scene}, {times.Count} frames measured after {warmup} warm-up, window {Screen.Width}x{Screen.Height}, quality {QualitySettings.Names[QualitySettings.Level]}, render scale {F(QualitySettings.RenderScale)}");
        Console.WriteLine($"  frame ms   p50 {F(times.Percentile(50))}  p90 {F(times.Percentile(90))}  p95 {F(times.Percentile(95))}  p99 {F(times.Percentile(99))}  max {F(times.Max)}  mean {F(times.Mean)}");
        Console.WriteLine($"  fps        mean {F(times.Mean > 0 ? 1000 / times.Mean : 0)}  at p95 {F(times.Percentile(95) > 0 ? 1000 / times.Percentile(95) : 0)}  (60 fps needs p95 <= 16.67 ms)");
        // Processor time over all threads (the software rasteriser's too): a figure other load on the machine
        // does not inflate the way it inflates wall-clock frame times.
        if (times.Count > 0)
            Console.WriteLine($"  cpu        {F(cpuUsed.TotalMilliseconds / times.Count)} ms of processor time per frame over all threads, on {Environment.ProcessorCount} cores");
        if (times.Count > 0)
            Console.WriteLine($"  memory     {allocUsed / 1024.0 / times.Count:0.0} KB allocated a frame (all threads, game and renderer)");
        if (allocSampler != null && times.Count > 0)
            Console.WriteLine($"  allocated  {string.Join("  ", allocSampler.Top(8).Select(t => $"{t.Type} {t.Bytes / 1024.0 / times.Count:0.0} KB"))} (a frame)");
        if (draws.Count > 0)
            Console.WriteLine($"  per frame  draw calls {draws.Average():0}  visible renderers {visible.Average():0}  shadow casters {casters.Average():0}  triangles {triangles.Average():0} (all passes)");
        if (lit.Count > 0)
            Console.WriteLine($"  triangles  lit {lit.Average():0}  shadow {shadow.Average():0}  (max lit {lit.Max()}  max shadow {shadow.Max()})  cells {cells.Average():0}  culled {culled.Average():0}  point lights {pointLights.Average():0.0}");
        if (trafficInView.Count > 0)
            Console.WriteLine($"  traffic    {Curbside.Game.Traffic.RandomSpawn.Current?.OnStreet() ?? 0} cars on the street at the end, {trafficInView.Average():0.0} in view a frame (max {trafficInView.Max()})");
        if (drawMs.Count > 0)
            Console.WriteLine($"  renderer   {F(drawMs.Average())} ms a frame in the renderer (passes, overlay, present); {F(times.Mean - drawMs.Average())} ms in the rest of the frame (simulation, game, input); the UI takes {F(overlayMs.Average())} ms to hand over its drawing; choosing what to draw {F(gatherMs.Average())} ms (p99 {F(gatherMs.OrderBy(x => x).ElementAt((int)(0.99 * (gatherMs.Count - 1))))})");
        if (refTimes.Count > 0)
            Console.WriteLine($"  reference  one static mesh of {referenceTriangles} triangles: p50 {F(refTimes.Percentile(50))}  p99 {F(refTimes.Percentile(99))} ms; the game's frame p50 is {F(times.Percentile(50) / Math.Max(1e-6, refTimes.Percentile(50)))}x the reference");
        if (profile)
        {
            var ms = passMs ?? RenderProfile.MeanMs();
            var parts = RenderProfile.Phases.Select((p, i) => $"{p} {F(ms[i])}");
            Console.WriteLine($"  passes ms  {string.Join("  ", parts)}  rest of the frame {F(times.Mean - ms.Sum())}  (waits for the GPU between passes)");
            Console.WriteLine($"  lit by material  {string.Join("  ", (byMaterial ?? RenderProfile.LitByMaterial().Take(16).ToList()).Select(m => $"{m.Material} {m.Triangles:0}"))}");
        }
        return code;
    }

    /// <summary>Traffic cars whose body lies in the main camera's view, within its far distance.</summary>
    private static int TrafficInView()
    {
        var cam = Camera.Main;
        var spawner = Curbside.Game.Traffic.RandomSpawn.Current;
        if (cam == null || spawner == null) return 0;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        float far = RenderCulling.FarDistance(cam);
        int n = 0;
        foreach (var car in spawner.Clone)
        {
            if (car == null || !car.IsAlive || !car.ActiveInHierarchy) continue;
            var p = car.Transform.Position;
            if (Vector3.Distance(p, cam.Transform.Position) <= far && cam.SphereVisible(p + new Vector3(0, 1, 0), 3f, aspect)) n++;
        }
        return n;
    }

    /// <summary>The longest queue of traffic waiting at a red line: the camera's place behind and above its last car,
    /// and the point it looks at (a little past the first car, where the signal stands).</summary>
    private static bool FindQueue(out Vector3 eye, out Vector3 target, out int cars)
    {
        eye = target = default;
        cars = 0;
        var spawner = Curbside.Game.Traffic.RandomSpawn.Current;
        if (spawner == null) return false;
        var street = spawner.Clone.Where(c => c != null && c.IsAlive && c.ActiveInHierarchy).Select(c => c!).ToList();
        foreach (var car in street)
        {
            var d = car.GetComponent<Curbside.Game.Traffic.AITraficCarController>();
            if (d == null || !d.stoppedAtLine) continue;
            var fwd = car.Transform.Forward with { Y = 0 };
            if (fwd.LengthSquared() < 1e-4f) continue;
            fwd = Vector3.Normalize(fwd);
            // Follow the queue back: each next car stands within 14 m behind the last one, in the same lane.
            var last = car;
            int n = 1;
            for (bool grew = true; grew;)
            {
                grew = false;
                foreach (var other in street)
                {
                    var rel = other.Transform.Position - last.Transform.Position;
                    float back = -Vector3.Dot(rel, fwd), side = MathF.Abs(Vector3.Dot(rel, new Vector3(fwd.Z, 0, -fwd.X)));
                    if (back > 3f && back < 14f && side < 1.5f) { last = other; n++; grew = true; break; }
                }
            }
            if (n <= cars) continue;
            cars = n;
            eye = last.Transform.Position - fwd * 9f + new Vector3(0f, 3.2f, 0f) + new Vector3(fwd.Z, 0, -fwd.X) * -1.2f;
            target = car.Transform.Position + fwd * 8f + new Vector3(0f, 1.5f, 0f);
        }
        return cars > 0;
    }

    /// <summary>A dark evening for looking at lamps: the traffic lights its head lamps, the sun and the sky dim.</summary>
    private static void Night(Engine engine)
    {
        var sun = RenderSettings.ResolveSun(engine);
        if (sun != null) { sun.Intensity *= 0.12f; sun.Color = new Color(0.55f, 0.62f, 0.85f); }
        RenderSettings.AmbientIntensity *= 0.3f;
        RenderSettings.Sky.Exposure *= 0.18f;
        RenderSettings.Sky.ShowSun = false;
    }

    /// <summary>Replaces the scene with a camera, a sun without shadows and one lit static mesh of the given
    /// number of triangles: a wall of small quads that fills the view, in a single draw where the index
    /// format allows.</summary>
    private static void OpenReference(Engine engine, int triangles)
    {
        const string name = "RenderBenchReference";
        if (!engine.Scenes.Registry.Contains(name))
            engine.Scenes.Registry.Register(name, _ =>
            {
                var cam = new SceneObject("Reference Camera") { Tag = Tags.MainCamera };
                cam.AddComponent<Camera>().ClearMode = CameraClearMode.SolidColor;
                cam.Transform.Position = new Vector3(0, 0, -10);
                var sun = new SceneObject("Reference Sun");
                var l = sun.AddComponent<Light>();
                l.Type = LightType.Directional;
                sun.Transform.EulerAngles = new Vector3(30f, 20f, 0f);
                int quads = Math.Max(1, triangles / 2);
                int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(quads)));
                // The wall is wide enough to fill a 60 degree view from 10 m in any window shape.
                const float w = 26f, h = 13f;
                var b = new MeshBuilder();
                var meshes = new List<Mesh>();
                for (int i = 0, made = 0; i < side && made < quads; i++)
                    for (int j = 0; j < side && made < quads; j++, made++)
                    {
                        float x0 = -w / 2 + w * i / side, x1 = -w / 2 + w * (i + 1) / side;
                        float y0 = -h / 2 + h * j / side, y1 = -h / 2 + h * (j + 1) / side;
                        b.CurrentColor = new Color(0.5f + 0.3f * ((i + j) & 1), 0.5f, 0.55f);
                        b.AddQuad(new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0));
                        if (b.VertexCount > StaticBatching.MaxVertices - 4) { meshes.Add(b.ToMesh("Reference")); b.Clear(); }
                    }
                if (b.VertexCount > 0) meshes.Add(b.ToMesh("Reference"));
                foreach (var m in meshes)
                {
                    var o = new SceneObject("Reference Mesh");
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = m;
                    r.Material = new Material("Reference", Color.White);
                    r.IsStatic = true;
                    r.CastShadows = false;
                }
            });
        engine.Scenes.Load(name);
    }
}

/// <summary>Listens to the runtime's allocation samples (one about every 100 KB, naming the type that crossed the
/// mark): over many frames their sums show which types a frame allocates most of.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> bytes = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The runtime's GC keyword, at the verbose level that carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
        int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0 || ai < 0) return;
        var name = e.Payload[ti]?.ToString() ?? "?";
        long amount = Convert.ToInt64(e.Payload[ai], CultureInfo.InvariantCulture);
        lock (bytes) bytes[name] = bytes.GetValueOrDefault(name) + amount;
    }

    public List<(string Type, long Bytes)> Top(int n)
    {
        lock (bytes) return bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
