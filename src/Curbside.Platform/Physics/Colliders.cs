using System.Numerics;

namespace Curbside.Platform;

/// <summary>Friction and bounce of a surface, and its name for the tyres (asphalt, grass, ...).</summary>
public sealed class PhysicalMaterial
{
    public string Name = "Default";
    public float DynamicFriction = 0.6f;
    public float StaticFriction = 0.6f;
    public float Bounciness;
    public string Surface = "Asphalt";

    public static readonly PhysicalMaterial Default = new();
}

/// <summary>Base of every collider. A trigger collider reports overlaps instead of pushing bodies.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public PhysicalMaterial? Material;
    public Vector3 Center;

    /// <summary>The rigid body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;
}

public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
    public bool Convex;
}

/// <summary>A simulated body; its colliders are those on its object and children.</summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
}

/// <summary>One point of a contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>A contact report: who was touched, where, and how hard.</summary>
public sealed class Contact
{
    public required Collider Collider { get; init; }
    public required Collider OtherCollider { get; init; }
    public IReadOnlyList<ContactPoint> Points { get; init; } = Array.Empty<ContactPoint>();
    public Vector3 RelativeVelocity { get; init; }
    public Vector3 Impulse { get; init; }
    public SceneObject Other => OtherCollider.Object;
    public Rigidbody? OtherRigidbody => OtherCollider.AttachedRigidbody;
}
