/*
 * Turns short calls into scene objects on the UI layer, placed by anchor, size and offset, with Y
 * growing downward so that anchor (0, 0) is the top left. Box is the base: Label, Button, Star and
 * Gauge add components to the object it returns, and Arrow restyles a finished Button. Callers
 * pass the parent, then wire or adjust the component they get back. No widget is remembered
 * between calls, and fonts are looked up at the moment a widget is built, so it gets the language
 * current then.
 */
using System.Numerics;
using Curbside.Game.Menus;
using Curbside.Platform;

namespace Curbside.Content.Scenes.Menus;

/// <summary>The look of the menus in a few calls: dark rounded panels, bold light text in the player's language,
/// rounded buttons named for what they do (the tests press them by these names).</summary>
public static class MenuKit
{
    public static readonly Color Panel = new(0.06f, 0.08f, 0.11f, 0.88f);
    /// <summary>Windows over other screens are opaque, so what lies behind never shows through their text.</summary>
    public static readonly Color Window = new(0.07f, 0.09f, 0.12f, 0.98f);
    public static readonly Color PanelLight = new(0.12f, 0.15f, 0.2f, 0.92f);
    public static readonly Color Primary = new(0.98f, 0.72f, 0.12f);
    public static readonly Color Secondary = new(0.22f, 0.27f, 0.34f);
    public static readonly Color Danger = new(0.75f, 0.22f, 0.2f);
    public static readonly Color Good = new(0.2f, 0.68f, 0.35f);
    public static readonly Color Dim = new(0.72f, 0.77f, 0.84f);
    public static readonly Color DarkText = new(0.08f, 0.08f, 0.1f);

    /// <summary>
    /// Looked up on each read rather than cached, so a label built after a language change gets the
    /// new language's font. Label copies the result into its Text once, when it is built.
    /// </summary>
    public static Font Font => LanguageChoice.FontFor(LanguageChoice.Current);
    public static Font Bold => LanguageChoice.FontFor(LanguageChoice.Current, bold: true);

    public static string T(string key) => Curbside.Game.Localization.GameText.Get(key);

    /// <summary>A full-window canvas.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, true, parent) { Layer = Layers.UI };
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>
    /// The base of the other widgets. An Image is added just when a colour is given, so code that
    /// later reads the Image from the box must pass one; with a null colour the result is a bare
    /// rectangle and radius has no effect.
    /// </summary>
    public static SceneObject Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color? color = null, float radius = 24f, Vector2? pivot = null)
    {
        var o = new SceneObject(name, true, parent) { Layer = Layers.UI };
        o.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
        if (color is { } c)
        {
            var img = o.AddComponent<Image>();
            img.Sprite = SpriteFactory.RoundedBox(radius);
            img.Color = c;
        }
        return o;
    }

    /// <summary>An invisible layout box.</summary>
    public static SceneObject Group(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null) =>
        Box(parent, name, anchor, size, offset, null, 0f, pivot);

    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null, bool bold = false, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, size, offset, null, 0f, pivot);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        t.Font = bold ? Bold : Font;
        t.BestFit = true;
        // Keeps the lower limit of the fitted text from exceeding the requested size: a 44 point
        // label may shrink to 16, while a 12 point label has 12 as its minimum.
        t.MinFontSize = Math.Min(fontSize, 16f);
        return t;
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action? onClick,
        Color? color = null, float fontSize = 36f, Color? textColor = null, Vector2? pivot = null)
    {
        // Falling back to Secondary means Box receives a colour in every case and so adds the
        // Image that TargetGraphic below and Arrow depend on.
        var o = Box(parent, name, anchor, size, offset, color ?? Secondary, 20f, pivot);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = o.GetComponent<Image>();
        b.HighlightedColor = new Color(1.18f, 1.18f, 1.18f);
        if (onClick != null) b.OnClick.AddListener(onClick);
        // The caption is inset by 12 at each side and 5 above and below, so a 240 by 84 button has
        // 216 by 74 for its text. Without an explicit text colour, the dark one is picked by
        // comparing the colour passed in with Primary; a null colour doesn't match and gets white.
        var label = Label(o.Transform, "Caption", caption, fontSize, new Vector2(0.5f, 0.5f), size - new Vector2(24f, 10f), Vector2.Zero,
            TextAlign.MiddleCenter, textColor ?? (color == Primary ? DarkText : Color.White), bold: true);
        label.Wrap = false;
        return b;
    }

    /// <summary>A round arrow button ("‹" or "›").</summary>
    public static Button Arrow(Transform parent, string name, bool right, Vector2 anchor, Vector2 offset, Action onClick, float size = 96f)
    {
        // The glyph scales with the button: at the default size of 96 the font size is 67.2.
        var b = Button(parent, name, right ? "›" : "‹", anchor, new Vector2(size, size), offset, onClick, Secondary, size * 0.7f);
        b.GetComponent<Image>()!.Sprite = SpriteFactory.Circle();
        return b;
    }

    /// <summary>A small star picture.</summary>
    public static Image Star(Transform parent, string name, Vector2 anchor, float size, Vector2 offset)
    {
        // No colour is passed, so Box adds no rounded Image and the star's own Image can be set up
        // here.
        var o = Box(parent, name, anchor, new Vector2(size, size), offset);
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteFactory.Icon(IconKind.Star);
        img.Color = StarColors.NotEarned;
        // Lets the pointer reach whatever the star is drawn on, such as a button.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A gauge: a track and a fill from the left.</summary>
    public static Image Gauge(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color fill)
    {
        // Half the height as corner radius gives round ends: a bar 10 high gets a radius of 5.
        // Returns the fill's Image, not the track's, so that the caller can drive its FillAmount.
        var track = Box(parent, name, anchor, size, offset, new Color(1f, 1f, 1f, 0.16f), size.Y / 2f);
        track.GetComponent<Image>()!.RaycastTarget = false;
        var f = Box(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, fill, size.Y / 2f);
        // Replaces the zero size given to Box, so the fill covers the whole track and its visible
        // part is governed by the fill amount alone.
        f.GetComponent<RectTransform>()!.Stretch();
        var img = f.GetComponent<Image>()!;
        img.Fill = ImageFill.Horizontal;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-window dimmer that keeps clicks off what lies behind a window; a click on it (outside the
    /// window) closes the window.</summary>
    public static void Dimmer(Transform parent, Action? onClickOutside = null, float alpha = 0.55f)
    {
        var o = new SceneObject("Dimmer", true, parent) { Layer = Layers.UI };
        // Negative insets push the edges 4000 units beyond the parent on each side, so the dimmer
        // still covers the window when its parent is smaller than that.
        o.AddComponent<RectTransform>().Stretch(-4000, -4000, -4000, -4000);
        o.AddComponent<Image>().Color = new Color(0f, 0f, 0f, alpha);
        // Without a callback the dimmer has no click handler, yet its Image stays in place to
        // cover what lies behind.
        if (onClickOutside == null) return;
        // A click sink rather than a focusable control: the keyboard closes with Escape.
        var trigger = o.AddComponent<EventTrigger>();
        trigger.OnPointerClick.AddListener(_ => onClickOutside());
    }
}
