/*
 * Runs scene loads, unloads and reloads through a real Engine whose SceneRegistry maps each name
 * to a builder callback. A builder is either a plain action or an iterator that yields its
 * progress as a fraction, which lets an async load spread over several frames. Builders must be
 * registered before the load that names them, and the tests then move time on themselves with
 * RunFrames. A new SceneObject is given no engine or scene; it joins the scene being built or,
 * outside a load, the active one.
 */
using System.Collections;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Runs as a routine inside the engine, so it samples the load once a frame while the engine
    /// carries the load forward.
    /// </summary>
    private sealed class Loader : Component
    {
        public readonly List<float> Progress = new();
        public AsyncOperation? Op;
        public IEnumerator Load(string name)
        {
            Op = Engine.Scenes.LoadAsync(name, LoadSceneMode.Additive);
            // The loop ends before it can record the finished value, so the line after it adds
            // that last sample, which the test expects to be 1.
            while (!Op.IsDone) { Progress.Add(Op.Progress); yield return null; }
            Progress.Add(Op.Progress);
        }
    }

    private static IEnumerator<float> SlowBuild(Scene s)
    {
        for (int i = 0; i < 5; i++)
        {
            new SceneObject("Block" + i);
            // Five sleeps of 10 ms make the build take at least 50 ms, so it outlasts a short time
            // budget and progress between 0 and 1 can be seen.
            Thread.Sleep(10);
            yield return (i + 1) / 5f;
        }
    }

    [Fact]
    public void An_async_additive_load_reports_rising_progress_and_leaves_the_active_scene()
    {
        var reg = new SceneRegistry();
        reg.Register("Game", s => new SceneObject("Loader").AddComponent<Loader>());
        reg.Register("District", SlowBuild);
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.Load("Game");
        var l = e.FindFirst<Loader>()!;
        l.StartRoutine(l.Load("District"));
        e.RunFrames(30);
        Assert.True(l.Op!.IsDone);
        Assert.Equal(1f, l.Progress[^1]);
        // Pairs each sample with the next one; equal neighbours are allowed, because a frame may
        // pass without a finished step.
        Assert.True(l.Progress.Zip(l.Progress.Skip(1)).All(p => p.First <= p.Second));
        Assert.Contains(l.Progress, p => p > 0 && p < 1);
        Assert.Equal(new[] { "Game", "District" }, e.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Game", e.Scenes.ActiveScene.Name);
        // Made after the additive load, yet it belongs to "Game": additive loading must not change
        // which scene receives new objects.
        var runtime = new SceneObject("Spawned");
        Assert.Equal("Game", runtime.Scene!.Name);
    }

    [Fact]
    public void With_no_time_budget_a_load_builds_one_step_a_frame_and_still_finishes()
    {
        static IEnumerator<float> QuickBuild(Scene s)
        {
            for (int i = 0; i < 5; i++) { new SceneObject("Block" + i); yield return (i + 1) / 5f; }
        }
        var reg = new SceneRegistry();
        reg.Register("Game", s => new SceneObject("Loader").AddComponent<Loader>());
        reg.Register("District", QuickBuild);
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.LoadStepBudgetMs = 0;
        e.Scenes.Load("Game");
        var l = e.FindFirst<Loader>()!;
        l.StartRoutine(l.Load("District"));
        // The builder yields 0.2, 0.4, 0.6, 0.8 and 1, and the test wants five distinct values
        // below 1, so even the last step must show as less than 1 until the load is done.
        e.RunFrames(12);
        Assert.True(l.Op!.IsDone);
        // Every step shows as its own value, however fast the machine builds them.
        Assert.Equal(5, l.Progress.Where(p => p > 0f && p < 1f).Distinct().Count());
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_only()
    {
        var reg = new SceneRegistry();
        reg.Register("A", s => new SceneObject("InA"));
        reg.Register("B", s => new SceneObject("InB"));
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.Load("A");
        e.Scenes.LoadAdditive("B");
        var inB = e.FindByName("InB");
        e.Scenes.UnloadAsync("B");
        // The local still refers to the old object, so this relies on == treating a destroyed
        // object as null. No frame is run first, so the unload must take effect at once.
        Assert.True(inB == null);
        Assert.NotNull(e.FindByName("InA"));
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_the_end_of_it()
    {
        var reg = new SceneRegistry();
        reg.Register("A", s => new SceneObject("InA").AddComponent<Loader>());
        reg.Register("B", s => new SceneObject("InB"));
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.Load("A");
        var l = e.FindFirst<Loader>()!;
        // A zero delay makes the call run within the next frame, unlike the direct Load above,
        // which takes effect immediately. Load without a mode replaces "A".
        l.Invoke(() => e.Scenes.Load("B"), 0f, "go");
        e.RunFrames(2);
        Assert.Equal(new[] { "B" }, e.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Null(e.FindByName("InA"));
    }

    [Fact]
    public void An_unknown_scene_is_a_logged_error_not_a_crash()
    {
        var e = new Engine();
        using var rec = Log.Capture();
        Assert.False(e.Scenes.Load("Nowhere"));
        // The operation comes back already done and failed, so a routine looping on IsDone still
        // ends.
        var op = e.Scenes.LoadAsync("Nowhere");
        Assert.True(op.IsDone && op.Failed);
        Assert.Contains(rec.Errors, m => m.Contains("Unknown scene \"Nowhere\""));
    }

    [Fact]
    public void Reload_builds_the_active_scene_afresh()
    {
        int builds = 0;
        var reg = new SceneRegistry();
        reg.Register("A", s => { builds++; new SceneObject("X"); });
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.Load("A");
        var first = e.FindByName("X");
        e.Scenes.Reload();
        Assert.Equal(2, builds);
        // The old "X" must count as destroyed although a new object with the same name exists.
        Assert.True(first == null);
        Assert.NotNull(e.FindByName("X"));
    }
}
