/*
 * Runs iterator-based routines and delayed calls for the engine. RoutineScheduler gives each
 * routine a stack of enumerators: Start runs a body up to its first wait, and Tick, told the
 * phase, hands whatever Ready accepts to Advance, which records the next wait. TimerScheduler
 * keeps its own entries and fires the due ones when its Tick runs. In both, stopping or cancelling
 * only sets a flag and a later sweep in Tick drops the entry, so running code can stop or add work
 * without disturbing the pass.
 */
using System.Collections;

namespace Curbside.Platform;

/// <summary>Resume after this many seconds of scaled game time (pause stretches it).</summary>
public sealed class WaitSeconds { public readonly float Seconds; public WaitSeconds(float seconds) { Seconds = seconds; } }

/// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitSecondsRealtime { public readonly float Seconds; public WaitSecondsRealtime(float seconds) { Seconds = seconds; } }

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitPhysicsStep { public static readonly WaitPhysicsStep Instance = new(); private WaitPhysicsStep() { } }

/// <summary>Resume at the end of the current frame, after the late-frame hooks.</summary>
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); private WaitEndOfFrame() { } }

/// <summary>
/// The condition is polled in Frame passes, not at the yield, so one that is already true still
/// waits for the next eligible frame.
/// </summary>
public sealed class WaitUntil { public readonly Func<bool> Condition; public WaitUntil(Func<bool> condition) { Condition = condition; } }

public sealed class WaitWhile { public readonly Func<bool> Condition; public WaitWhile(Func<bool> condition) { Condition = condition; } }

/// <summary>A running timed routine. It stops when its component's object is deactivated or destroyed.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    /// <summary>
    /// The innermost enumerator is on top; the one below it continues when the top one ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// The last object yielded. Its type selects the rule in Ready; null, or a type Ready doesn't
    /// know, waits only for the next eligible frame.
    /// </summary>
    internal object? Waiting;
    /// <summary>
    /// Absolute deadline, on the scaled clock for WaitSeconds and on the unscaled clock for
    /// WaitSecondsRealtime; other waits leave it stale.
    /// </summary>
    internal double WaitUntilTime;
    internal long NotBeforeFrame;
    internal long NotBeforeStep;
    internal readonly long Seq;

    internal Routine(Component owner, IEnumerator body, string? name, long seq)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
        Seq = seq;
    }

    public string? Name { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Keeps the routines of one engine and resumes them at the right point of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> routines = new();
    private long seq;

    internal RoutineScheduler(Engine engine) { this.engine = engine; }

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name, ++seq);
        // A refused routine comes back already done and never enters the list, so a caller can
        // still yield it without hanging.
        if (owner.destroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"A routine{(name != null ? $" \"{name}\"" : "")} was not started because {owner.Object.Name} is inactive.");
            r.IsDone = true;
            return r;
        }
        // Added before the first run so that the body can already be found by name, for instance
        // to stop itself.
        routines.Add(r);
        // Like a direct call, the routine runs up to its first wait before Start returns.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        // Routines waiting on this one are released too, because they test only IsDone.
        r.IsDone = true;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in routines) if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Name == name) r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (!r.IsDone && ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in routines) if (!r.IsDone && ReferenceEquals(r.Owner.Object, obj)) r.IsDone = true;
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var r in routines) if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Name == name) return true;
        return false;
    }

    internal enum Phase { Frame, PhysicsStep, EndOfFrame }

    internal void Tick(Phase phase)
    {
        // The count is taken once, so routines started during this pass are appended beyond n and
        // not resumed until a later pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            // Deactivation ends the routine for good; activating the object again does not resume
            // it.
            if (r.Owner.destroyed || !r.Owner.Object.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (Ready(r, phase)) Advance(r);
        }
        // Finished routines stay listed through physics passes, so Count can include them until
        // the next Frame or EndOfFrame pass.
        if (phase != Phase.PhysicsStep) routines.RemoveAll(r => r.IsDone);
    }

    private bool Ready(Routine r, Phase phase)
    {
        var t = engine.Time;
        switch (r.Waiting)
        {
            case WaitPhysicsStep:
                // The step count must have grown since the yield: a routine that yielded at count
                // 7 resumes in the physics pass that sees 8.
                return phase == Phase.PhysicsStep && t.PhysicsStepCount > r.NotBeforeStep;
            case WaitEndOfFrame:
                // No frame check is needed, since a pass visits a routine once; yielding this
                // again during the EndOfFrame pass waits for the next one.
                return phase == Phase.EndOfFrame;
            default:
                if (phase != Phase.Frame || t.FrameCount < r.NotBeforeFrame) return false;
                break;
        }
        return r.Waiting switch
        {
            null => true,
            WaitSeconds => t.TimeSinceStart >= r.WaitUntilTime,
            WaitSecondsRealtime => t.UnscaledTimeSinceStart >= r.WaitUntilTime,
            WaitUntil w => Safe(r, w.Condition),
            WaitWhile w => !Safe(r, w.Condition),
            AsyncOperation op => op.IsDone,
            Routine other => other.IsDone,
            _ => true,
        };
    }

    /// <summary>
    /// A throwing condition ends the routine. WaitWhile negates the false returned here and so
    /// reports ready, but Advance then does nothing because IsDone is already set.
    /// </summary>
    private static bool Safe(Routine r, Func<bool> f)
    {
        try { return f(); }
        catch (Exception e)
        {
            Log.Unexpected($"A routine's wait condition on {r.Owner.Object.Name}", e);
            r.IsDone = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        var t = engine.Time;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Unexpected($"Routine {(r.Name ?? top.GetType().Name)} on {r.Owner.Object.Name} ({r.Owner.GetType().Name})", e);
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // below it get no chance to catch it.
                r.IsDone = true;
                return;
            }
            // The body may have stopped itself or deactivated its owner during MoveNext, so
            // whatever it yielded is ignored.
            if (r.IsDone) return;
            if (!moved)
            {
                // A finished nested enumerator hands back to its parent at once, in the same pass.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            var y = top.Current;
            // Nested bodies start immediately, without costing a frame.
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            // Outside a frame the next frame to run is FrameCount itself; inside one it is the following one.
            r.NotBeforeFrame = engine.InFrame ? t.FrameCount + 1 : t.FrameCount;
            r.NotBeforeStep = t.PhysicsStepCount;
            switch (y)
            {
                // At time 12.0, a wait of 1.5 gives a deadline of 13.5. Negative waits count as 0
                // and still resume no earlier than the next eligible frame.
                case WaitSeconds ws: r.WaitUntilTime = t.TimeSinceStart + Math.Max(0f, ws.Seconds); break;
                case WaitSecondsRealtime wr: r.WaitUntilTime = t.UnscaledTimeSinceStart + Math.Max(0f, wr.Seconds); break;
                // This continues the while loop, so yielding a finished routine costs no frame. A
                // finished AsyncOperation has no such shortcut and waits for the next Frame pass.
                case Routine other when other.IsDone: continue;
            }
            return;
        }
    }

    internal void Clear() => routines.Clear();
}

