using Curbside.Platform;

namespace Curbside.Game.Localization;

/// <summary>Base of the components that fill themselves from the text table: they refresh when created and
/// whenever the language or a font changes, and stop listening when destroyed.</summary>
public abstract class UILocalizer : Component
{
    private LocalizationData? listeningTo;

    public abstract void UpdateUI();

    protected override void OnCreate()
    {
        listeningTo = LocalizationData.Entity;
        if (listeningTo != null) listeningTo.OnUpdateLocalizer += UpdateUI;
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (listeningTo != null) listeningTo.OnUpdateLocalizer -= UpdateUI;
        listeningTo = null;
    }
}

/// <summary>Fills its text with a key's text in the language in use, and the language's font.</summary>
public sealed class TextLocalizer : UILocalizer
{
    public bool EnumId;
    public bool StringId;
    /// <summary>A key name, used when <see cref="EnumId"/> is set.</summary>
    public string StringEnum = "";
    /// <summary>A key, used when <see cref="StringId"/> is set.</summary>
    public string StringKey = "";
    /// <summary>Kept for authoring.</summary>
    public LocalizedTextKey Key;
    public Text? text;

    /// <summary>Whether the options menu is open; while it is, labels follow the language every physics step.</summary>
    public static Func<bool> OptionsMenuOpen = DefaultOptionsMenuOpen;

    public static bool DefaultOptionsMenuOpen() => Curbside.Game.Menus.MainMenu_Controller.OptionMainMenuIsOpened;

    /// <summary>Puts a localizer for the key on the text's object.</summary>
    public static TextLocalizer Attach(Text text, string key)
    {
        var l = text.Object.AddComponent<TextLocalizer>();
        l.text = text;
        l.StringId = true;
        l.StringKey = key;
        l.UpdateUI();
        return l;
    }

    /// <summary>The key this label shows, or null when its settings name none.</summary>
    public string? ChosenKey =>
        EnumId ? StringEnum : StringId && !string.IsNullOrEmpty(StringKey) ? StringKey : null;

    public override void UpdateUI()
    {
        text ??= GetComponent<Text>();
        if (text == null || ChosenKey is not { } key || key.Length == 0) return;
        var value = TextLocalizerFunctions.GetText(key);
        if (text.Value != value) text.Value = value;
        // A bold title stays bold in the language's face.
        if (LocalizationData.Entity?.GetLocalizedFont() is { } face)
            text.Font = text.Font is { Bold: true } && !face.Bold ? Font.ForLanguage(face.Language, bold: true) : face;
    }

    protected override void OnFirstFrame() => UpdateUI();

    protected override void OnEnable() => UpdateUI();

    protected override void OnPhysicsStep()
    {
        if (OptionsMenuOpen()) UpdateUI();
    }
}

/// <summary>A picture per language for an image.</summary>
public sealed class ImageLocalizer : UILocalizer
{
    public sealed class SpriteData
    {
        public AvailableLanguage Language;
        public Sprite? Sprite;
    }

    public List<SpriteData> _spriteDataList = new();
    public Image? image;

    public override void UpdateUI()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        var language = TextLocalizerFunctions.CurrentLanguage;
        var pick = _spriteDataList.FirstOrDefault(s => s.Language == language)
                   ?? _spriteDataList.FirstOrDefault(s => s.Language == AvailableLanguage.English);
        if (pick?.Sprite != null) image.Sprite = pick.Sprite;
    }
}

/// <summary>A font size per language code, taken from the store's "LanguageName" on the first frame
/// (0 leaves the size alone).</summary>
public sealed class TextSizeChanger : Component
{
    public int en, sp, de, fr, pt, it, zh, ja, ko, ru, uk, ar;
    public Text? text;

    public const string LanguageNameKey = "LanguageName";

    protected override void OnFirstFrame()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        int size = Prefs.GetString(LanguageNameKey, "") switch
        {
            "en" => en, "sp" => sp, "de" => de, "fr" => fr, "pt" => pt, "it" => it,
            "zh" => zh, "ja" => ja, "ko" => ko, "ru" => ru, "uk" => uk, "ar" => ar,
            _ => 0,
        };
        if (size > 0) text.FontSize = size;
    }
}

/// <summary>Asks for one text on its first frame, so the table is loaded before the first screen needs it.</summary>
public sealed class SetTextOnAwake : Component
{
    public int TextID = 1;
    public int NameTextID;
    public string Text = "";

    protected override void OnFirstFrame() => _ = TextLocalizerFunctions.GetText(nameof(LocalizedTextKey.Language));
}

/// <summary>The language control of the options: its arrows step through English, Chinese, Russian and
/// Ukrainian, and its label names the language shown in that language.</summary>
public sealed class LanguageRoundSwitch : Component
{
    public static int lang;
    public Text? text;

    /// <summary>The languages the arrows step through, in their order.</summary>
    public static readonly AvailableLanguage[] Offered =
        { AvailableLanguage.English, AvailableLanguage.Chinese, AvailableLanguage.Russian, AvailableLanguage.Ukrainian };

    protected override void OnFirstFrame()
    {
        lang = (int)TextLocalizerFunctions.CurrentLanguage;
        ShowName();
    }

    public void NextLanguage()
    {
        lang += 1;
        if (lang is >= 2 and <= 6) lang = 7;
        if (lang == 8) lang = 10;
        Apply();
    }

    public void PrevLanguage()
    {
        lang -= 1;
        if (lang is >= 7 and <= 9) lang = 7;
        if (lang is >= 2 and <= 6) lang = 1;
        Apply();
    }

    private void Apply()
    {
        if (lang <= 0 || lang > 11) lang = 1;
        LocalizationData.Entity?.ChangeLanguage((AvailableLanguage)lang);
        ShowName();
    }

    private void ShowName()
    {
        if (text == null) return;
        text.Value = TextLocalizerFunctions.GetText(nameof(LocalizedTextKey.English));
        text.Font = TextLocalizerFunctions.GetFont(nameof(LocalizedTextKey.English));
    }
}
