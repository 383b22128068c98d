using System.Globalization;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Menus;

/// <summary>The options pages and their arrows. The page index is stored, kept inside the pages that exist.</summary>
public sealed class Options_PageButtonsSwitch : Component
{
    public SceneObject? PageNext_icon, PagePrev_icon;
    public List<SceneObject> Pages = new();
    public List<Button> Tabs = new();
    public int Parametr;

    public int LastPage => Math.Max(0, Pages.Count - 1);

    protected override void OnEnable() => Read();
    protected override void OnFirstFrame() => Read();

    private void Read()
    {
        Parametr = Prefs.GetInt(SaveKeys.OptionsMenuSelect_Control, 0);
        Save();
    }

    public void Next() { Parametr++; Save(); }
    public void Prev() { Parametr--; Save(); }
    public void Show(int page) { Parametr = page; Save(); }

    public void Save()
    {
        Parametr = Math.Clamp(Parametr, 0, LastPage);
        PageNext_icon?.SetActive(Parametr < LastPage);
        PagePrev_icon?.SetActive(Parametr > 0);
        for (int i = 0; i < Pages.Count; i++) Pages[i].SetActive(i == Parametr);
        for (int i = 0; i < Tabs.Count; i++)
            if (Tabs[i].Target is Image img) img.Color = i == Parametr ? UiFactory.ButtonColor : new Color(0.22f, 0.25f, 0.3f);
        MainMenu_Controller.OptionsMenuSelect_Control = Parametr;
        Prefs.SetInt(SaveKeys.OptionsMenuSelect_Control, Parametr);
    }
}

/// <summary>A row that steps through a few named choices with two arrows (or left and right on its value).</summary>
public sealed class ChoiceRow : Component, IAdjustable
{
    public Text? ValueText;
    public Func<int>? Read;
    public Action<int>? Write;
    public Func<int, string>? Label;
    public int Count;

    public int Index { get; private set; }

    protected override void OnFirstFrame() => Refresh();
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (Read == null || Count <= 0) return;
        Index = Math.Clamp(Read(), 0, Count - 1);
        if (ValueText != null && Label != null) ValueText.Value = Label(Index);
    }

    public void Next() => Step(1);
    public void Prev() => Step(-1);
    public void Adjust(int direction) => Step(direction);

    public void Step(int d)
    {
        if (Count <= 0) return;
        Index = ((Index + d) % Count + Count) % Count;
        Write?.Invoke(Index);
        Refresh();
    }
}

/// <summary>What the sound and picture rows change: effect and music volumes (on or off) and the quality level,
/// each stored as soon as it changes.</summary>
public static class SoundAndQuality
{
    public static bool EffectsOn => Prefs.GetFloat(SaveKeys.SoundEffectsVolume, 1f) > 0f;
    public static bool MusicOn => Prefs.GetFloat(SaveKeys.MusicVolume, 0.8f) > 0f;

    public static void SetEffects(bool on)
    {
        Prefs.SetFloat(SaveKeys.SoundEffectsVolume, on ? 1f : 0f);
        Data.SoundEffects = on ? 1f : 0f;
        Prefs.Save();
    }

    public static void SetMusic(bool on)
    {
        Prefs.SetFloat(SaveKeys.MusicVolume, on ? 0.8f : 0f);
        Data.MusicVolume = on ? 0.8f : 0f;
        Prefs.Save();
    }

    public static int Quality => Math.Clamp(Prefs.GetInt(SaveKeys.LevelOfQuality, 2), 0, QualitySettings.Names.Length - 1);

    public static void SetQuality(int level)
    {
        level = Math.Clamp(level, 0, QualitySettings.Names.Length - 1);
        Prefs.SetInt(SaveKeys.LevelOfQuality, level);
        QualitySettings.SetQualityLevel(level);
        Prefs.Save();
    }

    /// <summary>Puts the stored quality in force (at start).</summary>
    public static void ApplyStored() => QualitySettings.SetQualityLevel(Quality);

    public static readonly string[] QualityKeys = { "LOW_for_qaulity", "MEDIUM_for_quality", "HIGH_for_qaulity" };
}

