/*
 * Turns the argument array into a CommandLine object, or into one error message at the first
 * problem met. The Options table drives both halves: Parse looks names up in it to learn whether a
 * value is expected, and Usage prints it as help. Parse then checks each value in a switch and
 * rejects pairs of options that contradict each other. FrameBudget afterwards reduces the two ways
 * of limiting a run to a single frame count. CheckScreenshotPath is a separate step that touches
 * the disk, which Parse does not do for that path.
 */
using System.Globalization;

namespace Curbside;

/// <summary>The options of the executable. Unknown or malformed options are errors that print usage.</summary>
public sealed class CommandLine
{
    public bool Headless;
    /// <summary>
    /// Zero means the option was not given; Parse accepts only 1 and up, so the two cannot be
    /// confused.
    /// </summary>
    public int Frames;
    public double? Seconds;
    public string? Scene;
    public string? Profile;
    public bool Report;
    public bool Help;
    public string? Screenshot;
    public bool FlyCamera;
    public bool Fullscreen;
    /// <summary>
    /// Kept as typed, in the MODE:N form; Parse only checks that it is not blank.
    /// </summary>
    public string? Level;
    /// <summary>A driving script (CSV t,throttle,brake,steer,handbrake) played through the hardware axes.</summary>
    public string? Input;
    /// <summary>Keys pressed at given times: "T:KEY,T:KEY" (seconds of simulated time, key names as in controls.json).</summary>
    public string? Keys;
    public bool Autopilot;
    /// <summary>A HUD screen to open shortly after the level starts (for looking at it and for screenshots).</summary>
    public string? Show;
    /// <summary>The language to start in (a name or a short code; kept as the player's choice).</summary>
    public string? Language;

    /// <summary>
    /// A null Arg marks a switch that takes no value. A new option needs a row here and a case in
    /// Parse: without the row it is refused as unknown, and without the case it is accepted but
    /// sets nothing.
    /// </summary>
    public static readonly (string Name, string? Arg, string Help)[] Options =
    {
        ("--headless", null, "run without a window (simulated 1/60 s frames)"),
        ("--frames", "N", "run N frames (1 to 1000000000), then quit"),
        ("--seconds", "S", "run S seconds of simulated time (1/60 s and up), then quit"),
        ("--scene", "NAME", "open the named scene instead of the start scene"),
        ("--level", "MODE:N", "start level N of a job mode, e.g. Taxi:3"),
        ("--input", "FILE", "drive from a script: CSV t,throttle,brake,steer,handbrake, each row held until the next"),
        ("--keys", "T:KEY,...", "press keys at times (seconds of frames at 60 a second), e.g. 1:Enter,1.5:RightArrow"),
        ("--autopilot", null, "let the autopilot drive the level to its end (headless: then quit)"),
        ("--show", "SCREEN", "open a HUD screen two seconds into the level: map, pause, help, station, fuel-offer, failure, parking"),
        ("--language", "NAME", "start in a language (English, Spanish, Dutch, French, Portuguese, Italian, Chinese, Japanese, Korean, Russian, Ukrainian, Turkish, or en, ru, zh, ...) and keep it"),
        ("--profile", "DIR", "keep saved data and the log in DIR instead of the user's data folder"),
        ("--report", null, "print one JSON object with run figures on stdout at exit"),
        ("--screenshot", "PATH", "write a PNG of the window after the frames asked for"),
        ("--flycam", null, "free camera (mouse and WASD) for looking around"),
        ("--fullscreen", null, "start in fullscreen"),
        ("--help", null, "show this help"),
    };

    /// <summary>
    /// Text for the help only; the numbers come from ExitCodes, so the printed list follows them,
    /// but a new code needs its own row here.
    /// </summary>
    public static readonly (int Code, string Meaning)[] ExitCodeMeanings =
    {
        (Curbside.Platform.ExitCodes.Success, "success"),
        (Curbside.Platform.ExitCodes.UnexpectedError, "unexpected error (details in the log)"),
        (Curbside.Platform.ExitCodes.BadCommandLine, "bad command line"),
        (Curbside.Platform.ExitCodes.NoDisplay, "no display to open the window on"),
        (Curbside.Platform.ExitCodes.BadContent, "bad content: a game data file is missing or damaged"),
        (Curbside.Platform.ExitCodes.SavesFailed, "the saved game could not be written"),
    };

