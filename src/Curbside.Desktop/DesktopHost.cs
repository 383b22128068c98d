using Curbside.Platform;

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
    /// <summary>Filled by the host with the wall time of each frame.</summary>
    public FrameStats Stats { get; } = new();
}

/// <summary>Runs the engine in a window.</summary>
public static class DesktopHost
{
    public static int Run(Engine engine, DesktopRunOptions options)
    {
        Console.Error.WriteLine("The window backend is not available in this build; run with --headless.");
        return 1;
    }
}
