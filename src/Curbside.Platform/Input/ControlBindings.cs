/*
 * Holds the table of named axes and buttons that InputSystem reads, and moves it to and from JSON.
 * Load starts from a full set of Defaults and lets Apply lay the file over it, so names the file
 * leaves out still work. Apply hands each entry to ApplyAxis or ApplyButton, which check its
 * values through ReadKeys and ReadNumber and store the entry only when all of it is valid. Errors
 * are logged where they are found, while the bool results only report whether anything was
 * rejected. ToJson writes the same shape that Apply reads.
 */
using System.Text.Json;

namespace Curbside.Platform;

/// <summary>How one named axis reads the devices: keys pulling toward +1 and -1, and an optional gamepad axis.</summary>
public sealed class AxisBinding
{
    /// <summary>
    /// Any number of held keys in one list counts once, and a key held on each side cancels to 0.
    /// </summary>
    public List<KeyCode> Positive = new();
    public List<KeyCode> Negative = new();
    public GamepadAxis Gamepad = GamepadAxis.None;
    /// <summary>
    /// Flips the gamepad value only; the keys keep their signs.
    /// </summary>
    public bool Invert;
    /// <summary>
    /// Gamepad values below this read as 0 and the rest is stretched back to full range: with 0.15,
    /// a push of 0.575 reads as (0.575 - 0.15) / 0.85 = 0.5.
    /// </summary>
    public float DeadZone = 0.15f;
    /// <summary>Units per second the smoothed value moves toward a pressed key's target.</summary>
    public float Sensitivity = 3f;
    /// <summary>Units per second the smoothed value falls back to 0 once the keys are released.</summary>
    public float Gravity = 3f;
    /// <summary>Pressing the opposite key first drops the value to 0 instead of sliding through it.</summary>
    public bool Snap = true;

    /// <summary>
    /// The key lists are cloned so that a change to the copy cannot reach the original. A new
    /// setting has to be added here, in ApplyAxis and in ToJson, or it is lost on the way.
    /// </summary>
    public AxisBinding Copy() => new()
    {
        Positive = new(Positive), Negative = new(Negative), Gamepad = Gamepad, Invert = Invert,
        DeadZone = DeadZone, Sensitivity = Sensitivity, Gravity = Gravity, Snap = Snap,
    };
}

/// <summary>
/// Any one of the keys presses the button. InputSystem reports it as newly down only if no other
/// key of the list was already held, and as up only once none is held.
/// </summary>
public sealed class ButtonBinding
{
    public List<KeyCode> Keys = new();
    public ButtonBinding Copy() => new() { Keys = new(Keys) };
}

