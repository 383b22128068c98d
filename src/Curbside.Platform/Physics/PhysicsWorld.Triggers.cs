/*
 * Turns overlaps between trigger shapes and other colliders into enter, stay and exit reports by
 * comparing this step's pairs with those of the step before. FindOverlaps must run after the
 * solver and after SyncFromScene has filled movers, because only moved colliders are searched
 * again and the rest keep their pairs. PairReports rules a pair out cheaply by body and layer
 * before ShapesOverlap tests the geometry. DropPairs removes a departing collider from the stored
 * pairs and from reports still waiting.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

// The library has no trigger volumes, so their overlaps are found here from the broad phase.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The same object is carried from step to step, so A and B keep the order in which the pair
    /// was first found.
    /// </summary>
    private sealed class Overlap
    {
        public Collider A = null!;
        public Collider B = null!;
    }

    private void FindOverlaps()
    {
        nextOverlaps.Clear();
        var tree = world.DynamicTree;
        foreach (var m in movers)
        {
            // A collider may have left the world or lost its shapes since it was listed.
            if (m.world != this || m.shapes.Count == 0) continue;
            var box = m.WorldBounds();
            queryHits.Clear();
            tree.Query(queryHits, in box);
            foreach (var proxy in queryHits)
            {
                var o = OwnerOf(proxy);
                if (o == null || ReferenceEquals(o, m)) continue;
                if (!m.IsTrigger && !o.IsTrigger) continue;
                long key = PairKey(m.serial, o.serial);
                // A pair turns up again when both colliders moved or when one has several shapes.
                // Once it is recorded, the costlier tests below are skipped.
                if (nextOverlaps.ContainsKey(key)) continue;
                if (!PairReports(m, o)) continue;
                if (!ShapesOverlap(m, o)) continue;
                nextOverlaps[key] = overlaps.TryGetValue(key, out var old) ? old : new Overlap { A = m, B = o };
            }
        }
        // Pairs where neither side moved keep their state without a new test.
        foreach (var (key, ov) in overlaps)
        {
            if (nextOverlaps.ContainsKey(key)) continue;
            // If either side moved, the search above has already had its chance to find the pair.
            // Its absence means the overlap ended, so it must not be carried over.
            if (moverSet.Contains(ov.A) || moverSet.Contains(ov.B)) continue;
            if (ov.A.world != this || ov.B.world != this) continue;
            nextOverlaps[key] = ov;
        }
        // A key in both sets is a stay, one only in the new set an enter, and one only in the old
        // set an exit. Old {1-2, 1-3} and new {1-2, 1-4} give stay for 1-2, enter for 1-4 and exit
        // for 1-3.
        foreach (var (key, ov) in nextOverlaps)
            reports.Add(new PendingReport(overlaps.ContainsKey(key) ? ReportKind.TriggerStay : ReportKind.TriggerEnter, ov.A, ov.B, null));
        foreach (var (key, ov) in overlaps)
            if (!nextOverlaps.ContainsKey(key))
                reports.Add(new PendingReport(ReportKind.TriggerExit, ov.A, ov.B, null));
        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
    }

    private bool PairReports(Collider a, Collider b)
    {
        var ra = a.AttachedRigidbody;
        var rbb = b.AttachedRigidbody;
        // Both bodies may be null, and two static colliders must not count as sharing one.
        if (ra != null && ReferenceEquals(ra, rbb)) return false;
        if (!Matrix.Collides(a.cachedLayer, b.cachedLayer)) return false;
        // A trigger meets another trigger, or anything carried by a rigid body.
        return (a.IsTrigger && b.IsTrigger) || ra != null || rbb != null;
    }

    /// <summary>
    /// One overlapping pair of shapes is enough. Bounding boxes are compared first to avoid the
    /// exact test, and shapes without a body are skipped because they have no pose.
    /// </summary>
    private static bool ShapesOverlap(Collider a, Collider b)
    {
        foreach (var sa in a.shapes)
        {
            var ba = sa.RigidBody;
            if (ba == null) continue;
            var bbA = sa.WorldBoundingBox;
            foreach (var sb in b.shapes)
            {
                var bb = sb.RigidBody;
                if (bb == null) continue;
                var bbB = sb.WorldBoundingBox;
                if (JBoundingBox.Disjoint(bbA, bbB)) continue;
                var oa = ba.Orientation; var ob = bb.Orientation;
                var pa = ba.Position; var pb = bb.Position;
                if (NarrowPhase.Overlap(sa, sb, in oa, in ob, in pa, in pb)) return true;
            }
        }
        return false;
    }

    /// <summary>Forgets every pair of a collider that leaves the world. Leaving reports no exit.</summary>
    private void DropPairs(Collider c)
    {
        // Keys are gathered first and removed afterwards, and the list is created only when a pair
        // is found.
        List<long>? dead = null;
        foreach (var (k, ov) in overlaps)
            if (ReferenceEquals(ov.A, c) || ReferenceEquals(ov.B, c)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) overlaps.Remove(k);
        dead = null;
        foreach (var (k, cp) in contacts)
            if (ReferenceEquals(cp.A, c) || ReferenceEquals(cp.B, c)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) contacts.Remove(k);
        // Reports are blanked rather than removed, so the list keeps its length and the indexes of
        // the others hold for a loop that is walking it.
        for (int i = 0; i < reports.Count; i++)
            if (ReferenceEquals(reports[i].A, c) || ReferenceEquals(reports[i].B, c))
                reports[i] = reports[i] with { Kind = ReportKind.None };
    }
}
