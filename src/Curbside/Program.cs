/*
 * Takes the game from its command line to an exit code. Run first settles what needs no engine
 * (arguments, profile folder, log, preferences, texts, scene name), then builds the engine, opens
 * a job level or a plain scene, and gives the frame loop to the headless or the desktop host.
 * Afterwards it quits, saves, writes the optional report and shuts down, in that order, because
 * the report reads the live engine. Much of the state is static (the current preferences, the log,
 * the refused content files, the report entries), so it is shared with the game code and outlives
 * a single call of Run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Curbside.Content;
using Curbside.Desktop;
using Curbside.Platform;

namespace Curbside;

public static class Program
{
    /// <summary>
    /// Only binds the console. Run takes its writers as parameters, so tests can call it in-process
    /// and read what it printed.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program; returns one of <see cref="ExitCodes"/>.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var cl = CommandLine.Parse(args, out var error);
        // A null result is the failure signal, and the error text is meaningful only then. The
        // usage goes to the error stream here, but to standard output when it was asked for with
        // the help option.
        if (cl == null)
        {
            stderr.WriteLine($"curbside: {error}");
            stderr.WriteLine();
            stderr.Write(CommandLine.Usage());
            return ExitCodes.BadCommandLine;
        }
        // Answered before the profile folder is created and the log opened, so asking for help
        // does neither.
        if (cl.Help)
        {
            stdout.Write(CommandLine.Usage());
            return ExitCodes.Success;
        }

        // The path is checked before loading so that a bad one fails at once, not after the run.
        // With --headless the option is not checked, since that branch ignores it with a warning.
        if (cl.Screenshot != null && !cl.Headless && !CommandLine.CheckScreenshotPath(cl.Screenshot, out var shotError))
        {
            stderr.WriteLine($"curbside: {shotError}");
            return ExitCodes.BadCommandLine;
        }

        // A relative --profile is resolved against the current directory once, here, so the log,
        // the preferences and the messages below all name the same absolute folder.
        string profile = cl.Profile != null ? Path.GetFullPath(cl.Profile) : PreferencesStore.DefaultDirectory();
        try { Directory.CreateDirectory(profile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"curbside: cannot use the profile folder {profile}: {e.Message}");
            // The same failure gets two codes: a folder the player named is a wrong argument,
            // while the default folder failing means that progress has nowhere to be saved.
            return cl.Profile != null ? ExitCodes.BadCommandLine : ExitCodes.SavesFailed;
        }
        // Needs the folder created above. The finally block at the end closes the file again.
        Log.OpenFile(profile);
        // Run can be called more than once in a process, and the unexpected-error count decides
        // the exit code at the end. Without this reset, errors of an earlier run would fail this
        // one.
        Log.ResetUnexpected();
        // Started before the content loads, so the reported wall time covers loading as well as
        // play.
        var wall = Stopwatch.StartNew();
        try
        {
            // Set before the engine exists because the quit handler, the final save and the catch
            // block all reach the store through this static property.
            PreferencesStore.Current = PreferencesStore.Open(profile);
            // Every screen reads the text table: a missing, doubled or broken one stops here with its reason
            // rather than showing keys or failing at the first label.
            if (Curbside.Game.Localization.LocalizationData.StartUpProblem() is { } textProblem)
            {
                stderr.WriteLine($"curbside: the game's texts cannot be loaded: {textProblem}");
                return ExitCodes.BadContent;
            }
            if (cl.Language != null && Curbside.Game.Localization.LocalizationData.TryParseLanguage(cl.Language, out var language))
            {
                // Entity is used without a null check on the strength of the start-up check above,
                // which has already returned if the texts could not be loaded.
                Curbside.Game.Localization.LocalizationData.Entity!.ChangeLanguage(language);
                // A language asked for on the command line is the player's choice: the first start asks no more.
                Curbside.Game.Menus.LanguageChoice.MarkChosen();
            }
            RegisterLocalizationReport();
            Curbside.Platform.WindowSettings.Load();
            var registry = ContentScenes.CreateRegistry();
            // A contradictory hook order is a programming error; it stops the game here, naming the types.
            Curbside.Game.GameHookOrder.Check();
            string sceneName = cl.Scene ?? ContentScenes.StartScene;
            // --level MODE:N (job levels; see Curbside.Content.Scenes.GamePlayLevelStart).
            (Curbside.Game.Progression.LM_MisionEnum Mode, int Number)? level = null;
            // Leaves level null when the option is absent; that null later selects the plain scene
            // load and skips the level hooks.
            if (cl.Level != null)
            {
                if (!Curbside.Content.Scenes.GamePlayLevelStart.TryParse(cl.Level, out var mode, out var number, out var why))
                {
                    // A level file the content rule refused leaves its mode without levels: say so, not "no such level".
                    if (BadContent(stderr)) return ExitCodes.BadContent;
                    stderr.WriteLine($"curbside: {why}");
                    return ExitCodes.BadCommandLine;
                }
                level = (mode, number);
                // Replaces whatever --scene asked for, so --level wins when both are given.
                sceneName = Curbside.Content.Scenes.GamePlayScene.SceneName;
            }
            if (!registry.Contains(sceneName))
            {
                stderr.WriteLine($"curbside: unknown scene \"{sceneName}\". Known scenes: {string.Join(", ", registry.Names)}.");
                return ExitCodes.BadCommandLine;
            }

            // The real player vehicles, their camera and the on-screen driving controls.
            using var playerCars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
            var engine = new Engine(new EngineOptions { Scenes = registry });
            // This handler drops the result of Save, which is why Run saves once more after Quit
            // and keeps that result.
            engine.Quitting += () => PreferencesStore.Current?.Save();
            if (cl.Keys != null && Curbside.Game.Menus.KeyScript.TryParse(cl.Keys, out var presses, out _))
                Curbside.Game.Menus.KeyScript.Install(engine, presses);
            if (cl.Input != null && !Curbside.Content.Vehicles.PlayerCarSetup.UseDrivingScript(cl.Input, engine, out var inputError))
            {
                stderr.WriteLine($"curbside: {inputError}");
                return ExitCodes.BadCommandLine;
            }
            // Levels started from the menus restart, go on and go back through the loading screen.
            Curbside.Game.Progression.SceneFlow.InstallResultCommands();
            // A failure is only remembered here. The content check below comes first, because a
            // refused file explains the failure better than the general message does.
            bool opened = level is { } lv
                ? Curbside.Content.Scenes.GamePlayLevelStart.Open(engine, lv.Mode, lv.Number)
                : engine.Scenes.Load(sceneName);
            // The hooks close over the mode opened here. OpenLevel tests the number against the
            // mode's level count first: with 5 levels, n = 6 returns false and nothing is opened.
            if (opened && level is { } played)
            {
                // The finish and failure screens restart or go on through the same level start.
                Curbside.Game.Mission.Result.LevelResultScreens.OpenLevel = n =>
                    n <= Curbside.Game.Progression.LevelCatalog.ForMode(played.Mode).Count
                    && Curbside.Content.Scenes.GamePlayLevelStart.Open(engine, played.Mode, n);
                // The level number is read when the button is used, not now, so after going on
                // from level 1 to level 2 a restart opens level 2.
                Curbside.Game.UI.PauseMenu.RestartLevel = () => Curbside.Content.Scenes.GamePlayLevelStart.Open(engine, played.Mode, Curbside.Game.Progression.LevelManager_Data.MissionLoadLevelNum);
                if (cl.Show != null)
                {
                    var show = new SceneObject("HUD Showcase");
                    // Kept across scene loads, so the showcase is still there after a level is
                    // restarted or the next one opened.
                    engine.DontDestroyOnLoad(show);
                    show.AddComponent<Curbside.Game.UI.HudShowcase>().Screen = cl.Show;
                }
                if (cl.Autopilot)
                    Curbside.Game.Autopilot.AutopilotSession.Start(engine, () =>
                    {
                        // Handed over as a function, so the city network is read only when the
                        // session calls it. The session ends the run by itself only when headless
                        // with a frame budget of 0; given a budget, or a window, it does not.
                        var net = Curbside.Content.City.CityCatalog.Network;
                        return new Curbside.Game.Autopilot.AutopilotRoadMap(net.Count, net.Position, net.Next);
                    }, quitWhenDone: cl.Headless && cl.FrameBudget == 0);
            }
            else if (cl.Autopilot) Log.Warning("--autopilot drives job levels only; give --level MODE:N.");
            // Also checked when the scene did open, since a level can be built although one of its
            // files was refused. The engine already exists here, so it is shut down before
            // returning.
            if (BadContent(stderr)) { engine.Shutdown(); return ExitCodes.BadContent; }
            if (!opened)
            {
                stderr.WriteLine($"curbside: the scene \"{sceneName}\" could not be built; see the log in {profile}.");
                return ExitCodes.UnexpectedError;
            }

            Curbside.Game.State.ProblemNotice.Install(engine);

            FrameStats stats;
            // Stays Success for a headless run, whose host returns only frame statistics. The
            // desktop host returns a code and leaves its statistics in the options object.
            int code = ExitCodes.Success;
            if (cl.Headless)
            {
                if (cl.Screenshot != null) Log.Warning("--screenshot needs the window; ignored with --headless.");
                stats = HeadlessHost.Run(engine, cl.FrameBudget);
            }
            else
            {
                var options = new DesktopRunOptions
                {
                    Frames = cl.FrameBudget,
                    ScreenshotPath = cl.Screenshot,
                    Fullscreen = cl.Fullscreen || Curbside.Platform.WindowSettings.Fullscreen,
                    FrameCap = Curbside.Platform.WindowSettings.FrameCap,
                    VSync = Curbside.Platform.WindowSettings.VSync,
                    FlyCamera = cl.FlyCamera,
                };
                code = DesktopHost.Run(engine, options);
                stats = options.Stats;
            }

            engine.Quit();
            // With no current store there is nothing to lose, so that case counts as saved.
            bool saved = PreferencesStore.Current?.Save() ?? true;
            // Must come before Shutdown, because it reads the scenes, clock and object count. It
            // also comes before the exit code is chosen, so a run that ends with an error code
            // still prints its report.
            if (cl.Report) WriteReport(stdout, engine, stats, wall.Elapsed.TotalSeconds);
            engine.Shutdown();
            // From here the first matching cause decides the code: the host's own, then refused
            // content, then a failed save, then logged errors. A run with both a refused file and
            // a failed save therefore returns BadContent.
            if (code != ExitCodes.Success) return code;
            // Content read late in the run (the next level's district) counts as much as content read at start.
            if (BadContent(stderr)) return ExitCodes.BadContent;
            if (!saved)
            {
                stderr.WriteLine($"curbside: the progress of this run could not be saved to {PreferencesStore.Current?.FilePath}: {PreferencesStore.Current?.LastSaveError?.TrimEnd('.')}.");
                return ExitCodes.SavesFailed;
            }
            // The run went on past them, but a component that threw did not do its part: not a success.
            if (Log.UnexpectedCount > 0)
            {
                stderr.WriteLine($"curbside: {Log.UnexpectedCount} unexpected error(s) during the run, the first: {Log.FirstUnexpected} (details in {Path.Combine(profile, "curbside.log")})");
                return ExitCodes.UnexpectedError;
            }
            return ExitCodes.Success;
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an unexpected error: {e}");
            // Tries to keep the progress made before the failure. The result is not looked at, as
            // the exit code is already decided.
            PreferencesStore.Current?.Save();
            stderr.WriteLine($"curbside: stopped on an unexpected error: {e.Message} (details in {Path.Combine(profile, "curbside.log")})");
            return ExitCodes.UnexpectedError;
        }
        finally
        {
            // Runs for each return inside the try as well as after the catch, so the log is closed
            // whatever the exit code.
            Log.CloseFile();
        }
    }

    /// <summary>Prints every content file the content rule refused, one line each; true when there was any.</summary>
    private static bool BadContent(TextWriter stderr)
    {
        // The list is read but not emptied, so a second call would print the same files again.
        // Callers avoid that by returning as soon as the result is true.
        var refused = ContentFiles.Refused;
        foreach (var r in refused) stderr.WriteLine($"curbside: bad content: {r.Message}");
        if (refused.Count > 0) stderr.WriteLine("curbside: the game's content files are damaged; reinstall the game or restore the files named above.");
        return refused.Count > 0;
    }

    /// <summary>
    /// Registers functions instead of values, so that the report can show the language and the
    /// missing keys as they stand at the end of the run.
    /// </summary>
    private static void RegisterLocalizationReport()
    {
        RunReport.Register("loc.language", () => Curbside.Game.Localization.TextLocalizerFunctions.CurrentLanguage.ToString());
        RunReport.Register("loc.rows", () => Curbside.Game.Localization.LocalizationData.Entity?.ExcelDataList.Count ?? 0);
        RunReport.Register("loc.missing", () => Curbside.Game.Localization.TextLocalizerFunctions.MissingKeys.Count);
        RunReport.Register("loc.missingKeys", () => Curbside.Game.Localization.TextLocalizerFunctions.MissingKeys);
    }

    private static void WriteReport(TextWriter stdout, Engine engine, FrameStats stats, double wallSeconds)
    {
        // The JSON is built in memory and printed in one piece, so an exception halfway leaves no
        // broken object on standard output.
        using var ms = new MemoryStream();
        // The inner scope matters: disposing the writer flushes its buffer into the stream, and
        // ToArray would otherwise miss the tail of the document.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("loadedScenes");
            foreach (var s in engine.Scenes.LoadedScenes) w.WriteStringValue(s.Name);
            w.WriteEndArray();
            w.WriteNumber("frames", engine.Time.FrameCount);
            w.WriteNumber("physicsSteps", engine.Time.PhysicsStepCount);
            w.WriteNumber("simulatedSeconds", Math.Round(engine.Time.TimeSinceStart, 4));
            w.WriteNumber("wallTimeSeconds", Math.Round(wallSeconds, 4));
            w.WriteStartObject("frameTimeMs");
            w.WriteNumber("p50", Math.Round(stats.Percentile(50), 4));
            w.WriteNumber("p90", Math.Round(stats.Percentile(90), 4));
            w.WriteNumber("p99", Math.Round(stats.Percentile(99), 4));
            w.WriteNumber("max", Math.Round(stats.Max, 4));
            w.WriteEndObject();
            w.WriteNumber("objects", engine.ObjectCount);
            // Registered entries land beside the fixed ones at the top level. The JSON writer does
            // not check for doubled names, so a key must not repeat one such as "frames".
            foreach (var (key, value) in RunReport.Snapshot())
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        stdout.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
        stdout.Flush();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        // The order of the cases counts. Strings and dictionaries are enumerable too, so they must
        // be matched before the general list case, or a string would come out as an array of
        // characters.
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int or long or short or byte: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
            // JSON has no NaN or infinity and the writer throws on them, so they become strings.
            // Rounding also hides the widening to double: 0.1f widens to 0.10000000149 and is
            // written as 0.1.
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(Math.Round((double)f, 5)); else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(Math.Round(d, 5)); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Written as an array in X, Y, Z order: (1, 2.34567, 0) gives [1,2.3457,0].
            case Vector3 p:
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(p.X, 4)); w.WriteNumberValue(Math.Round(p.Y, 4)); w.WriteNumberValue(Math.Round(p.Z, 4));
                w.WriteEndArray();
                break;
            case System.Collections.IDictionary dict:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry kv in dict)
                {
                    // JSON names must be strings, so keys are converted culture-free: a key of 1.5
                    // becomes "1.5" under any system language.
                    w.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, kv.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x);
                w.WriteEndArray();
                break;
            default:
                // Passes the runtime type because the static type is only object.
                JsonSerializer.Serialize(w, v, v.GetType(), DataAssets.JsonOptions);
                break;
        }
    }
}
