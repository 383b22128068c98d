/*
 * Sets up a small road for traffic tests and hands out cars and stop lines on it. The constructor
 * makes its engine current, clears the static values traffic reads and then lays the ground, the
 * lane and the camera. Car clones a cached template and points it at the next lane point, so the
 * street has to be built first and its engine still be current.
 */
using System.Numerics;
using Curbside.Content.Traffic;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

/// <summary>A flat straight road along +Z with a lane point every 10 m, a camera to hear and see from, and
/// traffic cars put on it one by one. Puts back the shared values traffic reads.</summary>
internal sealed class TrafficStreet
{
    public readonly Engine Engine;
    public readonly SceneObject Camera;
    private readonly AIRandomTraficWaypointsContainer district;
    /// <summary>
    /// One template per kind, built on first use and cloned for every car of that kind.
    /// </summary>
    private readonly Dictionary<string, SceneObject> templates = new();

    public TrafficStreet(int points = 45)
    {
        // Exceptions from hooks are rethrown, so an error inside a component fails the test.
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        Engine.MakeCurrent();
        // Keeps preferences in memory, so tests neither read nor change stored ones.
        PreferencesStore.UseInMemory();
        RandomSpawn.ResetShared();
        EngineVoices.ResetShared();
        Data.PowerUp_StopAICars = false;
        Data.PowerUp_Add_AIDetour = false;
        Data.IsNight = false;
        Data.SoundEffects = 1f;
        GameManager.TurnAI_Active_left_Public = GameManager.TurnAI_Active_right_Public = false;
        foreach (var kind in Enum.GetValues<MissionJobKind>()) MissionJob.SetRunning(kind, false);
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        // Leaves 50 m of ground beyond each end: with 45 points it runs from z = -50 to z = 500,
        // while the lane ends at z = 440.
        ground.Transform.Position = new Vector3(0f, -0.5f, points * 5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, points * 10f + 100f);
        var lanes = new TrafficLanes(Enumerable.Range(0, points).Select(i => new Vector3(0f, 0f, i * 10f)).ToList(),
            Enumerable.Repeat(0f, points).ToList(),
            Enumerable.Range(0, points).Select(i => (IReadOnlyList<int>)(i + 1 < points ? new[] { i + 1 } : Array.Empty<int>())).ToList(),
            Enumerable.Repeat(1, points).ToList(), Enumerable.Repeat(TrafficPointKind.Lane, points).ToList());
        district = new SceneObject("District").AddComponent<AIRandomTraficWaypointsContainer>();
        district.Lanes = lanes;
        Camera = new SceneObject("Camera") { Tag = Tags.MainCamera };
        // Far behind the start of the road until a test calls CameraAt.
        Camera.Transform.Position = new Vector3(0f, 5f, -500f);
    }

    /// <summary>
    /// An unknown kind throws, because First finds no match.
    /// </summary>
    public SceneObject Template(string kind = "Sedan")
    {
        if (!templates.TryGetValue(kind, out var t))
            templates[kind] = t = TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == kind), new Color(0.7f, 0.1f, 0.1f), null);
        return t;
    }

    /// <summary>A car of <paramref name="kind"/> at <paramref name="z"/> heading up the road.</summary>
    public AITraficCarController Car(float z, string kind = "Sedan", float x = 0f, Transform? parent = null)
    {
        var car = Engine.Instantiate(Template(kind), new Vector3(x, 0.3f, z), Quaternion.Identity, parent);
        car.SetActive(true);
        var nav = car.GetComponent<AIRandomNavigation>()!;
        nav.AIRandomTraficWaypointsContainer = district;
        // Aims at the next point ahead: z = 25 gives 3, the point at z = 30. With 45 points z has
        // to stay below 440, or the index runs past the lane. Container and index must both be set
        // before waypointsIntion is called.
        nav.waypointsCont[0] = (int)(z / 10f) + 1;
        nav.waypointsIntion();
        return car.GetComponent<AITraficCarController>()!;
    }

    /// <summary>A red light's stop line across the road at <paramref name="z"/>.</summary>
    public BoxCollider StopLine(float z)
    {
        var line = new SceneObject("Stop Line") { Tag = Tags.StopCollider, Layer = Layers.STOP };
        line.Transform.Position = new Vector3(0f, 1f, z);
        var box = line.AddComponent<BoxCollider>();
        box.Size = new Vector3(7f, 2f, 0.5f);
        // A trigger does not push, so a car that halts here does so by its own driving and not by
        // hitting a wall.
        box.IsTrigger = true;
        return box;
    }

    public void CameraAt(Vector3 p) => Camera.Transform.Position = p;
}
