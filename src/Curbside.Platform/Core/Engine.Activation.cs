/*
 * Turns changes in an object's active state into create, enable and disable hooks on its
 * components. Recompute stores the new state through a subtree and lists the objects that flipped,
 * CollectComponents flattens those into seq order, and Bring or Withdraw runs the hooks. Flags on
 * each component keep repeated calls from running a hook twice. While a scene is being built,
 * Bring only parks its components in buildCreations for ActivateSceneObjects to pick up.
 */
namespace Curbside.Platform;

// Creation, enabling and first frames as objects become active or inactive, always in creation order.
public sealed partial class Engine
{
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
            // Set before the hook runs, so a hook that leads back into Bring cannot create the
            // component twice.
            c.created = true;
            SafeCall(c, c.InvokeCreate);
            // The hook may have destroyed the component or switched its object off; a later
            // activation then skips creation and goes on to enabling.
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
        // Disabling and enabling again before the first frame must not queue it twice.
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
        // A component not yet created needs nothing here, as Bring reads Enabled when it creates
        // it.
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

    /// <summary>
    /// Scenes.building must no longer be this scene, or Bring parks everything again.
    /// </summary>
    internal void ActivateSceneObjects(Scene scene)
    {
        var on = new List<SceneObject>();
        var off = new List<SceneObject>();
        foreach (var r in scene.roots.ToList()) Recompute(r, on, off);
        // All creation hooks of the load, then first frames later: partners found in OnCreate exist.
        var list = CollectComponents(on);
        // Adds parked components whose object did not flip in this pass.
        foreach (var c in buildCreations) if (!list.Contains(c) && c.Object.scene == scene) list.Add(c);
        buildCreations.RemoveAll(c => c.Object.scene == scene || c.destroyed);
        // Parked ones were appended, so seq 3, 7, 5 becomes 3, 5, 7.
        list.Sort((a, b) => a.seq.CompareTo(b.seq));
        foreach (var c in list) if (c.Object.ActiveInHierarchy) Bring(c);
    }
}
