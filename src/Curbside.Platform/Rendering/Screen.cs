namespace Curbside.Platform;

/// <summary>The window's drawable size in pixels. The desktop host keeps it current; headless runs keep the
/// 1920×1080 reference so layout maths behaves the same.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1920;
    public static int Height { get; set; } = 1080;
    public static bool FullScreen { get; set; }
    public static float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}
