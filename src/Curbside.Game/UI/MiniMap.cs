using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>One picture of the map's icon list.</summary>
public sealed class IconParameter
{
    public string IconName = "";
    public Color Icon_Color = Color.White;
    public float Icon_Size = 1f;
}

/// <summary>The map's icon list, one entry per <see cref="IconContainerEnum"/> value in its order.</summary>
public sealed class MiniMap_IconContainer
{
    public List<IconParameter> Parameter = new();

    public static MiniMap_IconContainer Default { get; } = new()
    {
        Parameter =
        {
            new() { IconName = "House", Icon_Color = new Color(0.25f, 1f, 0.4f), Icon_Size = 1.2f },
            new() { IconName = "Point", Icon_Color = new Color(0.2f, 0.8f, 1f), Icon_Size = 1f },
            new() { IconName = "Taxi_Passenger", Icon_Color = new Color(1f, 0.82f, 0.1f), Icon_Size = 1.1f },
            new() { IconName = "Hospital", Icon_Color = new Color(1f, 0.3f, 0.3f), Icon_Size = 1.2f },
            new() { IconName = "Ambo_Patient", Icon_Color = new Color(1f, 0.5f, 0.5f), Icon_Size = 1.1f },
            new() { IconName = "Fire_Place", Icon_Color = new Color(1f, 0.45f, 0.1f), Icon_Size = 1.2f },
            new() { IconName = "Bus_Station", Icon_Color = new Color(0.3f, 0.7f, 1f), Icon_Size = 1f },
            new() { IconName = "Tow_Car", Icon_Color = new Color(1f, 0.6f, 0.2f), Icon_Size = 1.1f },
            new() { IconName = "Tow_Service", Icon_Color = new Color(0.7f, 0.7f, 1f), Icon_Size = 1.2f },
        },
    };

    public IconParameter For(IconContainerEnum icon)
    {
        int i = (int)icon;
        return i >= 0 && i < Parameter.Count ? Parameter[i] : new IconParameter();
    }
}

/// <summary>The minimap kit: a camera high above its target looking straight down into a picture the HUD shows,
/// turning with the target in the corner view and north-up on the full-screen map, with the job markers and the
/// route drawn for it alone. It draws every few frames; a map does not need the car's frame rate.</summary>
public sealed class MiniMapView : Component
{
    public Transform? Target;
    /// <summary>Camera height over the target, metres; the status panel sets it from the speed.</summary>
    public float DefaultHeight = 130f;
    /// <summary>Height of the full-screen map, changed a step at a time by zooming.</summary>
    public float FullHeight = 520f;
    public float MinFullHeight = 160f, MaxFullHeight = 760f;
    /// <summary>The highest the camera flies: above the towers, and near enough that the far distance (and the
    /// fog) keep the ground in the picture. The view's size comes from the height asked for, not the altitude.</summary>
    public float MaxAltitude = 170f;
    public float HeightStepFactor = 1.2f;
    public int RenderEveryFrames = 4;
    public Image? SmallImage, FullImage;
    public MiniMap_IconContainer Icons = MiniMap_IconContainer.Default;
    /// <summary>Where the full map's centre has been dragged to from the car, metres.</summary>
    public Vector2 Pan;

    public bool IsFullScreen { get; private set; }
    public Camera? MapCamera { get; private set; }

    private RenderTarget? small, full;
    private readonly Dictionary<MapMarker, SceneObject> markerIcons = new();
    private SceneObject? route, player;
    private Material? routeMaterial;
    private float nextMarkerScan;
    private int frame;
    private RouteGuide? drawnRoute;
    private int drawnPlans = -1;

    public static readonly LayerMask MapLayers = LayerMask.Of(Layers.Ground, Layers.Buildings, Layers.Water, Layers.Minimap);