/// <summary>The languages of the game in the text table's column order (1 = English .. 12 = Turkish), each shown
/// by its own name in its own script, and the player's choice of one.</summary>
public static class LanguageChoice
{
    public static readonly string[] Names = Enum.GetNames<AvailableLanguage>();
    public static readonly string[] NativeNames = { "English", "Español", "Nederlands", "Français", "Português", "Italiano", "中文", "日本語", "한국어", "Русский", "Українська", "Türkçe" };

    /// <summary>Whether the player has chosen a language (the first start asks until then).</summary>
    public static bool Chosen => Prefs.GetInt(SaveKeys.LanguageNum, 0) >= 1;

    public static int Current => (int)TextLocalizerFunctions.CurrentLanguage;

    /// <summary>The system's language as a number; English when the game has no column for it.</summary>
    public static int SystemLanguage() => (int)DeviceLanguage.ForSystem();

    public static void Choose(int number)
    {
        var language = Enum.IsDefined((AvailableLanguage)number) ? (AvailableLanguage)number : AvailableLanguage.English;
        Prefs.SetInt(SaveKeys.LanguageNum, (int)language);
        Prefs.SetString(SaveKeys.LanguageName, language.ToString());
        if (LocalizationData.Entity is { } data) data.ChangeLanguage(language);
        else Prefs.SetString(LocalizationData.SaveKey, language.ToString());
        Prefs.Save();
    }

    /// <summary>Marks the language in use as chosen (a start with a language asked for on the command line).</summary>
    public static void MarkChosen() => Prefs.SetInt(SaveKeys.LanguageNum, Current);

    public static Font FontFor(int number, bool bold = false)
    {
        var language = Enum.IsDefined((AvailableLanguage)number) ? (AvailableLanguage)number : AvailableLanguage.English;
        return Font.ForLanguage(Font.TagForLanguageName(language.ToString()), bold);
    }
}

/// <summary>The key and gamepad bindings page: every action shows its key and pad button; choosing one waits
/// for the next key (Escape keeps the old one) and writes the player's controls file at once.</summary>
public sealed class BindingsPage : Component
{
    public sealed class Row
    {
        public string Label = "";
        /// <summary>An axis name, or a button name when <see cref="IsButton"/>.</summary>
        public string Name = "";
        public bool IsButton;
        /// <summary>For an axis: the negative side is bound (steer left).</summary>
        public bool Negative;
        public Text? KeyText, PadText;
    }

    public List<Row> Rows = new();
    public Text? Hint;
    /// <summary>Where the controls file is written; the player's own file beside the saved game by default.</summary>
    public string? FilePath;

    private Row? waiting;
    private bool waitingPad;

    public bool Waiting => waiting != null;

    public static readonly Row[] Defaults =
    {
        new() { Label = "BIND_Throttle", Name = "Throttle" },
        new() { Label = "BIND_Brake", Name = "Brake" },
        new() { Label = "BIND_SteerLeft", Name = "Horizontal", Negative = true },
        new() { Label = "BIND_SteerRight", Name = "Horizontal" },
        new() { Label = "BIND_Handbrake", Name = "Handbrake" },
        new() { Label = "BIND_ShiftUp", Name = "ShiftUp", IsButton = true },
        new() { Label = "BIND_ShiftDown", Name = "ShiftDown", IsButton = true },
        new() { Label = "BIND_Horn", Name = "Horn", IsButton = true },
    };

    protected override void OnFirstFrame() => Refresh();
    protected override void OnDisable() { waiting = null; MenuNavigator.Suspended = false; }

    private static ControlBindings B => InputSystem.Current.Bindings;

    private static List<KeyCode>? Keys(Row r)
    {
        if (r.IsButton) return B.Buttons.TryGetValue(r.Name, out var b) ? b.Keys : null;
        if (!B.Axes.TryGetValue(r.Name, out var a)) return null;
        return r.Negative ? a.Negative : a.Positive;
    }

    public static bool IsPad(KeyCode k) => k.ToString().StartsWith("Gamepad", StringComparison.Ordinal);
    private static bool IsMouse(KeyCode k) => k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2;

