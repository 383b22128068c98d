namespace Curbside.Platform;

public sealed partial class Engine
{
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

    /// <summary>As <see cref="FindAll{T}(bool)"/> into a list the caller keeps (cleared first): for lookups made
    /// every frame, such as the renderer's, which would otherwise allocate lists of thousands each time.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var lists = ListsMatching(typeof(T));
        foreach (var list in lists)
            foreach (var c in list)
                if (!c.destroyed && (includeInactive || (c.Enabled && c.Object.ActiveInHierarchy))) into.Add((T)(object)c);
        if (lists.Length > 1) into.Sort(static (a, b) => ((Component)(object)a).seq.CompareTo(((Component)(object)b).seq));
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
}
