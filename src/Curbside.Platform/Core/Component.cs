using System.Collections;
using System.Reflection;

namespace Curbside.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks in creation order (the per-step and
/// per-frame hooks first by the order types declare with <see cref="RunsAfterAttribute"/> and
/// <see cref="RunsBeforeAttribute"/>):
/// <see cref="OnCreate"/> the first time the object is active in the hierarchy (synchronously, before the
/// activating call returns), <see cref="OnEnable"/>, then <see cref="OnFirstFrame"/> once per lifetime
/// before the first frame or physics-step hook, then the per-step and per-frame hooks while enabled and
/// active, and <see cref="OnDisable"/> / <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;
    private bool enabled = true;
    internal bool created;
    internal bool enabledCalled;
    internal bool started;
    internal bool firstFramePending;
    internal long seq;
    internal int hookRank;
    internal HookMask hooks;

    public SceneObject Object => owner ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => Object.Transform;
    public string Tag => Object.Tag;
    public Engine Engine => Object.engine;

    public override string Name { get => owner?.Name ?? base.Name; set { if (owner != null) owner.Name = value; else base.Name = value; } }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            owner?.engine.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !destroyed && enabled && owner != null && owner.ActiveInHierarchy && created;

    internal void Attach(SceneObject o) => owner = o;

    // Hooks. Override as "protected override"; the engine only dispatches the ones a type overrides.
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnContactEnter(Contact contact) { }
    protected virtual void OnContactStay(Contact contact) { }
    protected virtual void OnContactExit(Contact contact) { }

    /// <summary>Runs on a fresh copy made from a template, before it is activated. Reset per-instance
    /// native state here; the base already resets the engine's bookkeeping.</summary>
    protected virtual void OnCloned(Component original) { }


    // The engine calls the hooks through these, so every assembly overrides them as plain "protected".
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeCloned(Component original) => OnCloned(original);

    // The physics layer reports through these; inactive or disabled receivers are skipped. Every sensor of every
    // traffic car reports each step it touches something, so the calls go through cached delegates, not closures.
    internal void RaiseTriggerEnter(Collider other) { if (IsActiveAndEnabled) Engine.SafeCall(this, static (c, o) => c.OnTriggerEnter(o), other); }
    internal void RaiseTriggerStay(Collider other) { if (IsActiveAndEnabled) Engine.SafeCall(this, static (c, o) => c.OnTriggerStay(o), other); }
    internal void RaiseTriggerExit(Collider other) { if (IsActiveAndEnabled) Engine.SafeCall(this, static (c, o) => c.OnTriggerExit(o), other); }
    internal void RaiseContactEnter(Contact contact) { if (IsActiveAndEnabled) Engine.SafeCall(this, static (c, o) => c.OnContactEnter(o), contact); }
    internal void RaiseContactStay(Contact contact) { if (IsActiveAndEnabled) Engine.SafeCall(this, static (c, o) => c.OnContactStay(o), contact); }
    internal void RaiseContactExit(Contact contact) { if (IsActiveAndEnabled) Engine.SafeCall(this, static (c, o) => c.OnContactExit(o), contact); }

    /// <summary>Which of the trigger/contact hooks this component's type overrides (for the physics layer).</summary>
    public bool WantsTriggerReports => (hooks & HookMask.Trigger) != 0;
    public bool WantsContactReports => (hooks & HookMask.Contact) != 0;

    // ---- forwarding helpers ----
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Object.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => Object.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public bool CompareTag(string t) => Object.CompareTag(t);

    // ---- routines ----
    public Routine StartRoutine(IEnumerator routine, string? name = null) => Engine.Routines.Start(this, routine, name);

    /// <summary>Starts a parameterless method returning IEnumerator by name, so it can be stopped by that name.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"{GetType().Name} has no routine named \"{methodName}\".");
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!, methodName);
    }

    public void StopRoutine(string name) => Engine.Routines.StopByName(this, name);
    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Routines.Stop(routine); }
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- delayed and repeating calls ----
    public void Invoke(string methodName, float delay) => Engine.Timers.Schedule(this, methodName, ResolveMethod(methodName), delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Engine.Timers.Schedule(this, methodName, ResolveMethod(methodName), delay, interval);
    public void Invoke(Action action, float delay, string name) => Engine.Timers.Schedule(this, name, action, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float interval, string name) =>
        Engine.Timers.Schedule(this, name, action, delay, interval);
    public void CancelInvoke() => Engine.Timers.Cancel(this, null);
    public void CancelInvoke(string name) => Engine.Timers.Cancel(this, name);
    public bool IsInvoking(string name) => Engine.Timers.IsScheduled(this, name);
    public bool IsInvoking() => Engine.Timers.IsScheduled(this, null);

    private Action? ResolveMethod(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null)
        {
            Log.Error($"{GetType().Name} has no method named \"{methodName}\" to call later.");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    // ---- cloning ----
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.RenewId();
        c.owner = null;
        c.created = false;
        c.enabledCalled = false;
        c.started = false;
        c.firstFramePending = false;
        c.destroyed = false;
        c.destroyPending = false;
        c.seq = 0;
        return c;
    }
}

[Flags]
internal enum HookMask
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
    FirstFrame = 8,
    Trigger = 16,
    Contact = 32,
}

internal static class HookScanner
{
    private static readonly Dictionary<Type, HookMask> cache = new();
    private static readonly object gate = new();

    public static HookMask For(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, "OnPhysicsStep")) m |= HookMask.PhysicsStep;
            if (Overrides(t, "OnFrame")) m |= HookMask.Frame;
            if (Overrides(t, "OnLateFrame")) m |= HookMask.LateFrame;
            if (Overrides(t, "OnFirstFrame")) m |= HookMask.FirstFrame;
            if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit"))
                m |= HookMask.Trigger;
            if (Overrides(t, "OnContactEnter") || Overrides(t, "OnContactStay") || Overrides(t, "OnContactExit"))
                m |= HookMask.Contact;
            cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (mi.Name == name && mi.DeclaringType != typeof(Component) && mi.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        return false;
    }
}