    public void Refresh()
    {
        foreach (var r in Rows)
        {
            var keys = Keys(r);
            var key = keys?.FirstOrDefault(k => !IsPad(k) && !IsMouse(k)) ?? KeyCode.None;
            var pad = keys?.FirstOrDefault(IsPad) ?? KeyCode.None;
            if (r.KeyText != null) r.KeyText.Value = waiting == r && !waitingPad ? GameText.Get("PRESS_A_KEY") : KeyName(key);
            string padName = pad != KeyCode.None ? KeyName(pad)
                : !r.IsButton && B.Axes.TryGetValue(r.Name, out var ax) && ax.Gamepad != GamepadAxis.None ? ax.Gamepad + (r.Negative ? " −" : r.Name == "Horizontal" ? " +" : "") : "—";
            if (r.PadText != null) r.PadText.Value = waiting == r && waitingPad ? GameText.Get("PRESS_A_BUTTON") : padName;
        }
        if (Hint != null) Hint.Value = waiting != null ? GameText.Get("PRESS_A_KEY") : "";
    }

    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "↑", KeyCode.DownArrow => "↓", KeyCode.LeftArrow => "←", KeyCode.RightArrow => "→",
        _ when k.ToString().StartsWith("Alpha", StringComparison.Ordinal) => k.ToString()[5..],
        _ when IsPad(k) => "Pad " + k.ToString()[7..],
        _ => k.ToString(),
    };

    public void Listen(int row, bool pad)
    {
        if (row < 0 || row >= Rows.Count) return;
        waiting = Rows[row];
        waitingPad = pad;
        MenuNavigator.Suspended = true;
        Refresh();
    }

    protected override void OnFrame()
    {
        if (waiting == null) return;
        var state = InputSystem.Current.State;
        if (state.WentDown(KeyCode.Escape) || (waitingPad && state.WentDown(KeyCode.GamepadBack)))
        {
            waiting = null;
            // The Escape that cancelled must not also leave the page.
            StartRoutine(ResumeNavigationNextFrame());
            Refresh();
            return;
        }
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (k == KeyCode.None || IsMouse(k) || IsPad(k) != waitingPad || !state.WentDown(k)) continue;
            Bind(waiting, k);
            waiting = null;
            StartRoutine(ResumeNavigationNextFrame());
            Refresh();
            return;
        }
    }

    private static System.Collections.IEnumerator ResumeNavigationNextFrame()
    {
        yield return null;
        MenuNavigator.Suspended = false;
    }

    /// <summary>Puts <paramref name="key"/> first among the row's keys of its kind (keyboard or pad) and writes
    /// the controls file.</summary>
    public void Bind(Row r, KeyCode key)
    {
        var keys = Keys(r);
        if (keys == null) return;
        int pos = keys.FindIndex(k => !IsMouse(k) && IsPad(k) == IsPad(key));
        if (pos >= 0) keys[pos] = key;
        else { keys.Insert(0, key); pos = 0; }
        for (int i = keys.Count - 1; i >= 0; i--)
            if (i != pos && keys[i] == key) keys.RemoveAt(i);
        Write();
    }

    public void ResetDefaults()
    {
        InputSystem.Current.Bindings = ControlBindings.Defaults();
        Write();
        Refresh();
    }

    private void Write()
    {
        string path = FilePath ?? ControlBindings.DefaultPath();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, B.ToJson());
            File.Move(tmp, path, overwrite: true);
            Log.Info("Controls: bindings written to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Controls: cannot write " + path + " (" + e.Message + "); the change holds until the game closes");
        }
    }
}

/// <summary>The language chooser of the first start (and of the language menu): the system's language is
/// offered first; choosing one stores it and lets the start go on.</summary>
public sealed class LanguageChooser : Component
{
    public List<Button> Buttons = new();
    /// <summary>The start that waits for the choice, if any.</summary>
    public Curbside.Game.Progression.LM_StartGame? Start;
    /// <summary>Where to go after the choice when no start waits (the language menu goes back to the title).</summary>
    public Action? AfterChoice;
    public int Preselected;

    public bool Done { get; private set; }

    protected override void OnFirstFrame()
    {
        Preselected = LanguageChoice.Chosen ? LanguageChoice.Current : LanguageChoice.SystemLanguage();
        if (Preselected >= 1 && Preselected <= Buttons.Count) UiFocus.Focus(Buttons[Preselected - 1]);
    }

    public void Choose(int number)
    {
        if (Done) return;
        Done = true;
        LanguageChoice.Choose(number);
        if (Start != null) Start.Wait = false;
        Object.SetActive(false);
        AfterChoice?.Invoke();
    }
}
