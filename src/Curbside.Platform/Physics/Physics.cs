using System.Numerics;

namespace Curbside.Platform;

/// <summary>What a query hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Object.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// Scene queries against the current engine's physics world. Every query takes a layer mask and whether
/// trigger colliders count (by default they do). A ray never reports a collider that contains its origin.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        var w = PhysicsWorld.Current;
        return w != null && w.QueryRay(origin, direction, maxDistance, layerMask, triggers, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask,
        QueryTriggers triggers = QueryTriggers.Collide) => Raycast(origin, direction, out hit, maxDistance, mask.Value, triggers);

    /// <summary>A ray from start to end; true when something lies between them.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        var d = end - start;
        float len = d.Length();
        hit = default;
        if (len < 1e-6f) return false;
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Sweeps a sphere along a direction. Colliders the sphere already overlaps at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        var w = PhysicsWorld.Current;
        return w != null && w.QuerySphere(origin, radius, direction, maxDistance, layerMask, triggers, out hit);
    }

    /// <summary>Colliders overlapping an oriented box.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var w = PhysicsWorld.Current;
        return w == null ? Array.Empty<Collider>() : w.QueryBox(center, halfExtents, orientation, layerMask, triggers).ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide) => OverlapBox(center, halfExtents, Quaternion.Identity, layerMask, triggers);

    /// <summary>Colliders overlapping a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        var w = PhysicsWorld.Current;
        return w == null || !(radius > 0f) ? Array.Empty<Collider>() : w.QuerySphereOverlap(center, radius, layerMask, triggers).ToArray();
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide) => OverlapSphere(center, radius, layerMask, triggers).Length > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide) => OverlapBox(center, halfExtents, orientation, layerMask, triggers).Length > 0;

    /// <summary>Switches collisions between two bodies off or back on (a towed car and its truck).</summary>
    public static void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        var w = PhysicsWorld.Current;
        w?.SetPairCollision(a, b, !ignore);
    }

    /// <summary>The layer collision matrix of the current world (the engine default without one).</summary>
    public static LayerCollisionMatrix Matrix => PhysicsWorld.Current?.Matrix ?? LayerCollisionMatrix.Default;
}
