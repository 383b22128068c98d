using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Curbside.Platform;

/// <summary>
/// The player's saved data: typed values by key, kept in memory and written as one JSON file. Every write of
/// the file is atomic (temporary file, flush to disk, rename), so a crash leaves the old or the new version.
/// A damaged file is moved aside with a logged error and the game starts from defaults. Reads never write.
/// Writes are flushed on <see cref="Save"/>, a short time after the last change, and on quit.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, string Value)> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool dirty;
    private double dirtySince = -1;
    private double lastTick;

    public const string FileName = "prefs.json";

    /// <summary>Seconds after the last change before it is written on its own.</summary>
    public double DebounceSeconds { get; set; } = 1.0;

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public static PreferencesStore? Current { get; set; }

    private PreferencesStore(string? path) { FilePath = path; }

    public static PreferencesStore InMemory() => new(null);

    /// <summary>Gives the program a fresh empty in-memory store (tests).</summary>
    public static PreferencesStore UseInMemory() => Current = InMemory();

    /// <summary>The default folder: the user's data folder, "Curbside".</summary>
    public static string DefaultDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "Curbside");
    }

    /// <summary>Opens the store in a folder, reading the file if there is one.</summary>
    public static PreferencesStore Open(string directory)
    {
        Directory.CreateDirectory(directory);
        var store = new PreferencesStore(Path.Combine(directory, FileName));
        store.Load();
        return store;
    }

    private void Load()
    {
        var path = FilePath!;
        // A leftover temporary file means a write was cut short; the real file is still the last good one.
        TryDelete(path + ".tmp");
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the saved data file {path}: {e.Message}. Starting from defaults; the file is left untouched.");
            return;
        }
        if (!TryParse(text, out var parsed, out var why))
        {
            var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not move: " + e.Message + ")"; }
            Log.Error($"The saved data file {path} is damaged ({why}). It was kept as {aside}; starting from defaults.");
            return;
        }
        foreach (var kv in parsed) values[kv.Key] = kv.Value;
    }

    private static bool TryParse(string text, out Dictionary<string, (Kind, string)> result, out string why)
    {
        result = new(StringComparer.Ordinal);
        why = "";
        try
        {
            var root = JsonNode.Parse(text) as JsonObject;
            if (root == null) { why = "not a JSON object"; return false; }
            if (root["values"] is not JsonObject vals) { why = "no values"; return false; }
            foreach (var (key, node) in vals)
            {
                if (node is not JsonObject entry || entry["t"] is not JsonValue tv || entry["v"] is not JsonValue vv)
                { why = $"bad entry \"{key}\""; return false; }
                var t = tv.GetValue<string>();
                var v = vv.GetValue<string>();
                Kind k = t switch { "i" => Kind.Int, "f" => Kind.Float, "s" => Kind.String, _ => (Kind)(-1) };
                if ((int)k < 0) { why = $"bad type of \"{key}\""; return false; }
                result[key] = (k, v);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            why = e.Message;
            return false;
        }
    }

    // ---- typed access ----

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var e) && e.Kind == Kind.Int &&
                int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var e) && e.Kind == Kind.Float &&
                float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var e) && e.Kind == Kind.String) return e.Value;
            return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Refusing to save a non-finite value for \"{key}\".");
            return;
        }
        Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    private void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Kind == kind && old.Value == value) return;
            values[key] = (kind, value);
            MarkDirty();
        }
    }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (gate) { if (values.Remove(key)) MarkDirty(); }
    }

    public void DeleteAll()
    {
        lock (gate) { if (values.Count > 0) { values.Clear(); MarkDirty(); } }
    }

    public IReadOnlyCollection<string> Keys { get { lock (gate) return values.Keys.ToList(); } }

    public bool IsDirty { get { lock (gate) return dirty; } }

    /// <summary>Why the last save failed; null once a save succeeds.</summary>
    public string? LastSaveError { get; private set; }

    private void MarkDirty()
    {
        if (!dirty) dirtySince = lastTick;
        dirty = true;
    }

    /// <summary>Writes pending changes once they have rested for the debounce time.</summary>
    public void Tick(double now)
    {
        lastTick = now;
        bool due;
        lock (gate) due = dirty && now - dirtySince >= DebounceSeconds;
        if (due) Save();
    }

    /// <summary>Writes the file now if anything changed. Returns false (and logs) when the disk refuses.</summary>
    public bool Save()
    {
        string json;
        lock (gate)
        {
            if (!dirty) return true;
            if (FilePath == null) { dirty = false; return true; }
            json = Serialize();
            dirty = false;
        }
        try
        {
            WriteAtomically(FilePath, json);
            LastSaveError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) { dirty = true; dirtySince = lastTick; }
            LastSaveError = e.Message;
            Log.Error($"Could not save the player's data to {FilePath}: {e.Message}. It stays in memory and will be retried.");
            return false;
        }
    }

    private string Serialize()
    {
        var vals = new JsonObject();
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            vals[kv.Key] = new JsonObject
            {
                ["t"] = kv.Value.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" },
                ["v"] = kv.Value.Value,
            };
        var root = new JsonObject { ["format"] = 1, ["values"] = vals };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    internal static void WriteAtomically(string path, string contents)
    {
        var tmp = path + ".tmp";
        var bytes = Encoding.UTF8.GetBytes(contents);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static void TryDelete(string p)
    {
        try { if (File.Exists(p)) File.Delete(p); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Static access to the current preferences store, as the game's components use it.</summary>
public static class Prefs
{
    private static PreferencesStore S => PreferencesStore.Current ??= PreferencesStore.InMemory();
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
}
