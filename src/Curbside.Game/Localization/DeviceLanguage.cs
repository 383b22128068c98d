using System.Globalization;

namespace Curbside.Game.Localization;

/// <summary>The one rule that turns the system's language into the game's starting language. The saved choice
/// is read through it on a first start and the first-start choice is written through it, so the language a new
/// player sees on the first frame is the one that gets saved.</summary>
public static class DeviceLanguage
{
    /// <summary>The system's interface language (replaceable for tests).</summary>
    public static Func<CultureInfo> Culture = () => CultureInfo.CurrentUICulture;

    public static AvailableLanguage ForSystem() => For(Culture());

    /// <summary>Ukrainian, Russian and every Chinese variant start in their own language; everything else in
    /// English.</summary>
    public static AvailableLanguage For(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "uk" => AvailableLanguage.Ukrainian,
        "ru" => AvailableLanguage.Russian,
        "zh" => AvailableLanguage.Chinese,
        _ => AvailableLanguage.English,
    };
}
