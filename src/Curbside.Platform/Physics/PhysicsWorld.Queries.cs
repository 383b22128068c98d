/*
 * Casts rays and sweeps spheres through the broad-phase tree, and collects the colliders that
 * overlap a box or a sphere. The two casts share one reusable RayFilter, which must be Reset
 * before each cast because the tree calls its delegates while it searches and they read the fields
 * set there. A ray's hits come from two places, the tree for solids and the filter for mesh
 * triangles, and QueryRay picks the nearer. The overlap queries build a temporary shape and its
 * bounding box, then let QueryOverlap do a coarse tree query followed by an exact test.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

public sealed partial class PhysicsWorld
{
    internal bool QueryRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out RaycastHit hit, JBody? ignoreBody = null)
    {
        hit = default;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones. The length check keeps the division below away from zero.
        if (len < 1e-12f || !JitterConvert.IsFinite(origin) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        // An infinite distance becomes 1e7, which keeps the arithmetic inside the tree finite.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        var filter = rayFilter;
        filter.Reset(origin, dir, max, layerMask, triggers, ignoreBody);
        // The direction has unit length, so lambda is a distance in world units and needs no
        // rescaling for the hit point.
        bool found = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, filter.Pre, null, out var proxy, out var normal, out var lambda);
        // Mesh triangles are tested by the filter itself, from both sides.
        if (filter.TriangleHit != null && (!found || filter.TriangleLambda < lambda))
        {
            // The nearer hit wins: with a solid at 7 and a triangle at 4, the triangle's values
            // replace the tree's. On a tie the solid stays.
            proxy = filter.TriangleHit;
            normal = filter.TriangleNormal;
            lambda = filter.TriangleLambda;
            found = true;
        }
        if (!found || proxy == null) return false;
        var col = OwnerOf(proxy);
        if (col == null) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), lambda, col);
        return true;
    }

    /// <summary>
    /// One instance serves all casts of this world and holds the state of a single cast, so casts
    /// must not run at the same time or inside each other.
    /// </summary>
    private readonly RayFilter rayFilter;

    internal bool QuerySphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || radius <= 0f || !JitterConvert.IsFinite(origin)) return false;
        var dir = (direction / len).ToJ();
        var pos = origin.ToJ();
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        var filter = rayFilter;
        // Sweeps have no body to ignore, hence the null. The triangle fields are reset too but
        // play no part here, since PreSweepCast passes triangles on to the library's own sweep.
        filter.Reset(origin, direction / len, max, layerMask, triggers, null);
        if (!world.DynamicTree.SweepCastSphere(radius, in pos, in dir, max, filter.PreSweep, filter.PostSweep, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var col = proxy == null ? null : OwnerOf(proxy);
        if (col == null) return false;
        // The hit point is the contact on the struck collider, not the sphere's centre, and lambda
        // is how far the centre travelled. The normal's sign is turned round from the one the
        // library returns.
        hit = new RaycastHit(pointB.ToV(), -normal.ToV(), lambda, col);
        return true;
    }

    internal List<Collider> QueryBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggers triggers)
    {
        // The half extents are projected on each world axis through the absolute values of the
        // rotation matrix, which gives the tightest axis-aligned box. Half extents (2, 1, 1)
        // turned 90 degrees about Z give (1, 2, 1).
        var q = orientation.ToJ();
        var rotM = JMatrix.CreateFromQuaternion(q);
        var he = halfExtents.ToJ();
        // Bounding box of the rotated query box.
        var abs = new JVector(
            MathF.Abs(rotM.M11) * he.X + MathF.Abs(rotM.M12) * he.Y + MathF.Abs(rotM.M13) * he.Z,
            MathF.Abs(rotM.M21) * he.X + MathF.Abs(rotM.M22) * he.Y + MathF.Abs(rotM.M23) * he.Z,
            MathF.Abs(rotM.M31) * he.X + MathF.Abs(rotM.M32) * he.Y + MathF.Abs(rotM.M33) * he.Z);
        var c = center.ToJ();
        // BoxShape takes full edge lengths, so the half extents are doubled. The lower limit keeps
        // a flat or empty box a valid shape.
        var shape = new BoxShape(MathF.Max(1e-4f, halfExtents.X * 2f), MathF.Max(1e-4f, halfExtents.Y * 2f), MathF.Max(1e-4f, halfExtents.Z * 2f));
        return QueryOverlap(shape, q, c, new JBoundingBox(c - abs, c + abs), layerMask, triggers);
    }

    internal List<Collider> QuerySphereOverlap(Vector3 center, float radius, int layerMask, QueryTriggers triggers)
    {
        var c = center.ToJ();
        var r = new JVector(MathF.Max(1e-4f, radius));
        return QueryOverlap(new SphereShape(MathF.Max(1e-4f, radius)), JQuaternion.Identity, c, new JBoundingBox(c - r, c + r), layerMask, triggers);
    }

    /// <summary>
    /// Shared by both overlap queries. The bounding box must enclose the probe at its pose, because
    /// a collider the tree does not return is never tested exactly.
    /// </summary>
    private List<Collider> QueryOverlap(RigidBodyShape probe, JQuaternion q, JVector c, JBoundingBox bb, int layerMask, QueryTriggers triggers)
    {
        var result = new List<Collider>();
        queryHits.Clear();
        world.DynamicTree.Query(queryHits, in bb);
        var seen = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        foreach (var proxy in queryHits)
        {
            var col = OwnerOf(proxy);
            // A collider can own several shapes. It enters seen only after a real overlap, so a
            // miss on one shape still lets the next be tested, while a hit keeps it from being
            // listed twice.
            if (col == null || seen.Contains(col) || !Accepts(col, layerMask, triggers)) continue;
            var s = (RigidBodyShape)proxy;
            var b = s.RigidBody;
            if (b == null) continue;
            var ob = b.Orientation; var pb = b.Position;
            if (NarrowPhase.Overlap(probe, s, in q, in ob, in c, in pb)) { seen.Add(col); result.Add(col); }
        }
        return result;
    }

    internal static bool Accepts(Collider c, int layerMask, QueryTriggers triggers)
    {
        if (triggers == QueryTriggers.Ignore && c.IsTrigger) return false;
        // Each layer is one bit of the mask: layer 3 tests bit value 8, so a mask of 8 accepts
        // only layer 3 and -1 accepts layers 0 to 31.
        return (layerMask & (1 << c.cachedLayer)) != 0;
    }

    /// <summary>
    /// Decides per proxy whether the tree may test it, and meanwhile keeps the nearest mesh
    /// triangle of a ray in its public fields.
    /// </summary>
    private sealed class RayFilter
    {
        private readonly PhysicsWorld w;
        private JVector o, d;
        private float max;
        private int mask;
        private QueryTriggers triggers;
        private JBody? ignore;

        public IDynamicTreeProxy? TriangleHit;
        public JVector TriangleNormal;
        public float TriangleLambda;

        /// <summary>
        /// The delegates are made once in the constructor and reused, so a query allocates none.
        /// </summary>
        public readonly DynamicTree.RayCastFilterPre Pre;
        public readonly DynamicTree.SweepCastFilterPre PreSweep;
        public readonly DynamicTree.SweepCastFilterPost PostSweep;

        public RayFilter(PhysicsWorld w)
        {
            this.w = w;
            Pre = PreRay;
            PreSweep = PreSweepCast;
            // A sweep result at distance zero, such as a sphere already touching at its start, is
            // discarded so the search can report something further along.
            PostSweep = r => r.Lambda > 0f;
        }

        public void Reset(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, QueryTriggers t, JBody? ignoreBody)
        {
            o = origin.ToJ(); d = dir.ToJ(); max = maxDistance; mask = layerMask; triggers = t; ignore = ignoreBody;
            TriangleHit = null;
            // Starting at the largest float lets the first triangle in range win. TriangleNormal
            // keeps its old value, which is harmless because it is read only when TriangleHit is
            // set.
            TriangleLambda = float.MaxValue;
        }

        private bool PreRay(IDynamicTreeProxy proxy)
        {
            var c = w.OwnerOf(proxy);
            if (c == null || !Accepts(c, mask, triggers)) return false;
            if (proxy is not RigidBodyShape s || s.RigidBody is not { } b) return false;
            if (ignore != null && ReferenceEquals(b, ignore)) return false;
            if (s is TriangleShape ts)
            {
                ts.GetWorldVertices(out var a, out var bb, out var cc);
                var tri = new JTriangle(in a, in bb, in cc);
                // Culling is off so both faces count, and only a strictly nearer triangle within
                // the ray's length replaces the stored one.
                if (tri.RayIntersect(in o, in d, JTriangle.CullMode.None, out var n, out var lam) && lam >= 0f && lam <= max && lam < TriangleLambda)
                {
                    // A normal pointing along the ray belongs to the far face. Flipping it makes
                    // the reported normal face the ray's start.
                    if (JVector.Dot(n, d) > 0f) n = -n;
                    TriangleHit = proxy;
                    TriangleNormal = JVector.Normalize(n);
                    TriangleLambda = lam;
                }
                // Triangles are refused even after a hit, so the tree does not test them again.
                // QueryRay merges the stored one afterwards.
                return false;
            }
            // A ray that starts inside a solid never reports it (sensor rays start inside their own car).
            var ori = JMatrix.CreateFromQuaternion(b.Orientation);
            var pos = b.Position;
            var pt = o;
            return !NarrowPhase.PointTest(s, in ori, in pos, in pt);
        }

        private bool PreSweepCast(IDynamicTreeProxy proxy)
        {
            var c = w.OwnerOf(proxy);
            return c != null && Accepts(c, mask, triggers);
        }
    }
}
