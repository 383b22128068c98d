using System.Numerics;

namespace Curbside.Platform;

/// <summary>The input of the running game: device state, named axes with smoothing, named buttons, touches.</summary>
public sealed class InputSystem
{
    private static InputSystem? current;
    /// <summary>The game's input; a fresh one with default bindings until the host or a test sets another.</summary>
    public static InputSystem Current { get => current ??= new InputSystem(); set => current = value; }

    public InputState State { get; } = new();
    public ControlBindings Bindings { get; set; }
    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownReported = new(StringComparer.Ordinal);
    private readonly HashSet<int> overUi = new();

    public InputSystem(ControlBindings? bindings = null) { Bindings = bindings ?? ControlBindings.Defaults(); }

    /// <summary>Without a tilt sensor the "Tilt" axis stands in for it (the desktop never has one).</summary>
    public bool TiltFromAxis = true;

    /// <summary>Advances the axis smoothing; the host calls it once per frame after writing the state.</summary>
    public void Update(float dt)
    {
        dt = Math.Max(0, dt);
        foreach (var (name, a) in Bindings.Axes)
        {
            float target = KeyTarget(a);
            smoothed.TryGetValue(name, out var v);
            if (target != 0)
            {
                if (a.Snap && v != 0 && MathF.Sign(v) != MathF.Sign(target)) v = 0;
                v = MoveTowards(v, target, a.Sensitivity * dt);
            }
            else v = MoveTowards(v, 0, a.Gravity * dt);
            smoothed[name] = v;
        }
        if (TiltFromAxis && Bindings.Axes.ContainsKey("Tilt"))
        {
            float x = GetAxis("Tilt");
            State.Acceleration = new Vector3(x, -0.8f * (1 - 0.3f * MathF.Abs(x)), -0.6f);
        }
        // A finger that started on the UI stays the UI's until it is lifted.
        for (int i = 0; i < State.Touches.Count; i++)
        {
            var t = State.Touches[i];
            if (t.Phase == TouchPhase.Began && t.BeganOverUI) overUi.Add(t.FingerId);
            if (overUi.Contains(t.FingerId)) { t.BeganOverUI = true; State.Touches[i] = t; }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) overUi.Remove(t.FingerId);
        }
    }

    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    private float KeyTarget(AxisBinding a)
    {
        float t = 0;
        foreach (var k in a.Positive) if (State.IsDown(k)) { t += 1; break; }
        foreach (var k in a.Negative) if (State.IsDown(k)) { t -= 1; break; }
        return t;
    }

    private float PadValue(AxisBinding a)
    {
        float p = State.GetAxis(a.Gamepad);
        if (a.Invert) p = -p;
        if (MathF.Abs(p) < a.DeadZone) return 0;
        // Rescale past the dead zone so the stick still reaches full scale smoothly.
        return MathF.Sign(p) * (MathF.Abs(p) - a.DeadZone) / (1 - a.DeadZone);
    }

    private AxisBinding? Axis(string name)
    {
        if (Bindings.Axes.TryGetValue(name, out var a)) return a;
        if (unknownReported.Add(name)) Log.Error($"Input: no axis named \"{name}\"; it reads as 0.");
        return null;
    }

    /// <summary>The axis value -1..1: keys eased by sensitivity and gravity, or the gamepad when it is pushed further.</summary>
    public float GetAxis(string name)
    {
        var a = Axis(name);
        if (a == null) return 0;
        smoothed.TryGetValue(name, out var keys);
        float pad = PadValue(a);
        return Math.Clamp(MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys, -1, 1);
    }

    /// <summary>The axis without easing: -1, 0 or 1 from keys, or the gamepad's value.</summary>
    public float GetAxisRaw(string name)
    {
        var a = Axis(name);
        if (a == null) return 0;
        float keys = KeyTarget(a), pad = PadValue(a);
        return Math.Clamp(MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys, -1, 1);
    }

    private ButtonBinding? Button(string name)
    {
        if (Bindings.Buttons.TryGetValue(name, out var b)) return b;
        if (unknownReported.Add(name)) Log.Error($"Input: no button named \"{name}\"; it is never pressed.");
        return null;
    }

    public bool GetButton(string name) => Button(name)?.Keys.Any(State.IsDown) ?? false;

    public bool GetButtonDown(string name)
    {
        var b = Button(name);
        if (b == null) return false;
        // Pressed this frame and no other key of the button was already holding it.
        return b.Keys.Any(State.WentDown) && !b.Keys.Any(k => State.IsDown(k) && !State.WentDown(k));
    }

    public bool GetButtonUp(string name)
    {
        var b = Button(name);
        if (b == null) return false;
        return b.Keys.Any(State.WentUp) && !b.Keys.Any(State.IsDown);
    }

    public void ResetAxes() => smoothed.Clear();
}

/// <summary>Static access to the game's input, the way components read it.</summary>
public static class Input
{
    private static InputSystem S => InputSystem.Current;

    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool GetKey(KeyCode k) => S.State.IsDown(k);
    public static bool GetKeyDown(KeyCode k) => S.State.WentDown(k);
    public static bool GetKeyUp(KeyCode k) => S.State.WentUp(k);
    public static bool AnyKey => S.State.AnyDown;
    /// <summary>The device back key (Escape on the desktop, Back on a gamepad) went down this frame.</summary>
    public static bool BackPressed => S.State.WentDown(KeyCode.Escape) || S.State.WentDown(KeyCode.GamepadBack);

    public static int TouchCount => S.State.Touches.Count;
    public static Touch GetTouch(int index) => S.State.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.State.Touches;
    public static Vector2 MousePosition => S.State.MousePosition;
    public static float MouseWheel => S.State.MouseWheel;
    public static bool GetMouseButton(int button) => S.State.IsDown(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => S.State.WentDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => S.State.WentUp(MouseKey(button));
    /// <summary>Device tilt in g, x positive when tilted right (landscape).</summary>
    public static Vector3 Acceleration => S.State.Acceleration;
    /// <summary>Whether the pointer or finger is over a UI element that takes pointer events.</summary>
    public static bool IsPointerOverUI(int fingerId = MouseTouch.FingerId) => UiEvents.IsOverUI(fingerId);

    private static KeyCode MouseKey(int b) => b switch { 0 => KeyCode.Mouse0, 1 => KeyCode.Mouse1, 2 => KeyCode.Mouse2, _ => KeyCode.None };
}
