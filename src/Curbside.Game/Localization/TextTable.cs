using System.Text;
using Curbside.Platform;

namespace Curbside.Game.Localization;

/// <summary>One row of the text table: the key, then one text per language in column order.</summary>
public sealed class ExcelData
{
    public List<string> DataList = new();
    public string Key => DataList.Count > 0 ? DataList[0] : "";
}

/// <summary>The font a language's texts are drawn with.</summary>
public sealed class FontData
{
    public AvailableLanguage Language;
    public Font? Font;
}

/// <summary>Reads the text table, a comma-separated file (quoted cells may hold commas, quotes and line breaks)
/// whose header names the key column and the languages in column order. A file that breaks the format is refused
/// whole with the line that breaks it, so a half-read table never reaches the screen.</summary>
public static class TextTable
{
    public const string FileName = "LocalizationData.csv";

    public static string Header => "Key," + string.Join(",", Enum.GetNames<AvailableLanguage>());

    public static List<ExcelData> Parse(string text, string source, out string? error)
    {
        error = null;
        var rows = new List<ExcelData>();
        var records = Records(text, out int badLine);
        if (badLine > 0) { error = $"{source}: line {badLine}: a quoted cell is not closed"; return rows; }
        if (records.Count == 0) { error = $"{source}: the file is empty"; return rows; }
        var header = string.Join(",", records[0].Cells);
        if (header != Header) { error = $"{source}: line 1: the header must read \"{Header}\""; return rows; }
        int columns = Enum.GetValues<AvailableLanguage>().Length + 1;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (line, cells) in records.Skip(1))
        {
            if (cells.Count == 1 && cells[0].Length == 0) continue;
            if (cells.Count != columns) { error = $"{source}: line {line}: {cells.Count} cells where a row has {columns} (the key and {columns - 1} languages)"; return new(); }
            if (cells[0].Length == 0) { error = $"{source}: line {line}: the key is empty"; return new(); }
            if (!seen.Add(cells[0])) { error = $"{source}: line {line}: the key \"{cells[0]}\" has a row already"; return new(); }
            rows.Add(new ExcelData { DataList = cells });
        }
        return rows;
    }

    private static List<(int Line, List<string> Cells)> Records(string text, out int badLine)
    {
        badLine = 0;
        var records = new List<(int, List<string>)>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        int line = 1, start = 1, i = 0;
        if (text.Length > 0 && text[0] == '\uFEFF') i = 1;
        bool quoted = false, any = false;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                    else quoted = false;
                }
                else
                {
                    if (c == '\n') line++;
                    if (c != '\r') cell.Append(c);
                }
                continue;
            }
            switch (c)
            {
                case '"' when cell.Length == 0: quoted = true; any = true; break;
                case ',': cells.Add(cell.ToString()); cell.Clear(); any = true; break;
                case '\r': break;
                case '\n':
                    cells.Add(cell.ToString()); cell.Clear();
                    if (any || cells.Count > 1 || cells[0].Length > 0) records.Add((start, cells));
                    cells = new List<string>();
                    any = false;
                    line++;
                    start = line;
                    break;
                default: cell.Append(c); any = true; break;
            }
        }
        if (quoted) { badLine = start; return records; }
        if (any || cell.Length > 0)
        {
            cells.Add(cell.ToString());
            records.Add((start, cells));
        }
        return records;
    }

    /// <summary>Every text table under the content folder, by path order. A table that cannot be read is logged
    /// and comes back empty with its error.</summary>
    public static List<(string Path, List<ExcelData> Rows, string? Error)> LoadAll(string root)
    {
        var tables = new List<(string, List<ExcelData>, string?)>();
        if (!Directory.Exists(root)) return tables;
        var files = Directory.EnumerateFiles(root, FileName, SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal);
        foreach (var path in files)
        {
            string text;
            try { text = File.ReadAllText(path, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var why = $"{path} cannot be read: {e.Message}";
                Log.Error("Text table refused: " + why);
                tables.Add((path, new List<ExcelData>(), why));
                continue;
            }
            var rows = Parse(text, path, out var error);
            if (error != null)
            {
                // Still counted as a table: a broken table must stop the game, not let another one win.
                Log.Error("Text table refused: " + error);
                tables.Add((path, new List<ExcelData>(), error));
                continue;
            }
            tables.Add((path, rows, null));
        }
        return tables;
    }
}
