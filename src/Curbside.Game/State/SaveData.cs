using System.Globalization;
using System.Reflection;
using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>Typed accessors over a few store keys (each setter saves the store at once) and the count of days
/// since the game was first started.</summary>
public sealed class SaveData : Component
{
    /// <summary>The clock the day count reads; tests move it.</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    public static int FrameRate { get => Prefs.GetInt(SaveKeys.FrameRate, 60); set { Prefs.SetInt(SaveKeys.FrameRate, value); Prefs.Save(); } }
    public static int CarNum { get => Prefs.GetInt(SaveKeys.CarNum, 1); set { Prefs.SetInt(SaveKeys.CarNum, value); Prefs.Save(); } }
    public static int LastLevel { get => Prefs.GetInt(SaveKeys.LastLevel, 1); set { Prefs.SetInt(SaveKeys.LastLevel, value); Prefs.Save(); } }
    public static float Sensitivity { get => Prefs.GetFloat(SaveKeys.Sensitivity, 0.5f); set { Prefs.SetFloat(SaveKeys.Sensitivity, value); Prefs.Save(); } }
    public static float MusicVolume { get => Prefs.GetFloat(SaveKeys.MusicVolume, 1f); set { Prefs.SetFloat(SaveKeys.MusicVolume, value); Prefs.Save(); } }
    public static int QualityLevel { get => Prefs.GetInt(SaveKeys.QualityLevel, 4); set { Prefs.SetInt(SaveKeys.QualityLevel, value); Prefs.Save(); } }

    public static DateTime TimeNow() => Clock();

    // The date is kept in an invariant round-trip form: a long date text written under one language or
    // region does not parse back under another, and the count would then fail on every launch.
    private const string DateFormat = "o";

    /// <summary>Whole days since the first call. The first call of a fresh install stores today and returns
    /// 0; a stored date that cannot be read is replaced by today and counts as today.</summary>
    public static int DaysFromStart()
    {
        var now = Clock();
        if (!Prefs.HasKey(SaveKeys.first_start_day))
        {
            WriteFirstDay(now);
            return 0;
        }
        string stored = Prefs.GetString(SaveKeys.first_start_day, "");
        if (!DateTime.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var first))
        {
            Log.Warning("SaveData: the first-start date \"" + stored + "\" cannot be read; counting from today");
            WriteFirstDay(now);
            return 0;
        }
        return (int)(now - first).TotalDays;
    }

    private static void WriteFirstDay(DateTime now)
    {
        Prefs.SetString(SaveKeys.first_start_day, now.ToString(DateFormat, CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>The application's version text.</summary>
    public static string Version()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(SaveData).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return info ?? asm.GetName().Version?.ToString() ?? "0.0.0";
    }
}

/// <summary>First-start values of the control scheme and the two volumes, and the blackboard volumes from them.</summary>
public sealed class SavesCheck : Component
{
    protected override void OnFirstFrame()
    {
        if (!Prefs.HasKey(SaveKeys.ControlType)) Prefs.SetInt(SaveKeys.ControlType, 1);
        if (!Prefs.HasKey(SaveKeys.SoundEffectsVolume)) Prefs.SetFloat(SaveKeys.SoundEffectsVolume, 1f);
        if (!Prefs.HasKey(SaveKeys.MusicVolume)) Prefs.SetFloat(SaveKeys.MusicVolume, 0.8f);
        Data.MusicVolume = Prefs.GetFloat(SaveKeys.MusicVolume, 1f);
        Data.SoundEffects = Prefs.GetFloat(SaveKeys.SoundEffectsVolume, 1f);
    }
}

/// <summary>Writes the language number used by the first-start check.</summary>
public sealed class SetLanguageForFirstStart : Component
{
    protected override void OnCreate()
    {
        if (Prefs.GetInt(SaveKeys.LanguageNum, 0) <= 0) Prefs.SetInt(SaveKeys.LanguageNum, 0);
    }
}

/// <summary>Loads the two volumes into the blackboard and saves them back from a menu control.</summary>
public sealed class SaveAudioChange : Component
{
    protected override void OnCreate()
    {
        Data.SoundEffects = Prefs.GetFloat(SaveKeys.SoundEffectsVolume, 1f);
        // Unscaled: SaveAudio writes the blackboard value back as it is.
        Data.MusicVolume = Prefs.GetFloat(SaveKeys.MusicVolume, 1f);
    }

    public void SaveAudio()
    {
        Prefs.SetFloat(SaveKeys.SoundEffectsVolume, Data.SoundEffects);
        Prefs.SetFloat(SaveKeys.MusicVolume, Data.MusicVolume);
    }
}

/// <summary>Holds values the scenes provide for everyone: the blink material of a touched object.</summary>
public sealed class PublicData : Component
{
    public static Material? BlinkingShader;
    /// <summary>Physics steps a touched object blinks before it gets its own look back.</summary>
    public static int BlinkingTime = 500;

    public Material? BlinkingShaderPublic;

    protected override void OnCreate() => BlinkingShader = BlinkingShaderPublic;
}
