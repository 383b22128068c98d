using System.Numerics;

namespace Curbside.Platform;

/// <summary>What the devices report this frame. The backend (or a test) writes it at the start of the frame;
/// the game reads it through <see cref="Input"/>.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> wasDown = new();
    private readonly float[] axes = new float[7];
    public readonly List<Touch> Touches = new();
    public Vector2 MousePosition;
    public float MouseWheel;
    /// <summary>Device tilt as a phone's accelerometer reports it in landscape (x: tilt right is positive, in g).</summary>
    public Vector3 Acceleration = new(0, -0.8f, -0.6f);
    public bool GamepadConnected;

    /// <summary>Taps still to be shown, one press per frame pair (see <see cref="SetKey(KeyCode, bool, bool)"/>).</summary>
    private readonly Dictionary<KeyCode, int> carried = new();

    /// <summary>Moves this frame's keys to "previous" so presses and releases are seen exactly once.</summary>
    public void BeginFrame()
    {
        wasDown.Clear();
        foreach (var k in down) wasDown.Add(k);
        MouseWheel = 0;
    }

    public void SetKey(KeyCode key, bool isDown)
    {
        if (isDown) down.Add(key); else down.Remove(key);
    }

    /// <summary>Sets a key from the device's state now and whether it was pressed at all since the last frame.
    /// A press that started and ended between two frames still counts once: the key reads as down for this
    /// frame (so it "went down") and as released in the next. Taps that come faster than that are kept and
    /// shown one after another, so three quick taps are three presses.</summary>
    public void SetKey(KeyCode key, bool isDown, bool pressedSinceLastFrame)
    {
        carried.Remove(key, out int pending);
        if (pressedSinceLastFrame && !isDown) pending++;
        if (isDown || pending == 0) { SetKey(key, isDown); return; }
        if (wasDown.Contains(key))
        {
            // It must be seen going up before it can be seen going down again.
            down.Remove(key);
        }
        else
        {
            down.Add(key);
            pending--;
        }
        if (pending > 0) carried[key] = Math.Min(pending, 8);
    }

    public void ReleaseAll() { down.Clear(); carried.Clear(); Array.Clear(axes); Touches.Clear(); }

    public bool IsDown(KeyCode k) => down.Contains(k);
    /// <summary>Whether the key read as down in the previous frame.</summary>
    public bool WasDown(KeyCode k) => wasDown.Contains(k);
    public bool WentDown(KeyCode k) => down.Contains(k) && !wasDown.Contains(k);
    public bool WentUp(KeyCode k) => !down.Contains(k) && wasDown.Contains(k);
    public bool AnyDown => down.Count > 0;

    public void SetAxis(GamepadAxis a, float v) { if (a != GamepadAxis.None) axes[(int)a] = Math.Clamp(float.IsFinite(v) ? v : 0, -1, 1); }
    public float GetAxis(GamepadAxis a) => a == GamepadAxis.None ? 0 : axes[(int)a];
}

/// <summary>Turns the left mouse button into touch 0 for a touch-first game: phases, movement and a pressure
/// that ramps up while the button is held (standing in for a pressure-sensitive screen).</summary>
public sealed class MouseTouch
{
    /// <summary>Seconds of holding for the pressure to go from its start to full.</summary>
    public float PressureRampSeconds = 0.6f;
    public float StartPressure = 0.1f;
    public const int FingerId = 0;
    private bool held;
    private bool releaseNext;
    private Touch touch;

    private bool tapPending;

    /// <summary>The touch for this frame, or null when the button is up and was up. A click that started and
    /// ended between two frames (<paramref name="pressedSinceLastFrame"/> with the button up now) begins the
    /// touch in this frame and ends it in the next, so a quick click is a whole tap.</summary>
    public Touch? Update(bool buttonDown, Vector2 position, float dt, bool pressedSinceLastFrame = false)
    {
        if (tapPending && !buttonDown) { tapPending = false; pressedSinceLastFrame = true; }
        if (pressedSinceLastFrame && !buttonDown)
        {
            if (held)
            {
                // Lift the finger that is down now; the new tap begins next frame.
                var lifted = Update(false, position, dt);
                tapPending = true;
                return lifted;
            }
            var tap = Update(true, position, dt);
            releaseNext = true;
            return tap;
        }
        if (releaseNext) { releaseNext = false; buttonDown = false; }
        if (buttonDown && !held)
        {
            held = true;
            touch = new Touch
            {
                FingerId = FingerId, Position = position, StartPosition = position, Phase = TouchPhase.Began,
                Pressure = StartPressure, MaximumPossiblePressure = 1f,
            };
            return touch;
        }
        if (!held) return null;
        touch.DeltaPosition = position - touch.Position;
        touch.Position = position;
        touch.HeldTime += Math.Max(0, dt);
        if (!buttonDown)
        {
            held = false;
            touch.Phase = TouchPhase.Ended;
            return touch;
        }
        touch.Phase = touch.DeltaPosition.LengthSquared() > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
        float ramp = PressureRampSeconds <= 0 ? 1 : Math.Clamp(touch.HeldTime / PressureRampSeconds, 0, 1);
        touch.Pressure = StartPressure + (touch.MaximumPossiblePressure - StartPressure) * ramp;
        return touch;
    }

    /// <summary>The window lost focus: the finger is lifted without a release the game should act on.</summary>
    public Touch? Cancel()
    {
        tapPending = releaseNext = false;
        if (!held) return null;
        held = false;
        touch.Phase = TouchPhase.Canceled;
        return touch;
    }
}

/// <summary>Turns the raw finger list a device reports each frame (id and position) into touches with phases:
/// a new id begins, a known one moves or stays, a missing one ends.</summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Touch> live = new();

    public void Update(IReadOnlyList<(int Id, Vector2 Position)> fingers, float dt, List<Touch> output)
    {
        var seen = new HashSet<int>();
        foreach (var (id, pos) in fingers)
        {
            if (!seen.Add(id)) continue; // a device reporting one id twice keeps the first
            if (live.TryGetValue(id, out var t))
            {
                t.DeltaPosition = pos - t.Position;
                t.Position = pos;
                t.HeldTime += Math.Max(0, dt);
                t.Phase = t.DeltaPosition.LengthSquared() > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            else t = new Touch { FingerId = id, Position = pos, StartPosition = pos, Phase = TouchPhase.Began, Pressure = 1, MaximumPossiblePressure = 1 };
            live[id] = t;
            output.Add(t);
        }
        foreach (var id in live.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            var t = live[id];
            t.Phase = TouchPhase.Ended;
            t.DeltaPosition = Vector2.Zero;
            output.Add(t);
            live.Remove(id);
        }
    }

    public int LiveCount => live.Count;
}
