using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    public List<string>? Journal;
    public string Label = "";
    public Action<Probe>? OnCreateAction, OnFirstFrameAction, OnFrameAction, OnStepAction;

    private void W(string hook) => Journal?.Add($"{Label}.{hook}");
    protected override void OnCreate() { W("create"); OnCreateAction?.Invoke(this); }
    protected override void OnEnable() => W("enable");
    protected override void OnFirstFrame() { W("first"); OnFirstFrameAction?.Invoke(this); }
    protected override void OnFrame() { W("frame"); OnFrameAction?.Invoke(this); }
    protected override void OnPhysicsStep() { W("step"); OnStepAction?.Invoke(this); }
    protected override void OnLateFrame() => W("late");
    protected override void OnDisable() => W("disable");
    protected override void OnDestroy() => W("destroy");
}

public static class TestEngine
{
    /// <summary>An engine with a scene "Test" built by the given builder, loaded.</summary>
    public static Engine WithScene(Action<Scene> build, string name = "Test")
    {
        var reg = new SceneRegistry();
        reg.Register(name, build);
        var e = new Engine(new EngineOptions { Scenes = reg, RethrowHookExceptions = true });
        Assert.True(e.Scenes.Load(name));
        return e;
    }

    public static Engine Empty() => new(new EngineOptions { RethrowHookExceptions = true });

    public static Probe AddProbe(this SceneObject o, List<string> journal, string label)
    {
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        p.Label = label;
        return p;
    }
}