    protected override void OnCreate()
    {
        small = new RenderTarget(384, 384);
        full = new RenderTarget(768, 768);
        var camObject = new SceneObject("Map Camera", true, null) { Tag = Tags.MapCamera, Layer = Layers.Minimap };
        MapCamera = camObject.AddComponent<Camera>();
        MapCamera.Orthographic = true;
        MapCamera.ClearMode = CameraClearMode.SolidColor;
        MapCamera.ClearColor = new Color(0.16f, 0.2f, 0.18f);
        MapCamera.CullingMask = MapLayers;
        MapCamera.NearClip = 1f;
        MapCamera.Depth = -10f;
        MapCamera.TargetTexture = small;
        if (SmallImage != null) SmallImage.RenderTexture = small;
        if (FullImage != null) FullImage.RenderTexture = full;

        routeMaterial = new Material("Map route", new Color(0.25f, 0.85f, 1f)) { Unlit = true, Emission = new Color(0.2f, 0.7f, 1f) };
        route = new SceneObject("Map Route", true, null) { Layer = Layers.Minimap };
        var rr = route.AddComponent<MeshRenderer>();
        rr.Material = routeMaterial;
        rr.CastShadows = false;
        rr.ReceiveShadows = false;

        player = new SceneObject("Map Player", true, null) { Layer = Layers.Minimap };
        var pr = player.AddComponent<MeshRenderer>();
        var mb = new MeshBuilder { CurrentColor = Color.White };
        mb.AddTriangle(new Vector3(-0.6f, 0f, -0.55f), new Vector3(0f, 0f, 0.8f), new Vector3(0.6f, 0f, -0.55f));
        mb.AddTriangle(new Vector3(-0.6f, 0f, -0.55f), new Vector3(0.6f, 0f, -0.55f), new Vector3(0f, 0f, 0.8f));
        pr.Mesh = mb.ToMesh("Map player");
        pr.Material = new Material("Map player", new Color(1f, 0.85f, 0.1f)) { Unlit = true, DoubleSided = true, Emission = new Color(1f, 0.8f, 0.1f) };
        pr.CastShadows = false;
        pr.ReceiveShadows = false;
        TargetGuidance.RoutePlanned += OnRoutePlanned;
    }

    protected override void OnFirstFrame()
    {
        // The markers, the route and the map's own arrow float high over the city for the map camera; the
        // player's view must never see them.
        foreach (var c in Engine.FindAll<Camera>())
            if (c != MapCamera && c.CullingMask.Contains(Layers.Minimap)) c.CullingMask = new LayerMask(c.CullingMask.Value & ~(1 << Layers.Minimap));
    }

    protected override void OnDestroy()
    {
        TargetGuidance.RoutePlanned -= OnRoutePlanned;
        if (MapCamera != null) Engine.Destroy(MapCamera.Object);
        if (route != null) Engine.Destroy(route);
        if (player != null) Engine.Destroy(player);
        foreach (var icon in markerIcons.Values) Engine.Destroy(icon);
        markerIcons.Clear();
    }

    private void OnRoutePlanned(RouteGuide g) => drawnPlans = -1;

    /// <summary>Switches between the corner view and the full-screen map.</summary>
    public void ToggleSize()
    {
        IsFullScreen = !IsFullScreen;
        Pan = Vector2.Zero;
        if (MapCamera != null) MapCamera.TargetTexture = IsFullScreen ? full : small;
        frame = 0;
    }

    /// <summary>One zoom step of the full map: up widens the view.</summary>
    public void HeightUp() => FullHeight = Math.Clamp(FullHeight * HeightStepFactor, MinFullHeight, MaxFullHeight);
    public void HeightDown() => FullHeight = Math.Clamp(FullHeight / HeightStepFactor, MinFullHeight, MaxFullHeight);

    /// <summary>The height the camera flies at now.</summary>
    public float CurrentHeight => IsFullScreen ? FullHeight : DefaultHeight;

    /// <summary>Half the map's side in metres at a camera height.</summary>
    public static float HalfExtent(float height) => height * 0.5f;

