using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Curbside.Platform;

/// <summary>Why one content file was refused: the file, the field (a path such as <c>levels[2].cars[0].start</c>,
/// empty when the file as a whole is at fault) and the reason.</summary>
public sealed record ContentRefusal(string File, string Field, string Reason)
{
    public string Message => Field.Length == 0 ? $"{File}: {Reason}" : $"{File}: field \"{Field}\" {Reason}";
    public override string ToString() => Message;
}

/// <summary>A content type that has rules of its own beyond the shared ones (ranges tighter than "finite",
/// names that must resolve, lists that must not be empty). <see cref="ContentFiles"/> calls it after the
/// shared checks passed, so every non-nullable member is known to be there.</summary>
public interface IContentChecked
{
    void Check(ContentCheck check);
}

/// <summary>
/// Collects the first fault of one content file while its rules run. Field paths are written relative to
/// the object being checked; <see cref="In"/> gives a checker for a nested object whose faults carry the
/// whole path. Every method returns whether the value passed, so a rule can skip what depends on it.
/// </summary>
public sealed class ContentCheck
{
    private readonly Root root;
    private readonly string prefix;

    private sealed class Root
    {
        public readonly string File;
        public ContentRefusal? First;
        public Root(string file) { File = file; }
    }

    public ContentCheck(string file) : this(new Root(file), "") { }
    private ContentCheck(Root root, string prefix) { this.root = root; this.prefix = prefix; }

    public string File => root.File;
    public bool Failed => root.First != null;
    /// <summary>The first fault found; a file is refused on it alone, so the author fixes one thing at a time.</summary>
    public ContentRefusal? Refusal => root.First;

    /// <summary>A checker for a nested object: <c>check.In("levels[2]").Range(...)</c> names "levels[2].x".</summary>
    public ContentCheck In(string field) => new(root, Join(field));

    private string Join(string field) => prefix.Length == 0 ? field : field.Length == 0 ? prefix : field.StartsWith('[') ? prefix + field : prefix + "." + field;

    /// <summary>Records a fault (only the first counts) and returns false.</summary>
    public bool Fail(string field, string reason)
    {
        root.First ??= new ContentRefusal(root.File, Join(field), reason);
        return false;
    }

    public bool Require(bool condition, string field, string reason) => condition || Fail(field, reason);

    public bool Present(object? value, string field) => value != null || Fail(field, "is missing or null");

    public bool NotEmpty(string? value, string field) =>
        Present(value, field) && (value!.Trim().Length > 0 || Fail(field, "is empty"));

    public bool NotEmpty<T>(ICollection<T>? list, string field) =>
        Present(list, field) && (list!.Count > 0 || Fail(field, "is empty"));

    /// <summary>A finite number within [min, max].</summary>
    public bool Range(double value, string field, double min, double max)
    {
        if (!double.IsFinite(value)) return Fail(field, $"is {Describe(value)}, not a finite number");
        if (value < min || value > max) return Fail(field, $"is {Describe(value)}, outside {Describe(min)} .. {Describe(max)}");
        return true;
    }

    public bool Range(int value, string field, int min, int max) =>
        (value >= min && value <= max) || Fail(field, $"is {value}, outside {min} .. {max}");

    /// <summary>A name that must resolve to something the game knows (a scene, a job spot, a vehicle type).</summary>
    public bool Resolves(string? name, string field, Func<string, bool> known, string what)
    {
        if (!NotEmpty(name, field)) return false;
        return known(name!) || Fail(field, $"names {what} \"{name}\", which does not exist");
    }

    public bool OneOf(string? name, string field, IEnumerable<string> known, string what, StringComparison comparison = StringComparison.Ordinal)
    {
        var list = known as IReadOnlyCollection<string> ?? known.ToList();
        if (!NotEmpty(name, field)) return false;
        return list.Any(k => string.Equals(k, name, comparison))
            || Fail(field, $"names {what} \"{name}\", which is not one of: {string.Join(", ", list)}");
    }

