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

    /// <summary>Set when the file is there but could not be read: it may hold the player's whole progress, so
    /// this run never writes over it (saves fail with this reason) and the next run tries again.</summary>
    private string? unreadable;

    /// <summary>How the file is read; tests stand in a read that fails, which file permissions cannot show
    /// when the tests run as an administrator.</summary>
    internal static Func<string, byte[]> ReadAllBytes = File.ReadAllBytes;

    /// <summary>The largest file read as a saves file; a real one is a few kilobytes.</summary>
    internal static long MaxFileBytes = 64L * 1024 * 1024;

    private void Load()
    {
        var path = FilePath!;
        // A leftover temporary file means a write was cut short; the real file is still the last good one.
        TryDelete(path + ".tmp");
        if (Directory.Exists(path))
        {
            // Something the game cannot use sits where the file goes; keep it, whole, under a name of its own.
            string aside = UniqueAsideName(path, "damaged");
            try
            {
                Directory.Move(path, aside);
                Log.Error($"The saved data file {path} is a folder, not a file. It was kept as {aside}; starting from defaults.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unreadable = $"{path} is a folder that could not be moved aside ({e.Message})";
                Log.Error($"The saved data file {path} is a folder and could not be moved aside: {e.Message}. Progress will not be saved.");
            }
            return;
        }
        if (!File.Exists(path)) return;
        byte[] bytes;
        long length = 0;
        try { length = new FileInfo(path).Length; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (length > MaxFileBytes)
        {
            // Far larger than any saves file: reading it whole could exhaust memory. It is kept, not read.
            string aside = UniqueAsideName(path, "damaged");
            try { File.Move(path, aside, overwrite: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unreadable = $"{path} is {length} bytes, too large to be a saves file, and could not be moved aside ({e.Message})";
                Log.Error($"The saved data file {path} is {length} bytes, too large to be a saves file, and could not be moved aside: {e.Message}. Progress will not be saved.");
                return;
            }
            Log.Error($"The saved data file {path} is {length} bytes, too large to be a saves file. It was kept as {aside}; starting from defaults.");
            return;
        }
        try { bytes = ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            unreadable = $"{path} could not be read ({e.Message}), so it is not written over";
            Log.Error($"Cannot read the saved data file {path}: {e.Message}. Starting from defaults; the file is left untouched and this run's progress will not be written over it.");
            return;
        }
        var problems = new List<string>();
        if (!TryParse(bytes, values, problems, out var why))
        {
            values.Clear();
            var aside = KeepAside(path, bytes, move: true);
            Log.Error($"The saved data file {path} is damaged ({why}). It was kept as {aside}; starting from defaults.");
            return;
        }
        if (problems.Count > 0)
        {
            // The rest of the file is good and stays in use; the original is copied aside before anything is written.
            var aside = KeepAside(path, bytes, move: false);
            foreach (var p in problems) Log.Error($"The saved data file {path} is damaged in part: {p}.");
            Log.Error($"The saved data file {path} is damaged in part; the original was kept as {aside}, the other values are in use.");
        }
    }

    /// <summary>Reads the file's values. False when it is not a saves file at all; values it can read but
    /// not use (a duplicate key, a number out of range, a non-finite float) are left out and named in
    /// <paramref name="problems"/>.</summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, (Kind, string)> result, List<string> problems, out string why)
    {
        why = "";
        try
        {
            // A file saved again by a text editor may start with a byte-order mark; it is not damage.
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object) { why = "no values"; return false; }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in vals.EnumerateObject())
            {
                string key = prop.Name;
                if (!seen.Add(key))
                {
                    // Which copy is the right one cannot be told; the first one read is kept.
                    problems.Add($"\"{key}\" appears more than once; the first value is kept");
                    continue;
                }
                var entry = prop.Value;
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("t", out var tv) || tv.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty("v", out var vv) || vv.ValueKind != JsonValueKind.String)
                {
                    problems.Add($"the entry \"{key}\" is not a typed value; it is left out");
                    continue;
                }
                string v = vv.GetString()!;
                switch (tv.GetString())
                {
                    case "i":
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        { problems.Add($"\"{key}\" holds \"{v}\", which is not a whole number the game can use; it is left out"); continue; }
                        result[key] = (Kind.Int, v);
                        break;
                    case "f":
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                        { problems.Add($"\"{key}\" holds \"{v}\", which is not a finite number; it is left out"); continue; }
                        result[key] = (Kind.Float, v);
                        break;
                    case "s":
                        result[key] = (Kind.String, v);
                        break;
                    default:
                        problems.Add($"the entry \"{key}\" has an unknown type; it is left out");
                        continue;
                }
            }
            if (result.Count == 0 && problems.Count > 0) { why = "no value of it can be used"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Keeps the file's bytes under a name no other copy has, so every damaged version survives.
    /// Returns where it went, or why it could not be kept.</summary>
    private static string KeepAside(string path, byte[] bytes, bool move)
    {
        var dir = Path.GetDirectoryName(path)!;
        // The same damaged file met again (a run that never saved): one copy of it is enough.
        foreach (var existing in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".damaged-*"))
        {
            try
            {
                if (new FileInfo(existing).Length == bytes.Length && File.ReadAllBytes(existing).AsSpan().SequenceEqual(bytes))
                {
                    if (move) TryDelete(path);
                    return existing;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var aside = UniqueAsideName(path, "damaged");
            try
            {
                if (move) File.Move(path, aside, overwrite: false);
                else
                {
                    using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not keep it aside: " + e.Message + ")"; }
        }
        return "(could not find a free name to keep it aside)";
    }

    private static string UniqueAsideName(string path, string what)
    {
        string stem = path + "." + what + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        if (!File.Exists(stem) && !Directory.Exists(stem)) return stem;
        for (int n = 2; ; n++)
        {
            string candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(candidate) && !Directory.Exists(candidate)) return candidate;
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
                float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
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

    /// <summary>Writes the file now if anything changed. Returns false (and logs) when the disk refuses, or when
    /// the file that was there could not be read: it is never written over with what this run holds.</summary>
    public bool Save()
    {
        string json;
        lock (gate)
        {
            if (!dirty) return LastSaveError == null;
            if (FilePath == null) { dirty = false; return true; }
            if (unreadable != null)
            {
                Failed(unreadable);
                return false;
            }
            json = Serialize();
            dirty = false;
        }
        try
        {
            WriteAtomically(FilePath, json);
            if (LastSaveError != null) Log.Info($"The player's data is saved to {FilePath} again.");
            LastSaveError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            lock (gate) { dirty = true; dirtySince = lastTick; }
            Failed(e.Message);
            return false;
        }
    }

    private void Failed(string reason)
    {
        // Retried on every debounce: the same reason is logged once, not every second of the run.
        if (LastSaveError != reason)
            Log.Error($"Could not save the player's data to {FilePath}: {reason.TrimEnd('.')}. It stays in memory and will be retried.");
        LastSaveError = reason;
        SaveFailures++;
    }

    /// <summary>How many saves failed in this run (the program's exit code and the on-screen notice use it).</summary>
    public int SaveFailures { get; private set; }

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
