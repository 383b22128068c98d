using System.Collections;

namespace Curbside.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects that load and unload together.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);
    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous load or unload, awaited by yielding it from a routine.</summary>
public sealed class AsyncOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public int Priority { get; set; }

    /// <summary>When false, a load stops at 0.9 until it is set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public string SceneName { get; internal set; } = "";
    public bool Failed { get; internal set; }
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scene builders by name; the build index is the order of registration.</summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Func<Scene, IEnumerator<float>?> Build)> entries = new();

    public void Register(string name, Action<Scene> build) =>
        Add(name, s => { build(s); return null; });

    public void Register(string name, Func<Scene, IEnumerator<float>> buildWithProgress) =>
        Add(name, buildWithProgress);

    private void Add(string name, Func<Scene, IEnumerator<float>?> build)
    {
        int i = IndexOf(name);
        if (i >= 0) entries[i] = (name, build);
        else entries.Add((name, build));
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Name == name) return i;
        return -1;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;
    public IReadOnlyList<string> Names => entries.Select(e => e.Name).ToList();
    public int Count => entries.Count;
    public string NameAt(int index) => entries[index].Name;
    internal Func<Scene, IEnumerator<float>?> BuilderAt(int index) => entries[index].Build;
}

/// <summary>Loads, unloads and activates scenes. Objects created at run time go into the active scene.</summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Engine engine;
    private readonly List<Scene> loaded = new();
    private readonly List<PendingLoad> pending = new();
    private readonly List<(Scene Scene, AsyncOperation Op)> pendingUnloads = new();
    internal Scene? building;
    private Scene? active;
    internal readonly Scene persistent;

    private sealed class PendingLoad
    {
        public required string Name;
        public required LoadSceneMode Mode;
        public required AsyncOperation Op;
        public required Scene Scene;
        public IEnumerator<float>? Steps;
        public bool Started;
        public bool Built;
    }

    internal SceneManager(Engine engine, SceneRegistry registry)
    {
        this.engine = engine;
        Registry = registry;
        persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true };
    }

    public SceneRegistry Registry { get; }

    /// <summary>Wall-clock time a frame may spend on building a scene that loads asynchronously. At least one
    /// build step runs each frame whatever the budget, so a load always moves; 0 means exactly one step a frame,
    /// which makes a load's progress independent of the machine's speed (tests rely on that).</summary>
    public double LoadStepBudgetMs { get; set; } = 8;

    /// <summary>The scene that new objects go into. Before any load this is an empty untitled scene.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (active == null || !active.IsLoaded)
            {
                active = loaded.FirstOrDefault(s => s.IsLoaded);
                if (active == null)
                {
                    active = new Scene("Untitled", -1) { IsLoaded = true };
                    loaded.Add(active);
                }
            }
            return active;
        }
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded.Where(s => s.IsLoaded).ToList();
    public int SceneCount => loaded.Count(s => s.IsLoaded);
    public bool IsLoading => pending.Count > 0;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    internal IEnumerable<Scene> AllScenesWithPersistent()
    {
        foreach (var s in loaded) if (s.IsLoaded) yield return s;
        yield return persistent;
    }

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.IsLoaded && s.Name == name);

    public bool IsLoaded(string name) => GetSceneByName(name) != null;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == persistent) return false;
        active = scene;
        return true;
    }

    /// <summary>Replaces every loaded scene with the named one. Called inside a frame, the switch happens at
    /// the end of that frame so the hooks running now finish on a consistent world.</summary>
    public bool Load(string name) => LoadNow(name, LoadSceneMode.Single);

    public bool LoadAdditive(string name) => LoadNow(name, LoadSceneMode.Additive);

    private bool LoadNow(string name, LoadSceneMode mode)
    {
        if (!Check(name)) return false;
        if (engine.InFrame)
        {
            var op = LoadAsync(name, mode);
            op.Priority = int.MaxValue;
            return !op.Failed;
        }
        var scene = new Scene(name, Registry.IndexOf(name));
        var prev = building;
        building = scene;
        try
        {
            var steps = Registry.BuilderAt(scene.BuildIndex)(scene);
            if (steps != null) while (steps.MoveNext()) { }
        }
        catch (Exception e)
        {
            Log.Error($"Building scene \"{name}\" failed: {e}");
            building = prev;
            foreach (var o in scene.roots.ToList()) engine.DestroyImmediate(o);
            return false;
        }
        finally { building = prev; }
        Activate(scene, mode);
        return true;
    }

    private bool Check(string name)
    {
        if (Registry.Contains(name)) return true;
        Log.Error($"Unknown scene \"{name}\". Known scenes: {string.Join(", ", Registry.Names)}.");
        return false;
    }

    public AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation { SceneName = name };
        if (!Check(name)) { op.Failed = true; op.Complete(); return op; }
        pending.Add(new PendingLoad { Name = name, Mode = mode, Op = op, Scene = new Scene(name, Registry.IndexOf(name)) });
        return op;
    }

    public AsyncOperation UnloadAsync(string name)
    {
        var s = GetSceneByName(name);
        var op = new AsyncOperation { SceneName = name };
        if (s == null)
        {
            Log.Warning($"Cannot unload scene \"{name}\": it is not loaded.");
            op.Failed = true;
            op.Complete();
            return op;
        }
        return UnloadAsync(s);
    }

    public AsyncOperation UnloadAsync(Scene scene)
    {
        var op = new AsyncOperation { SceneName = scene.Name };
        if (!engine.InFrame) { Unload(scene); op.Complete(); return op; }
        pendingUnloads.Add((scene, op));
        op.Progress = 0.5f;
        return op;
    }

    /// <summary>Loads the active scene again from its builder.</summary>
    public void Reload() => Load(ActiveScene.Name);

    public void Quit() => engine.Quit();

    // ---- internals ----

    /// <summary>Advances pending loads and unloads by one frame's worth of work.</summary>
    internal void Tick()
    {
        foreach (var (scene, op) in pendingUnloads.ToList())
        {
            Unload(scene);
            op.Complete();
        }
        pendingUnloads.Clear();

        if (pending.Count == 0) return;
        // One load at a time, highest priority first, so progress bars move in a sensible order.
        var p = pending.OrderByDescending(x => x.Op.Priority).First();
        var budget = System.Diagnostics.Stopwatch.StartNew();
        if (!p.Started)
        {
            p.Started = true;
            var prev = building;
            building = p.Scene;
            try { p.Steps = Registry.BuilderAt(p.Scene.BuildIndex)(p.Scene); }
            catch (Exception e) { Fail(p, e); return; }
            finally { building = prev; }
            if (p.Steps == null) p.Built = true;
        }
        bool first = true;
        while (!p.Built && (first || budget.Elapsed.TotalMilliseconds < LoadStepBudgetMs))
        {
            first = false;
            var prev = building;
            building = p.Scene;
            try
            {
                if (!p.Steps!.MoveNext()) p.Built = true;
                else p.Op.Progress = Math.Clamp(p.Steps.Current, 0f, 1f) * 0.9f;
            }
            catch (Exception e) { Fail(p, e); return; }
            finally { building = prev; }
        }
        if (!p.Built) return;
        p.Op.Progress = 0.9f;
        if (!p.Op.AllowSceneActivation) return;
        pending.Remove(p);
        Activate(p.Scene, p.Mode);
        p.Op.Complete();
    }

    private void Fail(PendingLoad p, Exception e)
    {
        Log.Error($"Building scene \"{p.Name}\" failed: {e}");
        pending.Remove(p);
        foreach (var o in p.Scene.roots.ToList()) engine.DestroyImmediate(o);
        p.Op.Failed = true;
        p.Op.Complete();
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToList()) Unload(s);
        loaded.Add(scene);
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single || active == null || !active.IsLoaded || active.Name == "Untitled" && active.roots.Count == 0)
            active = scene;
        engine.ActivateSceneObjects(scene);
        Log.Info($"Scene \"{scene.Name}\" loaded ({(mode == LoadSceneMode.Single ? "single" : "additive")}, {scene.roots.Count} root objects).");
    }

    internal void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var o in scene.roots.ToList()) engine.DestroyImmediate(o, sceneUnload: true);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        engine.Physics?.OnSceneUnloaded(scene);
        if (active == scene) active = null;
    }

    internal void Clear()
    {
        foreach (var s in loaded.ToList()) Unload(s);
        pending.Clear();
        pendingUnloads.Clear();
    }
}
