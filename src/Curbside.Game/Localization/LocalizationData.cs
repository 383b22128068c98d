using System.Globalization;
using Curbside.Platform;

namespace Curbside.Game.Localization;

/// <summary>The text table, a font per language and the language in use. One copy exists for the run, found in
/// the content folder on first use; the language is kept in the store by name.</summary>
public sealed class LocalizationData : SingletonDataAsset<LocalizationData>, IContentAssetType<LocalizationData>
{
    public const string SaveKey = "UNI_LOCALIZATION_CURRENT_LANGUAGE_SAVE_KEY";

    public string Name = nameof(LocalizationData);
    /// <summary>The file the table came from.</summary>
    public string Source = "";
    /// <summary>Why the table file was refused; the table is then empty.</summary>
    public string? LoadError;

    private AvailableLanguage _currentLanguage = AvailableLanguage.English;
    public List<FontData> FontDataList = new();
    public List<ExcelData> ExcelDataList = new();

    private Action[] listeners = { () => { } };
    private Dictionary<string, ExcelData>? index;
    private List<ExcelData>? indexedList;
    private int indexedCount;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public AvailableLanguage CurrentLanguage => _currentLanguage;
    public AvailableLanguage DefaultLanguage => AvailableLanguage.English;

    public static IReadOnlyList<LocalizationData> LoadAll() =>
        TextTable.LoadAll(DataAssets.ContentRoot)
            .Select(t => new LocalizationData { Source = t.Path, ExcelDataList = t.Rows, LoadError = t.Error })
            .ToList();

    /// <summary>Listeners told when the language or a font changes. The list is swapped whole, so a listener that
    /// joins or leaves while the others are being told does not disturb them.</summary>
    public event Action OnUpdateLocalizer
    {
        add
        {
            Action[] seen, next;
            do { seen = Volatile.Read(ref listeners); next = seen.Append(value).ToArray(); }
            while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
        }
        remove
        {
            Action[] seen, next;
            do
            {
                seen = Volatile.Read(ref listeners);
                int at = Array.IndexOf(seen, value);
                if (at < 0) return;
                next = seen.Where((_, i) => i != at).ToArray();
            }
            while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
        }
    }

    protected override void Init()
    {
        foreach (var language in Enum.GetValues<AvailableLanguage>())
            FontDataList.Add(new FontData { Language = language, Font = Font.ForLanguage(Font.TagForLanguageName(language.ToString())) });
        // A first start reads the same rule the first-start choice saves, so the language cannot flip once the
        // choice is written.
        string saved = Prefs.HasKey(SaveKey) ? Prefs.GetString(SaveKey, "") : DeviceLanguage.ForSystem().ToString();
        _currentLanguage = IsAvailableLanguage(saved) ? Enum.Parse<AvailableLanguage>(saved) : DefaultLanguage;
        ShowLanguage();
    }

    /// <summary>Tells the drawing side which language the interface is in and which characters it will need.</summary>
    private void ShowLanguage()
    {
        var tag = Font.TagForLanguageName(_currentLanguage.ToString());
        Font.UiLanguage = tag;
        int column = (int)_currentLanguage;
        var characters = new HashSet<char>();
        foreach (var row in ExcelDataList)
            if (column < row.DataList.Count) characters.UnionWith(row.DataList[column]);
        Font.WarmUp(tag, new string(characters.Where(c => !char.IsSurrogate(c)).OrderBy(c => c).ToArray()));
    }

    public static bool IsAvailableLanguage(string languageName) =>
        Enum.GetNames<AvailableLanguage>().Contains(languageName, StringComparer.Ordinal);

    /// <summary>Switches, saves and tells the listeners. A number that names no language falls back to English.</summary>
    public void ChangeLanguage(AvailableLanguage newLanguage)
    {
        if (!Enum.IsDefined(newLanguage))
        {
            Log.Warning($"Language number {(int)newLanguage} has no column in the text table; using {DefaultLanguage}.");
            newLanguage = DefaultLanguage;
        }
        _currentLanguage = newLanguage;
        ShowLanguage();
        Prefs.SetString(SaveKey, newLanguage.ToString());
        UpdateLocalizer();
    }

    public void UpdateLocalizer()
    {
        foreach (var listener in Volatile.Read(ref listeners)) listener();
    }

