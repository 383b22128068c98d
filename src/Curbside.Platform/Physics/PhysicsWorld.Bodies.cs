/*
 * Moves colliders, rigid bodies, wheels and joints in and out of the native world and builds the
 * shapes they need there. A collider is either static, with a native body of its own in ownBody,
 * or part of the compound of the nearest usable rigid body at or above it. Attach and Detach
 * switch it between those states, and RebuildBody puts a whole compound together from the
 * hierarchy. shapeOwners maps native shape ids back to colliders for contacts and OwnerOf, so it
 * has to change together with the shapes.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

// Bodies, colliders, wheels and joints joining and leaving the world, and the shapes built for them.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        // The serial is new on each entry, so contact pairs keyed under an earlier stay do not
        // match this one.
        c.serial = nextSerial++;
        Attach(c);
        fresh.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        // Read before Detach clears AttachedRigidbody. A static collider gives null, as no
        // compound has to be rebuilt after it.
        var rb = c.ownBody == null ? c.AttachedRigidbody : null;
        Detach(c);
        DropPairs(c);
        // Cleared before the rebuild below, because RebuildBody picks up each collider in the
        // subtree whose world is still this one.
        c.world = null;
        // The body keeps moving without this collider: its mass spread and centre follow what is left.
        if (rb != null && rb.body != null && rb.world == this && rb.IsActiveAndEnabledOrEnabling) RebuildBody(rb);
    }

    /// <summary>Puts a collider's shapes into the world: on its rigid body when it has one, else on a static body.</summary>
    private void Attach(Collider c)
    {
        var rb = FindBody(c);
        c.AttachedRigidbody = rb;
        if (rb != null)
        {
            // The rebuild finds c by walking the subtree. That works only because c.world is
            // already set and c.ownBody is null.
            RebuildBody(rb);
            return;
        }
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        c.ownBody = body;
        PlaceStatic(c);
        BuildStaticShapes(c);
        staticColliders.Add(c);
    }

    /// <summary>
    /// Takes the shapes out of the native world and out of shapeOwners but leaves c.world alone, so
    /// AddBody and RemoveBody can place the same collider again.
    /// </summary>
    private void Detach(Collider c)
    {
        var rb = c.AttachedRigidbody;
        if (c.ownBody != null)
        {
            foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
            world.Remove(c.ownBody);
            c.ownBody = null;
            staticColliders.Remove(c);
        }
        else if (rb != null && rb.body != null)
        {
            foreach (var s in c.shapes)
            {
                shapeOwners.Remove(s.ShapeId);
                if (s.RigidBody == rb.body) rb.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            rb.colliders.Remove(c);
        }
        c.shapes.Clear();
        c.AttachedRigidbody = null;
    }

    /// <summary>
    /// Walks up from the collider's own object and stops at the first match. A rigid body that is
    /// disabled or has no native body is passed over, so a collider under a disabled door body
    /// joins the car body above it.
    /// </summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabledOrEnabling && rb.body != null) return rb;
        }
        return null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        // Must be set before the loop below, since FindBody ignores a rigid body without a native
        // one.
        rb.body = body;
        bodies.Add(rb);
        // Colliders in the subtree that were static (or on an outer body) now belong to this body.
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>())
        {
            if (c.world != this) continue;
            if (FindBody(c) != rb) continue;
            // Drops a static collider's ownBody, without which RebuildBody would skip it.
            Detach(c);
            c.AttachedRigidbody = rb;
        }
        RebuildBody(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null) return;
        // A copy, because Detach removes entries from rb.colliders; the last loop needs the full
        // list as well.
        var owned = rb.colliders.ToArray();
        foreach (var c in owned) { Detach(c); DropPairs(c); }
        foreach (var w in wheels) if (w.body == rb) w.body = null;
        foreach (var j in joints.ToArray()) if (j.BodyA == rb || j.BodyB == rb) j.DestroyNative();
        world.Remove(rb.body);
        bodies.Remove(rb);
        // Has to be null before the Attach calls below, or FindBody would hand the colliders back
        // to this body.
        rb.body = null;
        rb.world = null;
        // Colliders that stay active fall back to a static or outer body.
        foreach (var c in owned)
            if (c.IsActiveAndEnabled && c.world == this) Attach(c);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (!wheels.Contains(w)) wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w) => wheels.Remove(w);

    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void RemoveJoint(Joint j) => joints.Remove(j);

    internal void SetPairCollision(Rigidbody a, Rigidbody b, bool collide)
    {
        // Built from the bodies' own serials, while contact pairs are keyed by collider serials.
        long key = PairKey(a.serialForPairs, b.serialForPairs);
        if (collide) noCollidePairs.Remove(key); else noCollidePairs.Add(key);
        if (a.body != null) a.body.ClearContactCache();
    }

    /// <summary>Rebuilds every shape of a body: its colliders, mass, inertia and centre of mass.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        foreach (var c in rb.colliders)
            foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        // Membership is worked out afresh from the hierarchy, so a collider that now belongs to
        // another body drops out.
        rb.colliders.Clear();
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>())
        {
            if (c.world != this || c.ownBody != null) continue;
            if (FindBody(c) != rb) continue;
            c.AttachedRigidbody = rb;
            c.shapes.Clear();
            rb.colliders.Add(c);
        }

        var tr = rb.Transform;
        rb.ResolveCenterOfMass();
        Quaternion rot = Quaternion.Normalize(tr.Rotation);
        // With unit scale, no rotation, position (5,0,0) and a local centre of (0,0,1), comWorld
        // is (5,0,1) and comOffset (0,0,1). Shapes are built relative to that centre, so a
        // collider at the object's origin lands at (0,0,-1).
        Vector3 comWorld = tr.TransformPoint(rb.centerOfMassLocal);
        rb.comOffset = Vector3.Transform(comWorld - tr.Position, Quaternion.Inverse(rot));
        var frame = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(comWorld);
        Matrix4x4.Invert(frame, out var worldToFrame);

        var solid = new List<RigidBodyShape>();
        var triggers = new List<RigidBodyShape>();
        foreach (var c in rb.colliders)
        {
            var toFrame = c.Transform.LocalToWorld * worldToFrame;
            c.CreateShapes(toFrame, c.shapes, dynamic: !rb.IsKinematic);
            foreach (var s in c.shapes)
            {
                shapeOwners[s.ShapeId] = c;
                (c.IsTrigger ? triggers : solid).Add(s);
            }
        }
        foreach (var s in solid) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        // Mass comes from the solid shapes alone. Triggers are added afterwards with Preserve, so
        // they leave it unchanged.
        rb.ApplyMass(solid);
        foreach (var s in triggers) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        // One friction and one bounciness serve the whole body, taken from the first collider
        // found.
        body.Friction = rb.colliders.Count > 0 ? rb.colliders[0].Friction : 0.6f;
        body.Restitution = rb.colliders.Count > 0 ? rb.colliders[0].Bounciness : 0f;
        // The library turns a body about its position, so the native body sits on the centre of mass.
        body.Position = comWorld.ToJ();
        body.Orientation = rot.ToJ();
        rb.writtenVersion = tr.Version;
        rb.ApplyMotionSettings();
    }

    private void PlaceStatic(Collider c)
    {
        var tr = c.Transform;
        c.ownBody!.Position = tr.Position.ToJ();
        c.ownBody.Orientation = Quaternion.Normalize(tr.Rotation).ToJ();
        c.seenVersion = tr.Version;
        c.seenScale = tr.LossyScale;
    }

    private void BuildStaticShapes(Collider c)
    {
        var body = c.ownBody!;
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        var tr = c.Transform;
        // Only scale goes into the shapes, since the native body already carries position and
        // rotation; including them here would apply them twice.
        var toFrame = Matrix4x4.CreateScale(tr.LossyScale);
        c.CreateShapes(toFrame, c.shapes, dynamic: false);
        foreach (var s in c.shapes)
        {
            shapeOwners[s.ShapeId] = c;
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
    }

    /// <summary>Called by a collider when its size, mesh, trigger flag or material changes.</summary>
    internal void RebuildCollider(Collider c)
    {
        if (c.world != this) return;
        // A changed trigger flag moves the collider between contact and trigger reports, so pairs
        // recorded under the old settings go first.
        DropPairs(c);
        if (c.ownBody != null) BuildStaticShapes(c);
        else if (c.AttachedRigidbody is { } rb) RebuildBody(rb);
    }

    /// <summary>
    /// Gives null for a proxy that is not a shape or whose id is not registered.
    /// </summary>
    internal Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is Shape s && shapeOwners.TryGetValue(s.ShapeId, out var c) ? c : null;

    public void OnSceneUnloaded(Scene scene)
    {
        // Components of an unloaded scene are disabled by the engine, which removes them here; this only
        // forgets pairs whose partner vanished without a disable call.
        PurgeDead();
    }

    private void PurgeDead()
    {
        // Loops over copies, because the remove calls edit these lists.
        foreach (var c in staticColliders.ToArray())
            if (c == null || !c.IsAlive) RemoveCollider(c!);
        foreach (var rb in bodies.ToArray())
            if (rb == null || !rb.IsAlive) RemoveBody(rb!);
        wheels.RemoveAll(w => w == null || !w.IsAlive);
        joints.RemoveAll(j => j == null || !j.IsAlive);
    }
}
