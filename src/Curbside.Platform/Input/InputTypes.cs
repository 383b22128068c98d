using System.Numerics;

namespace Curbside.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse standing in for one) during this frame. Positions are window pixels,
/// origin top-left, y down.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public Vector2 StartPosition;
    public TouchPhase Phase;
    /// <summary>0..MaximumPossiblePressure; the mouse ramps it up with the time the button is held.</summary>
    public float Pressure;
    public float MaximumPossiblePressure;
    /// <summary>Seconds since the touch began.</summary>
    public float HeldTime;
    /// <summary>The touch began on a UI element: the game must not treat it as a touch on the world.</summary>
    public bool BeganOverUI;
}

/// <summary>Keys of the keyboard, mouse buttons and gamepad buttons, by what they are rather than by code.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Backquote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter, KeypadPlus, KeypadMinus,
    Mouse0, Mouse1, Mouse2,
    GamepadA, GamepadB, GamepadX, GamepadY, GamepadLeftBumper, GamepadRightBumper, GamepadBack, GamepadStart,
    GamepadLeftStick, GamepadRightStick, GamepadDpadUp, GamepadDpadDown, GamepadDpadLeft, GamepadDpadRight,
}

public enum GamepadAxis { None, LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
