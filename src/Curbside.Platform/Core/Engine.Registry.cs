namespace Curbside.Platform;

// Objects and components entering the engine: scene membership, the by-type index and the hook lists.
public sealed partial class Engine
{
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
}
