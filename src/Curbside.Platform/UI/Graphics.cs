using System.Numerics;

namespace Curbside.Platform;

/// <summary>An image for the UI: a texture with a nine-slice border (texels kept unstretched at the edges,
/// drawn at BorderScale canvas units per texel).</summary>
public sealed class Sprite
{
    public string Name = "Sprite";
    public Texture Texture;
    /// <summary>Left, top, right, bottom border in texels.</summary>
    public Vector4 Border;
    public float BorderScale = 1f;
    public Sprite(Texture texture, string name = "Sprite") { Texture = texture; Name = name; }
    public bool IsSliced => Border != Vector4.Zero;
}

/// <summary>Base of everything the UI draws. RaycastTarget elements take pointer events and block them
/// from the game.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    public RectTransform? Rect => GetComponent<RectTransform>();
}

public enum ImageFill { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured, optionally sprite-textured rectangle, with partial fills for gauges. A render target
/// (the minimap) can be shown instead of a sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public RenderTarget? RenderTexture;
    public ImageFill Fill = ImageFill.None;
    /// <summary>0..1 of the image shown.</summary>
    public float FillAmount = 1f;
    /// <summary>Horizontal: 0 from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A typeface the backend finds by language through the system's font configuration, or at an
/// explicit path. Each language gets the face that carries its script (CJK faces differ per language).</summary>
public sealed class Font
{
    public string Name;
    /// <summary>Language tag used to find a face ("en", "ru", "tr", "zh-cn", "ja", "ko", ...).</summary>
    public string Language;
    /// <summary>A font file to use instead of the system's choice (a player or tester setting).</summary>
    public string? Path;
    public bool Bold;

    public Font(string name, string language = "en", bool bold = false) { Name = name; Language = language; Bold = bold; }

    private static readonly Dictionary<string, Font> byLanguage = new(StringComparer.OrdinalIgnoreCase);
    public static readonly Font Default = new("Sans", "en");

    /// <summary>The language the interface is shown in. Han characters in a text whose font names no CJK
    /// language are drawn in this language's face when it is one, so Japanese kanji keep Japanese shapes.</summary>
    public static string UiLanguage { get; set; } = "en";

    // One pending request per language, so a run without a window to take them keeps at most a few.
    private static readonly Dictionary<string, string> warmUps = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Asks the backend to prepare a language's face with these characters before they are drawn, so
    /// the first screens in a language with thousands of glyphs do not stall while the glyphs are made one
    /// text at a time.</summary>
    public static void WarmUp(string language, string characters)
    {
        lock (warmUps) warmUps[language] = characters;
    }

    /// <summary>The next pending warm-up request (the backend takes them on its drawing thread).</summary>
    public static bool TryTakeWarmUp(out (string Language, string Characters) request)
    {
        lock (warmUps)
        {
            foreach (var (language, characters) in warmUps)
            {
                warmUps.Remove(language);
                request = (language, characters);
                return true;
            }
        }
        request = default;
        return false;
    }
    public static readonly Font DefaultBold = new("Sans Bold", "en", bold: true);

    /// <summary>The shared font for a language tag.</summary>
    public static Font ForLanguage(string language, bool bold = false)
    {
        var key = language + (bold ? "/b" : "");
        lock (byLanguage)
        {
            if (!byLanguage.TryGetValue(key, out var f)) byLanguage[key] = f = new Font("Sans " + language, language, bold);
            return f;
        }
    }

    /// <summary>Language tag for an English language name as the game lists them ("Chinese" → "zh-cn").</summary>
    public static string TagForLanguageName(string languageName) => languageName switch
    {
        "English" => "en", "Spanish" => "es", "Dutch" => "nl", "French" => "fr", "Portuguese" => "pt", "Italian" => "it",
        "Chinese" => "zh-cn", "Japanese" => "ja", "Korean" => "ko", "Russian" => "ru", "Ukrainian" => "uk", "Turkish" => "tr",
        _ => "en",
    };
}

/// <summary>A line or block of text in a rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public Font? Font;
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap = true;
    /// <summary>Shrinks the text until it fits its rectangle (long translations).</summary>
    public bool BestFit;
    public float MinFontSize = 14f;
    public float LineSpacing = 1.15f;
    /// <summary>A soft drop shadow that keeps text readable over the 3D view.</summary>
    public bool Shadow;
    public Color ShadowColor = new(0, 0, 0, 0.55f);

    public Text() { RaycastTarget = false; }
}
