using Curbside.Desktop;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>Opens a window at a low frame rate and counts the presses the game sees, so quick key presses and
/// clicks sent from outside (a person, or a synthetic input tool) can be checked against what was sent.
/// Usage: taps [seconds] [fps]; prints one line per press and the totals at the end.</summary>
[BenchMode("taps")]
public static class TapBench
{
    private sealed class Counter : Component
    {
        public int Keys, Clicks, Touches;
        protected override void OnFrame()
        {
            if (Input.GetKeyDown(KeyCode.Space)) { Keys++; Console.WriteLine($"frame {Engine.Time.FrameCount}: Space"); }
            if (Input.GetMouseButtonDown(0)) { Clicks++; Console.WriteLine($"frame {Engine.Time.FrameCount}: click"); }
            foreach (var t in InputSystem.Current.State.Touches)
                if (t.Phase == TouchPhase.Began) Touches++;
        }
    }

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        int fps = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var registry = new SceneRegistry();
        Counter? counter = null;
        registry.Register("Taps", _ => counter = new SceneObject("Counter").AddComponent<Counter>());
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Taps");
        Console.WriteLine("ready");
        int code = DesktopHost.Run(engine, new DesktopRunOptions { Frames = (int)(seconds * fps), FrameCap = fps, VSync = false });
        Console.WriteLine($"presses seen: keys {counter?.Keys} clicks {counter?.Clicks} touches {counter?.Touches}");
        return code;
    }
}