    protected override void OnLateFrame()
    {
        if (MapCamera == null) return;
        bool visible = (IsFullScreen ? FullImage : SmallImage) is { } img && img.IsActiveAndEnabled;
        frame++;
        bool draw = visible && (IsFullScreen || frame % Math.Max(1, RenderEveryFrames) == 0 || frame <= 2);
        if (MapCamera.Enabled != draw) MapCamera.Enabled = draw;
        if (!draw) return;

        var target = Target ?? Data.CamPlayer?.Transform ?? Data.CarTransform?.Transform;
        if (target == null) return;
        float height = CurrentHeight;
        float half = HalfExtent(height);
        var center = target.Position;
        float yaw = IsFullScreen ? 0f : target.Heading;
        if (IsFullScreen) center += new Vector3(Pan.X, 0f, Pan.Y);
        float camY = center.Y + MathF.Min(height, MaxAltitude);
        MapCamera.OrthographicSize = half;
        MapCamera.FarClip = MathF.Min(height, MaxAltitude) + 80f;
        MapCamera.Transform.SetPositionAndRotation(new Vector3(center.X, camY, center.Z), Euler.ToQuaternion(90f, yaw, 0f));

        float iconScale = half * 0.085f;
        if (player != null)
        {
            player.Transform.SetPositionAndRotation(new Vector3(target.Position.X, camY - 12f, target.Position.Z), Euler.FromHeading(target.Heading));
            player.Transform.LocalScale = new Vector3(iconScale * 1.5f, 1f, iconScale * 1.5f);
        }
        UpdateMarkers(center, camY, yaw, half, iconScale);
        UpdateRoute(camY);
    }

    private void UpdateMarkers(Vector3 center, float camY, float yaw, float half, float scale)
    {
        if (GameTime.UnscaledTime >= nextMarkerScan)
        {
            nextMarkerScan = GameTime.UnscaledTime + 1f;
            foreach (var m in Engine.FindAll<MapMarker>(includeInactive: true))
                if (!markerIcons.ContainsKey(m)) markerIcons[m] = MakeIcon(m);
            foreach (var dead in markerIcons.Keys.Where(k => !k.Object.IsAlive).ToList())
            {
                Engine.Destroy(markerIcons[dead]);
                markerIcons.Remove(dead);
            }
        }
        float h = yaw * MathF.PI / 180f;
        var fwd = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var right = new Vector2(fwd.Y, -fwd.X);
        float limit = half * 0.86f;
        foreach (var (marker, icon) in markerIcons)
        {
            bool show = marker.Visible && MiniMapIconEnabler.IsShown(marker);
            if (icon.ActiveSelf != show) icon.SetActive(show);
            if (!show) continue;
            var p = marker.Transform.Position;
            // A marker beyond the map's edge waits at the edge, in its direction, so the way to it is never lost.
            var off = new Vector2(p.X - center.X, p.Z - center.Z);
            float x = Vector2.Dot(off, right), z = Vector2.Dot(off, fwd);
            float k = MathF.Max(MathF.Abs(x), MathF.Abs(z)) > limit ? limit / MathF.Max(MathF.Abs(x), MathF.Abs(z)) : 1f;
            var clamped = right * (x * k) + fwd * (z * k);
            float size = scale * Icons.For(marker.IconNumber).Icon_Size;
            icon.Transform.Position = new Vector3(center.X + clamped.X, camY - 10f, center.Z + clamped.Y);
            icon.Transform.LocalScale = new Vector3(size, 1f, size);
        }
    }

    private SceneObject MakeIcon(MapMarker m)
    {
        var o = new SceneObject("Map Icon " + m.Object.Name, false, null) { Layer = Layers.Minimap };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = IconMesh;
        var look = Icons.For(m.IconNumber);
        r.Material = new Material("Map icon", look.Icon_Color) { Unlit = true, Emission = look.Icon_Color };
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return o;
    }

    private static Mesh? iconMesh;
    private static Mesh IconMesh
    {
        get
        {
            if (iconMesh != null) return iconMesh;
            var mb = new MeshBuilder { CurrentColor = Color.White };
            mb.AddCylinder(Vector3.Zero, 0.7f, 0.2f, 20);
            mb.CurrentColor = new Color(0.1f, 0.1f, 0.1f);
            mb.AddCylinder(new Vector3(0f, -0.05f, 0f), 0.9f, 0.1f, 20);
            return iconMesh = mb.ToMesh("Map icon");
        }
    }

