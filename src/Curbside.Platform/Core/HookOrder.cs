namespace Curbside.Platform;

/// <summary>The hooks of components of this type (physics step, frame, late frame) run after those of every
/// component whose type is, derives from or implements <see cref="Other"/>. Put it on a component class, or on
/// an interface the component implements, so one declaration orders a whole stage of the game.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = true, Inherited = true)]
public sealed class RunsAfterAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}

/// <summary>The hooks of components of this type run before those of every component whose type is, derives
/// from or implements <see cref="Other"/>. The mirror of <see cref="RunsAfterAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = true, Inherited = true)]
public sealed class RunsBeforeAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}

/// <summary>Two or more component types declare orders that cannot all hold.</summary>
public sealed class HookOrderException(string message) : InvalidOperationException(message);

/// <summary>
/// Ranks component types by their declared hook order. A type's rank is 0 when it runs after nothing, else one
/// more than the highest rank of the types it must run after; each hook list runs by rank, then by creation
/// order, so components of undeclared types keep the creation order they always had and runs stay
/// reproducible. A declaration naming a base class or an interface applies to every type that is one.
/// </summary>
public sealed class HookOrder
{
    private readonly List<Type> types = new();
    private readonly HashSet<Type> known = new();
    private readonly Dictionary<Type, int> ranks = new();

    private sealed record Declared(Type[] After, Type[] Before)
    {
        public bool Any => After.Length > 0 || Before.Length > 0;
    }

    private static readonly Dictionary<Type, Declared> declarations = new();

    /// <summary>The rank of a type added before (0 for one never added).</summary>
    public int RankOf(Type t) => ranks.TryGetValue(t, out int r) ? r : 0;

    /// <summary>Adds a type and ranks every type anew; true when the rank of a type added earlier changed, so
    /// the hook lists need sorting again. Throws <see cref="HookOrderException"/> on a cycle.</summary>
    public bool Add(Type t)
    {
        if (!known.Add(t)) return false;
        types.Add(t);
        Dictionary<Type, int> fresh;
        try { fresh = Rank(types); }
        catch (HookOrderException)
        {
            // Refused: the order stays as it was, so the types already running keep theirs.
            types.RemoveAt(types.Count - 1);
            known.Remove(t);
            throw;
        }
        bool changed = false;
        foreach (var (type, rank) in fresh)
        {
            if (type != t && RankOf(type) != rank) changed = true;
            ranks[type] = rank;
        }
        return changed;
    }

    /// <summary>Ranks a set of types, or throws <see cref="HookOrderException"/> naming a cycle. The game runs this
    /// over all its component types at start-up so a bad declaration is found before any level is played.</summary>
    public static Dictionary<Type, int> Rank(IReadOnlyList<Type> all)
    {
        // Edges only come from types that declare something; most types declare nothing.
        var before = new Dictionary<Type, List<Type>>(); // type -> the types that must run before it
        foreach (var y in all)
        {
            var d = DeclaredOf(y);
            if (!d.Any) continue;
            foreach (var x in all)
            {
                foreach (var target in d.After)
                    if (target.IsAssignableFrom(x)) AddEdge(before, x, y);
                foreach (var target in d.Before)
                    if (target.IsAssignableFrom(x)) AddEdge(before, y, x);
            }
        }

        var result = new Dictionary<Type, int>();
        var onPath = new List<Type>();
        foreach (var t in all) Visit(t, before, result, onPath);
        return result;
    }

    private static void AddEdge(Dictionary<Type, List<Type>> before, Type first, Type then)
    {
        if (!before.TryGetValue(then, out var list)) before[then] = list = new List<Type>();
        if (!list.Contains(first)) list.Add(first);
    }

    private static int Visit(Type t, Dictionary<Type, List<Type>> before, Dictionary<Type, int> done, List<Type> onPath)
    {
        if (done.TryGetValue(t, out int r)) return r;
        int at = onPath.IndexOf(t);
        if (at >= 0)
        {
            var cycle = onPath.Skip(at).Append(t).Select(x => x.Name);
            throw new HookOrderException("The declared hook order has a cycle: " + string.Join(" must run after ", cycle)
                + ". Change a RunsAfter or RunsBefore declaration of one of these types.");
        }
        onPath.Add(t);
        int rank = 0;
        if (before.TryGetValue(t, out var firsts))
            foreach (var f in firsts) rank = Math.Max(rank, Visit(f, before, done, onPath) + 1);
        onPath.RemoveAt(onPath.Count - 1);
        done[t] = rank;
        return rank;
    }

    private static Declared DeclaredOf(Type t)
    {
        lock (declarations)
        {
            if (declarations.TryGetValue(t, out var d)) return d;
            var after = new List<Type>();
            var before = new List<Type>();
            foreach (var source in t.GetInterfaces().Prepend(t))
            {
                foreach (RunsAfterAttribute a in source.GetCustomAttributes(typeof(RunsAfterAttribute), inherit: true)) after.Add(a.Other);
                foreach (RunsBeforeAttribute b in source.GetCustomAttributes(typeof(RunsBeforeAttribute), inherit: true)) before.Add(b.Other);
            }
            d = new Declared(after.Distinct().ToArray(), before.Distinct().ToArray());
            declarations[t] = d;
            return d;
        }
    }
}

/// <summary>One hook list of the engine, kept sorted by (type rank, creation order). Hooks run over a snapshot,
/// so a component added or moved while the list runs is neither run twice nor skipped into a wrong place.</summary>
internal sealed class HookList
{
    private readonly List<Component> items = new();
    private Component[]? snapshot;

    public int Count => items.Count;

    public void Insert(Component c)
    {
        snapshot = null;
        // New components have the highest sequence number, so they go after everything of their rank or lower.
        int lo = 0, hi = items.Count;
        if (hi == 0 || items[hi - 1].hookRank <= c.hookRank) { items.Add(c); return; }
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (items[mid].hookRank <= c.hookRank) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, c);
    }

    public void Sort()
    {
        snapshot = null;
        items.Sort((a, b) => a.hookRank != b.hookRank ? a.hookRank.CompareTo(b.hookRank) : a.seq.CompareTo(b.seq));
    }

    public void RemoveDestroyed()
    {
        if (items.RemoveAll(c => c.destroyed) > 0) snapshot = null;
    }

    public Component[] Snapshot() => snapshot ??= items.ToArray();
}
