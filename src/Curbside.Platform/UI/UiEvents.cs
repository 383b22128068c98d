using System.Numerics;

namespace Curbside.Platform;

/// <summary>One element to draw, in window pixels, in draw order (later is on top).</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect PixelRect, float Alpha, float Scale, bool BlocksPointer, int CanvasOrder);

/// <summary>Lays out every active canvas for a window size and lists its graphics in draw order: canvases by
/// SortOrder, then depth-first through the hierarchy (children over parents, later siblings over earlier).</summary>
public static class UiLayout
{
    public static List<UiDrawItem> Collect(Engine engine, int screenWidth, int screenHeight)
    {
        var items = new List<UiDrawItem>();
        var canvases = engine.FindAll<Canvas>()
            .Where(c => c.IsActiveAndEnabled && c.Transform.Parent?.Object.GetComponentInParent<Canvas>() == null)
            .OrderBy(c => c.SortOrder)
            .ToList();
        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFactor(screenWidth, screenHeight);
            var size = canvas.CanvasSize(screenWidth, screenHeight);
            var frame = new UiFrame(new UiRect(0, 0, size.X, size.Y), Vector2.Zero, Vector2.One);
            Walk(canvas.Object, frame, scale, 1f, true, canvas.SortOrder, items);
        }
        return items;
    }

    private static void Walk(SceneObject o, UiFrame frame, float scale, float alpha, bool blocks, int order, List<UiDrawItem> items)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && o.GetComponent<Canvas>() == null) frame = frame.Child(rt);
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= Math.Clamp(group.Alpha, 0, 1);
            blocks &= group.BlocksRaycasts;
        }
        var w = frame.World;
        var px = new UiRect(w.X * scale, w.Y * scale, w.Width * scale, w.Height * scale);
        foreach (var c in o.Components)
            if (c is Graphic g && g.IsActiveAndEnabled)
                items.Add(new UiDrawItem(g, px, alpha, scale * frame.Scale.Y, blocks && g.RaycastTarget, order));
        foreach (var child in o.Transform.Children) Walk(child.Object, frame, scale, alpha, blocks, order, items);
    }

    /// <summary>The top-most item under a pixel that takes pointer events, or null.</summary>
    public static UiDrawItem? HitTest(List<UiDrawItem> items, Vector2 pixel)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.BlocksPointer && it.Alpha > 0.001f && it.PixelRect.Contains(pixel)) return it;
        }
        return null;
    }
}

/// <summary>Routes touches and the mouse to the UI. Runs after the input is read and before any game hook of
/// the frame, so a component can ask whether a touch belongs to the UI before acting on it.</summary>
public static class UiEvents
{
    private sealed class Press
    {
        public IPointerHandler? Handler;
        public SceneObject? HandlerObject;
        public PointerEventData Data = new();
    }

    private static readonly Dictionary<int, Press> presses = new();
    private static readonly HashSet<int> overUi = new();
    private static Selectable? hovered;
    private static List<UiDrawItem> lastItems = new();
    private static Vector2 lastMouse = new(float.NaN, float.NaN);

    /// <summary>The draw list of the last processed frame (the painter reuses it).</summary>
    public static IReadOnlyList<UiDrawItem> LastLayout => lastItems;

    public static bool IsOverUI(int pointerId) => overUi.Contains(pointerId) || presses.ContainsKey(pointerId);

    public static void Reset()
    {
        presses.Clear();
        overUi.Clear();
        hovered = null;
        lastItems = new();
        lastMouse = new Vector2(float.NaN, float.NaN);
    }

