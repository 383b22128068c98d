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
public sealed partial class PhysicsWorld : IPhysicsWorld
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
}

/// <summary>Whether a query reports trigger colliders. By default it does.</summary>
public enum QueryTriggers { Collide, Ignore }

internal readonly record struct RawContactPoint(Vector3 Point, Vector3 NormalForA, float Impulse, float Separation);
