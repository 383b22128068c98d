using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Curbside.Platform;

public interface IPhysicsWorld
{
    /// <summary>Advances the simulation by one game step and raises trigger and contact hooks.</summary>
    void Simulate(float dt);
    void OnSceneUnloaded(Scene scene);
}

public sealed class EngineOptions
{
    public SceneRegistry Scenes { get; init; } = new();
    public IInputSource? Input { get; init; }
    public IRenderer? Renderer { get; init; }
    public IAudioOutput? Audio { get; init; }
    /// <summary>Tests set this so a failing hook fails the test instead of only logging.</summary>
    public bool RethrowHookExceptions { get; init; }
}

/// <summary>
/// The scene graph, clock and frame loop. One frame runs: input → the physics steps due → frame hooks →
/// delayed calls → routines → late-frame hooks → draw → deferred destruction. Everything runs on one thread.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? current;

    /// <summary>The engine of this thread (the game has one; each test makes its own).</summary>
    public static Engine? Current => current;

    public static Engine RequireCurrent() =>
        current ?? throw new InvalidOperationException("No engine is running on this thread; create an Engine first.");

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    // Components by their exact type, each list in creation order, so finding by type scans only its matches
    // (the renderer, the mixer and the UI find theirs every frame).
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly Dictionary<Type, List<Component>[]> matchingLists = new();
    private readonly List<Component> physicsHooks = new();
    private readonly List<Component> frameHooks = new();
    private readonly List<Component> lateHooks = new();
    private readonly List<Component> firstFramePending = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly List<Component> buildCreations = new();
    private long componentSeq;
    private int removedSinceCompact;
    private readonly bool rethrow;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        rethrow = options.RethrowHookExceptions;
        Input = options.Input;
        Renderer = options.Renderer;
        Audio = options.Audio;
        Time = new TimeState();
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this, options.Scenes);
        current = this;
    }

    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public IPhysicsWorld? Physics { get; set; }
    public IInputSource? Input { get; set; }
    public IRenderer? Renderer { get; set; }
    public IAudioOutput? Audio { get; set; }
    public bool QuitRequested { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>Extra per-frame work of engine services (audio mixing, UI input), run after late-frame hooks.</summary>
    public event Action<Engine>? AfterLateFrame;
    /// <summary>Raised once when the game asks to quit.</summary>
    public event Action? Quitting;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public int ObjectCount => objects.Count(o => !o.destroyed);
    public int ComponentCount => components.Count(c => !c.destroyed);

    // ================= registration =================

    internal void RegisterObject(SceneObject o, Transform? parent)
    {
        objects.Add(o);
        if (parent != null)
        {
            o.scene = parent.Object.scene;
            o.Transform.SetParent(parent, false);
        }
        else
        {
            o.scene = Scenes.SceneForNewObjects;
            o.scene.roots.Add(o);
        }
        o.ActiveInHierarchyRaw = o.ComputedActive;
    }

    internal void OnObjectReparented(SceneObject o)
    {
        var parent = o.Transform.Parent;
        if (parent != null)
        {
            o.scene?.roots.Remove(o);
            SetSceneRecursive(o, parent.Object.scene);
        }
        else if (o.scene != null && !o.scene.roots.Contains(o)) o.scene.roots.Add(o);
        RefreshActivation(o);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? s)
    {
        o.scene = s;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.Object, s);
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        if (o.destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed {o.Name}.");
        c.Attach(o);
        Register(c);
        o.components.Add(c);
        if (o.ActiveInHierarchy) Bring(c);
        return c;
    }

    private void Register(Component c)
    {
        c.seq = ++componentSeq;
        c.hooks = HookScanner.For(c.GetType());
        components.Add(c);
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var ofType))
        {
            byType[type] = ofType = new List<Component>();
            matchingLists.Clear();
        }
        ofType.Add(c);
        if ((c.hooks & HookMask.PhysicsStep) != 0) physicsHooks.Add(c);
        if ((c.hooks & HookMask.Frame) != 0) frameHooks.Add(c);
        if ((c.hooks & HookMask.LateFrame) != 0) lateHooks.Add(c);
    }

    /// <summary>Runs creation (once) and enabling for a component whose object just became active.</summary>
    private void Bring(Component c)
    {
        if (c.destroyed) return;
        if (Scenes.building != null && c.Object.scene == Scenes.building)
        {
            buildCreations.Add(c);
            return;
        }
        if (!c.created)
        {
            c.created = true;
            SafeCall(c, c.InvokeCreate);
            if (c.destroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            SafeCall(c, c.InvokeEnable);
            QueueFirstFrame(c);
        }
    }

    private void QueueFirstFrame(Component c)
    {
        if (c.started || c.firstFramePending) return;
        c.firstFramePending = true;
        firstFramePending.Add(c);
    }

    private void Withdraw(Component c)
    {
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            SafeCall(c, c.InvokeDisable);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy || !c.created) return;
        if (c.Enabled) Bring(c);
        else Withdraw(c);
    }

    /// <summary>Recomputes active-in-hierarchy for a subtree and runs the hooks the change calls for, in
    /// creation order.</summary>
    internal void RefreshActivation(SceneObject root)
    {
        var turnedOn = new List<SceneObject>();
        var turnedOff = new List<SceneObject>();
        Recompute(root, turnedOn, turnedOff);
        if (turnedOff.Count > 0)
        {
            foreach (var o in turnedOff) Routines.StopAllOn(o);
            foreach (var c in CollectComponents(turnedOff)) Withdraw(c);
        }
        if (turnedOn.Count > 0)
            foreach (var c in CollectComponents(turnedOn))
                if (c.Object.ActiveInHierarchy) Bring(c);
    }

    private static List<Component> CollectComponents(List<SceneObject> objs)
    {
        var list = new List<Component>();
        foreach (var o in objs) foreach (var c in o.components) if (!c.destroyed) list.Add(c);
        list.Sort((a, b) => a.seq.CompareTo(b.seq));
        return list;
    }

    private static void Recompute(SceneObject o, List<SceneObject> on, List<SceneObject> off)
    {
        bool now = o.ComputedActive;
        if (now != o.ActiveInHierarchyRaw)
        {
            o.ActiveInHierarchyRaw = now;
            (now ? on : off).Add(o);
        }
        foreach (var c in o.Transform.Children) Recompute(c.Object, on, off);
    }

    internal void ActivateSceneObjects(Scene scene)
    {
        var on = new List<SceneObject>();
        var off = new List<SceneObject>();
        foreach (var r in scene.roots.ToList()) Recompute(r, on, off);
        // All creation hooks of the load, then first frames later: partners found in OnCreate exist.
        var list = CollectComponents(on);
        foreach (var c in buildCreations) if (!list.Contains(c) && c.Object.scene == scene) list.Add(c);
        buildCreations.RemoveAll(c => c.Object.scene == scene || c.destroyed);
        list.Sort((a, b) => a.seq.CompareTo(b.seq));
        foreach (var c in list) if (c.Object.ActiveInHierarchy) Bring(c);
    }

    // ================= finding =================

    /// <summary>First enabled component of type T on an active object, over every loaded scene, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        Component? best = null;
        foreach (var list in ListsMatching(typeof(T)))
            foreach (var c in list)
            {
                if (best != null && c.seq > best.seq) break;
                if (!c.destroyed && c.Enabled && c.Object.ActiveInHierarchy) { best = c; break; }
            }
        return best as T;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var lists = ListsMatching(typeof(T));
        var found = new List<Component>();
        foreach (var list in lists)
            foreach (var c in list)
                if (!c.destroyed && (includeInactive || (c.Enabled && c.Object.ActiveInHierarchy))) found.Add(c);
        // Several concrete types: put them back in creation order, as one scan of everything would give.
        if (lists.Length > 1) found.Sort((a, b) => a.seq.CompareTo(b.seq));
        var result = new List<T>(found.Count);
        foreach (var c in found) result.Add((T)(object)c);
        return result;
    }

    private List<Component>[] ListsMatching(Type wanted)
    {
        if (!matchingLists.TryGetValue(wanted, out var lists))
        {
            lists = byType.Where(kv => wanted.IsAssignableFrom(kv.Key)).Select(kv => kv.Value).ToArray();
            matchingLists[wanted] = lists;
        }
        return lists;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects) if (!o.destroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects) if (!o.destroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in objects) if (!o.destroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>Finds by name including inactive objects, for scene wiring.</summary>
    public SceneObject? FindByNameIncludingInactive(string name)
    {
        foreach (var o in objects) if (!o.destroyed && o.Name == name) return o;
        return null;
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var o in objects) if (!o.destroyed) yield return o;
    }

    // ================= templates =================

    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Clone(template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Clone(template, parent, position, rotation);

    private SceneObject Clone(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.destroyed) throw new InvalidOperationException("Cannot clone a destroyed template.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var made = new List<Component>();
        // The copy starts inactive so no hook fires before the whole tree and its references exist.
        var root = CopyTree(template, parent, map, made, forceInactive: true);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        foreach (var c in made) Remap(c, map);
        foreach (var c in made)
        {
            var original = (Component)map.First(kv => ReferenceEquals(kv.Value, c)).Key;
            SafeCall(c, () => c.InvokeCloned(original));
        }
        if (template.ActiveSelf) root.SetActive(true);
        return root;
    }

    private SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<Component> made, bool forceInactive)
    {
        var dst = new SceneObject(this, src.Name, !forceInactive && src.ActiveSelf, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        var st = src.Transform;
        dst.Transform.SetLocalPositionAndRotation(parent == null ? st.Position : st.LocalPosition, parent == null ? st.Rotation : st.LocalRotation);
        dst.Transform.LocalScale = parent == null ? st.LossyScale : st.LocalScale;
        map[src] = dst;
        map[st] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = c.CloneShallow();
            map[c] = copy;
            made.Add(copy);
            copy.Attach(dst);
            Register(copy);
            dst.components.Add(copy);
        }
        foreach (var child in st.Children.ToList())
            CopyTree(child.Object, dst.Transform, map, made, false);
        return dst;
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly && !fi.IsLiteral && fi.GetCustomAttribute<NonSerializedAttribute>() == null) list.Add(fi);
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    /// <summary>Points a copy's references into the template's own tree at the matching parts of the copy, and
    /// gives it its own arrays and lists so per-instance edits do not leak into the template.</summary>
    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (map.TryGetValue(v, out var m)) { f.SetValue(c, m); continue; }
            if (v is Array arr && !f.FieldType.GetElementType()!.IsPrimitive)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                }
                f.SetValue(c, copy);
            }
            else if (v is Array prim) f.SetValue(c, prim.Clone());
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                f.SetValue(c, copy);
            }
        }
    }

    // ================= destruction =================

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay in
    /// scaled seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed || target.destroyPending) return;
        if (delay > 0f) { delayedDestroys.Add((target, Time.TimeSinceStart + delay)); return; }
        if (!InFrame) { DestroyImmediate(target); return; }
        target.destroyPending = true;
        destroyQueue.Add(target);
    }

    public void DestroyImmediate(EngineObject? target) => DestroyImmediate(target, false);

    internal void DestroyImmediate(EngineObject? target, bool sceneUnload)
    {
        if (target is null || target.destroyed) return;
        switch (target)
        {
            case SceneObject o: DestroyObject(o); break;
            case Component c: DestroyComponent(c, true); break;
        }
        CompactIfNeeded();
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.destroyed) return;
        foreach (var child in o.Transform.Children.ToList()) DestroyObject(child.Object);
        Routines.StopAllOn(o);
        foreach (var c in o.components.ToList()) DestroyComponent(c, false);
        o.destroyed = true;
        o.ActiveInHierarchyRaw = false;
        // Detach without waking the activation machinery of a dead object.
        o.Transform.DetachForDestroy();
        o.scene?.roots.Remove(o);
        removedSinceCompact++;
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) { c.enabledCalled = false; SafeCall(c, c.InvokeDisable); }
        if (c.created) SafeCall(c, c.InvokeDestroy);
        Routines.StopAll(c);
        Timers.CancelAllOf(c);
        c.destroyed = true;
        if (detach) c.Object.components.Remove(c);
        removedSinceCompact++;
    }

    private void CompactIfNeeded()
    {
        if (removedSinceCompact < 256 && removedSinceCompact * 8 < components.Count) return;
        removedSinceCompact = 0;
        components.RemoveAll(c => c.destroyed);
        foreach (var list in byType.Values) list.RemoveAll(c => c.destroyed);
        physicsHooks.RemoveAll(c => c.destroyed);
        frameHooks.RemoveAll(c => c.destroyed);
        lateHooks.RemoveAll(c => c.destroyed);
        objects.RemoveAll(o => o.destroyed);
    }

    public void DontDestroyOnLoad(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        if (root.scene == Scenes.persistent) return;
        root.scene?.roots.Remove(root);
        SetSceneRecursive(root, Scenes.persistent);
        Scenes.persistent.roots.Add(root);
    }

    // ================= the frame loop =================

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        current = this;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        var t = Time;
        InFrame = true;
        try
        {
            t.unscaledFrameDelta = unscaledDelta;
            t.UnscaledTimeSinceStart += unscaledDelta;
            float scaled = Math.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
            t.frameDelta = scaled;
            t.TimeSinceStart += scaled;

            Input?.Poll(this);

            t.accumulator += scaled;
            int maxSteps = Math.Max(1, (int)Math.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime));
            int steps = 0;
            // A little slack so 0.02 s of float time still counts as one whole step.
            while (t.accumulator >= t.FixedDeltaTime - 1e-7 && steps < maxSteps)
            {
                t.accumulator -= t.FixedDeltaTime;
                if (t.accumulator < 0) t.accumulator = 0;
                PhysicsStep();
                steps++;
            }
            if (steps == maxSteps && t.accumulator > t.FixedDeltaTime) t.accumulator = 0;

            FlushFirstFrames();
            RunHooks(frameHooks, HookKind.Frame);
            Timers.Tick();
            Routines.Tick(RoutineScheduler.Phase.Frame);
            Scenes.Tick();
            FlushFirstFrames();
            RunHooks(lateHooks, HookKind.Late);
            AfterLateFrame?.Invoke(this);
            Renderer?.Draw(this);
            Routines.Tick(RoutineScheduler.Phase.EndOfFrame);
            EndOfFrame();
            PreferencesStore.Current?.Tick(t.UnscaledTimeSinceStart);
        }
        finally
        {
            InFrame = false;
            t.FrameCount++;
        }
    }

    private void PhysicsStep()
    {
        var t = Time;
        t.InPhysicsStep = true;
        try
        {
            FlushFirstFrames();
            RunHooks(physicsHooks, HookKind.Physics);
            Physics?.Simulate(t.FixedDeltaTime);
            t.FixedTime += t.FixedDeltaTime;
            t.PhysicsStepCount++;
            Routines.Tick(RoutineScheduler.Phase.PhysicsStep);
        }
        finally { t.InPhysicsStep = false; }
    }

    /// <summary>Runs n frames of 1/60 s.</summary>
    public void RunFrames(int n, float delta = 1f / 60f)
    {
        for (int i = 0; i < n && !QuitRequested; i++) Frame(delta);
    }

    /// <summary>Runs frames until n more physics steps have happened (one step per frame).</summary>
    public void RunPhysicsSteps(int n)
    {
        long target = Time.PhysicsStepCount + n;
        int guard = 0;
        while (Time.PhysicsStepCount < target && guard++ < n * 4 + 10)
        {
            float scale = Time.TimeScale <= 0 ? 1f : Time.TimeScale;
            // Exactly one step's worth of scaled time per frame, plus the slack lost to float rounding.
            double need = Time.FixedDeltaTime - Time.accumulator;
            Frame((float)Math.Max(need / scale, 1e-6) + 1e-7f);
        }
    }

    private enum HookKind { Physics, Frame, Late }

    private void RunHooks(List<Component> list, HookKind kind)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.started || !c.enabledCalled || !c.Enabled || !c.Object.ActiveInHierarchyRaw) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Physics: c.InvokePhysicsStep(); break;
                    case HookKind.Frame: c.InvokeFrame(); break;
                    default: c.InvokeLateFrame(); break;
                }
            }
            catch (Exception e) when (!rethrow)
            {
                Log.Error($"{c.GetType().Name} on {c.Object.Name} failed in {kind}: {e}");
            }
        }
    }

    private void FlushFirstFrames()
    {
        if (firstFramePending.Count == 0) return;
        for (int i = 0; i < firstFramePending.Count; i++)
        {
            var c = firstFramePending[i];
            c.firstFramePending = false;
            if (c.destroyed || c.started || !c.enabledCalled || !c.Object.ActiveInHierarchy) continue;
            c.started = true;
            SafeCall(c, c.InvokeFirstFrame);
        }
        firstFramePending.Clear();
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroys[i];
                if (Time.TimeSinceStart >= due)
                {
                    delayedDestroys.RemoveAt(i);
                    if (!target.destroyed && !target.destroyPending) { target.destroyPending = true; destroyQueue.Add(target); }
                }
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i], false);
        destroyQueue.Clear();
    }

    internal void SafeCall(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) when (!rethrow)
        {
            Log.Error($"{c.GetType().Name} on {(c.destroyed ? "a destroyed object" : c.Object.Name)} failed: {e}");
        }
    }

    /// <summary>Unloads everything; the engine stays usable.</summary>
    public void Shutdown()
    {
        Scenes.Clear();
        foreach (var o in Scenes.persistent.roots.ToList()) DestroyImmediate(o);
        Routines.Clear();
        Timers.Clear();
    }
}
