/*
 * Assembles scene objects and components into ready UI elements on the UI layer. Canvas makes a
 * root; Rect makes the child object that Panel, Icon, Label and the controls start from, and
 * Button, Toggle and Slider are put together from those smaller pieces. Shapes come from
 * SpriteFactory, so elements of the same shape share a sprite and differ by the colour set on
 * their Image. The controls set their parts and starting value before adding the caller's
 * listener.
 */
using System.Numerics;

namespace Curbside.Platform;

/// <summary>Builds common UI pieces in the game's style (rounded dark panels, light text, rounded buttons)
/// so scenes describe their screens in a few lines. Every element gets a RectTransform; callers adjust it.</summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.82f);
    public static readonly Color ButtonColor = new(0.2f, 0.55f, 0.95f);
    public static readonly Color TrackColor = new(1, 1, 1, 0.18f);
    public static readonly Color AccentColor = new(1f, 0.78f, 0.15f);

    /// <summary>
    /// UiLayout draws canvases in ascending sortOrder and hit-tests the list from its end, so a
    /// higher number is both drawn on top and first to get the pointer.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Creation order matters: UiLayout draws children over their parent and later siblings over
    /// earlier ones.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var o = new SceneObject(name, true, parent) { Layer = Layers.UI };
        return o.AddComponent<RectTransform>();
    }

    public static Image Panel(Transform parent, string name, Color? color = null, float radius = 28)
    {
        var rt = Rect(parent, name);
        var img = rt.Object.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedBox(radius);
        img.Color = color ?? PanelColor;
        return img;
    }

    public static Image Icon(Transform parent, IconKind kind, float size, Color? color = null)
    {
        var rt = Rect(parent, kind + " icon");
        rt.SizeDelta = new Vector2(size, size);
        var img = rt.Object.AddComponent<Image>();
        img.Sprite = SpriteFactory.Icon(kind);
        img.Color = color ?? Color.White;
        // UiLayout.HitTest skips graphics that are not raycast targets, so a press on the icon
        // goes to whatever lies beneath it.
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string text, float size = 36, TextAlign align = TextAlign.MiddleLeft, Font? font = null, Color? color = null)
    {
        var rt = Rect(parent, "Label");
        var t = rt.Object.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Font = font;
        t.Color = color ?? Color.White;
        return t;
    }

    public static Button Button(Transform parent, string text, Action? onClick = null, float fontSize = 34, Color? color = null)
    {
        var img = Panel(parent, "Button " + text, color ?? ButtonColor, 22);
        // The Button sits on the same object as its background. A press that hits the label still
        // reaches it, because UiEvents looks for a handler from the hit object upwards through its
        // parents.
        var b = img.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick != null) b.OnClick.AddListener(onClick);
        var label = Label(img.Transform, text, fontSize, TextAlign.MiddleCenter, Font.DefaultBold);
        label.Object.GetComponent<RectTransform>()!.Stretch(12, 4, 12, 4);
        label.BestFit = true;
        return b;
    }

    public static Toggle Toggle(Transform parent, string text, bool isOn, Action<bool>? onChanged = null, float fontSize = 32)
    {
        var rt = Rect(parent, "Toggle " + text);
        // An invisible image can still be hit: HitTest checks the alpha gathered from canvas
        // groups, not the graphic's own colour.
        var hit = rt.Object.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole row takes the click
        var box = Panel(rt.Transform, "Box", TrackColor, 12);
        box.Rect!.Place(new Vector2(0, 0.5f), new Vector2(52, 52));
        box.RaycastTarget = false;
        var check = Icon(box.Transform, IconKind.Check, 44, AccentColor);
        check.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        var label = Label(rt.Transform, text, fontSize);
        label.Rect!.Stretch(70, 0, 0, 0);
        var t = rt.Object.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        // The starting state is set after Checkmark, so the mark is there to be updated, and
        // before the listener is added, so building the toggle does not call onChanged.
        t.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) t.OnValueChanged.AddListener(onChanged);
        return t;
    }

    public static Slider Slider(Transform parent, string name, float min, float max, float value, Action<float>? onChanged = null)
    {
        var rt = Rect(parent, name);
        var track = rt.Object.AddComponent<Image>();
        track.Sprite = SpriteFactory.RoundedBox(12);
        track.Color = TrackColor;
        var fill = Panel(rt.Transform, "Fill", AccentColor, 12);
        fill.RaycastTarget = false;
        // Created after the fill, so the handle is drawn over it. Neither is a raycast target,
        // which leaves the track, the object that carries the Slider, to take presses and drags
        // along the whole bar.
        var handle = Rect(rt.Transform, "Handle");
        handle.SizeDelta = new Vector2(44, 44);
        var hImg = handle.Object.AddComponent<Image>();
        hImg.Sprite = SpriteFactory.Circle();
        hImg.RaycastTarget = false;
        var s = rt.Object.AddComponent<Slider>();
        s.TargetGraphic = hImg;
        // The range goes in before the value, so the value is applied against the caller's limits.
        // It also sets the keyboard step in UiFocus.Adjust when WholeNumbers is off: a twentieth
        // of the range, 0.05 for 0 to 1.
        s.MinValue = min; s.MaxValue = max;
        s.FillRect = fill.Rect;
        s.HandleRect = handle;
        s.SetValueWithoutNotify(value);
        if (onChanged != null) s.OnValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>Gives a panel the standard open/close animation driven by the bool "Open".</summary>
    public static Animator AnimateOpen(SceneObject panel, bool open, Vector2? slideFrom = null)
    {
        var a = panel.AddComponent<Animator>();
        a.UnscaledTime = true;
        // Each panel gets its own controller because the slide offset is stored on it; a shared
        // one would give its panels the same offset. Callers open or close the panel later by
        // setting the same parameter on the returned Animator.
        a.Controller = new PanelOpenController { SlideFrom = slideFrom ?? new Vector2(0, 80) };
        a.SetBool(PanelOpenController.OpenParameter, open);
        return a;
    }
}
