/*
 * Answers input queries from public collections and properties that a test fills directly, with no
 * frame logic of its own.
 */
using System.Numerics;
using Curbside.Game.Controls;
using Curbside.Platform;

namespace Curbside.Game.Tests.Controls;

/// <summary>Hardware whose axes and buttons a test sets by name.</summary>
internal sealed class FakeHardware : IHardwareInput
{
    public readonly Dictionary<string, float> Axes = new();
    public readonly HashSet<string> Held = new();
    /// <summary>
    /// Nothing here clears a press: it reads as down on repeated queries until the test removes it,
    /// and it does not imply Held.
    /// </summary>
    public readonly HashSet<string> Pressed = new();
    public readonly HashSet<KeyCode> KeysPressed = new();
    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public float Scroll { get; set; }

    /// <summary>
    /// An axis the test has not set reads 0 instead of throwing.
    /// </summary>
    public float GetAxis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;
    public bool GetButton(string name) => Held.Contains(name);
    public bool GetButtonDown(string name) => Pressed.Contains(name);
    public bool GetKeyDown(KeyCode key) => KeysPressed.Contains(key);
    public Vector2 PointerPosition => Pointer;
    public bool PointerHeldOnWorld => PointerHeld;
    public float ScrollWheel => Scroll;
}
