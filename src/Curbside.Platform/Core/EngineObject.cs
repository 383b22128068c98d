namespace Curbside.Platform;

/// <summary>
/// Base of everything the engine owns. The game keeps references in static fields that outlive scenes,
/// so equality with null is overloaded: a destroyed object compares equal to null and reads as "none".
/// Use <c>x == null</c> (not <c>x is null</c> or <c>?.</c>) to test liveness.
/// </summary>
public abstract class EngineObject
{
    private static long nextId;
    internal long Id = Interlocked.Increment(ref nextId);

    internal void RenewId() => Id = Interlocked.Increment(ref nextId);
    internal bool destroyed;
    internal bool destroyPending;

    public virtual string Name { get; set; } = "";

    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.destroyed;
        bool bNone = b is null || b.destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && destroyed;

    public override int GetHashCode() => Id.GetHashCode();

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}
