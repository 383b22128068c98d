using System.Collections;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>Sits in every district scene: a district opened on its own adds the gameplay scene to itself.</summary>
public partial class OpenWorldController : Component
{
    public string GamePlayLevel = SceneNames.GamePlay;

    /// <summary>The gameplay scene's additive load started by a district, while it runs (the loading screen
    /// shows it).</summary>
    public static AsyncOperation? GamePlayLoad;

    /// <summary>Set by a caller that adds the gameplay scene itself right after the district (the command line's
    /// level start, which must know at once whether the level could be built); the next district leaves it.</summary>
    public static bool CallerAddsGamePlay;

    protected override void OnCreate()
    {
        if (CallerAddsGamePlay)
        {
            CallerAddsGamePlay = false;
            return;
        }
        var scenes = Engine.Scenes;
        if (!scenes.Registry.Contains(GamePlayLevel)) return;
        if (scenes.IsLoaded(GamePlayLevel))
        {
            if (scenes.GetSceneByName(GamePlayLevel) is { } loaded) scenes.SetActiveScene(loaded);
            return;
        }
        if (GamePlayLoad is { IsDone: false }) return;
        GamePlayLoad = scenes.LoadAsync(GamePlayLevel, LoadSceneMode.Additive);
    }
}

/// <summary>What each district is doing. A district already loading or loaded is not asked for again, and one
/// already unloading is not unloaded twice, however often its border volumes are crossed.</summary>
public static class DistrictStreaming
{
    public enum State { Absent, Loading, Loaded, Unloading }

    private static readonly Dictionary<string, State> states = new(StringComparer.Ordinal);

    /// <summary>Called with the district number after a district was added while driving (traffic, parked cars
    /// and signals rebuild their lists for it).</summary>
    public static event Action<int>? DistrictAdded;

    /// <summary>The district the player drives in, for the traffic around the camera.</summary>
    public static int PlayerLocation;

    public static State StateOf(Engine engine, string name)
    {
        if (states.TryGetValue(name, out var s) && s is State.Loading or State.Unloading) return s;
        return engine.Scenes.IsLoaded(name) ? State.Loaded : State.Absent;
    }

    public static void Reset()
    {
        states.Clear();
        PlayerLocation = 0;
    }

    /// <summary>Starts adding a district unless it is there or on its way; false when nothing was started.</summary>
    public static bool RequestLoad(Component host, string name)
    {
        var engine = host.Engine;
        if (StateOf(engine, name) != State.Absent || !engine.Scenes.Registry.Contains(name)) return false;
        states[name] = State.Loading;
        host.StartRoutine(LoadRoutine(engine, name));
        return true;
    }

    /// <summary>Starts removing a district unless it is absent or already going; false when nothing was started.</summary>
    public static bool RequestUnload(Component host, string name)
    {
        var engine = host.Engine;
        if (StateOf(engine, name) != State.Loaded) return false;
        states[name] = State.Unloading;
        Log.Info("Unload Level - " + name);
        // The routine lives on the persistent runner: the host may be in the district that goes.
        Runner(engine).StartRoutine(UnloadRoutine(engine, name, SceneNames.DistrictNumber(host.Object.Scene?.Name)));
        return true;
    }

