using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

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

/// <summary>
/// Base of every collider. A trigger collider reports overlaps instead of pushing bodies. Shape settings can be
/// changed at any time; the collider rebuilds its shapes in the physics world. Reports go to the components on
/// the collider's object and on its rigid body's object. A collider that is disabled, deactivated or destroyed
/// leaves its pairs without an exit report, so a car parked away or a pick-up taken never "leaves" a volume.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicalMaterial? material;
    private Vector3 center;
    private Rigidbody? attached;

    internal PhysicsWorld? world;
    internal JBody? ownBody;
    internal List<RigidBodyShape> shapes = new();
    internal int serial;
    internal int seenVersion = -1;
    internal Vector3 seenScale;
    internal int cachedLayer;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; Rebuild(); } }

    /// <summary>The surface material; null means <see cref="PhysicalMaterial.Default"/>.</summary>
    public PhysicalMaterial? Material { get => material; set { material = value; Rebuild(); } }

    public Vector3 Center { get => center; set { if (center == value) return; center = value; Rebuild(); } }

    /// <summary>The rigid body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get => world != null ? attached : GetComponentInParent<Rigidbody>();
        internal set => attached = value;
    }

    internal float Friction => (material ?? PhysicalMaterial.Default).DynamicFriction;
    internal float Bounciness => (material ?? PhysicalMaterial.Default).Bounciness;
    internal JBody? FrameBody => ownBody ?? attached?.body;

    /// <summary>World-space bounds of the collider's shapes (empty when it is not in a world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = WorldBounds();
            return new Bounds((b.Min.ToV() + b.Max.ToV()) * 0.5f, b.Max.ToV() - b.Min.ToV());
        }
    }

    internal JBoundingBox WorldBounds()
    {
        var box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
        return box;
    }

    /// <summary>Closest point on this collider to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var b = Bounds;
        return Vector3.Clamp(point, b.Center - b.Size * 0.5f, b.Center + b.Size * 0.5f);
    }

    protected override void OnEnable()
    {
        cachedLayer = Object.Layer;
        Object.LayerChanged += OnLayerChanged;
        PhysicsWorld.For(Engine).AddCollider(this);
    }

    protected override void OnDisable()
    {
        Object.LayerChanged -= OnLayerChanged;
        world?.RemoveCollider(this);
    }

    protected override void OnCloned(Component original)
    {
        world = null;
        ownBody = null;
        attached = null;
        serial = 0;
        seenVersion = -1;
        shapes = new List<RigidBodyShape>();
    }

    private void OnLayerChanged(SceneObject o)
    {
        cachedLayer = o.Layer;
        Rebuild();
    }

    /// <summary>Re-creates the collider's shapes after a change of its settings.</summary>
    public void Rebuild() => world?.RebuildCollider(this);

    /// <summary>Creates the shapes in the frame of the body that carries them.</summary>
    /// <param name="toFrame">Collider-local space (with scale) to body space.</param>
    /// <param name="dynamic">The shapes go on a dynamic body, so they must be convex.</param>
    internal abstract void CreateShapes(Matrix4x4 toFrame, List<RigidBodyShape> output, bool dynamic);

    /// <summary>Wraps a shape centred at the local origin so that it sits at its place in the body frame.</summary>
    protected static RigidBodyShape Place(RigidBodyShape shape, Matrix4x4 toFrame, Vector3 localCenter, Quaternion localRotation)
    {
        // A mirrored transform cannot be split into scale and rotation; such a collider keeps its orientation.
        if (!Matrix4x4.Decompose(toFrame, out _, out var rot, out _) || !float.IsFinite(rot.W)) rot = Quaternion.Identity;
        var t = Vector3.Transform(localCenter, toFrame);
        var q = Quaternion.Normalize(localRotation * Quaternion.Normalize(rot));
        bool identity = MathF.Abs(q.W) > 0.999999f;
        if (identity && t.LengthSquared() < 1e-12f) return shape;
        return new TransformedShape(shape, t.ToJ(), identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(q.ToJ()));
    }

    protected static Vector3 ScaleOf(Matrix4x4 m)
    {
        Matrix4x4.Decompose(m, out var s, out _, out _);
        return Vector3.Abs(s);
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { if (size == value) return; size = value; Rebuild(); } }

    internal override void CreateShapes(Matrix4x4 toFrame, List<RigidBodyShape> output, bool dynamic)
    {
        var s = Vector3.Max(size * ScaleOf(toFrame), new Vector3(1e-3f));
        output.Add(Place(new BoxShape(s.X, s.Y, s.Z), toFrame, Center, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius { get => radius; set { if (radius == value) return; radius = value; Rebuild(); } }

    internal override void CreateShapes(Matrix4x4 toFrame, List<RigidBodyShape> output, bool dynamic)
    {
        var s = ScaleOf(toFrame);
        float r = MathF.Max(1e-3f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        output.Add(Place(new SphereShape(r), toFrame, Center, Quaternion.Identity));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius { get => radius; set { if (radius == value) return; radius = value; Rebuild(); } }
    public float Height { get => height; set { if (height == value) return; height = value; Rebuild(); } }

    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => direction; set { if (direction == value) return; direction = Math.Clamp(value, 0, 2); Rebuild(); } }

    internal override void CreateShapes(Matrix4x4 toFrame, List<RigidBodyShape> output, bool dynamic)
    {
        var s = ScaleOf(toFrame);
        float axisScale = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        float radialScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(1e-3f, radius * radialScale);
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        // The library's capsule runs along Y.
        var axisRot = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        output.Add(Place(shape, toFrame, Center, axisRot));
    }
}

/// <summary>
/// A collider from a mesh: a convex hull on moving bodies (or when <see cref="Convex"/> is set), else the exact
/// triangles for static geometry such as roads and buildings. Assigning a new mesh replaces the shapes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;
    private int builtMeshVersion = -1;

    public Mesh? Mesh { get => mesh; set { mesh = value; Rebuild(); } }
    public bool Convex { get => convex; set { if (convex == value) return; convex = value; Rebuild(); } }

    /// <summary>Rebuilds the shapes when the mesh's vertices were edited in place.</summary>
    public void RefreshIfChanged()
    {
        if (mesh != null && mesh.Version != builtMeshVersion) Rebuild();
    }

    internal override void CreateShapes(Matrix4x4 toFrame, List<RigidBodyShape> output, bool dynamic)
    {
        if (mesh == null || mesh.Vertices.Length < 3 || mesh.Triangles.Length < 3) return;
        builtMeshVersion = mesh.Version;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var jt = new List<JTriangle>(tris.Length / 3);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            var va = Vector3.Transform(verts[a] + Center, toFrame);
            var vb = Vector3.Transform(verts[b] + Center, toFrame);
            var vc = Vector3.Transform(verts[c] + Center, toFrame);
            if (Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-14f) continue;
            jt.Add(new JTriangle(va.ToJ(), vb.ToJ(), vc.ToJ()));
        }
        if (jt.Count == 0)
        {
            Log.Warning($"Mesh collider on \"{Name}\" has no usable triangles.");
            return;
        }
        if (dynamic || convex)
        {
            output.Add(new ConvexHullShape(jt));
            return;
        }
        // The physics engine's triangles collide from their front only, and which side is the front depends on
        // the winding the mesh was built with; the game's meshes wind the other way round from the physics
        // engine's convention. A static surface must hold up what lies on it whichever way it was wound (rays
        // already hit either side), so each triangle is added facing both ways, as two consistent meshes.
        var tm = new TriangleMesh(jt.ToArray().AsSpan(), true);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) output.Add(t);
        var back = new JTriangle[jt.Count];
        for (int i = 0; i < back.Length; i++) back[i] = new JTriangle(jt[i].V0, jt[i].V2, jt[i].V1);
        var tmBack = new TriangleMesh(back.AsSpan(), true);
        foreach (var t in TriangleShape.CreateAllShapes(tmBack)) output.Add(t);
    }
}

/// <summary>A contact report: who was touched, where, and how hard.</summary>
public sealed class Contact
{
    public required Collider Collider { get; init; }
    public required Collider OtherCollider { get; init; }
    public IReadOnlyList<ContactPoint> Points { get; init; } = Array.Empty<ContactPoint>();

    /// <summary>Velocity of this collider's body relative to the other's at the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }

    /// <summary>Total normal impulse of the step on this collider, pointing away from the other collider.</summary>
    public Vector3 Impulse { get; init; }

    public SceneObject Other => OtherCollider.Object;
    public Rigidbody? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public int Layer => Collider.Object.Layer;
    public string OtherTag => OtherCollider.Object.Tag;
}

/// <summary>One point of a contact between two colliders. The normal points from the other collider towards
/// this one; separation is negative while they interpenetrate.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);