    /// <summary>Rewrites the fault's field path in the spelling the file uses ("mass" rather than "Mass"), so the
    /// author finds it with a text search; names are read case-insensitively.</summary>
    internal void SpellAs(string text)
    {
        if (root.First is not { Field.Length: > 0 } r) return;
        var spelled = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"([A-Za-z_][A-Za-z0-9_]*)\"\\s*:"))
            spelled.TryAdd(m.Groups[1].Value, m.Groups[1].Value);
        string field = System.Text.RegularExpressions.Regex.Replace(r.Field, "[A-Za-z_][A-Za-z0-9_]*",
            m => spelled.TryGetValue(m.Value, out var w) ? w : m.Value);
        root.First = r with { Field = field };
    }

    private static string Describe(double v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The one rule every content file is read by. A file is read, parsed, and checked: every member that is
/// not declared nullable is present and not null (list elements too), every number is finite, every enum
/// value is one the game knows, and then the type's own <see cref="IContentChecked"/> rules run (ranges,
/// names that resolve). A file that breaks any of it is refused as a whole, with one logged message naming
/// the file, the field and the reason, and the refusal is kept in <see cref="Refused"/> so the program can
/// stop with the bad-content exit code rather than start a level that cannot be played.
/// </summary>
public static class ContentFiles
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, ContentRefusal> refused = new(StringComparer.Ordinal);

    /// <summary>The largest file read as content.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Every content file refused since the content folder was last changed, in the order refused.</summary>
    public static IReadOnlyList<ContentRefusal> Refused { get { lock (gate) return refused.Values.ToList(); } }

    /// <summary>Forgets the refusals (the content folder changed, or a test starts afresh).</summary>
    public static void Forget() { lock (gate) refused.Clear(); }

    /// <summary>Reads, parses and checks a file. Null when it is refused (logged and kept in <see cref="Refused"/>).
    /// <paramref name="extraCheck"/> adds rules that need more than the object itself (names of other files).</summary>
    public static T? Read<T>(string path, JsonSerializerOptions? options = null, Action<T, ContentCheck>? extraCheck = null) where T : class
    {
        string text;
        try
        {
            if (Directory.Exists(path))
            {
                Refuse(new ContentRefusal(path, "", "is a folder, not a file"));
                return null;
            }
            // A data file is kilobytes; one of gigabytes (a wrong file in its place) would be read whole first.
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                Refuse(new ContentRefusal(path, "", $"is {length} bytes, far larger than a content file can be"));
                return null;
            }
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            RefuseUnreadable(path, e);
            return null;
        }
        return Parse(text, path, options, extraCheck);
    }

    /// <summary>Refuses a file that could not be read at all (permissions, a folder in its place).</summary>
    public static void RefuseUnreadable(string path, Exception e) => Refuse(new ContentRefusal(path, "", "cannot be read: " + e.Message));

    /// <summary>Refuses a file the game needs that is not there; <paramref name="what"/> opens the logged line.</summary>
    public static void RefuseMissing(string path, string what) => Refuse(new ContentRefusal(path, "", "does not exist"), what);

    /// <summary>Parses and checks text that came from <paramref name="file"/>; see <see cref="Read{T}"/>.</summary>
    public static T? Parse<T>(string text, string file, JsonSerializerOptions? options = null, Action<T, ContentCheck>? extraCheck = null) where T : class
    {
        var check = new ContentCheck(file);
        var value = TryParse(text, check, options ?? DataAssets.JsonOptions, extraCheck);
        if (value == null) Refuse(check.Refusal ?? new ContentRefusal(file, "", "is not valid"));
        return value;
    }

    /// <summary>The same rule without recording a refusal: for callers that report the fault themselves.</summary>
    public static T? TryParse<T>(string text, ContentCheck check, JsonSerializerOptions options, Action<T, ContentCheck>? extraCheck = null) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, options);
        }
        catch (JsonException e)
        {
            // The serializer's own path ("$.levels[0].district") is the field; its message says line and position.
            string field = e.Path is { Length: > 1 } p ? p.TrimStart('$').TrimStart('.') : "";
            // A type that refuses unknown members: name the field in the author's words, not the serializer's.
            if (e.Message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
                check.Fail(field, "is not a field this file can have (misspelt?)");
            else check.Fail(field, "cannot be read: " + FirstSentence(e.Message));
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            check.Fail("", "cannot be read: " + e.Message);
            return null;
        }
        if (value == null) { check.Fail("", "is empty (null)"); return null; }
        if (CheckObject(value, check, extraCheck)) return value;
        check.SpellAs(text);
        return null;
    }

    /// <summary>Runs the shared and the type's own rules on an object already in memory.</summary>
    public static bool CheckObject<T>(T value, ContentCheck check, Action<T, ContentCheck>? extraCheck = null) where T : class
    {
        Walk(value, typeof(T), check, "", depth: 0);
        if (check.Failed) return false;
        RunOwnChecks(value, check, "", 0);
        if (check.Failed) return false;
        extraCheck?.Invoke(value, check);
        return !check.Failed;
    }

    /// <summary>Records a refusal found by a caller's own reading (a text format, a cross-file rule).</summary>
    public static void Refuse(ContentRefusal r, string? what = null)
    {
        lock (gate) refused.TryAdd(r.File, r);
        Log.Error($"{what ?? "Content file refused"}: {r.Message}");
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // ---- the shared rules, by reflection over what the serializer filled in ----

    private sealed record MemberRule(string JsonName, Func<object, object?> Get, Type Type, bool Nullable, NullabilityInfo Info);

    private static readonly ConcurrentDictionary<Type, MemberRule[]> members = new();
    private const int MaxDepth = 64;

    private static void Walk(object? value, Type declared, ContentCheck check, string path, int depth)
    {
        if (value == null || check.Failed || depth > MaxDepth) return;
        var type = value.GetType();
        switch (value)
        {
            case string or bool or JsonElement or JsonNode: return;
            case float f: if (!float.IsFinite(f)) check.Fail(path, $"is {f}, not a finite number"); return;
            case double d: if (!double.IsFinite(d)) check.Fail(path, $"is {d}, not a finite number"); return;
            case Vector2 v2: Walk(v2.X, typeof(float), check, Join(path, "x"), depth + 1); Walk(v2.Y, typeof(float), check, Join(path, "y"), depth + 1); return;
            case Vector3 v3:
                Walk(v3.X, typeof(float), check, Join(path, "x"), depth + 1);
                Walk(v3.Y, typeof(float), check, Join(path, "y"), depth + 1);
                Walk(v3.Z, typeof(float), check, Join(path, "z"), depth + 1);
                return;
            case Enum e:
                if (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, e))
                    check.Fail(path, $"is {e}, not one of: {string.Join(", ", Enum.GetNames(type))}");
                return;
        }
        if (type.IsPrimitive || type == typeof(decimal)) return;
        if (value is IDictionary dict)
        {
            foreach (DictionaryEntry kv in dict)
            {
                string at = Join(path, Convert.ToString(kv.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                if (kv.Value == null && !ValueNullable(type, 1)) { check.Fail(at, "is null"); return; }
                Walk(kv.Value, typeof(object), check, at, depth + 1);
            }
            return;
        }
        if (value is IEnumerable list)
        {
            int i = 0;
            bool elementNullable = ElementNullable(type);
            foreach (var item in list)
            {
                string at = path + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
                if (item == null && !elementNullable) { check.Fail(at, "is null"); return; }
                Walk(item, typeof(object), check, at, depth + 1);
                i++;
            }
            return;
        }
        if (!IsOurs(type)) return;
        foreach (var m in RulesOf(type))
        {
            object? v = m.Get(value);
            string at = Join(path, m.JsonName);
            if (v == null)
            {
                if (!m.Nullable) { check.Fail(at, "is missing or null"); return; }
                continue;
            }
            // A list declared List<string?> may hold nulls; the element annotation lives on the member.
            if (v is IList l && !(v is Array) && m.Info.GenericTypeArguments.Length == 1 && m.Info.GenericTypeArguments[0].ReadState == NullabilityState.Nullable)
            {
                int i = 0;
                foreach (var item in l) { Walk(item, typeof(object), check, at + "[" + i++ + "]", depth + 1); }
                continue;
            }
            if (v is Array arr && m.Info.ElementType?.ReadState == NullabilityState.Nullable)
            {
                int i = 0;
                foreach (var item in arr) { Walk(item, typeof(object), check, at + "[" + i++ + "]", depth + 1); }
                continue;
            }
            Walk(v, m.Type, check, at, depth + 1);
            if (check.Failed) return;
        }
    }

    private static void RunOwnChecks(object? value, ContentCheck check, string path, int depth)
    {
        if (value == null || check.Failed || depth > MaxDepth) return;
        var type = value.GetType();
        if (value is string || type.IsPrimitive || type.IsEnum) return;
        if (value is IDictionary dict)
        {
            foreach (DictionaryEntry kv in dict)
                RunOwnChecks(kv.Value, check, Join(path, Convert.ToString(kv.Key, System.Globalization.CultureInfo.InvariantCulture) ?? ""), depth + 1);
            return;
        }
        if (value is IEnumerable list)
        {
            int i = 0;
            foreach (var item in list) RunOwnChecks(item, check, path + "[" + i++ + "]", depth + 1);
            return;
        }
        if (!IsOurs(type)) return;
        // Inner objects first, so a container's rule can rely on its parts being sound.
        foreach (var m in RulesOf(type)) RunOwnChecks(m.Get(value), check, Join(path, m.JsonName), depth + 1);
        if (!check.Failed && value is IContentChecked own) own.Check(path.Length == 0 ? check : check.In(path));
    }

    private static bool IsOurs(Type t) => t.Namespace?.StartsWith("Curbside", StringComparison.Ordinal) == true && !t.IsPrimitive;

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static bool ElementNullable(Type listType)
    {
        var element = listType.IsArray ? listType.GetElementType()
            : listType.IsGenericType && listType.GetGenericArguments().Length == 1 ? listType.GetGenericArguments()[0] : null;
        return element != null && Nullable.GetUnderlyingType(element) != null;
    }

    private static bool ValueNullable(Type dictType, int arg) =>
        dictType.IsGenericType && dictType.GetGenericArguments().Length > arg && Nullable.GetUnderlyingType(dictType.GetGenericArguments()[arg]) != null;

    private static MemberRule[] RulesOf(Type type) => members.GetOrAdd(type, static t =>
    {
        var ctx = new NullabilityInfoContext();
        var rules = new List<MemberRule>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            var info = ctx.Create(f);
            rules.Add(new MemberRule(JsonName(f), f.GetValue, f.FieldType, IsNullable(f.FieldType, info), info));
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null || p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            var info = ctx.Create(p);
            rules.Add(new MemberRule(JsonName(p), p.GetValue, p.PropertyType, IsNullable(p.PropertyType, info), info));
        }
        return rules.ToArray();
    });

    private static bool IsNullable(Type t, NullabilityInfo info) =>
        t.IsValueType ? Nullable.GetUnderlyingType(t) != null : info.ReadState != NullabilityState.NotNull;

    private static string JsonName(MemberInfo m) =>
        m.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? m.Name;
}
