/*
 * Steps the engine by hand and checks fixed physics steps, time scale, routines and delayed calls
 * against simulated time. The Runner component counts physics steps and logs each point its
 * routines reach, and the tests read those fields between batches of frames. Where no frame time
 * is given, the numbers rest on about 60 frames a second and a physics step of 0.02 s.
 */
using System.Collections;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class Runner : Component
    {
        /// <summary>
        /// Inside Runner this name means the list, not the platform's Log class.
        /// </summary>
        public readonly List<string> Log = new();
        public int Steps;
        public float DeltaSeenInStep;
        /// <summary>
        /// Reads DeltaTime during the step, where it must be the fixed 0.02 and not the frame's own
        /// length.
        /// </summary>
        protected override void OnPhysicsStep() { Steps++; DeltaSeenInStep = GameTime.DeltaTime; }
        public IEnumerator Waits()
        {
            Log.Add("start");
            yield return null;
            Log.Add("frame");
            yield return new WaitSeconds(1f);
            Log.Add("1s");
            yield return WaitPhysicsStep.Instance;
            Log.Add("step");
            yield return Nested();
            Log.Add("after nested");
        }
        /// <summary>
        /// A hundred steps take two simulated seconds, so the outer routine stays parked here well
        /// after its own waits are over.
        /// </summary>
        private IEnumerator Nested() { yield return new WaitUntil(() => Steps >= 100); Log.Add("nested"); }
        /// <summary>
        /// Logs before it waits, so starting the routine gives one tick straight away.
        /// </summary>
        public IEnumerator Forever() { while (true) { Log.Add("tick"); yield return new WaitSeconds(0.5f); } }
        public void Ping() => Log.Add("ping@" + GameTime.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Fifty_physics_steps_run_per_simulated_second_at_any_frame_rate()
    {
        foreach (var fps in new[] { 30f, 60f, 144f })
        {
            var e = new Engine();
            var r = new SceneObject("r").AddComponent<Runner>();
            // Two simulated seconds are 60, 120 or 288 frames and 2 / 0.02 = 100 steps; the range
            // allows one step either way for rounding.
            e.RunFrames((int)fps * 2, 1f / fps);
            Assert.InRange(r.Steps, 99, 101);
            Assert.Equal(0.02f, r.DeltaSeenInStep);
        }
    }

    [Fact]
    public void A_stall_is_capped_instead_of_spiralling()
    {
        var e = new Engine();
        var r = new SceneObject("r").AddComponent<Runner>();
        // Three seconds would be 150 steps if all of them were caught up within this one frame.
        e.Frame(3f);
        Assert.InRange(r.Steps, 1, 5);
    }

    [Fact]
    public void Pause_time_scale_freezes_steps_and_scaled_waits_without_breaking()
    {
        var e = new Engine();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Forever(), "loop");
        e.Time.TimeScale = 1e-7f;
        // Ten seconds of frames at this scale add up to about 0.000001 s, far short of a 0.02 s
        // step or the 0.5 s wait.
        e.RunFrames(600);
        Assert.Equal(0, r.Steps);
        Assert.Equal(new[] { "tick" }, r.Log);
        e.Time.TimeScale = 1f;
        e.RunFrames(60);
        Assert.InRange(r.Steps, 49, 51);
        // The first tick plus those at about 0.5 s and 1 s after time resumes.
        Assert.Equal(3, r.Log.Count);
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_steps_conditions_and_nested_routines()
    {
        var e = new Engine();
        var r = new SceneObject("r").AddComponent<Runner>();
        e.RunFrames(1);
        r.StartRoutine(r.Waits());
        // StartRoutine runs up to the first yield at once, without waiting for a frame.
        Assert.Equal(new[] { "start" }, r.Log);
        e.RunFrames(1);
        Assert.Equal("frame", r.Log[^1]);
        // About half a second, too short for the 1 s wait. The next 40 frames pass it but reach
        // only some 60 steps, so the nested condition still holds the routine; the last 120 take
        // it past 100.
        e.RunFrames(30);
        Assert.DoesNotContain("1s", r.Log);
        e.RunFrames(40);
        Assert.Contains("1s", r.Log);
        Assert.Contains("step", r.Log);
        Assert.DoesNotContain("nested", r.Log);
        e.RunFrames(120);
        Assert.Equal(new[] { "start", "frame", "1s", "step", "nested", "after nested" }, r.Log);
    }

    [Fact]
    public void Routines_stop_by_name_and_when_their_object_is_deactivated()
    {
        var e = new Engine();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(nameof(Runner.Forever));
        r.StartRoutine(r.Forever(), "other");
        // Both routines run the same method, but the second was started under the name "other", so
        // only the first stops.
        r.StopRoutine(nameof(Runner.Forever));
        e.RunFrames(31);
        Assert.Equal(3, r.Log.Count); // two starts, one more tick of "other"
        r.Object.SetActive(false);
        // Switching the object back on must not revive the routine that deactivation stopped.
        r.Object.SetActive(true);
        int n = r.Log.Count;
        e.RunFrames(120);
        Assert.Equal(n, r.Log.Count);
    }

    [Fact]
    public void Delayed_and_repeating_calls_fire_in_time_order_and_can_be_cancelled()
    {
        var e = new Engine();
        var a = new SceneObject("a").AddComponent<Runner>();
        var b = new SceneObject("b").AddComponent<Runner>();
        var order = new List<string>();
        // Scheduled on b first although a was created first, so the result shows scheduling order
        // and not object order.
        b.Invoke(() => order.Add("b"), 0.5f, "x");
        a.Invoke(() => order.Add("a"), 0.5f, "x");
        a.InvokeRepeating(nameof(Runner.Ping), 1f, 0.5f);
        e.RunFrames(31);
        Assert.Equal(new[] { "b", "a" }, order); // equal due times fire in scheduling order
        // 91 frames are about 1.52 s, which covers the calls due at 1 s and 1.5 s but not the one
        // at 2 s.
        e.RunFrames(60);
        Assert.Equal(2, a.Log.Count(s => s.StartsWith("ping@")));
        Assert.True(a.IsInvoking(nameof(Runner.Ping)));
        a.CancelInvoke(nameof(Runner.Ping));
        int n = a.Log.Count;
        e.RunFrames(120);
        Assert.Equal(n, a.Log.Count);
        Assert.False(a.IsInvoking(nameof(Runner.Ping)));
    }
}
