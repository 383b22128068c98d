namespace Curbside.Platform;

/// <summary>Clock of one engine. The physics step is fixed at 0.02 s (50 a second); counts that the game
/// keeps in steps rely on it.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDelta = 0.02f;

    private float timeScale = 1f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;

    /// <summary>The longest frame the simulation will catch up on; anything longer is dropped so a stall
    /// cannot spiral into ever more physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? Math.Min(value, 100f) : 0f;
    }

    internal float frameDelta;
    internal float unscaledFrameDelta;

    /// <summary>Scaled frame delta; inside a physics step it is the step's length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime => unscaledFrameDelta;
    public double TimeSinceStart { get; internal set; }
    public double UnscaledTimeSinceStart { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    internal double accumulator;

    /// <summary>Share of a physics step not yet simulated, for smoothing drawn motion between steps.</summary>
    public float Interpolation => FixedDeltaTime <= 0 ? 0 : (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1);
}

/// <summary>Static view of the running engine's clock, for game code.</summary>
public static class GameTime
{
    private static TimeState T => Engine.RequireCurrent().Time;
    public static float DeltaTime => T.DeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float Time => (float)T.TimeSinceStart;
    public static float UnscaledTime => (float)T.UnscaledTimeSinceStart;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static long FrameCount => T.FrameCount;
    public static long PhysicsStepCount => T.PhysicsStepCount;
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
    public static bool InPhysicsStep => T.InPhysicsStep;
}
