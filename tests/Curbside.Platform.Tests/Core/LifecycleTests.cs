/*
 * Checks when component hooks run: on creation, activation, first frame, disabling, destruction
 * and scene change. Probe components write the hooks they receive into a list, and the tests
 * compare that list with the expected order. An engine is created before any object, because
 * SceneObject constructors take none. The engines from TestEngine rethrow exceptions from hooks,
 * so a failing hook fails the test; tests that need otherwise build their own Engine.
 */
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Activating_an_inactive_object_runs_create_and_enable_before_SetActive_returns()
    {
        var e = TestEngine.Empty();
        var log = new List<string>();
        var o = new SceneObject("A", active: false);
        o.AddProbe(log, "a");
        // Adding a component to an inactive object runs no hook; its creation waits for the
        // activation below.
        Assert.Empty(log);
        o.SetActive(true);
        Assert.Equal(new[] { "a.create", "a.enable" }, log);
    }

    [Fact]
    public void Within_a_load_every_create_runs_before_any_first_frame()
    {
        var log = new List<string>();
        var e = TestEngine.WithScene(s =>
        {
            new SceneObject("A").AddProbe(log, "a");
            new SceneObject("B").AddProbe(log, "b");
            // Inactive within the load, so "c" must be missing from the journal altogether.
            var c = new SceneObject("C", active: false);
            c.AddProbe(log, "c");
        });
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, log);
        log.Clear();
        e.RunPhysicsSteps(1);
        // Both first-frame hooks come before either step. Take(4) leaves out the frame and late
        // hooks that follow.
        Assert.Equal(new[] { "a.first", "b.first", "a.step", "b.step" }, log.Take(4));
    }

    [Fact]
    public void A_creation_hook_sees_partners_built_later_in_the_same_scene()
    {
        Probe? found = null;
        TestEngine.WithScene(s =>
        {
            // The action is set after AddComponent returns and B is built later still, yet the
            // hook uses both. That works because hooks raised during a load wait until the builder
            // has finished.
            var a = new SceneObject("A").AddComponent<Probe>();
            a.OnCreateAction = _ => found = Engine.Current!.FindByName("B")?.GetComponent<Probe>();
            new SceneObject("B").AddComponent<Probe>();
        });
        Assert.NotNull(found);
    }

    [Fact]
    public void First_frame_runs_once_before_the_first_step_and_never_again_after_reenabling()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        var o = new SceneObject("A");
        var p = o.AddProbe(log, "a");
        e.RunPhysicsSteps(1);
        Assert.Equal(new[] { "a.create", "a.enable", "a.first", "a.step" }, log.Take(4));
        log.Clear();
        // Switches the component off and on, then its object, with frames run in both states.
        // Enabling may repeat, but creation and first frame must not.
        p.Enabled = false;
        e.RunFrames(2);
        p.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        e.RunFrames(2);
        Assert.DoesNotContain("a.first", log);
        Assert.DoesNotContain("a.create", log);
        Assert.Contains("a.enable", log);
    }

    [Fact]
    public void Objects_activated_later_get_first_frame_before_their_first_frame_hook()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        // The engine has already run frames when the object appears, so its first-frame hook can't
        // depend on the engine's own start.
        e.RunFrames(3);
        var o = new SceneObject("Late", active: false);
        o.AddProbe(log, "l");
        e.RunFrames(1);
        Assert.Empty(log);
        o.SetActive(true);
        e.Frame(0.001f); // no physics step in this frame
        Assert.Equal(new[] { "l.create", "l.enable", "l.first", "l.frame", "l.late" }, log);
    }

    [Fact]
    public void Hooks_of_one_kind_run_in_creation_order_even_after_reenabling()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        var probes = Enumerable.Range(0, 5).Select(i => new SceneObject("O" + i).AddProbe(log, i.ToString())).ToList();
        // Re-enables one probe by its own flag and another through its object. Putting either at
        // the end of the list on its return would break the order below.
        probes[1].Enabled = false;
        probes[1].Enabled = true;
        probes[3].Object.SetActive(false);
        probes[3].Object.SetActive(true);
        e.RunFrames(1);
        log.Clear();
        e.Frame(0.001f);
        Assert.Equal(new[] { "0.frame", "1.frame", "2.frame", "3.frame", "4.frame" }, log.Where(l => l.EndsWith(".frame")));
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_hooks()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", true, parent.Transform);
        child.AddProbe(log, "c");
        var off = new SceneObject("D").AddProbe(log, "d");
        off.Enabled = false;
        e.RunFrames(1);
        log.Clear();
        // Deactivating the parent disables the child's component. Nothing is logged for "d", which
        // was disabled before the journal was cleared.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, log);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also takes the
        // parent into account.
        Assert.True(child.ActiveSelf);
        log.Clear();
        e.RunPhysicsSteps(3);
        Assert.Empty(log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_reads_as_none()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        var victim = new SceneObject("Victim");
        var vp = victim.AddProbe(log, "v");
        SceneObject? held = victim;
        bool aliveDuringFrame = false;
        var killer = new SceneObject("Killer").AddComponent<Probe>();
        killer.OnFrameAction = _ =>
        {
            if (held != null && e.Time.FrameCount == 1)
            {
                e.Destroy(held);
                // Read right after Destroy within the same hook, where the object must still count
                // as present.
                aliveDuringFrame = held != null;
            }
        };
        e.RunFrames(1);
        e.Frame(0.001f);
        Assert.True(aliveDuringFrame);
        // The variable was never reassigned: a destroyed object compares equal to null through its
        // equality operator. The component on it does the same.
        Assert.True(held == null);
        Assert.True(vp == null);
        Assert.Null(e.FindByName("Victim"));
        Assert.Contains("v.destroy", log);
        // Disable comes directly before destroy, with no other entry between them.
        Assert.Equal(log.IndexOf("v.disable") + 1, log.IndexOf("v.destroy"));
    }

    [Fact]
    public void A_static_reference_reads_as_none_after_its_scene_is_replaced()
    {
        var reg = new SceneRegistry();
        reg.Register("One", s => new SceneObject("Car"));
        reg.Register("Two", s => new SceneObject("Other"));
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.Load("One");
        // The static field outlives the scene, so it still refers to the old car after the next
        // load.
        StaticHolder.Car = e.FindByName("Car");
        Assert.True(StaticHolder.Car != null);
        e.Scenes.Load("Two");
        Assert.True(StaticHolder.Car == null);
        // IsAlive can still be called, so the reference itself is not null although the comparison
        // above says it is.
        Assert.False(StaticHolder.Car!.IsAlive);
    }

    private static class StaticHolder { public static SceneObject? Car; }

    [Fact]
    public void Objects_that_survive_loads_keep_running()
    {
        var reg = new SceneRegistry();
        var log = new List<string>();
        reg.Register("One", s => new SceneObject("Music").AddProbe(log, "m"));
        reg.Register("Two", s => { });
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.Load("One");
        // Has to be called before the second load, which would otherwise destroy the object with
        // scene One.
        e.DontDestroyOnLoad(e.FindByName("Music")!);
        e.Scenes.Load("Two");
        log.Clear();
        e.RunFrames(1);
        Assert.Contains("m.frame", log);
        Assert.Equal("Two", e.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        // A plain Engine, because those from TestEngine rethrow hook exceptions and would stop at
        // the first failure.
        var e = new Engine();
        var log = new List<string>();
        var bad = new SceneObject("Bad").AddComponent<Probe>();
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        // Created after the failing probe, so its hook comes later in the same frame and shows
        // that the frame went on.
        new SceneObject("Good").AddProbe(log, "g");
        using var rec = Log.Capture();
        e.RunFrames(1);
        Assert.Contains(rec.Errors, m => m.Contains("boom"));
        Assert.Contains("g.frame", log);
    }
}