    private static IEnumerator LoadRoutine(Engine engine, string name)
    {
        var op = engine.Scenes.LoadAsync(name, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
        states.Remove(name);
        if (op.Failed) yield break;
        if (engine.Scenes.GetSceneByName(SceneNames.GamePlay) is { } gameplay) engine.Scenes.SetActiveScene(gameplay);
        int n = SceneNames.DistrictNumber(name);
        if (n > 0)
        {
            PlayerLocation = n;
            // The traffic moves to the district the car drives into.
            Traffic.RandomSpawn.PlayerLocation = n;
            Traffic.RandomSpawn.RestartWayLocation = true;
            DistrictAdded?.Invoke(n);
        }
    }

    private static IEnumerator UnloadRoutine(Engine engine, string name, int hostDistrict)
    {
        while (engine.Scenes.IsLoaded(name))
        {
            var op = engine.Scenes.UnloadAsync(name);
            while (!op.IsDone) yield return null;
        }
        states.Remove(name);
        int gone = SceneNames.DistrictNumber(name);
        if (gone <= 0) yield break;
        // A car that reached a border and turned back unloads the district it was about to enter: the traffic,
        // which moved there with the load, comes back to the district the car is in, and the cars that stood on
        // the streets that went are taken off before they fall through the missing ground.
        if (Traffic.RandomSpawn.PlayerLocation == gone && hostDistrict > 0)
        {
            Traffic.RandomSpawn.PlayerLocation = hostDistrict;
            PlayerLocation = hostDistrict;
        }
        Traffic.RandomSpawn.RestartWayLocation = true;
    }

    private sealed class StreamingRunner : Component { }

    private static StreamingRunner Runner(Engine engine)
    {
        var r = engine.FindFirst<StreamingRunner>();
        if (r != null) return r;
        var o = new SceneObject("District streaming");
        engine.DontDestroyOnLoad(o);
        return o.AddComponent<StreamingRunner>();
    }

    internal static bool IsStreamingCollider(Collider other)
    {
        var o = other.AttachedRigidbody?.Object ?? other.Object;
        return other.Object.CompareTag(Tags.LoadLevelTrigger) || other.Object.CompareTag(Tags.Player) || o.CompareTag(Tags.Player);
    }
}

/// <summary>A border volume that adds the district named <see cref="LevelName"/> when the player's car enters it.</summary>
public sealed class OpenWorldLoadSceneOnVolume : Component
{
    public string LevelName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (DistrictStreaming.IsStreamingCollider(other)) DistrictStreaming.RequestLoad(this, LevelName);
    }
}

/// <summary>A border volume that removes the district named <see cref="LevelName"/> when the player's car enters it.</summary>
public sealed class OpenWorldUnLoadSceneOnVolume : Component
{
    public string LevelName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (DistrictStreaming.IsStreamingCollider(other)) DistrictStreaming.RequestUnload(this, LevelName);
    }
}

/// <summary>The first load of the gameplay scene in a run: only the car's district is wanted. The checker whose
/// volume holds the car's marker names it (the last in list order wins), and that district is loaded through
/// the loading screen. A search that finds nothing gives up after <see cref="SearchSeconds"/> and goes back to
/// the main menu.</summary>
public sealed class OpenWorldStartController : Component
{
    public int LevelToLoad;
    public List<SceneObject> ObjectsToEnable = new();
    public SceneObject? ObjectsToDisable;
    public List<OpenWorldStartControllerStartTriggerCheck> MapsTinggesFinder = new();
    public float SearchSeconds = 5f;

    public bool Searching { get; private set; }

    protected override void OnCreate()
    {
        foreach (var o in ObjectsToEnable) o?.SetActive(false);
        if (!OpenWorldController.FirstStart)
        {
            foreach (var o in ObjectsToEnable) o?.SetActive(true);
            ObjectsToDisable?.SetActive(false);
        }
    }

    protected override void OnFirstFrame()
    {
        string name = LevelManager_Functions.FindSceneName(SceneNames.GamePlay);
        if (Engine.Scenes.GetSceneByName(name) is { } scene) Engine.Scenes.SetActiveScene(scene);
        if (OpenWorldController.FirstStart) StartRoutine(Search(), "Search");
    }

    private IEnumerator Search()
    {
        Searching = true;
        LevelToLoad = 0;
        float started = GameTime.UnscaledTime;
        while (LevelToLoad == 0)
        {
            foreach (var c in MapsTinggesFinder)
                if (c != null && c.TriggerFind) LevelToLoad = c.LevelNum;
            if (LevelToLoad != 0) break;
            if (GameTime.UnscaledTime - started > SearchSeconds)
            {
                Searching = false;
                Log.Error("Open world start: no district holds the car of " + (LevelManager_Data.LevelManager_LevelNameToLoad ?? "the level") + "; back to the main menu");
                OpenWorldController.FirstStart = true;
                LoadScene.ChainStart = 0f;
                SceneFlow.LoadMainMenu();
                yield break;
            }
            yield return null;
        }
        Searching = false;
        OpenWorldController.FirstStart = false;
        DistrictStreaming.PlayerLocation = LevelToLoad;
        Traffic.RandomSpawn.PlayerLocation = LevelToLoad;
        SceneFlow.LoadLevel(SceneNames.DistrictPrefix + LevelToLoad);
    }
}

/// <summary>A volume over one district's ground: it notes when the car's start marker stands in it.</summary>
public sealed class OpenWorldStartControllerStartTriggerCheck : Component
{
    public bool TriggerFind;
    public int LevelNum;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Object.CompareTag(Tags.LevelStartTrigger)) return;
        TriggerFind = true;
        Engine.Destroy(other.Object);
    }
}