    /// <summary>The first row whose key is exactly this one (letter case counts), or null with a logged line.</summary>
    public ExcelData? GetExcelData(string key)
    {
        if (FindRow(key) is { } row) return row;
        if (Warn("row|" + key)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "No data found.(Key : {0}, DataName : {1})", key, Name));
        return null;
    }

    /// <summary>The row without a logged line when it is missing.</summary>
    public ExcelData? FindRow(string key)
    {
        var rows = index;
        if (rows == null || !ReferenceEquals(indexedList, ExcelDataList) || indexedCount != ExcelDataList.Count)
        {
            // The first row of a key wins, as a scan from the top would find it.
            rows = new Dictionary<string, ExcelData>(StringComparer.Ordinal);
            foreach (var r in ExcelDataList) rows.TryAdd(r.Key, r);
            indexedList = ExcelDataList;
            indexedCount = ExcelDataList.Count;
            index = rows;
        }
        return rows.TryGetValue(key, out var row) ? row : null;
    }

    public string GetLocalizedText(LocalizedTextKey key) => GetLocalizedTextstring(key.ToString());

    /// <summary>The key's text in the language in use; a missing row shows the key itself.</summary>
    public string GetLocalizedTextstring(string stringkey) =>
        GetExcelData(stringkey) is { } row ? TextOf(row, _currentLanguage) : stringkey;

    public string GetLocalizedTextInt(int Intkey)
    {
        if (Enum.IsDefined((LocalizedTextKey)Intkey)) return GetLocalizedText((LocalizedTextKey)Intkey);
        if (Warn("int|" + Intkey)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "No data found.(Key : {0}, DataName : {1})", Intkey, Name));
        return Intkey.ToString(CultureInfo.InvariantCulture);
    }

    public List<string> GetAllText(LocalizedTextKey key) => GetAllTextstring(key.ToString());

    public List<string> GetAllTextstring(string key) => GetExcelData(key) is { } row ? new List<string>(row.DataList) : new List<string>();

    /// <summary>A row's text in a language. A language the row has no text for shows the English text, and a row
    /// without English shows its key; both are logged once.</summary>
    public string TextOf(ExcelData row, AvailableLanguage language)
    {
        int column = (int)language;
        if (column >= 1 && column < row.DataList.Count && row.DataList[column].Length > 0) return row.DataList[column];
        if (Warn("col|" + row.Key + "|" + column))
            Log.Warning($"Text table: \"{row.Key}\" has no text in language {column} ({language}); showing English.");
        int en = (int)DefaultLanguage;
        return en < row.DataList.Count && row.DataList[en].Length > 0 ? row.DataList[en] : row.Key;
    }

    /// <summary>A language's name as its speakers write it ("Русский"), for a list of languages to choose from.</summary>
    public string NativeName(AvailableLanguage language) =>
        FindRow(nameof(LocalizedTextKey.English)) is { } row ? TextOf(row, language) : language.ToString();

    public Font? GetFont(AvailableLanguage language)
    {
        foreach (var f in FontDataList) if (f.Language == language) return f.Font;
        return null;
    }

    public Font? GetLocalizedFont() => GetFont(_currentLanguage) ?? GetFont(DefaultLanguage);

    /// <summary>Sets the font of every entry of the language, or adds one, then tells the listeners.</summary>
    public void SetFont(AvailableLanguage language, Font font)
    {
        bool any = false;
        foreach (var f in FontDataList)
            if (f.Language == language) { f.Font = font; any = true; }
        if (!any) FontDataList.Add(new FontData { Language = language, Font = font });
        UpdateLocalizer();
    }

    private bool Warn(string what)
    {
        lock (warned) return warned.Add(what);
    }

    /// <summary>Writes the first-start language when none is saved yet, by the same rule the table read with.</summary>
    public static void ApplyFirstStartLanguage()
    {
        if (Prefs.HasKey(SaveKey)) return;
        var language = DeviceLanguage.ForSystem();
        if (Entity is { } data) data.ChangeLanguage(language);
        else Prefs.SetString(SaveKey, language.ToString());
    }

    /// <summary>A language by its name ("Russian") or its short code ("ru"), letter case aside.</summary>
    public static bool TryParseLanguage(string text, out AvailableLanguage language)
    {
        foreach (var l in Enum.GetValues<AvailableLanguage>())
        {
            var tag = Font.TagForLanguageName(l.ToString());
            if (string.Equals(text, l.ToString(), StringComparison.OrdinalIgnoreCase)
                || string.Equals(text, tag, StringComparison.OrdinalIgnoreCase)
                || string.Equals(text, tag[..2], StringComparison.OrdinalIgnoreCase))
            { language = l; return true; }
        }
        language = AvailableLanguage.English;
        return false;
    }

    /// <summary>Why the game cannot start with the content's text table, or null when it can.</summary>
    public static string? StartUpProblem()
    {
        var data = Entity;
        if (data == null) return Problem ?? "the text table could not be loaded";
        if (data.LoadError != null) return data.LoadError;
        if (data.ExcelDataList.Count == 0) return $"{data.Source} holds no rows";
        return null;
    }
}
