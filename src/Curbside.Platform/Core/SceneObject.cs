/*
 * Defines the scene graph node and the helper that turns one into a primitive shape. A SceneObject
 * keeps its own state and component list but delegates registration, component attachment and
 * activation changes to its Engine. Activity has two levels: the object's own flag, and a cached
 * hierarchy flag that ComputedActive derives from that flag and the parent's cached one. Component
 * queries walk the list or the transform tree and skip destroyed components.
 */
using System.Numerics;

namespace Curbside.Platform;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>A node of the scene graph: a name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// May still hold components already marked destroyed, so readers of the list check that flag.
    /// </summary>
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result, written through ActiveInHierarchyRaw; changing activeSelf alone does not
    /// update it.
    /// </summary>
    private bool activeInHierarchy;
    private string tag = Tags.Untagged;
    private int layer;
    internal Scene? scene;
    internal readonly Engine engine;

    /// <summary>Creates an active object in the scene being built, or else in the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, true) { }

    /// <summary>
    /// Needs a current engine, since RequireCurrent supplies it.
    /// </summary>
    public SceneObject(string name, bool active, Transform? parent = null)
        : this(Engine.RequireCurrent(), name, active, parent) { }

    internal SceneObject(Engine engine, string name, bool active, Transform? parent)
    {
        this.engine = engine;
        Name = name;
        Transform = new Transform(this);
        activeSelf = active;
        // Registration comes last so that the engine receives an object that already has its name,
        // transform and active flag.
        engine.RegisterObject(this, parent);
    }

    public Transform Transform { get; }
    public Scene? Scene => scene;
    public SceneObject? Parent => Transform.Parent?.Object;
    public IReadOnlyList<Component> Components => components;
    public Engine Engine => engine;

    public string Tag
    {
        get => tag;
        // Null and empty both become Tags.Untagged, so the tag is never null.
        set => tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public int Layer
    {
        get => layer;
        set
        {
            // The range is checked first, so a bad value throws and leaves the old layer in place.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            if (layer == value) return;
            layer = value;
            // Raised after the field is set, so handlers read the new layer; assigning the same
            // value raises nothing.
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so the physics layer can refilter.</summary>
    public event Action<SceneObject>? LayerChanged;

    public bool CompareTag(string t) => tag == t;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public void SetActive(bool value)
    {
        // Destroyed objects and repeated values are ignored, so activation is refreshed only on a
        // real change.
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        engine.RefreshActivation(this);
    }

    /// <summary>
    /// A root follows its scene: while a scene is being built IsLoaded is false, so its roots
    /// compute as inactive until the scene is activated. A child reads its parent's cached flag, so
    /// parents must be refreshed before their children.
    /// </summary>
    internal bool ParentChainActive => Transform.Parent == null ? (scene?.IsLoaded ?? true) : Transform.Parent.Object.activeInHierarchy;

    /// <summary>
    /// The value the cached flag should take. A child with its own flag on under an inactive parent
    /// yields false.
    /// </summary>
    internal bool ComputedActive => activeSelf && ParentChainActive && !destroyed;

    internal bool ActiveInHierarchyRaw { get => activeInHierarchy; set => activeInHierarchy = value; }

    internal void OnParentChanged()
    {
        engine.OnObjectReparented(this);
    }

    /// <summary>Sets the object's layer and that of all its descendants.</summary>
    public void SetLayerRecursively(int value)
    {
        // An out-of-range value throws here, before any descendant is touched. Inactive children
        // are changed too.
        Layer = value;
        foreach (var c in Transform.Children) c.Object.SetLayerRecursively(value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)engine.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        // Abstract and unrelated types are rejected before creation. The type also needs a public
        // parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        return engine.AddComponent(this, c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins; T may be a base class or an interface.
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // The component is null when the method returns false, despite the non-nullable signature.
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as its descendants count as
        // inactive too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: one child's entire subtree is searched before the next sibling.
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds to the caller's single list, parents before children, so no lists are merged on the way
    /// up. With no match the caller gets an empty list, not null.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and, unlike the child searches, takes no account of
        // activity.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Creates a primitive with a renderer and a matching collider, as scene code often needs.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        // Without a name the object takes the enum member's name, such as "Cube".
        var o = new SceneObject(name ?? type.ToString());
        PrimitiveFactory.Populate(o, type);
        return o;
    }

    /// <summary>
    /// Null is stored as an empty string, so readers need no null check.
    /// </summary>
    public override string Name { get => base.Name; set => base.Name = value ?? ""; }
}

/// <summary>Fills a primitive object; the physics layer registers how to add its collider.</summary>
public static class PrimitiveFactory
{
    public static void Populate(SceneObject o, PrimitiveType type)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = Material.Default;
        switch (type)
        {
            case PrimitiveType.Sphere:
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case PrimitiveType.Capsule:
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.5f; cap.Height = 2f;
                break;
            case PrimitiveType.Plane:
                // A thin slab lying in the XZ plane, 10 units on each side; the quad's slab below
                // is 1 by 1 and stands in the XY plane.
                o.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.001f, 10f);
                break;
            case PrimitiveType.Quad:
                o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.001f);
                break;
            case PrimitiveType.Cylinder:
                // Cylinders collide as capsules with the same radius and height as the capsule
                // primitive, so their ends are rounded for physics.
                var cyl = o.AddComponent<CapsuleCollider>();
                cyl.Radius = 0.5f; cyl.Height = 2f;
                break;
            default:
                // Cube, and any undefined enum value, gets a box collider with its size left at
                // the default.
                o.AddComponent<BoxCollider>();
                break;
        }
    }
}
