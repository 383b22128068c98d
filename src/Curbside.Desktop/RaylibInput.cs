using System.Numerics;
using Curbside.Platform;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>Reads raylib's keyboard, mouse and first gamepad into the input model at the start of each frame,
/// lets the UI claim the pointer, then advances the named axes. The mouse stands in for touch 0; when the
/// system reports two or more touch points they are read as real fingers (ids from 1).</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] keyMap = BuildKeyMap();
    private static readonly (KeyCode Code, GamepadButton Button)[] padMap =
    {
        (KeyCode.GamepadA, GamepadButton.RightFaceDown), (KeyCode.GamepadB, GamepadButton.RightFaceRight),
        (KeyCode.GamepadX, GamepadButton.RightFaceLeft), (KeyCode.GamepadY, GamepadButton.RightFaceUp),
        (KeyCode.GamepadLeftBumper, GamepadButton.LeftTrigger1), (KeyCode.GamepadRightBumper, GamepadButton.RightTrigger1),
        (KeyCode.GamepadBack, GamepadButton.MiddleLeft), (KeyCode.GamepadStart, GamepadButton.MiddleRight),
        (KeyCode.GamepadLeftStick, GamepadButton.LeftThumb), (KeyCode.GamepadRightStick, GamepadButton.RightThumb),
        (KeyCode.GamepadDpadUp, GamepadButton.LeftFaceUp), (KeyCode.GamepadDpadDown, GamepadButton.LeftFaceDown),
        (KeyCode.GamepadDpadLeft, GamepadButton.LeftFaceLeft), (KeyCode.GamepadDpadRight, GamepadButton.LeftFaceRight),
    };

    private readonly MouseTouch mouse = new();
    private readonly TouchTracker touches = new();
    private readonly List<(int, Vector2)> fingers = new();
    private readonly HashSet<KeyboardKey> pressedKeys = new();
    private readonly HashSet<KeyCode> sampledPad = new();
    private bool focused = true;

    public RaylibInput()
    {
        var path = ControlBindings.DefaultPath();
        InputSystem.Current = new InputSystem(ControlBindings.Load(path));
        UiEvents.Reset();
    }

    private static readonly MouseButton[] buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private static readonly KeyCode[] buttonCodes = { KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Mouse2 };
    private readonly bool[] sampledDown = new bool[3];
    private float sampledWheel;

    /// <summary>Reads the devices between two frames. Raylib only takes the system's events when it polls, once a
    /// frame, and keeps no record of a click pressed and let go before that poll; sampling in the long parts
    /// of a frame (the wait for the frame rate, between render passes) makes such a click one the game sees.
    /// The key presses, the buttons seen down and the wheel are kept for the next <see cref="Poll"/>.</summary>
    public void Sample()
    {
        if (!focused) return;
        Raylib.PollInputEvents();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedKeys.Add((KeyboardKey)k);
        for (int i = 0; i < buttons.Length; i++) sampledDown[i] |= Raylib.IsMouseButtonDown(buttons[i]);
        sampledWheel += Raylib.GetMouseWheelMove();
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (code, button) in padMap)
                if (Raylib.IsGamepadButtonDown(0, button)) sampledPad.Add(code);
    }

    public void Poll(Engine engine)
    {
        var sys = InputSystem.Current;
        var s = sys.State;
        s.BeginFrame();
        float dt = engine.Time.UnscaledDeltaTime;
        bool nowFocused = Raylib.IsWindowFocused();
        s.Touches.Clear();
        if (!nowFocused && focused)
        {
            // Keys released while another window has focus would otherwise stay held.
            s.ReleaseAll();
            if (mouse.Cancel() is Touch cancelled) s.Touches.Add(cancelled);
        }
        focused = nowFocused;
        if (focused)
        {
            // Only whether a key is down is known at the frame's start; raylib's queue of key presses also
            // holds the ones pressed and released since the last frame, which a slow frame would lose.
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedKeys.Add((KeyboardKey)k);
            foreach (var (code, key) in keyMap) s.SetKey(code, Raylib.IsKeyDown(key), pressedKeys.Contains(key));
            bool leftTapped = false;
            for (int i = 0; i < buttons.Length; i++)
            {
                bool tapped = Clicked(s, buttonCodes[i], buttons[i], sampledDown[i]);
                if (i == 0) leftTapped = tapped;
            }
            s.MousePosition = Raylib.GetMousePosition();
            s.MouseWheel = sampledWheel + Raylib.GetMouseWheelMove();
            // Several points at once can only be real fingers; a single one is the mouse standing in.
            int points = Raylib.GetTouchPointCount();
            if (points >= 2 || touches.LiveCount > 0)
            {
                fingers.Clear();
                for (int i = 0; i < points; i++) fingers.Add((Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i)));
                touches.Update(fingers, dt, s.Touches);
            }
            else if (mouse.Update(Raylib.IsMouseButtonDown(MouseButton.Left), s.MousePosition, dt, leftTapped) is Touch t) s.Touches.Add(t);
            s.GamepadConnected = Raylib.IsGamepadAvailable(0);
            if (s.GamepadConnected)
            {
                foreach (var (code, button) in padMap)
                {
                    bool down = Raylib.IsGamepadButtonDown(0, button);
                    s.SetKey(code, down, !down && !s.WasDown(code) && sampledPad.Contains(code));
                }
                s.SetAxis(Curbside.Platform.GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
                s.SetAxis(Curbside.Platform.GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
                s.SetAxis(Curbside.Platform.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
                s.SetAxis(Curbside.Platform.GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
                // Triggers rest at -1 and reach +1 fully pressed; the game wants 0..1.
                s.SetAxis(Curbside.Platform.GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1) / 2);
                s.SetAxis(Curbside.Platform.GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1) / 2);
            }
            else foreach (var (code, _) in padMap) s.SetKey(code, false);
        }
        pressedKeys.Clear();
        sampledPad.Clear();
        Array.Clear(sampledDown);
        sampledWheel = 0;
        UiEvents.Process(engine, s, Screen.Width, Screen.Height);
        sys.Update(dt);
    }

    /// <summary>Sets a mouse button; true when it was clicked and let go since the last frame: seen down by a
    /// sample in between, or reported pressed or released by raylib without being down now.</summary>
    private static bool Clicked(InputState s, KeyCode code, MouseButton button, bool sampledDown)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        bool tapped = !down && !s.WasDown(code)
            && (sampledDown || Raylib.IsMouseButtonReleased(button) || Raylib.IsMouseButtonPressed(button));
        s.SetKey(code, down, tapped);
        return tapped;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Apostrophe, KeyboardKey.Apostrophe),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.Backquote, KeyboardKey.Grave), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        });
        return list.ToArray();
    }
}