    public static string Usage()
    {
        var w = new StringWriter();
        w.WriteLine("Curbside — a city driving game.");
        w.WriteLine();
        w.WriteLine("usage: curbside [options]");
        w.WriteLine();
        // Name and argument are padded to 22 characters to line up the help column; a longer pair
        // is not cut, it just pushes its help text to the right.
        foreach (var (name, arg, help) in Options)
            w.WriteLine($"  {(arg == null ? name : name + " " + arg),-22} {help}");
        w.WriteLine();
        w.WriteLine("With no options the game opens its window on the start scene.");
        w.WriteLine();
        w.WriteLine("exit codes:");
        foreach (var (code, meaning) in ExitCodeMeanings)
            w.WriteLine($"  {code}  {meaning}");
        return w.ToString();
    }

    /// <summary>Parses the arguments; on failure returns null and says why.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // Holds option names after any "=value" is split off, so "--frames=5 --frames 6" counts as
        // a repeat.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = null;
            int eq = a.IndexOf('=');
            // Splits at the first "=" only, so "--profile=a=b" keeps "a=b" as its value. Requiring
            // eq > 2 means at least one character of name after the dashes; "--=x" stays whole and
            // fails as unknown.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { value = a[(eq + 1)..]; a = a[..eq]; }
            // With no match this yields a default tuple, whose Name is null; the next line relies
            // on that.
            var opt = Options.FirstOrDefault(o => o.Name == a);
            if (opt.Name == null) { error = $"unknown option \"{args[i]}\""; return null; }
            if (opt.Arg != null && value == null)
            {
                if (i + 1 >= args.Length) { error = $"{a} needs a value ({opt.Arg})"; return null; }
                // Moves the index on as well, so the value is not read again as an option.
                // "--frames=" does not reach this: its value is empty rather than null, and the
                // number check refuses it.
                value = args[++i];
            }
            else if (opt.Arg == null && value != null) { error = $"{a} takes no value"; return null; }
            // Which of two values was meant cannot be told, so neither silently wins.
            if (!given.Add(a)) { error = $"{a} is given more than once"; return null; }
            // From here a value is present for options that take one and null for those that do
            // not, because the checks above returned otherwise.
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames":
                    // The number is parsed straight into the field. Text too large for an int,
                    // such as 3000000000, fails in TryParse and gets the same message as one out
                    // of range.
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Frames) || c.Frames <= 0 || c.Frames > MaxFrames)
                    { error = $"--frames needs a whole number from 1 to {MaxFrames}, not \"{value}\""; return null; }
                    break;
                case "--seconds":
                    // At least one frame and no more than --frames allows: a budget that rounds to 0 would mean "no limit".
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= MinSeconds && s <= MaxSeconds))
                    { error = $"--seconds needs a number of seconds from {MinSeconds.ToString("0.####", CultureInfo.InvariantCulture)} to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not \"{value}\""; return null; }
                    // FrameBudget rounds this up to whole frames: 0.02 s is 1.2 frames and runs 2.
                    // It takes off 1e-9 first so that floating-point noise on a whole count does
                    // not add a frame.
                    c.Seconds = s;
                    break;
                // Any earlier error has already returned, so a non-null error after NonEmpty can
                // only come from this value. The other free-text options use the same pattern.
                case "--scene": c.Scene = NonEmpty(value, a, ref error); if (error != null) return null; break;
                case "--level": c.Level = NonEmpty(value, a, ref error); if (error != null) return null; break;
                case "--input": c.Input = NonEmpty(value, a, ref error); if (error != null) return null; break;
                case "--keys":
                    c.Keys = NonEmpty(value, a, ref error);
                    if (error != null) return null;
                    // Parsed here only to report a bad script before the game starts; the result
                    // is dropped and the text itself is kept.
                    if (!Curbside.Game.Menus.KeyScript.TryParse(c.Keys!, out _, out var keysError)) { error = "--keys: " + keysError; return null; }
                    break;
                case "--language":
                    // Checks that the name or code is known, then stores the text as typed, not
                    // the parsed language.
                    if (!Curbside.Game.Localization.LocalizationData.TryParseLanguage(value ?? "", out _))
                    { error = $"--language does not know \"{value}\"; give one of {string.Join(", ", Enum.GetNames<Curbside.Game.Localization.AvailableLanguage>())}"; return null; }
                    c.Language = value;
                    break;
                case "--profile": c.Profile = NonEmpty(value, a, ref error); if (error != null) return null; break;
                case "--screenshot": c.Screenshot = NonEmpty(value, a, ref error); if (error != null) return null; break;
                case "--report": c.Report = true; break;
                case "--autopilot": c.Autopilot = true; break;
                case "--show":
                    if (!Curbside.Game.UI.HudShowcase.Screens.Contains(value))
                    { error = $"--show needs one of {string.Join(", ", Curbside.Game.UI.HudShowcase.Screens)}, not \"{value}\""; return null; }
                    c.Show = value;
                    break;
                case "--flycam": c.FlyCamera = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--help": c.Help = true; break;
            }
        }
        // Conflicts are tested after the loop so that the order of the options does not matter.
        if (c.Frames > 0 && c.Seconds.HasValue) { error = "give --frames or --seconds, not both"; return null; }
        if (c.Scene != null && c.Level != null) { error = "give --scene or --level, not both"; return null; }
        return c;
    }

    /// <summary>The longest run asked for by frames: about 190 days of play at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000_000;
    public const double MinSeconds = 1.0 / 60.0;
    /// <summary>
    /// Derived from MaxFrames, about 16.7 million seconds, so a budget given in seconds also fits
    /// the int that FrameBudget returns.
    /// </summary>
    public const double MaxSeconds = MaxFrames / 60.0;

    /// <summary>Makes sure a screenshot can be written where asked before the run, not after it: the folder
    /// exists or can be made, and a file can be created in it. False with the reason otherwise.</summary>
    public static bool CheckScreenshotPath(string path, out string error)
    {
        error = "";
        string full;
        // Resolves a relative path against the current directory, so the checks below work on a
        // full path while messages quote what the user typed.
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--screenshot {path}: not a usable path ({e.Message})";
            return false;
        }
        // Tested before the probe, since a writable folder would pass the probe although no image
        // can be written under that name.
        if (Directory.Exists(full)) { error = $"--screenshot {path}: is a folder; give a file name such as {Path.Combine(path, "shot.png")}"; return false; }
        string dir = Path.GetDirectoryName(full) ?? ".";
        try
        {
            // Does nothing if the folder exists; otherwise it makes missing parents too, and they
            // stay even if the run later writes no image.
            Directory.CreateDirectory(dir);
            // The process id keeps two runs aimed at the same folder from colliding on the probe's
            // name.
            string probe = Path.Combine(dir, ".curbside-write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            // Opening the file is the whole test, and DeleteOnClose removes it at once. The probe
            // has its own name, so an image already at the requested path is left as it is.
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"--screenshot {path}: the folder {dir} cannot be written ({e.Message})";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the value unchanged even when it is blank, so callers must look at error before
    /// going on. It sets error but does not clear it.
    /// </summary>
    private static string? NonEmpty(string? v, string name, ref string? error)
    {
        if (string.IsNullOrWhiteSpace(v)) error = $"{name} needs a value";
        return v;
    }

    /// <summary>Frames to run: --frames, or --seconds at 60 frames a second, or 0 for "until quit".</summary>
    public int FrameBudget => Frames > 0 ? Frames : Seconds.HasValue ? (int)Math.Ceiling(Seconds.Value * 60.0 - 1e-9) : 0;
}