    private void UpdateRoute(float camY)
    {
        if (route == null) return;
        var g = TargetGuidance.Current;
        bool show = g != null && g.HasRoute && TargetGuidance.HasTarget;
        if (route.ActiveSelf != show) route.SetActive(show);
        if (!show) return;
        if (g != drawnRoute || g!.Plans != drawnPlans)
        {
            drawnRoute = g;
            drawnPlans = g!.Plans;
            route.GetComponent<MeshRenderer>()!.Mesh = RibbonMesh(g.Points, IsFullScreen ? 7f : 5f);
        }
        route.Transform.Position = new Vector3(0f, camY - 30f, 0f);
    }

    /// <summary>A flat band along the route's points (at height 0, the object is lifted under the camera).</summary>
    public static Mesh RibbonMesh(IReadOnlyList<Vector3> pts, float width)
    {
        var mb = new MeshBuilder { CurrentColor = Color.White };
        float w = width / 2f;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = new Vector3(pts[i].X, 0f, pts[i].Z);
            var b = new Vector3(pts[i + 1].X, 0f, pts[i + 1].Z);
            var d = b - a;
            if (d.LengthSquared() < 1e-4f) continue;
            d = Vector3.Normalize(d);
            var side = new Vector3(d.Z, 0f, -d.X) * w;
            // Lengthened by half a width at both ends so the joints of a bend close.
            a -= d * w; b += d * w;
            mb.AddQuad(a - side, a + side, b + side, b - side);
            mb.AddQuad(a - side, b - side, b + side, a + side);
        }
        return mb.ToMesh("Map route");
    }
}

/// <summary>Puts the minimap over the object it sits on (the player's car).</summary>
public sealed class SetMiniMapTarget : Component
{
    protected override void OnFirstFrame()
    {
        var map = Engine.FindFirst<MiniMapView>();
        if (map != null) map.Target = Transform;
    }
}

/// <summary>Shows a marked object's marker on the map only within range of the camera, checked once a second.</summary>
public sealed class MiniMapIconEnabler : Component
{
    public float UiUpdateTime = 1f;
    public const float ShowOnMinimapDistance = 400f;
    public float camDist;
    public bool Shown { get; private set; }

    private static readonly Dictionary<MapMarker, MiniMapIconEnabler> byMarker = new();
    private MapMarker? marker;

    /// <summary>Whether the map may draw a marker: in range, or without a range check of its own.</summary>
    public static bool IsShown(MapMarker m) => !byMarker.TryGetValue(m, out var e) || !e.IsActiveAndEnabled || e.Shown;

    protected override void OnCreate()
    {
        marker = GetComponent<MapMarker>();
        if (marker != null) byMarker[marker] = this;
    }

    protected override void OnDestroy()
    {
        if (marker != null && byMarker.TryGetValue(marker, out var e) && e == this) byMarker.Remove(marker);
    }

    protected override void OnFirstFrame() => InvokeRepeating(Check, 0f, UiUpdateTime, "IconRange");

    public void Check()
    {
        var cam = Data.CameraTransform;
        if (cam == null) { Shown = !Data.NoMiniMaps || Shown; return; }
        camDist = Vector3.Distance(cam.Transform.Position, Transform.Position);
        if (camDist < ShowOnMinimapDistance && !Data.NoMiniMaps && !Shown) Shown = true;
        else if (camDist > ShowOnMinimapDistance && Shown) Shown = false;
    }
}

/// <summary>Opens the minimap into the full-screen map and back, hides the whole map while the game is paused or
/// the fuel station is open, and zooms and pans the full map with the wheel, a drag or a pinch.</summary>
public sealed class MiniMapPauseDisabler : Component
{
    public static bool OpenMap;
    public static bool CloseMap;
    public static bool ZoomMap;
    /// <summary>The frame the full map last closed on: that frame's Escape belonged to the map.</summary>
    public static long ClosedOnFrame = -1;

    public SceneObject? MapCanvas;
    public MiniMapView? Map;
    public SceneObject? MiniMapBackGround;
    public SceneObject? FullMapPanel;
    public SceneObject? MiniMap_GameStats;
    public SceneObject? button_close;
    /// <summary>Pixels a pinch must change before it zooms.</summary>
    public float PinchThreshold = 2f;

    private static MiniMapPauseDisabler? scene;

    protected override void OnCreate() => scene = this;

