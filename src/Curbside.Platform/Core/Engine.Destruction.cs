/*
 * Takes objects and components out of the engine, at once or at the end of the frame. While a
 * frame runs, Destroy only queues, and EndOfFrame drains the queue through DestroyImmediate, which
 * walks an object's tree and fires the disable and destroy hooks. Dead entries stay in the
 * engine's lists, flagged, until CompactIfNeeded sweeps them, so code that reads those lists must
 * test destroyed.
 */
namespace Curbside.Platform;

public sealed partial class Engine
{
    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay in
    /// scaled seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed || target.destroyPending) return;
        // destroyPending stays unset here, so a plain Destroy still works during the wait;
        // EndOfFrame checks both flags again when the time comes.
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
        // Loops over a copy because each child detaches from this transform as it dies.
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
        // The flag drops before the hook runs, so a hook that destroys its own component again
        // causes no second disable call.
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
        // With 1000 listed components the sweep waits for 125 removals (125 * 8 = 1000); from 2048
        // components up, 256 removals are enough.
        if (removedSinceCompact < 256 && removedSinceCompact * 8 < components.Count) return;
        removedSinceCompact = 0;
        components.RemoveAll(c => c.destroyed);
        foreach (var list in byType.Values) list.RemoveAll(c => c.destroyed);
        physicsHooks.RemoveDestroyed();
        frameHooks.RemoveDestroyed();
        lateHooks.RemoveDestroyed();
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
}
