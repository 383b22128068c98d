using System.Text.Json;
using System.Text.Json.Serialization;

namespace Curbside.Platform;

/// <summary>Data files that come with the game (under content/), loaded once by name and kept for the run.
/// Every file is read by the one content rule of <see cref="ContentFiles"/>: a missing, unreadable or invalid
/// file is refused whole with one logged message naming file, field and reason, and the caller gets null.</summary>
public static class DataAssets
{
    private static readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static string? root;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
    };

    /// <summary>The content folder: beside the program by default.</summary>
    public static string ContentRoot
    {
        get => root ??= FindDefaultRoot();
        set { lock (gate) { root = value; cache.Clear(); } OnContentChanged(); }
    }

    /// <summary>Raised when the content folder changes or the cache is cleared, so every cache built from content
    /// files (levels, districts) forgets it and the refusals of the old folder are dropped.</summary>
    public static event Action? ContentChanged;

    private static void OnContentChanged()
    {
        ContentFiles.Forget();
        ContentChanged?.Invoke();
    }

    private static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Running from a build folder inside the source tree: walk up to the repository's content folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Curbside.sln"))) return c;
        }
        return beside;
    }

    /// <summary>Resolves a name such as "levels/LM_LevelsContainer" to a file inside the content folder.
    /// Names cannot leave the folder.</summary>
    public static string? PathOf(string name, string extension = ".json")
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..") || Path.IsPathRooted(name)) return null;
        var rootFull = Path.GetFullPath(ContentRoot);
        var direct = Path.GetFullPath(Path.Combine(rootFull, name + extension));
        if (!direct.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        if (File.Exists(direct)) return direct;
        // A bare name may live in any subfolder.
        if (!name.Contains('/') && Directory.Exists(rootFull))
        {
            var hit = Directory.EnumerateFiles(rootFull, name + extension, SearchOption.AllDirectories)
                .OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
            if (hit != null) return hit;
        }
        return direct;
    }

    /// <summary>Whether an optional asset is there, so a caller can skip it without an error in the log.</summary>
    public static bool Exists(string name, string extension = ".json")
    {
        var path = PathOf(name, extension);
        return path != null && File.Exists(path);
    }

    public static T? Load<T>(string name) where T : class
    {
        var path = PathOf(name);
        // Keyed by file, so "levels/X" and "X" share one loaded copy.
        string key = typeof(T).FullName + "|" + (path ?? name);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var c)) return c as T;
        }
        T? value = null;
        if (path == null) Log.Error($"Data asset name \"{name}\" is not valid.");
        else if (!File.Exists(path) && !Directory.Exists(path)) ContentFiles.RefuseMissing(path, $"Data asset \"{name}\" is missing");
        else value = ContentFiles.Read<T>(path, JsonOptions);
        lock (gate) cache[key] = value;
        return value;
    }

    public static string? LoadText(string name, string extension = ".txt")
    {
        string key = "text|" + name + extension;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var c)) return c as string;
        }
        var path = PathOf(name, extension);
        string? value = null;
        if (path == null || !File.Exists(path)) Log.Error($"Data asset \"{name}{extension}\" is missing{(path != null ? ": " + path : "")}.");
        else
        {
            try { value = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ContentFiles.RefuseUnreadable(path, e);
            }
        }
        lock (gate) cache[key] = value;
        return value;
    }

    /// <summary>Forgets what was loaded (tests that swap the content folder).</summary>
    public static void ClearCache() { lock (gate) cache.Clear(); OnContentChanged(); }
}

/// <summary>Named values printed by the executable's --report at exit. Components publish into it.</summary>
public static class RunReport
{
    private static readonly Dictionary<string, Func<object?>> getters = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static void Set(string key, object? value)
    {
        lock (gate) getters[key] = () => value;
    }

    public static void Register(string key, Func<object?> getter)
    {
        lock (gate) getters[key] = getter;
    }

    public static IReadOnlyDictionary<string, object?> Snapshot()
    {
        lock (gate)
        {
            var d = new SortedDictionary<string, object?>(StringComparer.Ordinal);
            foreach (var kv in getters)
            {
                try { d[kv.Key] = kv.Value(); }
                catch (Exception e) { d[kv.Key] = "error: " + e.Message; }
            }
            return d;
        }
    }

    public static void Clear() { lock (gate) getters.Clear(); }
}
