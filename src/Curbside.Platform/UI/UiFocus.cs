using System.Numerics;

namespace Curbside.Platform;

/// <summary>Marks a panel whose controls take the keyboard and gamepad focus while it is shown. When several
/// are shown, the one drawn last (a window over a list) owns the focus, so arrows never wander behind it.</summary>
public sealed class FocusScope : Component
{
    /// <summary>Taken when the scope gets the focus and nothing in it was focused before.</summary>
    public Selectable? FirstSelected;
}

/// <summary>A control whose value left and right change while it has the focus (a choice row's value).</summary>
public interface IAdjustable
{
    void Adjust(int direction);
}

/// <summary>The keyboard and gamepad focus of the menus: one selectable at a time, moved by direction to the
/// nearest control on screen, confirmed like a click. The mouse moves it too (hovering a control focuses it),
/// so there is only ever one highlighted control.</summary>
public static class UiFocus
{
    private static Selectable? focused;

    public static Selectable? Focused
    {
        get
        {
            if (focused != null && (!focused.IsActiveAndEnabled || !focused.Object.IsAlive)) focused = null;
            return focused;
        }
    }

    public static void Reset() => Focus(null);

    public static void Focus(Selectable? s)
    {
        if (ReferenceEquals(s, focused)) return;
        if (focused != null) focused.focused = false;
        focused = s;
        if (s != null) s.focused = true;
    }

    /// <summary>The selectables that can take the focus now, with their canvas-unit rectangles: shown,
    /// interactable, inside the top-most shown focus scope (or anywhere when no scope is shown).</summary>
    public static List<(Selectable Control, UiRect Rect)> Candidates(Engine engine, int screenWidth, int screenHeight)
    {
        var items = UiLayout.Collect(engine, screenWidth, screenHeight);
        var scope = TopScope(items);
        var result = new List<(Selectable, UiRect)>();
        var seen = new HashSet<Selectable>(ReferenceEqualityComparer.Instance);
        foreach (var it in items)
        {
            if (it.Alpha <= 0.01f) continue;
            var sel = it.Graphic.Object.GetComponent<Selectable>();
            if (sel == null || !sel.Focusable || !sel.IsActiveAndEnabled || !sel.IsInteractable() || !ReferenceEquals(sel.Target, it.Graphic)) continue;
            if (scope != null && !IsUnder(sel.Object, scope.Object)) continue;
            if (!seen.Add(sel)) continue;
            result.Add((sel, it.PixelRect));
        }
        return result;
    }

    /// <summary>The focus scope that owns the focus now, or null.</summary>
    public static FocusScope? TopScope(Engine engine, int screenWidth, int screenHeight) =>
        TopScope(UiLayout.Collect(engine, screenWidth, screenHeight));

    private static FocusScope? TopScope(List<UiDrawItem> items)
    {
        FocusScope? scope = null;
        foreach (var it in items)
        {
            var s = it.Graphic.Object.GetComponentInParent<FocusScope>();
            if (s != null && s.IsActiveAndEnabled) scope = s;
        }
        return scope;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Object == ancestor) return true;
        return false;
    }

    /// <summary>Keeps the focus on something that can take it: when the focused control vanished or left the
    /// owning scope, the scope's first choice, else the top-left control, takes it.</summary>
    public static void Validate(Engine engine, int screenWidth, int screenHeight)
    {
        var list = Candidates(engine, screenWidth, screenHeight);
        var f = Focused;
        if (f != null && list.Any(c => ReferenceEquals(c.Control, f))) return;
        if (list.Count == 0) { Focus(null); return; }
        var scope = TopScope(engine, screenWidth, screenHeight);
        if (scope?.FirstSelected is { } first && list.Any(c => ReferenceEquals(c.Control, first))) { Focus(first); return; }
        Focus(list.OrderBy(c => c.Rect.Y).ThenBy(c => c.Rect.X).First().Control);
    }

    /// <summary>Moves the focus to the nearest control in a screen direction (x right, y down); false when
    /// there is none that way.</summary>
    public static bool Move(Engine engine, Vector2 direction, int screenWidth, int screenHeight)
    {
        var list = Candidates(engine, screenWidth, screenHeight);
        var f = Focused;
        var from = list.FirstOrDefault(c => ReferenceEquals(c.Control, f));
        if (f == null || from.Control == null)
        {
            Validate(engine, screenWidth, screenHeight);
            return Focused != null;
        }
        var next = Nearest(list, from.Rect, direction, from.Control);
        if (next == null) return false;
        Focus(next);
        return true;
    }

    /// <summary>The best control from a rectangle towards a direction: it must lie ahead; being far off the
    /// line costs more than being far along it, so a row or column is followed before jumping across.</summary>
    public static Selectable? Nearest(IEnumerable<(Selectable Control, UiRect Rect)> list, UiRect from, Vector2 direction, Selectable? except = null)
    {
        var d = Vector2.Normalize(direction);
        var c0 = from.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (s, r) in list)
        {
            if (ReferenceEquals(s, except)) continue;
            var v = r.Center - c0;
            float along = Vector2.Dot(v, d);
            // Overlapping rectangles along the axis count as ahead only when the centre is clearly past.
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Confirms the focused control as a click would: a button presses, a toggle flips.</summary>
    public static bool Submit()
    {
        switch (Focused)
        {
            case Button b: b.Press(); return true;
            case Toggle t when t.IsInteractable(): t.IsOn = !t.IsOn; return true;
            default: return false;
        }
    }

    /// <summary>Left and right on a focused slider change its value by a step instead of moving the focus.</summary>
    public static bool Adjust(float direction)
    {
        if (Focused?.GetComponent<IAdjustable>() is { } a) { a.Adjust(MathF.Sign(direction) < 0 ? -1 : 1); return true; }
        if (Focused is not Slider s || !s.IsInteractable()) return false;
        float step = s.WholeNumbers ? 1f : (s.MaxValue - s.MinValue) / 20f;
        s.Value += MathF.Sign(direction) * step;
        return true;
    }
}