/// <summary>The named axes and buttons of the game and the keys behind them. Defaults cover keyboard and
/// gamepad; a controls.json in the user's data folder overrides any of them. A bad file never breaks input:
/// what can be read is used, the rest keeps its default, and each problem is logged once as an error.</summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    /// <summary>
    /// Names are case-sensitive: an entry "throttle" in a file adds a new axis and leaves
    /// "Throttle" as it was.
    /// </summary>
    public readonly Dictionary<string, AxisBinding> Axes = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ButtonBinding> Buttons = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds new objects on each call, so a caller may change the result freely.
    /// </summary>
    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        AxisBinding Ax(KeyCode[] pos, KeyCode[] neg, GamepadAxis pad, bool invert = false) =>
            new() { Positive = pos.ToList(), Negative = neg.ToList(), Gamepad = pad, Invert = invert };
        b.Axes["Horizontal"] = Ax(new[] { KeyCode.D, KeyCode.RightArrow }, new[] { KeyCode.A, KeyCode.LeftArrow }, GamepadAxis.LeftX);
        b.Axes["Vertical"] = Ax(new[] { KeyCode.W, KeyCode.UpArrow }, new[] { KeyCode.S, KeyCode.DownArrow }, GamepadAxis.LeftY, invert: true);
        // With no negative keys the keyboard part runs from 0 to 1. W also drives "Vertical"; one
        // key may serve several axes.
        b.Axes["Throttle"] = Ax(new[] { KeyCode.W, KeyCode.UpArrow }, Array.Empty<KeyCode>(), GamepadAxis.RightTrigger);
        b.Axes["Brake"] = Ax(new[] { KeyCode.S, KeyCode.DownArrow }, Array.Empty<KeyCode>(), GamepadAxis.LeftTrigger);
        // Gamepad buttons are KeyCodes, so they sit in the key list and are eased like keys; the
        // gamepad field is for analog axes.
        b.Axes["Handbrake"] = Ax(new[] { KeyCode.Space, KeyCode.GamepadB }, Array.Empty<KeyCode>(), GamepadAxis.None);
        b.Axes["Clutch"] = Ax(new[] { KeyCode.LeftShift, KeyCode.GamepadX }, Array.Empty<KeyCode>(), GamepadAxis.None);
        // The keyboard and the right stick stand in for tilting the device.
        b.Axes["Tilt"] = Ax(new[] { KeyCode.L }, new[] { KeyCode.J }, GamepadAxis.RightX);
        // At 1000 units a second a 60 Hz frame allows a step of about 16, more than the whole
        // range, so these two act as on/off switches.
        foreach (var name in new[] { "Handbrake", "Clutch" }) { b.Axes[name].Sensitivity = 1000; b.Axes[name].Gravity = 1000; }
        // Takes about two thirds of a second from rest to full, against a third at the default
        // rate of 3.
        b.Axes["Tilt"].Sensitivity = 1.5f; b.Axes["Tilt"].Gravity = 1.5f;
        b.Buttons["ShiftUp"] = new ButtonBinding { Keys = { KeyCode.E, KeyCode.GamepadRightBumper } };
        b.Buttons["ShiftDown"] = new ButtonBinding { Keys = { KeyCode.Q, KeyCode.GamepadLeftBumper } };
        b.Buttons["StartEngine"] = new ButtonBinding { Keys = { KeyCode.I, KeyCode.GamepadY } };
        b.Buttons["Horn"] = new ButtonBinding { Keys = { KeyCode.H, KeyCode.GamepadLeftStick } };
        b.Buttons["Submit"] = new ButtonBinding { Keys = { KeyCode.Enter, KeyCode.KeypadEnter, KeyCode.GamepadA } };
        b.Buttons["Cancel"] = new ButtonBinding { Keys = { KeyCode.Escape, KeyCode.GamepadBack } };
        return b;
    }

    /// <summary>Where the player's bindings live: beside the preferences file.</summary>
    public static string DefaultPath()
    {
        var prefs = PreferencesStore.Current?.FilePath;
        var dir = prefs != null ? Path.GetDirectoryName(prefs) : null;
        // Falls back to the default directory when there is no preferences store, or when its path
        // has no directory part.
        return Path.Combine(string.IsNullOrEmpty(dir) ? PreferencesStore.DefaultDirectory() : dir, FileName);
    }

    /// <summary>Defaults overridden by the file at path; a missing file is simply the defaults.</summary>
    public static ControlBindings Load(string path)
    {
        var b = Defaults();
        if (!File.Exists(path)) return b;
        string text;
        // The file can vanish or be locked after the Exists check, so the read needs its own
        // handling; a file gone by now raises an IOException as well.
        try { text = File.ReadAllText(path); }
        catch (IOException e) { Log.Error($"Controls: cannot read {path} ({e.Message}); using the default controls."); return b; }
        catch (UnauthorizedAccessException e) { Log.Error($"Controls: cannot read {path} ({e.Message}); using the default controls."); return b; }
        // The result can be dropped, since Apply has logged each problem and left the rejected
        // entries at their defaults.
        b.Apply(text, path);
        return b;
    }

    /// <summary>Applies a controls document over these bindings. Returns false when anything in it was rejected.</summary>
    public bool Apply(string json, string source = "controls")
    {
        JsonDocument doc;
        // Comments and trailing commas are allowed because players edit this file by hand. Parsing
        // finishes before anything is changed, so a syntax error leaves all bindings untouched.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { Log.Error($"Controls: {source} is not valid JSON ({e.Message}); using the default controls."); return false; }
        // Elements are unusable once the document is disposed, so only plain values such as key
        // lists and numbers may be kept from it.
        using (doc)
        {
            bool clean = true;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Error($"Controls: {source} must hold an object with \"axes\" and \"buttons\"; using the default controls."); return false; }
            // Both sections are optional: an empty object changes nothing and returns true.
            if (root.TryGetProperty("axes", out var axes))
            {
                if (axes.ValueKind != JsonValueKind.Object) { Log.Error($"Controls: \"axes\" in {source} must be an object."); clean = false; }
                else foreach (var p in axes.EnumerateObject()) clean &= ApplyAxis(p.Name, p.Value, source);
            }
            if (root.TryGetProperty("buttons", out var buttons))
            {
                if (buttons.ValueKind != JsonValueKind.Object) { Log.Error($"Controls: \"buttons\" in {source} must be an object."); clean = false; }
                else foreach (var p in buttons.EnumerateObject()) clean &= ApplyButton(p.Name, p.Value, source);
            }
            return clean;
        }
    }

    /// <summary>
    /// Settings the entry leaves out keep their current values, so { "sensitivity": 5 } on
    /// "Throttle" keeps its keys. A name not yet in the table starts from the AxisBinding field
    /// defaults. A setting written twice takes the later value.
    /// </summary>
    private bool ApplyAxis(string name, JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) { Log.Error($"Controls: axis \"{name}\" in {source} must be an object; it keeps its default."); return false; }
        // Work on a copy so a half-bad entry never leaves the axis half-changed.
        var a = Axes.TryGetValue(name, out var existing) ? existing.Copy() : new AxisBinding();
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // A given list replaces the old one rather than adding to it, and an empty list
                // removes the keys. On failure pos is null and the copy keeps its keys.
                case "positive": ok &= ReadKeys(p.Value, $"axis \"{name}\" positive", source, out var pos); if (pos != null) a.Positive = pos; break;
                case "negative": ok &= ReadKeys(p.Value, $"axis \"{name}\" negative", source, out var neg); if (neg != null) a.Negative = neg; break;
                case "gamepadAxis":
                    if (p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<GamepadAxis>(p.Value.GetString(), false, out var ga)) a.Gamepad = ga;
                    else { Log.Error($"Controls: axis \"{name}\" in {source}: \"{p.Value}\" is not a gamepad axis."); ok = false; }
                    break;
                case "invert":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) a.Invert = p.Value.GetBoolean();
                    else { Log.Error($"Controls: axis \"{name}\" in {source}: invert must be true or false."); ok = false; }
                    break;
                // The 0.95 limit keeps the divisor 1 - DeadZone in InputSystem well above zero.
                // These settings must stay fields, as a property cannot be passed by ref.
                case "deadZone": ok &= ReadNumber(p.Value, 0, 0.95f, $"axis \"{name}\" deadZone", source, ref a.DeadZone); break;
                // A rate of 0 would leave the eased value stuck, so the lower limit is just above
                // it.
                case "sensitivity": ok &= ReadNumber(p.Value, 0.01f, 10000f, $"axis \"{name}\" sensitivity", source, ref a.Sensitivity); break;
                case "gravity": ok &= ReadNumber(p.Value, 0.01f, 10000f, $"axis \"{name}\" gravity", source, ref a.Gravity); break;
                case "snap":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) a.Snap = p.Value.GetBoolean();
                    else { Log.Error($"Controls: axis \"{name}\" in {source}: snap must be true or false."); ok = false; }
                    break;
                // One misspelled setting rejects the whole axis entry, including its valid
                // settings.
                default: Log.Error($"Controls: axis \"{name}\" in {source} has an unknown setting \"{p.Name}\"."); ok = false; break;
            }
        }
        if (ok) Axes[name] = a;
        else Log.Error($"Controls: axis \"{name}\" keeps its previous binding.");
        return ok;
    }

    private bool ApplyButton(string name, JsonElement e, string source)
    {
        // A button may be written as its key list or as { "keys": [...] }.
        var keysEl = e;
        // In the list form keysEl stays the entry itself. In the object form TryGetProperty points
        // it at "keys", and other properties are ignored.
        if (e.ValueKind == JsonValueKind.Object && !e.TryGetProperty("keys", out keysEl))
        {
            Log.Error($"Controls: button \"{name}\" in {source} needs \"keys\"; it keeps its default.");
            return false;
        }
        if (!ReadKeys(keysEl, $"button \"{name}\"", source, out var keys) || keys == null)
        {
            Log.Error($"Controls: button \"{name}\" keeps its previous binding.");
            return false;
        }
        // An empty list is accepted and leaves the button with no key to press it.
        Buttons[name] = new ButtonBinding { Keys = keys };
        return true;
    }

    private static bool ReadKeys(JsonElement e, string what, string source, out List<KeyCode>? keys)
    {
        // Stays null until the whole list has been read, so a caller never receives part of a
        // list. Reading stops at the first bad name, and only that one is logged.
        keys = null;
        if (e.ValueKind != JsonValueKind.Array) { Log.Error($"Controls: {what} in {source} must be a list of key names."); return false; }
        var list = new List<KeyCode>();
        foreach (var k in e.EnumerateArray())
        {
            // Enum.TryParse also accepts numbers, so the first character must be a letter: "65" is
            // refused. IsDefined drops comma-joined names whose combined value is no member. Case
            // matters: "Space" passes, "space" does not.
            if (k.ValueKind != JsonValueKind.String || k.GetString() is not { Length: > 0 } ks || !char.IsLetter(ks[0]) || !Enum.TryParse<KeyCode>(ks, false, out var code) || code == KeyCode.None || !Enum.IsDefined(code))
            {
                Log.Error($"Controls: {what} in {source}: {k} is not a key name.");
                return false;
            }
            list.Add(code);
        }
        keys = list;
        return true;
    }

    private static bool ReadNumber(JsonElement e, float min, float max, string what, string source, ref float target)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. Both
        // limits are inclusive, and target is written only on success.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v) && float.IsFinite(v) && v >= min && v <= max) { target = v; return true; }
        // Invariant formatting shows 0.95 with a point, as JSON needs it, whatever the system's
        // language.
        Log.Error($"Controls: {what} in {source} must be a number from {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return false;
    }

    /// <summary>The bindings as a controls.json document (the file a player edits).</summary>
    public string ToJson()
    {
        // The setting names must match the cases in ApplyAxis, which rejects names it does not
        // know. Keys and gamepad axes are written as enum names, the form the readers parse.
        var axes = Axes.ToDictionary(kv => kv.Key, kv => (object)new Dictionary<string, object>
        {
            ["positive"] = kv.Value.Positive.Select(k => k.ToString()).ToArray(),
            ["negative"] = kv.Value.Negative.Select(k => k.ToString()).ToArray(),
            ["gamepadAxis"] = kv.Value.Gamepad.ToString(),
            ["invert"] = kv.Value.Invert,
            ["deadZone"] = kv.Value.DeadZone,
            ["sensitivity"] = kv.Value.Sensitivity,
            ["gravity"] = kv.Value.Gravity,
            ["snap"] = kv.Value.Snap,
        });
        // Written in the object form, one of the two that ApplyButton accepts.
        var buttons = Buttons.ToDictionary(kv => kv.Key, kv => (object)new Dictionary<string, object> { ["keys"] = kv.Value.Keys.Select(k => k.ToString()).ToArray() });
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["axes"] = axes, ["buttons"] = buttons }, new JsonSerializerOptions { WriteIndented = true });
    }
}
