/*
 * Builds a live copy of a template object with its children and components. Clone first has
 * CopyTree create the whole tree and fill a map from each template part to its copy, then Remap
 * redirects the copied fields through that map. Only then do the cloned hooks run, and activating
 * the root comes last. That order matters, because a hook run earlier could see references that
 * still lead into the template.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Curbside.Platform;

// Cloning a template: a copy's references into the template's own tree point at the copy's parts.
public sealed partial class Engine
{
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Clone(template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Clone(template, parent, position, rotation);

    private SceneObject Clone(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.destroyed) throw new InvalidOperationException("Cannot clone a destroyed template.");
        // Compared by reference because EngineObject overloads equality, under which destroyed
        // objects all equal one another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var made = new List<Component>();
        // The copy starts inactive so no hook fires before the whole tree and its references exist.
        var root = CopyTree(template, parent, map, made, forceInactive: true);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        foreach (var c in made) Remap(c, map);
        foreach (var c in made)
        {
            // The map leads from template to copy, so the original is found by searching the
            // values.
            var original = (Component)map.First(kv => ReferenceEquals(kv.Value, c)).Key;
            SafeCall(c, () => c.InvokeCloned(original));
        }
        // Only the root was forced inactive; children already carry their own flags, so this one
        // call wakes the tree. A copy of an inactive template stays inactive.
        if (template.ActiveSelf) root.SetActive(true);
        return root;
    }

    private SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<Component> made, bool forceInactive)
    {
        var dst = new SceneObject(this, src.Name, !forceInactive && src.ActiveSelf, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        var st = src.Transform;
        // Without a parent, the template's world pose and scale become the copy's own: local scale
        // 2 under a parent scaled 3 gives 6. With a parent, the local values are kept.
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
            // Unlike AddComponent, this does not bring the component up; that waits until Clone
            // activates the root.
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
        // The cache is static, so engines on different threads share it.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up the base types because GetFields leaves out a base class's private fields.
            // Stopping at Component keeps the engine's own bookkeeping, such as seq and hooks, out
            // of Remap.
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
            // Arrays of primitives hold no references, so the branch below only clones them; here
            // each element is also looked up in the map.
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
                // Only an exact List is rebuilt; other collection types keep the reference they
                // had. A list of a template part, an outside object and null becomes the copy's
                // part, the same outside object and null.
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                f.SetValue(c, copy);
            }
        }
    }
}
