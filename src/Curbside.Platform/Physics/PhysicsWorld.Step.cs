/*
 * Advances the world by one game step and decides which shape pairs the solver sees. Simulate
 * copies scene changes into the bodies, runs the solver, writes poses back, and only then looks
 * for overlaps and contacts, since those need the final positions. During world.Step the library
 * calls back into OnPreSubStep for the wheels and into PairFilter for candidate pairs.
 * SyncFromScene also fills movers and moverSet, which the overlap search later in the same step
 * depends on.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

// One game step: scene poses in, the solver, poses out; and which pairs the solver may collide.
public sealed partial class PhysicsWorld
{
    public void Simulate(float dt)
    {
        // A zero, negative, infinite or NaN step changes nothing, and forces already queued on
        // bodies wait for the next valid step.
        if (dt <= 0f || !float.IsFinite(dt)) return;
        // With a step of 0.02 and four substeps this is 0.005.
        substepDt = dt / world.SubstepCount;
        SyncFromScene(dt);
        foreach (var w in wheels) w.PrepareStep(this, dt);
        for (int i = 0; i < joints.Count; i++) joints[i].EnsureBuilt();
        world.Step(dt, false);
        SyncToScene();
        foreach (var w in wheels) w.FinishStep(dt);
        // The solver reports the impulse of its last substep.
        for (int i = joints.Count - 1; i >= 0; i--) if (i < joints.Count) joints[i].CheckBreak(substepDt);
        FindOverlaps();
        FindContacts();
        Dispatch();
    }

    private void SyncFromScene(float dt)
    {
        // moverSet.Add returns false for a collider already present, so movers holds each one once
        // however many of the passes below find it.
        movers.Clear();
        moverSet.Clear();
        foreach (var c in fresh)
            if (c.world == this && moverSet.Add(c)) movers.Add(c);
        fresh.Clear();
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var tr = c.Transform;
            // An unchanged version means an unchanged transform, which makes static colliders at
            // rest cost one comparison.
            if (tr.Version == c.seenVersion) continue;
            if (FindBody(c) != null)
            {
                // Parented under a body after it was enabled: it moves with that body from now on.
                Detach(c);
                Attach(c);
                // Looks at the same index again, for the collider that takes the slot c gave up in
                // staticColliders.
                i--;
                if (moverSet.Add(c)) movers.Add(c);
                continue;
            }
            var scale = tr.LossyScale;
            // The limit is on a squared distance, so scale changes up to about 1e-5 count as none.
            // Moving alone keeps the shapes, and only a new scale rebuilds them.
            bool rescale = Vector3.DistanceSquared(scale, c.seenScale) > 1e-10f;
            PlaceStatic(c);
            if (rescale) BuildStaticShapes(c);
            if (moverSet.Add(c)) movers.Add(c);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            var tr = rb.Transform;
            if (tr.Version != rb.writtenVersion)
            {
                // Moved from outside the simulation (spawn, teleport, a kinematic parent): follow it.
                var rot = Quaternion.Normalize(tr.Rotation);
                // The library's position is the centre of mass, so the rotated offset is added. An
                // unrotated object at height 2 with an offset of -0.5 puts the body at 1.5.
                body.Position = (tr.Position + Vector3.Transform(rb.comOffset, rot)).ToJ();
                body.Orientation = rot.ToJ();
                rb.writtenVersion = tr.Version;
                if (rb.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            }
            rb.PreStep(dt);
            // Taken after PreStep, so these include queued forces and drag but nothing the solver
            // does.
            rb.preStepVelocity = body.Velocity.ToV();
            rb.preStepAngular = body.AngularVelocity.ToV();
            // Colliders of a sleeping dynamic body are left out of movers, and their trigger pairs
            // carry over without a test.
            if (body.IsActive || rb.IsKinematic)
                foreach (var c in rb.colliders)
                    if (moverSet.Add(c)) movers.Add(c);
        }
    }

    private void SyncToScene()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            // poseDirty covers a kinematic body that was given a move but is not active, whose new
            // pose would otherwise be missed.
            if (!body.IsActive && !rb.poseDirty) continue;
            rb.poseDirty = false;
            var rot = Quaternion.Normalize(body.Orientation.ToQ());
            // Reverses the offset added in SyncFromScene, turning the centre of mass back into the
            // object's origin.
            var pos = body.Position.ToV() - Vector3.Transform(rb.comOffset, rot);
            var tr = rb.Transform;
            tr.SetPositionAndRotation(pos, rot);
            // Remembering the version after our own write keeps the next step from mistaking it
            // for an outside move.
            rb.writtenVersion = tr.Version;
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        // Two separate loops, so each wheel has finished Substep before the first TyreSubstep
        // runs.
        for (int i = 0; i < wheels.Count; i++) wheels[i].Substep(h);
        for (int i = 0; i < wheels.Count; i++) wheels[i].TyreSubstep(h);
    }

    // ------------------------------------------------------------------ collision filter

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = owner.OwnerOf(a);
            var cb = owner.OwnerOf(b);
            // Shapes without a known collider are left to the library's normal handling.
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!owner.Matrix.Collides(ca.cachedLayer, cb.cachedLayer)) return false;
            var ra = ca.AttachedRigidbody;
            var rbb = cb.AttachedRigidbody;
            if (ra != null && rbb != null)
            {
                // Colliders of one body are fixed to each other and must not push apart.
                if (ReferenceEquals(ra, rbb)) return false;
                if (owner.noCollidePairs.Count > 0 && owner.noCollidePairs.Contains(PairKey(ra.serialForPairs, rbb.serialForPairs))) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Gives the same key in either order by placing the smaller serial in the high half: (5, 2)
    /// and (2, 5) both give 8589934597. The uint cast stops a negative low half from overwriting
    /// the high one.
    /// </summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
