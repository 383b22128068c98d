using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>
/// Whether a collider belongs to the player's car, and whether the car is inside a trigger volume. The car
/// is tagged at its root, but its colliders sit on child objects (the body, a job's sensor box), so a trigger
/// that only looked at the touching collider's own object would never see the car; and a car of several
/// colliders reports one enter and one exit per collider, so "the car left" is when the last one leaves.
/// Every trigger that looks for the player (pick-ups, the water boundary, fuel-station zones, pedestrian
/// sensors) keeps one of these rather than testing tags itself.
/// </summary>
public sealed class PlayerCarPresence
{
    private readonly HashSet<Collider> inside = new();

    /// <summary>True for a collider on the player's car: its own object, an ancestor or its rigid body's object
    /// is tagged "Player".</summary>
    public static bool IsPlayerCar(Collider c)
    {
        for (var t = c.Object.Transform; t != null; t = t.Parent)
            if (t.Object.CompareTag(Tags.Player)) return true;
        return c.AttachedRigidbody is { } body && body.Object.CompareTag(Tags.Player);
    }

    /// <summary>Notes a collider entering; true when it is the first of the player's car to be inside.</summary>
    public bool Enter(Collider other)
    {
        if (!IsPlayerCar(other)) return false;
        bool wasInside = Inside;
        inside.Add(other);
        return !wasInside;
    }

    /// <summary>Notes a collider leaving; true when it was the last of the player's car inside.</summary>
    public bool Exit(Collider other)
    {
        if (!inside.Remove(other)) return false;
        return !Inside;
    }

    /// <summary>Whether any collider of the player's car is inside (a collider destroyed inside no longer counts).</summary>
    public bool Inside
    {
        get
        {
            inside.RemoveWhere(c => !c.IsAlive);
            return inside.Count > 0;
        }
    }
}