    protected override void OnDestroy()
    {
        if (scene == this) scene = null;
        OpenMap = false;
        CloseMap = false;
    }

    protected override void OnFirstFrame()
    {
        OpenMap = false;
        CloseMap = false;
        button_close?.SetActive(false);
        FullMapPanel?.SetActive(false);
        Data.NoMiniMaps = false;
    }

    /// <summary>The small map was tapped (or the tutorial asks): open the full-screen map.</summary>
    public void Open_MiniMap()
    {
        if (OpenMap || Data.FinishLevel || Data.GameOver) return;
        // A close asked for while the map was shut belongs to nothing now.
        CloseMap = false;
        if (Map != null && !Map.IsFullScreen) Map.ToggleSize();
        MiniMapBackGround?.SetActive(false);
        FullMapPanel?.SetActive(true);
        MiniMap_GameStats?.SetActive(false);
        button_close?.SetActive(true);
        OpenMap = true;
    }

    public void Close_MiniMap_button()
    {
        if (OpenMap) ClosedOnFrame = GameTime.FrameCount;
        if (Map != null && Map.IsFullScreen) Map.ToggleSize();
        MiniMapBackGround?.SetActive(true);
        FullMapPanel?.SetActive(false);
        MiniMap_GameStats?.SetActive(true);
        button_close?.SetActive(false);
        OpenMap = false;
        CloseMap = false;
        if (Map != null) Map.DefaultHeight = 60f;
    }

    /// <summary>Hides the whole map; an open full-screen map is closed at once, so it never closes itself later.</summary>
    public static void HideMiniMap()
    {
        if (scene == null) return;
        if (OpenMap) scene.Close_MiniMap_button();
        CloseMap = false;
        scene.MapCanvas?.SetActive(false);
    }

    public static void ShowMiniMap()
    {
        if (scene == null) return;
        scene.MapCanvas?.SetActive(true);
    }

    protected override void OnPhysicsStep()
    {
        if (Data.FinishLevel || Data.GameOver)
        {
            if (OpenMap) Close_MiniMap_button();
            MapCanvas?.SetActive(false);
            return;
        }
        if (OpenMap && CloseMap) Close_MiniMap_button();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.M) || Input.GetKeyDown(KeyCode.Tab))
        {
            if (OpenMap) Close_MiniMap_button();
            else if (MapCanvas == null || MapCanvas.ActiveInHierarchy) Open_MiniMap();
        }
        if (!OpenMap) { ZoomMap = false; return; }
        if (Input.GetKeyDown(KeyCode.Escape)) { Close_MiniMap_button(); return; }
        if (Map == null) return;
        float wheel = Input.MouseWheel;
        if (wheel > 0f) Map.HeightDown();
        else if (wheel < 0f) Map.HeightUp();
        if (Input.GetKeyDown(KeyCode.KeypadPlus) || Input.GetKeyDown(KeyCode.Equals)) Map.HeightDown();
        if (Input.GetKeyDown(KeyCode.KeypadMinus) || Input.GetKeyDown(KeyCode.Minus)) Map.HeightUp();
        Pinch(Input.Touches);
    }

    /// <summary>Two fingers moving apart zoom in one step, together zoom out; less than the threshold does nothing.</summary>
    public void Pinch(IReadOnlyList<Touch> touches)
    {
        ZoomMap = false;
        if (touches.Count < 2 || !OpenMap || Map == null) return;
        var a = touches[0];
        var b = touches[1];
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float now = Vector2.Distance(a.Position, b.Position);
        if (MathF.Abs(before - now) < PinchThreshold) return;
        ZoomMap = true;
        if (now < before) Map.HeightUp();
        else Map.HeightDown();
    }

    /// <summary>A drag on the full map moves it under the finger.</summary>
    public void DragMap(PointerEventData e)
    {
        if (Map == null || !OpenMap || ZoomMap) return;
        float side = MathF.Max(1f, e.ElementRect.Height);
        float metresPerPixel = 2f * MiniMapView.HalfExtent(Map.FullHeight) / side;
        // Screen y grows downward while north (+Z) is up on the map.
        Map.Pan += new Vector2(-e.Delta.X * metresPerPixel, e.Delta.Y * metresPerPixel);
    }
}