    /// <summary>Hit-tests this frame's touches and mouse against the UI and raises the handlers' events.</summary>
    public static void Process(Engine engine, InputState state, int screenWidth, int screenHeight)
    {
        var items = UiLayout.Collect(engine, screenWidth, screenHeight);
        lastItems = items;
        overUi.Clear();
        var mouseBefore = lastMouse;
        lastMouse = state.MousePosition;

        // Hover follows the mouse even with no button held (desktop highlight).
        var hoverHit = UiLayout.HitTest(items, state.MousePosition);
        var newHover = hoverHit.HasValue ? FindHandler(hoverHit.Value.Graphic.Object, out _) as Selectable : null;
        if (!ReferenceEquals(newHover, hovered))
        {
            if (hovered != null) hovered.hovered = false;
            hovered = newHover;
            // Only a mouse that moves takes the focus: a control that appears under a resting pointer leaves the
            // keyboard's choice alone.
            if (hovered != null) { hovered.hovered = true; if (hovered.IsInteractable() && !float.IsNaN(mouseBefore.X) && state.MousePosition != mouseBefore) UiFocus.Focus(hovered); }
        }

        for (int i = 0; i < state.Touches.Count; i++)
        {
            var t = state.Touches[i];
            var hit = UiLayout.HitTest(items, t.Position);
            if (hit.HasValue) overUi.Add(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    if (!hit.HasValue) break;
                    t.BeganOverUI = true;
                    state.Touches[i] = t;
                    var handler = FindHandler(hit.Value.Graphic.Object, out var handlerObject);
                    var press = new Press { Handler = handler, HandlerObject = handlerObject };
                    press.Data.PointerId = t.FingerId;
                    press.Data.PressPosition = t.Position;
                    Fill(press, t, items);
                    presses[t.FingerId] = press;
                    handler?.PointerDown(press.Data);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (presses.TryGetValue(t.FingerId, out var held))
                    {
                        Fill(held, t, items);
                        if (t.Phase == TouchPhase.Moved && held.Handler != null && Alive(held)) held.Handler.Drag(held.Data);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (presses.Remove(t.FingerId, out var done))
                    {
                        Fill(done, t, items);
                        if (done.Handler != null && Alive(done))
                        {
                            done.Handler.PointerUp(done.Data);
                            // A click needs the release over the same element it was pressed on.
                            if (t.Phase == TouchPhase.Ended && hit.HasValue && IsWithin(hit.Value.Graphic.Object, done.HandlerObject!))
                                done.Handler.PointerClick(done.Data);
                        }
                        t.BeganOverUI = true;
                        state.Touches[i] = t;
                    }
                    break;
            }
        }
        // Fingers the state no longer reports (window lost focus) release their elements.
        foreach (var id in presses.Keys.Where(id => !state.Touches.Any(t => t.FingerId == id)).ToList())
        {
            var p = presses[id];
            presses.Remove(id);
            if (p.Handler != null && Alive(p)) p.Handler.PointerUp(p.Data);
        }
    }

    private static bool Alive(Press p) => p.HandlerObject != null && p.HandlerObject.IsAlive;

    private static void Fill(Press p, Touch t, List<UiDrawItem> items)
    {
        p.Data.Delta = t.Position - p.Data.Position;
        p.Data.Position = t.Position;
        p.Data.Pressure = t.Pressure;
        if (p.HandlerObject != null)
            foreach (var it in items)
                if (it.Graphic.Object == p.HandlerObject) { p.Data.ElementRect = it.PixelRect; break; }
    }

    private static IPointerHandler? FindHandler(SceneObject o, out SceneObject? owner)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.Object.Components)
                if (c is IPointerHandler h && c.IsActiveAndEnabled)
                {
                    owner = t.Object;
                    // A disabled button still swallows the press: it sits on top, the game must not get it.
                    return h.AcceptsPointer ? h : null;
                }
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        owner = null;
        return null;
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Object == ancestor) return true;
        return false;
    }
}

/// <summary>Draw-this-frame labels and boxes in window pixels, for screens that have no scene UI (the
/// loading screen). Calls from a frame's hooks are drawn at the end of that frame.</summary>
public static class ImmediateUI
{
    public enum Kind { Box, Label }
    public readonly record struct Command(Kind Kind, UiRect Rect, string Text, Color Color, float FontSize, TextAlign Align, Font? Font);

    private static readonly List<Command> commands = new();
    private static long frame = -1;

    private static void Add(Command c)
    {
        long now = Engine.Current?.Time.FrameCount ?? 0;
        if (now != frame) { commands.Clear(); frame = now; }
        commands.Add(c);
    }

    public static void Box(UiRect rect, Color color, string text = "", float fontSize = 24) =>
        Add(new Command(Kind.Box, rect, text, color, fontSize, TextAlign.MiddleCenter, null));

    public static void Label(UiRect rect, string text, Color? color = null, float fontSize = 24, TextAlign align = TextAlign.UpperLeft, Font? font = null) =>
        Add(new Command(Kind.Label, rect, text, color ?? Color.White, fontSize, align, font));

    /// <summary>The commands issued during the given frame.</summary>
    public static IReadOnlyList<Command> CommandsFor(long frameCount) => frameCount == frame ? commands : Array.Empty<Command>();
}
