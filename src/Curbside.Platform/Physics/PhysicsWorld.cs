using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

/// <summary>
/// The engine's rigid-body world. Bodies, colliders, joints and wheels register themselves when enabled;
/// the engine calls <see cref="Simulate"/> once per game step. The library itself has no trigger volumes, so
/// trigger shapes live in its broad phase but are filtered out of the solver, and overlaps are found here.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld
{
    /// <summary>Solver substeps per game step. Four keeps stiff suspensions and stacked bodies quiet.</summary>
    public const int DefaultSubsteps = 4;

    private readonly Engine engine;
    internal readonly World world;
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<WheelCollider> wheels = new();
    private readonly List<Joint> joints = new();
    private readonly HashSet<long> noCollidePairs = new();
    private int nextSerial = 1;
    private float substepDt;

    // Trigger bookkeeping: pairs keyed by the two collider serials.
    private Dictionary<long, Overlap> overlaps = new();
    private Dictionary<long, Overlap> nextOverlaps = new();
    private readonly List<IDynamicTreeProxy> queryHits = new();
    private readonly List<Collider> movers = new();
    private readonly List<Collider> fresh = new();
    private readonly HashSet<Collider> moverSet = new(ReferenceEqualityComparer.Instance);

    // Contact bookkeeping.
    private Dictionary<long, ContactPair> contacts = new();
    private Dictionary<long, ContactPair> nextContacts = new();
    private readonly List<PendingReport> reports = new();

    public LayerCollisionMatrix Matrix { get; set; } = LayerCollisionMatrix.Default;

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    public int BodyCount => bodies.Count;
    public int ColliderCount => shapeOwners.Count;

    private PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = DefaultSubsteps,
            SolverIterations = (6, 2),
            BroadPhaseFilter = new PairFilter(this),
        };
        world.PreSubStep += OnPreSubStep;
        rayFilter = new RayFilter(this);
    }

    /// <summary>The physics world of an engine, created on first use and plugged into the engine's step.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        if (engine.Physics is PhysicsWorld w) return w;
        var created = new PhysicsWorld(engine);
        engine.Physics = created;
        return created;
    }

    /// <summary>The world of the current engine, or null when no engine runs on this thread.</summary>
    public static PhysicsWorld? Current => Engine.Current is { } e ? For(e) : null;

    internal Engine Engine => engine;

    // ------------------------------------------------------------------ registration

    internal void AddCollider(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.serial = nextSerial++;
        Attach(c);
        fresh.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        var rb = c.ownBody == null ? c.AttachedRigidbody : null;
        Detach(c);
        DropPairs(c);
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
        rb.body = body;
        bodies.Add(rb);
        // Colliders in the subtree that were static (or on an outer body) now belong to this body.
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>())
        {
            if (c.world != this) continue;
            if (FindBody(c) != rb) continue;
            Detach(c);
            c.AttachedRigidbody = rb;
        }
        RebuildBody(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null) return;
        var owned = rb.colliders.ToArray();
        foreach (var c in owned) { Detach(c); DropPairs(c); }
        foreach (var w in wheels) if (w.body == rb) w.body = null;
        foreach (var j in joints.ToArray()) if (j.BodyA == rb || j.BodyB == rb) j.DestroyNative();
        world.Remove(rb.body);
        bodies.Remove(rb);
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
        rb.ApplyMass(solid);
        foreach (var s in triggers) body.AddShape(s, MassInertiaUpdateMode.Preserve);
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
        DropPairs(c);
        if (c.ownBody != null) BuildStaticShapes(c);
        else if (c.AttachedRigidbody is { } rb) RebuildBody(rb);
    }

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
        foreach (var c in staticColliders.ToArray())
            if (c == null || !c.IsAlive) RemoveCollider(c!);
        foreach (var rb in bodies.ToArray())
            if (rb == null || !rb.IsAlive) RemoveBody(rb!);
        wheels.RemoveAll(w => w == null || !w.IsAlive);
        joints.RemoveAll(j => j == null || !j.IsAlive);
    }

    // ------------------------------------------------------------------ stepping

    public void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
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
        movers.Clear();
        moverSet.Clear();
        foreach (var c in fresh)
            if (c.world == this && moverSet.Add(c)) movers.Add(c);
        fresh.Clear();
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var tr = c.Transform;
            if (tr.Version == c.seenVersion) continue;
            if (FindBody(c) != null)
            {
                // Parented under a body after it was enabled: it moves with that body from now on.
                Detach(c);
                Attach(c);
                i--;
                if (moverSet.Add(c)) movers.Add(c);
                continue;
            }
            var scale = tr.LossyScale;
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
                body.Position = (tr.Position + Vector3.Transform(rb.comOffset, rot)).ToJ();
                body.Orientation = rot.ToJ();
                rb.writtenVersion = tr.Version;
                if (rb.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            }
            rb.PreStep(dt);
            rb.preStepVelocity = body.Velocity.ToV();
            rb.preStepAngular = body.AngularVelocity.ToV();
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
            if (!body.IsActive && !rb.poseDirty) continue;
            rb.poseDirty = false;
            var rot = Quaternion.Normalize(body.Orientation.ToQ());
            var pos = body.Position.ToV() - Vector3.Transform(rb.comOffset, rot);
            var tr = rb.Transform;
            tr.SetPositionAndRotation(pos, rot);
            rb.writtenVersion = tr.Version;
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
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
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!owner.Matrix.Collides(ca.cachedLayer, cb.cachedLayer)) return false;
            var ra = ca.AttachedRigidbody;
            var rbb = cb.AttachedRigidbody;
            if (ra != null && rbb != null)
            {
                if (ReferenceEquals(ra, rbb)) return false;
                if (owner.noCollidePairs.Count > 0 && owner.noCollidePairs.Contains(PairKey(ra.serialForPairs, rbb.serialForPairs))) return false;
            }
            return true;
        }
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ------------------------------------------------------------------ triggers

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
            if (moverSet.Contains(ov.A) || moverSet.Contains(ov.B)) continue;
            if (ov.A.world != this || ov.B.world != this) continue;
            nextOverlaps[key] = ov;
        }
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
        if (ra != null && ReferenceEquals(ra, rbb)) return false;
        if (!Matrix.Collides(a.cachedLayer, b.cachedLayer)) return false;
        // A trigger meets another trigger, or anything carried by a rigid body.
        return (a.IsTrigger && b.IsTrigger) || ra != null || rbb != null;
    }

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
        List<long>? dead = null;
        foreach (var (k, ov) in overlaps)
            if (ReferenceEquals(ov.A, c) || ReferenceEquals(ov.B, c)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) overlaps.Remove(k);
        dead = null;
        foreach (var (k, cp) in contacts)
            if (ReferenceEquals(cp.A, c) || ReferenceEquals(cp.B, c)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) contacts.Remove(k);
        for (int i = 0; i < reports.Count; i++)
            if (ReferenceEquals(reports[i].A, c) || ReferenceEquals(reports[i].B, c))
                reports[i] = reports[i] with { Kind = ReportKind.None };
    }

    // ------------------------------------------------------------------ contacts

    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public readonly List<RawContactPoint> PointsForA = new();
        public Vector3 NormalImpulseOnA;
        public Vector3 RelativeVelocityOfA;
        public bool Touching;
    }

    private void FindContacts()
    {
        nextContacts.Clear();
        foreach (var rb in bodies)
        {
            var body = rb.body!;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if (cd.UsageMask == 0) continue;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                // Shape keys and bodies may come in either order; tie each collider to its own body.
                if (c1.FrameBody != b1) (c1, c2) = (c2, c1);
                long key = PairKey(c1.serial, c2.serial);
                if (!nextContacts.TryGetValue(key, out var pair))
                {
                    pair = contacts.TryGetValue(key, out var old) ? old : new ContactPair { A = c1, B = c2 };
                    pair.PointsForA.Clear();
                    pair.NormalImpulseOnA = Vector3.Zero;
                    pair.Touching = b1.IsActive || b2.IsActive;
                    nextContacts[key] = pair;
                }
                bool aIsBody1 = ReferenceEquals(pair.A, c1);
                AddPoints(ref cd, b1, b2, aIsBody1, pair);
            }
        }
        // Sleeping pairs are neither stay nor exit: they rest until something wakes them.
        foreach (var (key, pair) in contacts)
        {
            if (nextContacts.ContainsKey(key)) continue;
            if (pair.A.world != this || pair.B.world != this) continue;
            bool asleep = (pair.A.FrameBody is { } x && !x.IsActive) && (pair.B.FrameBody is not { } y || !y.IsActive);
            if (asleep) { pair.Touching = false; nextContacts[key] = pair; }
        }
        foreach (var (key, pair) in nextContacts)
        {
            if (pair.PointsForA.Count == 0) continue;
            bool known = contacts.ContainsKey(key);
            reports.Add(new PendingReport(known ? ReportKind.ContactStay : ReportKind.ContactEnter, pair.A, pair.B, pair));
        }
        foreach (var (key, pair) in contacts)
            if (!nextContacts.ContainsKey(key))
                reports.Add(new PendingReport(ReportKind.ContactExit, pair.A, pair.B, pair));
        (contacts, nextContacts) = (nextContacts, contacts);
    }

    private static void AddPoints(ref ContactData cd, JBody b1, JBody b2, bool aIsBody1, ContactPair pair)
    {
        uint mask = cd.UsageMask;
        Vector3 p1 = b1.Position.ToV();
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var k = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
            Vector3 point = p1 + k.RelativePosition1.ToV();
            // The library's normal pushes body 2 away from body 1.
            Vector3 n = k.Normal.ToV();
            Vector3 normalForA = aIsBody1 ? -n : n;
            Vector3 va = PointVelocity(aIsBody1 ? b1 : b2, point);
            Vector3 vb = PointVelocity(aIsBody1 ? b2 : b1, point);
            pair.PointsForA.Add(new RawContactPoint(point, normalForA, k.Impulse, 0f));
            pair.NormalImpulseOnA += normalForA * k.Impulse;
            pair.RelativeVelocityOfA = va - vb;
        }
    }

    private static Vector3 PointVelocity(JBody b, Vector3 point)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        // The speed of the impact is the one before the solver resolved it.
        if (b.Tag is Rigidbody rb)
            return rb.preStepVelocity + Vector3.Cross(rb.preStepAngular, point - b.Position.ToV());
        return b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), point - b.Position.ToV());
    }

    private static (Contact forA, Contact forB) MakeContacts(ContactPair p)
    {
        int n = p.PointsForA.Count;
        var ptsA = new ContactPoint[n];
        var ptsB = new ContactPoint[n];
        for (int i = 0; i < n; i++)
        {
            var raw = p.PointsForA[i];
            ptsA[i] = new ContactPoint(raw.Point, raw.NormalForA, p.A, p.B, raw.Separation);
            ptsB[i] = new ContactPoint(raw.Point, -raw.NormalForA, p.B, p.A, raw.Separation);
        }
        var forA = new Contact { Collider = p.A, OtherCollider = p.B, Points = ptsA, RelativeVelocity = p.RelativeVelocityOfA, Impulse = p.NormalImpulseOnA };
        var forB = new Contact { Collider = p.B, OtherCollider = p.A, Points = ptsB, RelativeVelocity = -p.RelativeVelocityOfA, Impulse = -p.NormalImpulseOnA };
        return (forA, forB);
    }

    // ------------------------------------------------------------------ dispatch

    private enum ReportKind { None, TriggerEnter, TriggerStay, TriggerExit, ContactEnter, ContactStay, ContactExit }

    private readonly record struct PendingReport(ReportKind Kind, Collider A, Collider B, ContactPair? Pair);

    private readonly List<Component> receivers = new();

    private void Dispatch()
    {
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            if (r.Kind == ReportKind.None) continue;
            if (r.Kind is ReportKind.TriggerEnter or ReportKind.TriggerStay or ReportKind.TriggerExit)
            {
                // Both sides hear it; a handler that deactivates or destroys either side silences the rest
                // (see DropPairs).
                Send(r.Kind, r.A, r.B, null);
                if (reports[i].Kind == ReportKind.None) continue;
                Send(r.Kind, r.B, r.A, null);
            }
            else
            {
                // Contact reports are only built when someone listens: resting props would otherwise make
                // garbage every step.
                bool aListens = Listens(r.A), bListens = Listens(r.B);
                if (!aListens && !bListens) continue;
                var (forA, forB) = MakeContacts(r.Pair!);
                if (aListens) Send(r.Kind, r.A, r.B, forA);
                if (reports[i].Kind == ReportKind.None) continue;
                if (bListens) Send(r.Kind, r.B, r.A, forB);
            }
        }
        reports.Clear();
    }

    /// <summary>Delivers a report to the components on the collider's object and on its rigid body's object.</summary>
    private void Send(ReportKind kind, Collider self, Collider other, Contact? contact)
    {
        if (!self.IsAlive || !self.Object.ActiveInHierarchy) return;
        receivers.Clear();
        bool trigger = contact == null;
        Collect(self.Object, trigger);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.IsAlive && !ReferenceEquals(rb.Object, self.Object)) Collect(rb.Object, trigger);
        foreach (var comp in receivers)
        {
            switch (kind)
            {
                case ReportKind.TriggerEnter: comp.RaiseTriggerEnter(other); break;
                case ReportKind.TriggerStay: comp.RaiseTriggerStay(other); break;
                case ReportKind.TriggerExit: comp.RaiseTriggerExit(other); break;
                case ReportKind.ContactEnter: comp.RaiseContactEnter(contact!); break;
                case ReportKind.ContactStay: comp.RaiseContactStay(contact!); break;
                case ReportKind.ContactExit: comp.RaiseContactExit(contact!); break;
            }
        }
    }

    private static bool Listens(Collider c)
    {
        if (!c.IsAlive || !c.Object.ActiveInHierarchy) return false;
        if (AnyContactListener(c.Object)) return true;
        var rb = c.AttachedRigidbody;
        return rb != null && rb.IsAlive && !ReferenceEquals(rb.Object, c.Object) && AnyContactListener(rb.Object);
    }

    private static bool AnyContactListener(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) if (list[i].WantsContactReports) return true;
        return false;
    }

    private void Collect(SceneObject o, bool trigger)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (trigger ? c.WantsTriggerReports : c.WantsContactReports) receivers.Add(c);
        }
    }

    // ------------------------------------------------------------------ queries

    internal bool QueryRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out RaycastHit hit, JBody? ignoreBody = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !JitterConvert.IsFinite(origin) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        var filter = rayFilter;
        filter.Reset(origin, dir, max, layerMask, triggers, ignoreBody);
        bool found = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, filter.Pre, null, out var proxy, out var normal, out var lambda);
        // Mesh triangles are tested by the filter itself, from both sides.
        if (filter.TriangleHit != null && (!found || filter.TriangleLambda < lambda))
        {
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
        filter.Reset(origin, direction / len, max, layerMask, triggers, null);
        if (!world.DynamicTree.SweepCastSphere(radius, in pos, in dir, max, filter.PreSweep, filter.PostSweep, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var col = proxy == null ? null : OwnerOf(proxy);
        if (col == null) return false;
        hit = new RaycastHit(pointB.ToV(), -normal.ToV(), lambda, col);
        return true;
    }

    internal List<Collider> QueryBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggers triggers)
    {
        var q = orientation.ToJ();
        var rotM = JMatrix.CreateFromQuaternion(q);
        var he = halfExtents.ToJ();
        // Bounding box of the rotated query box.
        var abs = new JVector(
            MathF.Abs(rotM.M11) * he.X + MathF.Abs(rotM.M12) * he.Y + MathF.Abs(rotM.M13) * he.Z,
            MathF.Abs(rotM.M21) * he.X + MathF.Abs(rotM.M22) * he.Y + MathF.Abs(rotM.M23) * he.Z,
            MathF.Abs(rotM.M31) * he.X + MathF.Abs(rotM.M32) * he.Y + MathF.Abs(rotM.M33) * he.Z);
        var c = center.ToJ();
        var shape = new BoxShape(MathF.Max(1e-4f, halfExtents.X * 2f), MathF.Max(1e-4f, halfExtents.Y * 2f), MathF.Max(1e-4f, halfExtents.Z * 2f));
        return QueryOverlap(shape, q, c, new JBoundingBox(c - abs, c + abs), layerMask, triggers);
    }

    internal List<Collider> QuerySphereOverlap(Vector3 center, float radius, int layerMask, QueryTriggers triggers)
    {
        var c = center.ToJ();
        var r = new JVector(MathF.Max(1e-4f, radius));
        return QueryOverlap(new SphereShape(MathF.Max(1e-4f, radius)), JQuaternion.Identity, c, new JBoundingBox(c - r, c + r), layerMask, triggers);
    }

    private List<Collider> QueryOverlap(RigidBodyShape probe, JQuaternion q, JVector c, JBoundingBox bb, int layerMask, QueryTriggers triggers)
    {
        var result = new List<Collider>();
        queryHits.Clear();
        world.DynamicTree.Query(queryHits, in bb);
        var seen = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        foreach (var proxy in queryHits)
        {
            var col = OwnerOf(proxy);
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
        return (layerMask & (1 << c.cachedLayer)) != 0;
    }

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

        public readonly DynamicTree.RayCastFilterPre Pre;
        public readonly DynamicTree.SweepCastFilterPre PreSweep;
        public readonly DynamicTree.SweepCastFilterPost PostSweep;

        public RayFilter(PhysicsWorld w)
        {
            this.w = w;
            Pre = PreRay;
            PreSweep = PreSweepCast;
            PostSweep = r => r.Lambda > 0f;
        }

        public void Reset(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, QueryTriggers t, JBody? ignoreBody)
        {
            o = origin.ToJ(); d = dir.ToJ(); max = maxDistance; mask = layerMask; triggers = t; ignore = ignoreBody;
            TriangleHit = null;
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
                if (tri.RayIntersect(in o, in d, JTriangle.CullMode.None, out var n, out var lam) && lam >= 0f && lam <= max && lam < TriangleLambda)
                {
                    if (JVector.Dot(n, d) > 0f) n = -n;
                    TriangleHit = proxy;
                    TriangleNormal = JVector.Normalize(n);
                    TriangleLambda = lam;
                }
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

/// <summary>Whether a query reports trigger colliders. By default it does.</summary>
public enum QueryTriggers { Collide, Ignore }

internal readonly record struct RawContactPoint(Vector3 Point, Vector3 NormalForA, float Impulse, float Separation);
