using System.Numerics;
using Curbside.Game.Autopilot;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>Keeps the road route from the driven car to the active parking target and shows it: a chevron over
/// the car that points the way to drive (into the next road at a junction), the road distance for the HUD, and
/// the route for the maps. Plans again when the target changes or the car leaves the route.</summary>
public sealed class TargetGuidance : Component
{
    /// <summary>The city's lane network; the content layer plugs it in. Without it the guidance points straight
    /// at the target.</summary>
    public static Func<AutopilotRoadMap?>? RoadsProvider;

    /// <summary>Guidance direction relative to the car's heading, degrees, positive to the right.</summary>
    public static float BearingDeg;
    /// <summary>Metres by road to the active target.</summary>
    public static float RoadDistanceM;
    /// <summary>There is a target to guide to.</summary>
    public static bool HasTarget;
    /// <summary>The route now shown (null while there is none).</summary>
    public static RouteGuide? Current;
    /// <summary>Raised when a new route is planned, so the maps redraw it.</summary>
    public static event Action<RouteGuide>? RoutePlanned;

    /// <summary>The chevron shown over the car.</summary>
    public SceneObject? Chevron;
    /// <summary>Closer than this to the target (straight line) the chevron makes way for the parking indicator.</summary>
    public float HideChevronWithin = 7f;
    /// <summary>Degrees the chevron's tip is raised, so a flat arrow still reads from the chase camera behind it.</summary>
    public float ChevronTilt = 35f;
    /// <summary>Seconds between plans while the car stays off the route.</summary>
    public float ReplanInterval = 1f;

    private RouteGuide? guide;
    private AutopilotRoadMap? roads;
    private SceneObject? plannedTarget, plannedCar;
    private float lastPlan = -100f;
    private float shownHeading;
    private bool shownHeadingSet;
    private float chevronHeight = 2.2f;

    protected override void OnCreate()
    {
        BearingDeg = 0f;
        RoadDistanceM = 0f;
        HasTarget = false;
        Current = null;
        RunReport.Register("hud.target.bearingDeg", () => BearingDeg);
        RunReport.Register("hud.target.roadDistanceM", () => RoadDistanceM);
    }

    protected override void OnFirstFrame()
    {
        roads = RoadsProvider?.Invoke();
        if (roads != null) guide = new RouteGuide(roads);
    }

    protected override void OnDestroy()
    {
        if (Current == guide) Current = null;
    }

    /// <summary>Updates the route and the figures; public so tests can step it with the physics.</summary>
    protected override void OnPhysicsStep() => Refresh();

    public void Refresh()
    {
        var car = Data.CarTransform;
        var target = Data.FinishTransform;
        bool over = Data.FinishLevel || Data.GameOver;
        if (over || car == null || target == null || !target.ActiveInHierarchy || !car.ActiveInHierarchy)
        {
            HasTarget = false;
            Current = null;
            plannedTarget = null;
            return;
        }
        HasTarget = true;
        var carPos = car.Transform.Position;
        float carHeading = car.Transform.Heading;
        var bay = target.Transform.Position;
        if (guide == null)
        {
            var d = bay - carPos;
            d.Y = 0f;
            RoadDistanceM = d.Length();
            BearingDeg = Euler.DeltaAngle(carHeading, Euler.HeadingOf(d));
            return;
        }
        float now = GameTime.Time;
        bool changed = target != plannedTarget || car != plannedCar;
        if (changed || (guide.OffRoute && now - lastPlan >= ReplanInterval))
        {
            guide.Plan(carPos, carHeading, bay, target.Transform.Heading);
            plannedTarget = target;
            plannedCar = car;
            lastPlan = now;
            if (changed) chevronHeight = RoofHeight(car);
            RoutePlanned?.Invoke(guide);
        }
        else
        {
            guide.Update(carPos, carHeading, MathF.Abs(Data.CarSpeed) / 3.6f);
        }
        Current = guide;
        RoadDistanceM = guide.RoadDistance;
        BearingDeg = guide.RelativeBearing(carHeading);
    }

    protected override void OnLateFrame()
    {
        if (Chevron == null) return;
        var car = Data.CarTransform;
        bool show = HasTarget && car != null && !Data.FinishLevel && !Data.GameOver && !MiniMapPauseDisabler.OpenMap;
        if (show && Data.FinishTransform != null)
        {
            var d = Data.FinishTransform.Transform.Position - car!.Transform.Position;
            d.Y = 0f;
            show = d.Length() > HideChevronWithin;
        }
        if (Chevron.ActiveSelf != show) Chevron.SetActive(show);
        if (!show) { shownHeadingSet = false; return; }
        float heading = car!.Transform.Heading + BearingDeg;
        // Turned smoothly so the arrow never flickers between two lanes' directions.
        float dt = GameTime.UnscaledDeltaTime;
        if (!shownHeadingSet) { shownHeading = heading; shownHeadingSet = true; }
        else shownHeading += Euler.DeltaAngle(shownHeading, heading) * Math.Clamp(dt * 8f, 0f, 1f);
        float bob = MathF.Sin(GameTime.UnscaledTime * 3f) * 0.08f;
        Chevron.Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(0f, chevronHeight + bob, 0f), Euler.ToQuaternion(-ChevronTilt, shownHeading, 0f));
    }

    /// <summary>A little above the car's highest drawn part, so the chevron clears the bus's roof as well as the taxi's sign.</summary>
    private static float RoofHeight(SceneObject car)
    {
        float top = 0f;
        bool any = false;
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.WorldBounds;
            top = any ? MathF.Max(top, b.Max.Y) : b.Max.Y;
            any = true;
        }
        return any ? MathF.Max(1.4f, top - car.Transform.Position.Y + 0.6f) : 2.2f;
    }

    /// <summary>The chevron: a flat arrow pointing along +Z, lit from within so it reads in the dark and in rain.</summary>
    public static SceneObject BuildChevron()
    {
        var o = new SceneObject("Guidance Chevron");
        o.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        var mb = new MeshBuilder { CurrentColor = Color.White };
        const float t = 0.16f;
        // Two arms of a chevron, each a box turned about its inner end.
        Arm(mb, new Vector3(-0.42f, 0f, 0f), 38f, t);
        Arm(mb, new Vector3(0.42f, 0f, 0f), -38f, t);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("Guidance chevron");
        r.Material = new Material("Guidance chevron", new Color(1f, 0.82f, 0.15f)) { Emission = new Color(1f, 0.7f, 0.1f), EmissionStrength = 1.6f, Unlit = true };
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return o;
    }

    private static void Arm(MeshBuilder mb, Vector3 center, float yawDeg, float thickness)
    {
        var saved = mb.CurrentTransform;
        mb.CurrentTransform = Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center);
        mb.AddBox(Vector3.Zero, new Vector3(0.32f, thickness, 1.25f));
        mb.CurrentTransform = saved;
    }
}
