using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Menus;

/// <summary>Keyboard and gamepad for a menu scene: arrows, WASD, the D-pad or the left stick move the focus,
/// Enter, Space or A confirm, Escape, B or Back go back. The focused control wears a frame while the keys or
/// the pad are in use; the mouse hides it again (hovering shows its own highlight).</summary>
public sealed class MenuNavigator : Component
{
    /// <summary>The back action of the screen in front.</summary>
    public Action? Back;
    /// <summary>Left and right on a carousel page it instead of moving the focus; returns true when taken.</summary>
    public Func<int, bool>? Page;
    /// <summary>The four bars of the focus frame, on a canvas above the menus.</summary>
    public RectTransform? FrameTop, FrameBottom, FrameLeft, FrameRight;
    public SceneObject? FrameRoot;

    /// <summary>While set (a key is being rebound) the navigator takes no keys.</summary>
    public static bool Suspended;

    private bool keysInUse;
    private Vector2 lastMouse;
    private float repeatAt;
    private Vector2 heldStick;

    private static readonly KeyCode[] Up = { KeyCode.UpArrow, KeyCode.W, KeyCode.GamepadDpadUp };
    private static readonly KeyCode[] Down = { KeyCode.DownArrow, KeyCode.S, KeyCode.GamepadDpadDown };
    private static readonly KeyCode[] Left = { KeyCode.LeftArrow, KeyCode.A, KeyCode.GamepadDpadLeft };
    private static readonly KeyCode[] Right = { KeyCode.RightArrow, KeyCode.D, KeyCode.GamepadDpadRight };
    private static readonly KeyCode[] Confirm = { KeyCode.Enter, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.GamepadA };
    private static readonly KeyCode[] Cancel = { KeyCode.Escape, KeyCode.GamepadB, KeyCode.GamepadBack };

    public static bool AnyDown(KeyCode[] keys) => keys.Any(Input.GetKeyDown);

    protected override void OnFrame()
    {
        if (Suspended) { ShowFrame(null); return; }
        var mouse = Input.MousePosition;
        if (Vector2.DistanceSquared(mouse, lastMouse) > 4f) keysInUse = false;
        lastMouse = mouse;

        var dir = Vector2.Zero;
        if (AnyDown(Up)) dir = new Vector2(0, -1);
        else if (AnyDown(Down)) dir = new Vector2(0, 1);
        else if (AnyDown(Left)) dir = new Vector2(-1, 0);
        else if (AnyDown(Right)) dir = new Vector2(1, 0);
        else dir = Stick();

        if (dir != Vector2.Zero) { keysInUse = true; Navigate(dir); }
        if (AnyDown(Confirm))
        {
            keysInUse = true;
            if (UiFocus.Focused == null) UiFocus.Validate(Engine, Platform.Screen.Width, Platform.Screen.Height);
            UiFocus.Submit();
        }
        else if (AnyDown(Cancel))
        {
            keysInUse = true;
            Back?.Invoke();
        }
        ShowFrame(keysInUse ? UiFocus.Focused : null);
    }

    /// <summary>One step of navigation in a direction (also what tests drive).</summary>
    public void Navigate(Vector2 dir)
    {
        int w = Platform.Screen.Width, h = Platform.Screen.Height;
        if (dir.Y == 0 && Page != null && Page(MathF.Sign(dir.X) < 0 ? -1 : 1)) return;
        if (UiFocus.Focused == null) { UiFocus.Validate(Engine, w, h); return; }
        if (dir.Y == 0 && UiFocus.Adjust(dir.X)) return;
        UiFocus.Move(Engine, dir, w, h);
    }

    /// <summary>The left stick as a direction, repeating while held.</summary>
    private Vector2 Stick()
    {
        var s = InputSystem.Current.State;
        var v = new Vector2(s.GetAxis(GamepadAxis.LeftX), s.GetAxis(GamepadAxis.LeftY));
        Vector2 d = MathF.Abs(v.X) > 0.6f && MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0)
            : MathF.Abs(v.Y) > 0.6f ? new Vector2(0, MathF.Sign(v.Y)) : Vector2.Zero;
        float now = GameTime.UnscaledTime;
        if (d == Vector2.Zero) { heldStick = d; return d; }
        if (d != heldStick) { heldStick = d; repeatAt = now + 0.4f; return d; }
        if (now >= repeatAt) { repeatAt = now + 0.15f; return d; }
        return Vector2.Zero;
    }

    private void ShowFrame(Selectable? s)
    {
        if (FrameRoot == null) return;
        var rect = s?.Target?.Rect?.CanvasRect(Platform.Screen.Width, Platform.Screen.Height);
        if (rect == null) { FrameRoot.SetActive(false); return; }
        FrameRoot.SetActive(true);
        var r = rect.Value;
        const float t = 5f, pad = 6f;
        Place(FrameTop, r.X - pad, r.Y - pad - t, r.Width + 2 * pad, t);
        Place(FrameBottom, r.X - pad, r.Bottom + pad, r.Width + 2 * pad, t);
        Place(FrameLeft, r.X - pad - t, r.Y - pad - t, t, r.Height + 2 * pad + 2 * t);
        Place(FrameRight, r.Right + pad, r.Y - pad - t, t, r.Height + 2 * pad + 2 * t);
    }

    private static void Place(RectTransform? rt, float x, float y, float w, float h)
    {
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Builds the focus frame's canvas and bars on this navigator's object.</summary>
    public void BuildFrame(Color color)
    {
        var canvas = new SceneObject("Focus frame", true, Transform) { Layer = Layers.UI };
        canvas.AddComponent<Canvas>().SortOrder = 500;
        FrameRoot = canvas;
        RectTransform Bar(string name)
        {
            var o = new SceneObject(name, true, canvas.Transform) { Layer = Layers.UI };
            var rt = o.AddComponent<RectTransform>();
            var img = o.AddComponent<Image>();
            img.Color = color;
            img.RaycastTarget = false;
            return rt;
        }
        FrameTop = Bar("Top");
        FrameBottom = Bar("Bottom");
        FrameLeft = Bar("Left");
        FrameRight = Bar("Right");
        canvas.SetActive(false);
    }
}
