using System.Globalization;

namespace Curbside.Platform;

/// <summary>The player's window settings: size, window or full screen, vertical sync and the frame cap. They
/// are kept in the preferences store so they stick across launches; the desktop host opens the window with
/// them and applies a change (<see cref="Changes"/> moves on) at the start of the next frame.</summary>
public static class WindowSettings
{
    public static readonly (int Width, int Height)[] Resolutions =
        { (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>Frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "WindowFullscreen",
        VSyncKey = "WindowVSync", FrameCapKey = "WindowFrameCap";

    public static int Width = 1280;
    public static int Height = 720;
    public static bool Fullscreen;
    public static bool VSync = true;
    public static int FrameCap = 60;

    /// <summary>Moves on with every change the host must apply.</summary>
    public static int Changes { get; private set; }

    public static void Reset()
    {
        Width = 1280; Height = 720; Fullscreen = false; VSync = true; FrameCap = 60;
        Changes++;
    }

    /// <summary>Reads the stored settings; values outside what is offered fall back to the defaults.</summary>
    public static void Load()
    {
        int w = Prefs.GetInt(WidthKey, 1280), h = Prefs.GetInt(HeightKey, 720);
        if (w >= 640 && h >= 360 && w <= 16384 && h <= 16384) { Width = w; Height = h; }
        Fullscreen = Prefs.GetInt(FullscreenKey, 0) == 1;
        VSync = Prefs.GetInt(VSyncKey, 1) == 1;
        int cap = Prefs.GetInt(FrameCapKey, 60);
        FrameCap = FrameCaps.Contains(cap) ? cap : 60;
        Changes++;
    }

    public static void Save()
    {
        Prefs.SetInt(WidthKey, Width);
        Prefs.SetInt(HeightKey, Height);
        Prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        Prefs.SetInt(VSyncKey, VSync ? 1 : 0);
        Prefs.SetInt(FrameCapKey, FrameCap);
        Prefs.Save();
    }

    /// <summary>Stores and asks the host to apply.</summary>
    public static void Apply()
    {
        Save();
        Changes++;
    }

    public static int ResolutionIndex()
    {
        for (int i = 0; i < Resolutions.Length; i++)
            if (Resolutions[i].Width == Width && Resolutions[i].Height == Height) return i;
        return -1;
    }

    public static string ResolutionText => Width.ToString(CultureInfo.InvariantCulture) + " × " + Height.ToString(CultureInfo.InvariantCulture);
}
