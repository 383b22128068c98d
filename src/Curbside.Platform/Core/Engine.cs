using System.Numerics;

namespace Curbside.Platform;

public interface IPhysicsWorld
{
    /// <summary>Advances the simulation by one game step and raises trigger and contact hooks.</summary>
    void Simulate(float dt);
    void OnSceneUnloaded(Scene scene);
}

public sealed partial class EngineOptions
{
    public SceneRegistry Scenes { get; init; } = new();
    public IInputSource? Input { get; init; }
    public IRenderer? Renderer { get; init; }
    public IAudioOutput? Audio { get; init; }
    /// <summary>Tests set this so a failing hook fails the test instead of only logging.</summary>
    public bool RethrowHookExceptions { get; init; }
}

/// <summary>
/// The scene graph, clock and frame loop. One frame runs: input → the physics steps due → frame hooks →
/// delayed calls → routines → late-frame hooks → draw → deferred destruction. Everything runs on one thread.
/// Within each hook list, components run by the order their types declare (<see cref="RunsAfterAttribute"/>,
/// <see cref="RunsBeforeAttribute"/>, ranked by <see cref="HookOrder"/>), then in creation order.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] private static Engine? current;

    /// <summary>The engine of this thread (the game has one; each test makes its own).</summary>
    public static Engine? Current => current;

    public static Engine RequireCurrent() =>
        current ?? throw new InvalidOperationException("No engine is running on this thread; create an Engine first.");

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    // Components by their exact type, each list in creation order, so finding by type scans only its matches
    // (the renderer, the mixer and the UI find theirs every frame).
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly Dictionary<Type, List<Component>[]> matchingLists = new();
    private readonly HookList physicsHooks = new();
    private readonly HookList frameHooks = new();
    private readonly HookList lateHooks = new();
    private readonly HookOrder hookOrder = new();
    private readonly List<Component> firstFramePending = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly List<Component> buildCreations = new();
    private long componentSeq;
    private int removedSinceCompact;
    private readonly bool rethrow;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        rethrow = options.RethrowHookExceptions;
        Input = options.Input;
        Renderer = options.Renderer;
        Audio = options.Audio;
        Time = new TimeState();
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this, options.Scenes);
        current = this;
    }

    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public IPhysicsWorld? Physics { get; set; }
    public IInputSource? Input { get; set; }
    public IRenderer? Renderer { get; set; }
    public IAudioOutput? Audio { get; set; }
    public bool QuitRequested { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>Extra per-frame work of engine services (audio mixing, UI input), run after late-frame hooks.</summary>
    public event Action<Engine>? AfterLateFrame;
    /// <summary>Raised once when the game asks to quit.</summary>
    public event Action? Quitting;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public int ObjectCount => objects.Count(o => !o.destroyed);
    public int ComponentCount => components.Count(c => !c.destroyed);
}
