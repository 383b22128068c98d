using System.Runtime.InteropServices;
using Curbside.Platform;
using Raylib_cs;

namespace Curbside.Desktop;

public sealed class DesktopRunOptions
{
    /// <summary>Frames to run before closing; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool VSync { get; init; } = true;
    public int FrameCap { get; init; } = 60;
    public bool Fullscreen { get; init; }
    public bool FlyCamera { get; init; }
    /// <summary>Filled by the host with the wall time of each frame, for --report.</summary>
    public FrameStats Stats { get; } = new();
}

/// <summary>Runs the engine in a window: one engine frame per displayed frame, drawn by raylib, with raylib's
/// keyboard, mouse, touch and gamepad feeding the input model and its audio device playing the mix.</summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>Called once the window and the backend exist, before the first frame (benchmarks hook in here).</summary>
    public static Action<Engine, DesktopSession>? SessionStarted;

    private static double frameBudget;

    public static int Run(Engine engine, DesktopRunOptions options)
    {
        if (!HasDisplay(out var why, out var held))
        {
            Console.Error.WriteLine($"Curbside: cannot open a window: {why}. Run with --headless, or under xvfb-run.");
            return ExitCodes.NoDisplay;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync && QualitySettings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        bool ready = CreateWindowHeld(held, () =>
        {
            Raylib.InitWindow(WindowSettings.Width, WindowSettings.Height, "Curbside");
            return Raylib.IsWindowReady();
        });
        if (!ready)
        {
            Console.Error.WriteLine("Curbside: cannot open a window: the display refused an OpenGL 3.3 context. Run with --headless.");
            return ExitCodes.NoDisplay;
        }
        Raylib.SetWindowMinSize(640, 360);
        // Escape is the game's back key, never an instant quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host keeps the frame rate itself rather than raylib, so the wait can read the devices as it goes
        // (see RaylibInput.Sample): raylib's own wait sleeps through any click that ends before its next poll.
        SetFrameCap(options.FrameCap);
        if (options.Fullscreen) ToggleFullscreen();
        int windowChanges = WindowSettings.Changes;

        using var session = new DesktopSession(engine);
        session.Start();
        SessionStarted?.Invoke(engine, session);
        if (options.FlyCamera) session.EnableFlyCamera();

        int exit = 0;
        long frames = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose() || engine.QuitRequested) break;
            if (options.Frames > 0 && frames >= options.Frames) break;
            // Read from the game's input, which keeps a press that started and ended within the last frame.
            var keys = InputSystem.Current.State;
            bool alt = keys.IsDown(KeyCode.LeftAlt) || keys.IsDown(KeyCode.RightAlt);
            if (keys.WentDown(KeyCode.F11) || (alt && (keys.WentDown(KeyCode.Enter) || keys.WentDown(KeyCode.KeypadEnter))))
            {
                ToggleFullscreen();
                // The key's choice sticks like the options page's.
                WindowSettings.Fullscreen = Raylib.IsWindowFullscreen();
                WindowSettings.Save();
            }
            if (WindowSettings.Changes != windowChanges)
            {
                windowChanges = WindowSettings.Changes;
                ApplyWindowSettings();
            }
            bool last = options.Frames > 0 && frames == options.Frames - 1;
            if (last && options.ScreenshotPath != null) session.Renderer.ScreenshotPath = options.ScreenshotPath;
            float dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Frame(dt);
            options.Stats.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
            WaitForNextFrame(session, t0, frameBudget);
            if (last && options.ScreenshotPath != null && session.Renderer.ScreenshotWritten != true) exit = ExitCodes.UnexpectedError;
        }
        if (options.ScreenshotPath != null && options.Frames <= 0)
            Log.Warning("--screenshot needs --frames N; no screenshot was taken.");
        session.Shutdown();
        if (PreferencesStore.Current != null && !PreferencesStore.Current.Save())
            Log.Error("Could not save the preferences on exit.");
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>Puts the player's window settings in force: full screen or a window of the chosen size, vertical
    /// sync and the frame cap.</summary>
    private static void ApplyWindowSettings()
    {
        if (WindowSettings.Fullscreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
        else if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(WindowSettings.Width, WindowSettings.Height);
        if (WindowSettings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        SetFrameCap(WindowSettings.FrameCap);
    }

    /// <summary>The frames a second the host keeps to (0: as fast as it can).</summary>
    private static void SetFrameCap(int cap)
    {
        Raylib.SetTargetFPS(0);
        frameBudget = cap > 0 ? 1.0 / cap : 0;
    }

    /// <summary>Sleeps out the rest of the frame in short steps, reading the input devices after each.</summary>
    private static void WaitForNextFrame(DesktopSession session, long frameStart, double budgetSeconds)
    {
        if (budgetSeconds <= 0) return;
        while (true)
        {
            double left = budgetSeconds - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0) return;
            session.Input.Sample();
            // Short sleeps keep a click within a couple of milliseconds; the last one is no longer than what is left.
            if (left > 0.0025) Thread.Sleep(2);
            else if (left > 0.0002) Thread.Sleep(0);
            else return;
        }
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(WindowSettings.Width, WindowSettings.Height);
        }
        Screen.FullScreen = Raylib.IsWindowFullscreen();
    }

    /// <summary>On Linux a window needs an X11 or Wayland display; checking first gives one clear line instead of
    /// a page of library errors. The connection that asked stays open (in <paramref name="held"/>) until the window
    /// exists: a display server whose last client leaves resets itself, and a window whose GL context is being made
    /// during that reset starts without its GL functions and crashes on the first call.</summary>
    internal static bool HasDisplay(out string reason, out DisplayConnection held) =>
        HasDisplay(out reason, out held, Environment.GetEnvironmentVariable, X11Connector.Default);

    internal static bool HasDisplay(out string reason, out DisplayConnection held, Func<string, string?> env, X11Connector x11Connector)
    {
        reason = "";
        held = default;
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return true;
        var x11 = env("DISPLAY");
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return true;
        if (string.IsNullOrEmpty(x11))
        {
            reason = "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
            return false;
        }
        // The window library crashes outright on a display it cannot reach, so ask the X server first.
        if (!x11Connector.TryConnect(out held))
        {
            reason = $"the X display \"{x11}\" cannot be reached";
            return false;
        }
        return true;
    }

    /// <summary>Makes the window while the check's connection still holds the display server, then lets it go:
    /// from then on the window's own connection keeps the server up.</summary>
    internal static bool CreateWindowHeld(DisplayConnection held, Func<bool> createWindow)
    {
        try { return createWindow(); }
        finally { held.Dispose(); }
    }
}

