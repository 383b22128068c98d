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
        var type = c.GetType();
        // Ranked before anything is recorded, so a refused order leaves the engine as it was.
        bool reranked = !byType.ContainsKey(type) && hookOrder.Add(type);
        c.seq = ++componentSeq;
        c.hooks = HookScanner.For(type);
        components.Add(c);
        if (!byType.TryGetValue(type, out var ofType))
        {
            byType[type] = ofType = new List<Component>();
            matchingLists.Clear();
        }
        if (reranked) Rerank();
        ofType.Add(c);
        c.hookRank = hookOrder.RankOf(type);
        if ((c.hooks & HookMask.PhysicsStep) != 0) physicsHooks.Insert(c);
        if ((c.hooks & HookMask.Frame) != 0) frameHooks.Insert(c);
        if ((c.hooks & HookMask.LateFrame) != 0) lateHooks.Insert(c);
    }

    /// <summary>A new type moved the ranks of types seen before: every component takes its type's new rank and
    /// the hook lists are sorted again. This happens at most once per type, as types first appear.</summary>
    private void Rerank()
    {
        foreach (var (type, list) in byType)
        {
            int rank = hookOrder.RankOf(type);
            foreach (var c in list) c.hookRank = rank;
        }
        physicsHooks.Sort();
        frameHooks.Sort();
        lateHooks.Sort();
    }
}
