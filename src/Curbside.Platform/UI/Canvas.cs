using System.Numerics;

namespace Curbside.Platform;

/// <summary>A rectangle in canvas units (or pixels, where said): origin top-left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Root of a UI: laid out at a 1920×1080 reference and scaled to the window, matching width and
/// height by <see cref="Match"/> (0 = width, 1 = height) on a logarithmic scale so wide and tall windows both
/// keep the layout's proportions. Higher SortOrder draws on top and takes pointer events first.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    public float Match = 0.5f;
    public int SortOrder;

    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X), lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(Match, 0, 1));
    }

    /// <summary>The canvas size in canvas units for a window size.</summary>
    public Vector2 CanvasSize(int screenWidth, int screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }
}

/// <summary>Layout rectangle of a UI element relative to its parent's: anchors (0..1 of the parent, top-left
/// origin, y down), a pivot (0..1 of its own size), the pivot's offset from the anchors and the size beyond
/// the anchors' span. The object's Transform.LocalScale (x, y) scales the element and its children around the
/// pivot (pulses, pops).</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>A fixed-size box anchored at a point of the parent (0..1, y down), offset from it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot ?? anchor;
        SizeDelta = size; AnchoredPosition = offset;
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle, before its own scale.</summary>
    public UiRect LayoutIn(UiRect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The element's rectangle in canvas units, parents' layout and scales included; null when the
    /// element is not under a canvas.</summary>
    public UiRect? CanvasRect(int screenWidth, int screenHeight)
    {
        var chain = new List<RectTransform>();
        Canvas? canvas = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<Canvas>();
            if (c != null) { canvas = c; break; }
            var rt = t.Object.GetComponent<RectTransform>();
            if (rt != null) chain.Add(rt);
        }
        if (canvas == null) return null;
        var size = canvas.CanvasSize(screenWidth, screenHeight);
        var frame = new UiFrame(new UiRect(0, 0, size.X, size.Y), Vector2.Zero, Vector2.One);
        for (int i = chain.Count - 1; i >= 0; i--) frame = frame.Child(chain[i]);
        return frame.World;
    }
}

/// <summary>A laid-out element: its unscaled rectangle in its parent's space and the mapping from that space
/// to canvas units (world = Offset + Scale × local).</summary>
public readonly record struct UiFrame(UiRect Local, Vector2 Offset, Vector2 Scale)
{
    public UiRect World => new(Offset.X + Scale.X * Local.X, Offset.Y + Scale.Y * Local.Y, Scale.X * Local.Width, Scale.Y * Local.Height);

    public UiFrame Child(RectTransform rt)
    {
        var r = rt.LayoutIn(Local);
        var ls = rt.Transform.LocalScale;
        var k = new Vector2(ls.X, ls.Y);
        var pivot = new Vector2(r.X + r.Width * rt.Pivot.X, r.Y + r.Height * rt.Pivot.Y);
        var offset = Offset + Scale * pivot * (Vector2.One - k);
        return new UiFrame(r, offset, Scale * k);
    }
}

/// <summary>Fades a UI subtree and switches its pointer handling.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
