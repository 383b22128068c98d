/*
 * Drives the engine's clock and runs its frames. Frame advances real and scaled time, spends the
 * scaled part in fixed physics steps, then runs hooks, timers, routines and drawing, and ends with
 * the queued destructions. New components wait in firstFramePending until FlushFirstFrames marks
 * them started; RunHooks skips those not started, so a flush comes before each hook pass. Hook
 * exceptions are logged, or pass through when rethrow is set.
 */
namespace Curbside.Platform;

public sealed partial class Engine
{
    public void Quit()
    {
        if (QuitRequested) return;
        // Set before the event, so a handler that calls Quit again returns at once. The running
        // frame still finishes.
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        current = this;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        var t = Time;
        InFrame = true;
        try
        {
            t.unscaledFrameDelta = unscaledDelta;
            t.UnscaledTimeSinceStart += unscaledDelta;
            // The cap applies before the scale: a 0.5 s hitch with a maximum of 0.25 and a time
            // scale of 2 gives 0.5 s of game time, while the unscaled clock takes the full hitch.
            float scaled = Math.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
            t.frameDelta = scaled;
            t.TimeSinceStart += scaled;

            Input?.Poll(this);

            t.accumulator += scaled;
            int maxSteps = Math.Max(1, (int)Math.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime));
            int steps = 0;
            // A little slack so 0.02 s of float time still counts as one whole step.
            while (t.accumulator >= t.FixedDeltaTime - 1e-7 && steps < maxSteps)
            {
                t.accumulator -= t.FixedDeltaTime;
                if (t.accumulator < 0) t.accumulator = 0;
                PhysicsStep();
                steps++;
            }
            // A backlog the step limit could not clear is dropped, or it would carry over and slow
            // later frames too. With a maximum of 0.5, a step of 0.25 and a time scale of 4, a
            // long frame adds 2 s, runs 2 steps and discards the remaining 1.5 s.
            if (steps == maxSteps && t.accumulator > t.FixedDeltaTime) t.accumulator = 0;

            FlushFirstFrames();
            RunHooks(frameHooks, HookKind.Frame);
            Timers.Tick();
            Routines.Tick(RoutineScheduler.Phase.Frame);
            Scenes.Tick();
            // Flushed again so components brought in by frame hooks, timers, routines or scene
            // work get their first-frame call before the late pass.
            FlushFirstFrames();
            RunHooks(lateHooks, HookKind.Late);
            AfterLateFrame?.Invoke(this);
            Renderer?.Draw(this);
            Routines.Tick(RoutineScheduler.Phase.EndOfFrame);
            EndOfFrame();
            PreferencesStore.Current?.Tick(t.UnscaledTimeSinceStart);
        }
        finally
        {
            // Reset even when a hook exception escapes; otherwise Destroy would go on queueing
            // outside a frame.
            InFrame = false;
            t.FrameCount++;
        }
    }

    private void PhysicsStep()
    {
        var t = Time;
        t.InPhysicsStep = true;
        try
        {
            FlushFirstFrames();
            RunHooks(physicsHooks, HookKind.Physics);
            Physics?.Simulate(t.FixedDeltaTime);
            t.FixedTime += t.FixedDeltaTime;
            t.PhysicsStepCount++;
            Routines.Tick(RoutineScheduler.Phase.PhysicsStep);
        }
        finally { t.InPhysicsStep = false; }
    }

    /// <summary>Runs n frames of 1/60 s.</summary>
    public void RunFrames(int n, float delta = 1f / 60f)
    {
        for (int i = 0; i < n && !QuitRequested; i++) Frame(delta);
    }

    /// <summary>Runs frames until n more physics steps have happened (one step per frame).</summary>
    public void RunPhysicsSteps(int n)
    {
        long target = Time.PhysicsStepCount + n;
        int guard = 0;
        // The guard ends the loop when steps cannot advance, as with a time scale of 0: for n = 3
        // it gives up after 22 frames, without an error.
        while (Time.PhysicsStepCount < target && guard++ < n * 4 + 10)
        {
            float scale = Time.TimeScale <= 0 ? 1f : Time.TimeScale;
            // Exactly one step's worth of scaled time per frame, plus the slack lost to float rounding.
            double need = Time.FixedDeltaTime - Time.accumulator;
            // Scaled time is turned back into real time: with a step of 0.02, 0.005 already
            // accumulated and a scale of 0.5, the frame lasts about 0.03 s.
            Frame((float)Math.Max(need / scale, 1e-6) + 1e-7f);
        }
    }

    private enum HookKind { Physics, Frame, Late }

    private void RunHooks(HookList hooks, HookKind kind)
    {
        var list = hooks.Snapshot();
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            // Tested just before each call, because an earlier hook in the same pass may have
            // destroyed or disabled a component that is still in the snapshot.
            if (c.destroyed || !c.started || !c.enabledCalled || !c.Enabled || !c.Object.ActiveInHierarchyRaw) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Physics: c.InvokePhysicsStep(); break;
                    case HookKind.Frame: c.InvokeFrame(); break;
                    default: c.InvokeLateFrame(); break;
                }
            }
            catch (Exception e) when (!rethrow)
            {
                Log.Unexpected($"{c.GetType().Name} on {c.Object.Name} in {kind}", e);
            }
        }
    }

    private void FlushFirstFrames()
    {
        if (firstFramePending.Count == 0) return;
        // Count is read anew each turn, so components queued by a first-frame hook are handled in
        // this same pass.
        for (int i = 0; i < firstFramePending.Count; i++)
        {
            var c = firstFramePending[i];
            c.firstFramePending = false;
            if (c.destroyed || c.started || !c.enabledCalled || !c.Object.ActiveInHierarchy) continue;
            // Set before the call, so a first-frame hook that throws is not run again.
            c.started = true;
            SafeCall(c, c.InvokeFirstFrame);
        }
        firstFramePending.Clear();
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            // Runs backwards so RemoveAt does not shift entries still to be visited.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroys[i];
                if (Time.TimeSinceStart >= due)
                {
                    delayedDestroys.RemoveAt(i);
                    if (!target.destroyed && !target.destroyPending) { target.destroyPending = true; destroyQueue.Add(target); }
                }
            }
        }
        // InFrame is still true here, so a Destroy call from a destroy hook appends to this queue
        // and is carried out in this same loop.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i], false);
        destroyQueue.Clear();
    }

    internal void SafeCall(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) when (!rethrow)
        {
            Log.Unexpected($"{c.GetType().Name} on {(c.destroyed ? "a destroyed object" : c.Object.Name)}", e);
        }
    }

    /// <summary>As <see cref="SafeCall(Component, Action)"/> with one argument, for calls made every step: a
    /// static lambda allocates nothing.</summary>
    internal void SafeCall<T>(Component c, Action<Component, T> a, T arg)
    {
        try { a(c, arg); }
        catch (Exception e) when (!rethrow)
        {
            Log.Unexpected($"{c.GetType().Name} on {(c.destroyed ? "a destroyed object" : c.Object.Name)}", e);
        }
    }

    /// <summary>Unloads everything; the engine stays usable.</summary>
    public void Shutdown()
    {
        Scenes.Clear();
        // Persistent roots are destroyed separately, from a copy, because DestroyObject removes
        // each one from the list.
        foreach (var o in Scenes.persistent.roots.ToList()) DestroyImmediate(o);
        Routines.Clear();
        Timers.Clear();
    }
}
