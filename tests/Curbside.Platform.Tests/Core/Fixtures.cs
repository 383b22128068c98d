using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    [ThreadStatic] internal static List<string>? NextJournal;
    [ThreadStatic] internal static string? NextLabel;

    // Set before AddComponent returns, so the creation hooks that run inside it are journalled too.
    public List<string>? Journal = NextJournal;
    public string Label = NextLabel ?? "";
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
        Probe.NextJournal = journal;
        Probe.NextLabel = label;
        try { return o.AddComponent<Probe>(); }
        finally { Probe.NextJournal = null; Probe.NextLabel = null; }
    }
}
