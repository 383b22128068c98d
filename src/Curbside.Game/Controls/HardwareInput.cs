using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>The desktop devices as the driving code sees them: named axes and buttons (keyboard and gamepad
/// bound by the platform), plain keys and the pointer. On a device without them everything reads 0 / not
/// pressed.</summary>
public interface IHardwareInput
{
    /// <summary>A named axis, usually -1..1 ("Horizontal", "Throttle", "Brake", "Handbrake", "Clutch").</summary>
    float GetAxis(string name);
    /// <summary>A named button held this frame ("StartEngine", "reverse", "first" ...).</summary>
    bool GetButton(string name);
    /// <summary>A named button that went down this frame ("ShiftUp", "ShiftDown").</summary>
    bool GetButtonDown(string name);
    bool GetKeyDown(KeyCode key);
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>The primary pointer button is held and the press did not start on the UI.</summary>
    bool PointerHeldOnWorld { get; }
    /// <summary>Scroll-wheel movement this frame.</summary>
    float ScrollWheel { get; }
}

/// <summary>No hardware at all: what a touch device without keyboard or gamepad reports.</summary>
public sealed class NoHardwareInput : IHardwareInput
{
    public static readonly NoHardwareInput Instance = new();
    public float GetAxis(string name) => 0f;
    public bool GetButton(string name) => false;
    public bool GetButtonDown(string name) => false;
    public bool GetKeyDown(KeyCode key) => false;
    public Vector2 PointerPosition => Vector2.Zero;
    public bool PointerHeldOnWorld => false;
    public float ScrollWheel => 0f;
}

/// <summary>The platform's input service: keyboard and gamepad through the named bindings.</summary>
public sealed class PlatformHardwareInput : IHardwareInput
{
    public static readonly PlatformHardwareInput Instance = new();
    public float GetAxis(string name) => Input.GetAxis(name);
    public bool GetButton(string name) => Input.GetButton(name);
    public bool GetButtonDown(string name) => Input.GetButtonDown(name);
    public bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);
    public Vector2 PointerPosition => Input.MousePosition;
    public bool PointerHeldOnWorld => Input.GetMouseButton(0) && !Input.IsPointerOverUI();
    public float ScrollWheel => Input.MouseWheel;
}

/// <summary>Where the driving code reads the hardware from: the platform's input service unless a test or a
/// scripted run puts its own source here.</summary>
public static class HardwareInput
{
    private static IHardwareInput current = PlatformHardwareInput.Instance;

    public static IHardwareInput Current
    {
        get => current;
        set => current = value ?? PlatformHardwareInput.Instance;
    }
}