/// <summary>Delayed and repeating calls by name, in scaled time, fired in due-time order (ties by
/// scheduling order) after the frame hooks.</summary>
public sealed class TimerScheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        /// <summary>
        /// Negative means a single call; zero or more means repeating.
        /// </summary>
        public float Interval;
        public long Seq;
        public bool Cancelled;
    }

    private readonly Engine engine;
    private readonly List<Entry> entries = new();
    private long seq;

    internal TimerScheduler(Engine engine) { this.engine = engine; }

    internal void Schedule(Component owner, string name, Action? action, float delay, float interval)
    {
        if (action == null) return;
        // An interval near zero would keep the entry due within one Tick and use up its loop, so
        // it is raised to the fixed step. Negative values pass through as single calls.
        if (interval >= 0f && interval < 1e-4f)
        {
            Log.Warning($"Repeating call \"{name}\" on {owner.Object.Name} asked for interval {interval}; using one physics step.");
            interval = engine.Time.FixedDeltaTime;
        }
        entries.Add(new Entry
        {
            Owner = owner, Name = name, Action = action,
            Due = engine.Time.TimeSinceStart + Math.Max(0f, delay), Interval = interval, Seq = ++seq,
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        // Entries are only marked, because an action running inside Tick may cancel itself or
        // others. A null name matches every call of the owner.
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsScheduled(Component owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) return true;
        return false;
    }

    internal void CancelAllOf(Component owner) => Cancel(owner, null);

    internal void Tick()
    {
        // The clock is read once per pass. An action that schedules a call due by this time sees
        // it fire in the same pass, up to the loop's limit; anything left over stays due for the
        // next Tick.
        double now = engine.Time.TimeSinceStart;
        // Fire everything due, earliest first; a repeating call may fire several times after a long frame.
        for (int guard = 0; guard < 10000; guard++)
        {
            Entry? next = null;
            foreach (var e in entries)
            {
                if (e.Cancelled || e.Due > now) continue;
                // The list is searched afresh for each call, since the previous action may have
                // added or cancelled entries.
                if (next == null || e.Due < next.Due || (e.Due == next.Due && e.Seq < next.Seq)) next = e;
            }
            if (next == null) break;
            // The entry is updated before its action runs, so an action can cancel its own repeat.
            // Due grows from the old due time, not from now, so late frames cause no drift: due
            // 1.0, interval 0.25 and now 1.6 fire for 1.0, 1.25 and 1.5, leaving 1.75. A single
            // call that comes due while its object is inactive is dropped.
            if (next.Interval >= 0f) { next.Due += next.Interval; next.Seq = ++seq; }
            else next.Cancelled = true;
            if (next.Owner.destroyed) { next.Cancelled = true; continue; }
            // Inactive objects get no calls; a repeating call keeps its rhythm for when they return.
            if (!next.Owner.Object.ActiveInHierarchy) continue;
            engine.SafeCall(next.Owner, next.Action);
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    internal void Clear() => entries.Clear();
}