/// <summary>An open connection to the X server, closed on dispose; the default one holds nothing.</summary>
internal readonly struct DisplayConnection : IDisposable
{
    private readonly IntPtr handle;
    private readonly Action<IntPtr>? close;

    internal DisplayConnection(IntPtr handle, Action<IntPtr> close) { this.handle = handle; this.close = close; }

    public bool IsOpen => handle != IntPtr.Zero;

    public void Dispose()
    {
        if (handle != IntPtr.Zero) close?.Invoke(handle);
    }
}

/// <summary>Opens and closes X connections; tests put fakes in place of the client library.</summary>
internal sealed class X11Connector
{
    private readonly Func<IntPtr> open;
    private readonly Action<IntPtr> close;

    internal X11Connector(Func<IntPtr> open, Action<IntPtr> close) { this.open = open; this.close = close; }

    internal static readonly X11Connector Default = new(() => XOpenDisplay(IntPtr.Zero), d => XCloseDisplay(d));

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>False only when the server was asked and did not answer.</summary>
    internal bool TryConnect(out DisplayConnection connection)
    {
        connection = default;
        try
        {
            var d = open();
            if (d == IntPtr.Zero) return false;
            connection = new DisplayConnection(d, close);
            return true;
        }
        // Without the X client library there is nothing to ask; let the window library try.
        catch (DllNotFoundException) { return true; }
        catch (EntryPointNotFoundException) { return true; }
    }
}

/// <summary>The window backend of one run: renderer, input, audio and UI painter plugged into the engine.</summary>
public sealed class DesktopSession : IDisposable
{
    private readonly Engine engine;
    internal RaylibRenderer Renderer { get; private set; } = null!;
    internal RaylibInput Input { get; private set; } = null!;
    internal RaylibAudio Audio { get; private set; } = null!;
    internal UiPainter Ui { get; private set; } = null!;

    internal DesktopSession(Engine engine) { this.engine = engine; }

    internal void Start()
    {
        Renderer = new RaylibRenderer();
        Input = new RaylibInput();
        Renderer.BetweenPasses = Input.Sample;
        Audio = new RaylibAudio();
        Ui = new UiPainter(Renderer);
        Renderer.Overlay = Ui.Draw;
        engine.Renderer = Renderer;
        engine.Input = Input;
        engine.Audio = Audio;
        // The engine leaves audio to its host: mix after the frame's hooks have set this frame's volumes.
        engine.AfterLateFrame += MixAudio;
    }

    private void MixAudio(Engine e) => Audio.Update(e);

    /// <summary>Writes a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => Renderer.ScreenshotPath = path;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => RenderStats.DrawCalls;

    internal void EnableFlyCamera()
    {
        var cam = Camera.Main;
        if (cam == null) { Log.Warning("--flycam: the scene has no main camera to fly."); return; }
        if (cam.GetComponent<FlyCamera>() == null) cam.Object.AddComponent<FlyCamera>();
    }

    internal void Shutdown()
    {
        engine.Renderer = null;
        engine.Input = null;
        engine.Audio = null;
        engine.AfterLateFrame -= MixAudio;
        Audio.Dispose();
        Ui.Dispose();
        Renderer.Dispose();
    }

    public void Dispose() { }
}
