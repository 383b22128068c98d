using System.Numerics;
using Curbside.Content.City;
using Curbside.Content.Traffic;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>Looks at the city's traffic from a fixed camera: "TrafficView" over a signalled junction of
/// district 1 with a full street, "CrossingView" at a level crossing of the harbour as the train comes,
/// "ZebraView" at a zebra with timed lights between junctions, "GateView" at the harbour gate.</summary>
public static class TrafficViews
{
    /// <summary>A look at a district's streets alone, with their traffic: no gameplay scene, no player car.</summary>
    private static DistrictData OpenStreet(Scene scene, int district)
    {
        var d = CityCatalog.GetDistrict(district);
        Curbside.Game.Progression.OpenWorldController.CallerAddsGamePlay = true;
        DistrictScene.Build(scene, district);
        RandomSpawn.PlayerLocation = district;
        CityTraffic.AddToGameplay();
        return d;
    }

    /// <summary>A busy four-way junction near the middle of the district.</summary>
    private static Intersection BusyJunction(DistrictData d) =>
        d.Intersections.Where(i => i.Approaches.Count == 4)
            .OrderBy(i => Vector3.Distance(i.Center, d.Center)).FirstOrDefault() ?? d.Intersections[0];

    [SceneBuilder("TrafficView", order: 60)]
    public static void Junction(Scene scene)
    {
        var d = OpenStreet(scene, 1);
        var ix = BusyJunction(d);
        var ap = ix.Approaches[0];
        var back = Geometry.Direction(ap.Heading);
        var right = Geometry.RightOf(ap.Heading);
        var eye = ix.Center - back * 30f + right * 2f + new Vector3(0f, 11f, 0f);
        Camera(eye, ix.Center - back * 4f);
        new SceneObject("Fill").AddComponent<FillStreetOnce>();
    }

    [SceneBuilder("SignalView", order: 62)]
    public static void Signal(Scene scene)
    {
        var d = OpenStreet(scene, 1);
        var ap = BusyJunction(d).Approaches[0];
        var back = Geometry.Direction(ap.Heading);
        // From the waiting driver's seat: a few metres before the head, at its height.
        var head = ap.SignalHead;
        Camera(head - back * 9f + new Vector3(-2.5f, -1.6f, 0f), head);
        new SceneObject("Fill").AddComponent<FillStreetOnce>();
    }

    [SceneBuilder("ZebraView", order: 63)]
    public static void Zebra(Scene scene)
    {
        var d = OpenStreet(scene, 1);
        if (d.PedestrianCrossings.FirstOrDefault() is not { } x) { Camera(d.Center + new Vector3(0f, 40f, -40f), d.Center); return; }
        var way = x.Ways[0];
        var fwd = Geometry.Direction(way.Heading);
        var right = Geometry.RightOf(way.Heading);
        // Behind the drivers who wait at the first stop line, a little above them.
        Camera(way.StopLine.Center - fwd * 16f - right * 1.5f + new Vector3(0f, 3.5f, 0f), x.Center + new Vector3(0f, 1.5f, 0f));
        var queue = new SceneObject("Queue").AddComponent<QueueAtZebra>();
        queue.StopLine = way.StopLine.Center;
        queue.Heading = way.Heading;
    }

    [SceneBuilder("GateView", order: 64)]
    public static void Gate(Scene scene)
    {
        var d = OpenStreet(scene, 3);
        var spot = CityTraffic.HarbourGateSpot(d);
        var at = spot is { } s ? Terrain.OnGround(s.X, s.Z + 8f) : d.Center;
        Log.Info($"Gate view: the harbour gate at {at.X:0}, {at.Z:0}");
        Camera(at + new Vector3(-3f, 3.5f, -17f), at + new Vector3(0f, 1f, 0f));
    }

    [SceneBuilder("CrossingView", order: 61)]
    public static void Crossing(Scene scene)
    {
        var d = OpenStreet(scene, 3);
        var x = d.Railway?.Crossings.FirstOrDefault();
        var at = x?.Center ?? d.Center;
        if (d.Railway is { } rail && rail.Path.Count > 0)
            Log.Info($"Crossing view: crossing at {at.X:0} m along, the train starts at {rail.Path[0].X:0} m");
        Camera(at + new Vector3(-14f, 7f, -24f), at + new Vector3(6f, 1.5f, 0f));
        new SceneObject("Hold").AddComponent<HoldTrainOnCrossing>().Crossing = at;
    }

    private static void Camera(Vector3 eye, Vector3 target)
    {
        RenderTestDressing.Sun(new Vector3(48, 30, 0));
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var c = cam.AddComponent<Camera>();
        c.FarClip = 600f;
        c.FieldOfView = 55f;
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
    }
}

/// <summary>Stops the train for the picture once its second car stands on the crossing.</summary>
public sealed class HoldTrainOnCrossing : Component
{
    public Vector3 Crossing;
    private bool held;

    protected override void OnPhysicsStep()
    {
        var train = Engine.FindFirst<OnActiveTrain>();
        if (held) return;
        if (train == null || train.trains.Count < 2 || !train.trains[1].Object.ActiveSelf) return;
        if (MathF.Abs(train.trains[1].Transform.Position.X - Crossing.X) > 2f) return;
        held = true;
        train.Hold();
    }
}

/// <summary>Puts the whole traffic pool on the street a moment after the scene opens.</summary>
public sealed class FillStreetOnce : Component
{
    private int steps;

    protected override void OnPhysicsStep()
    {
        if (++steps != 5) return;
        var s = Engine.FindFirst<RandomSpawn>();
        if (s == null) return;
        s.distanceDestroy = int.MaxValue;
        s.FillStreet();
    }
}

/// <summary>For the picture: fills the lanes coming up to a zebra's stop line with traffic and holds the zebra's
/// lights at red for the drivers, so a queue stands at the line.</summary>
public sealed class QueueAtZebra : Component
{
    public Vector3 StopLine;
    public float Heading;
    private int steps;

    protected override void OnPhysicsStep()
    {
        if (++steps != 5) return;
        var s = Engine.FindFirst<RandomSpawn>();
        if (s == null) return;
        var fwd = Geometry.Direction(Heading);
        var right = Geometry.RightOf(Heading);
        // Spawn points on this approach, up to a long block behind the line.
        s.SpawnWaypointInLevel.RemoveAll(p =>
        {
            float behind = Vector3.Dot(StopLine - p.Position, fwd);
            return behind < 8f || behind > 140f || MathF.Abs(Vector3.Dot(p.Position - StopLine, right)) > 6f
                || MathF.Abs(Euler.DeltaAngle(p.Heading, Heading)) > 5f;
        });
        s.distanceDestroy = int.MaxValue;
        Log.Info($"Zebra view: {s.FillStreet()} cars on the way to the line");
    }

    protected override void OnFrame()
    {
        foreach (var l in Engine.FindAll<TimedLight>())
            l.myTimer = l.RunTime;
    }
}
