/*
 * Keeps a scene hierarchy's poses: each node stores a local position, rotation and scale, and
 * derives its world matrices from them on demand. Setters change the local values and call
 * MarkDirty, which flags the node and its whole subtree; the next world read runs Refresh, which
 * pulls the parent's matrix first and so refreshes stale ancestors on the way up. World setters
 * convert into the parent's space and then go through the local setters. Parent and children are
 * two ends of one link, so SetParent and DetachForDestroy update both together.
 */
using System.Numerics;

namespace Curbside.Platform;

/// <summary>Position, rotation and scale of a scene object relative to its parent. World values are cached
/// and recomputed lazily; <see cref="Version"/> bumps on every change of the world pose so physics and
/// drawing can keep their own caches.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first world read builds the matrices.
    /// </summary>
    private bool dirty = true;
    private readonly List<Transform> children = new();

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Compare it for inequality, not for a step of one: SetPositionAndRotation can raise it twice.
    /// </summary>
    public int Version { get; private set; }

    public string Name => Object.Name;

    /// <summary>
    /// With worldPositionStays false the local values are kept and the object moves to wherever
    /// they put it under the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself throws too.
        // A loop here would make the upward walks and MarkDirty run without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        // The world pose must be read before the link changes, since these getters work through
        // the current Parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            if (parent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // Scale is divided per axis: a world scale of 2 under a parent scaled 4 becomes a
                // local scale of 0.5.
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    /// <summary>
    /// Only unlinks: unlike SetParent it keeps no world pose, leaves Version alone and does not
    /// call OnParentChanged.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// A parent axis scaled to almost zero cannot be divided out, so the wanted scale is kept as it
    /// is instead of becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// A root takes its index from the scene, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => Parent == null ? Object.Scene?.RootIndexOf(Object) ?? 0 : Parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.Object.Name == name) return c;
        // Also accept a path "a/b/c" the way scene data names nested parts.
        int slash = name.IndexOf('/');
        // "a/b/c" finds child "a", then asks it for "b/c". The first child named "a" decides; a
        // later sibling of that name is not tried. A name starting with a slash is not split.
        if (slash > 0)
        {
            var first = Find(name[..slash]);
            return first?.Find(name[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child is tested before its own subtree, and that subtree before the next sibling.
            // The starting transform's own name is not tested.
            if (c.Object.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }

    internal void MarkDirty()
    {
        if (!dirty) { dirty = true; }
        Version++;
        // Descends even when this node was already dirty, because every descendant's Version must
        // show each change.
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Row-vector order: the leftmost matrix acts first, so a point is scaled, rotated, then
        // moved, and after that carried through the parent.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null) { localToWorld = local; worldRotation = localRotation; }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        // A zero scale has no inverse; with identity in its place, InverseTransformPoint returns
        // its input unchanged.
        if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
        dirty = false;
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Refresh(); return worldToLocal; } }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition == value) return; CheckFinite(value); localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized before the comparison, so a longer quaternion for the same rotation does not
        // count as a change.
        set { value = Quaternion.Normalize(value); if (localRotation == value) return; localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale == value) return; localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set { LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value); }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set { LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value; }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies axis by axis and ignores rotations between levels, so it is only
            // approximate under a rotated, unevenly scaled chain.
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>Rotation about +Y in degrees 0..360, clockwise from above; 0 faces +Z, 90 faces +X.</summary>
    public float Heading
    {
        get
        {
            var f = Forward;
            // Looking straight up or down has no horizontal forward; fall back to the yaw angle.
            return f.X * f.X + f.Z * f.Z > 1e-10f ? Euler.HeadingOf(f) : EulerAngles.Y;
        }
        // Replaces the whole world rotation; existing pitch and roll are not carried over.
        set => Rotation = Euler.FromHeading(value);
    }

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    /// <summary>
    /// At position (10,0,0) with scale 2 and no rotation or parent, local (1,0,0) becomes (12,0,0)
    /// as a point, (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about world axes, q on the
        // right about the object's own.
        if (inWorldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(localRotation * q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Euler.Deg2Rad);
        // From (2,0,0), 90 degrees about +Y around (1,0,0) turns the offset (1,0,0) into (0,0,-1),
        // giving (1,0,-1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    private static void CheckFinite(Vector3 v)
    {
        // One NaN here would spread into the cached matrices of the whole subtree.
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException("A position must be finite.");
    }
}
