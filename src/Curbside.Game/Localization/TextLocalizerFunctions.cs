using Curbside.Platform;

namespace Curbside.Game.Localization;

/// <summary>The text lookup every screen uses: a key's text in the language in use. The keys asked for that
/// the table lacks are counted for the run report.</summary>
public static class TextLocalizerFunctions
{
    private static readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private static bool noTableWarned;

    /// <summary>The text of the key in the language in use; a key without a row shows as itself.</summary>
    public static string GetText(string StringKey) => TryGetText(StringKey, out var text) ? text : StringKey;

    /// <summary>False when the table has no row for the key (the miss is logged and counted).</summary>
    public static bool TryGetText(string key, out string text)
    {
        var data = LocalizationData.Entity;
        if (data == null)
        {
            if (!noTableWarned) { noTableWarned = true; Log.Error("No text table is loaded; texts show in English or as their keys."); }
            Remember(key);
            text = key;
            return false;
        }
        if (data.GetExcelData(key) is not { } row)
        {
            Remember(key);
            text = key;
            return false;
        }
        text = data.TextOf(row, data.CurrentLanguage);
        return true;
    }

    /// <summary>The font of the language in use (the key is only checked).</summary>
    public static Font GetFont(string StringKey)
    {
        _ = GetText(StringKey);
        return LocalizationData.Entity?.GetLocalizedFont() ?? Font.Default;
    }

    /// <summary>The language in use, English without a table.</summary>
    public static AvailableLanguage CurrentLanguage => LocalizationData.Entity?.CurrentLanguage ?? AvailableLanguage.English;

    /// <summary>Keys asked for this run that have no row, sorted.</summary>
    public static IReadOnlyList<string> MissingKeys
    {
        get { lock (missing) return missing.OrderBy(k => k, StringComparer.Ordinal).ToList(); }
    }

    public static void ForgetMissing()
    {
        lock (missing) missing.Clear();
        noTableWarned = false;
    }

    private static void Remember(string key)
    {
        lock (missing) missing.Add(key);
    }
}
