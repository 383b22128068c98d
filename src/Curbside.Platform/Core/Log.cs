using System.Globalization;

namespace Curbside.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Diagnostic lines to stderr and to a log file beside the preferences store.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<Recorder> recorders = new();
    // A recorder hears what is logged in the flow of work that opened it (its thread and the tasks and threads
    // started from it): two checks running side by side would otherwise hear each other's errors.
    private static readonly AsyncLocal<Recorder[]?> flowRecorders = new();

    /// <summary>Lowest level written to stderr (the file gets everything).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{tag}] {message}";
        lock (gate)
        {
            if (flowRecorders.Value is { } mine)
                foreach (var r in mine)
                    if (recorders.Contains(r)) r.Add(level, message);
            if (ToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                    file.Flush();
                    written += line.Length + 1;
                    if (written > MaxFileChars) Rotate();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; }
            }
        }
    }

    /// <summary>Characters the log file may take before it is moved to ".old" and begun again, during a run as at
    /// its start, so a run that logs a lot for days keeps at most two files of this size.</summary>
    public static long MaxFileChars { get; set; } = 4 * 1024 * 1024;
    private static long written;
    private static string? filePath;

    private static void Rotate()
    {
        file?.Dispose();
        file = null;
        written = 0;
        if (filePath == null) return;
        File.Move(filePath, filePath + ".old", true);
        file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    private static readonly Dictionary<string, long> unexpected = new(StringComparer.Ordinal);
    private static long unexpectedTotal;
    private static string? firstUnexpected;

    /// <summary>Errors the game did not expect (a component or routine that threw) since the last reset.</summary>
    public static long UnexpectedCount { get { lock (gate) return unexpectedTotal; } }

    /// <summary>The first unexpected error's place and message, for the program's last line.</summary>
    public static string? FirstUnexpected { get { lock (gate) return firstUnexpected; } }

    /// <summary>Records an exception the game caught so the run could go on. The first few from one place are
    /// logged whole; after that only a count at 10, 100, 1000 ..., because a hook that throws every frame
    /// would otherwise write a stack trace sixty times a second for as long as the run lasts.</summary>
    public static void Unexpected(string where, Exception e)
    {
        long n;
        lock (gate)
        {
            unexpected.TryGetValue(where, out n);
            unexpected[where] = ++n;
            unexpectedTotal++;
            firstUnexpected ??= $"{where}: {e.GetType().Name}: {e.Message}";
        }
        if (n <= 3) Error($"{where} failed: {e}");
        else if (IsPowerOfTen(n)) Error($"{where} has failed {n} times; the latest: {e.GetType().Name}: {e.Message}");
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>Forgets the unexpected errors counted so far (a new run in the same process, tests).</summary>
    public static void ResetUnexpected()
    {
        lock (gate) { unexpected.Clear(); unexpectedTotal = 0; firstUnexpected = null; }
    }

    /// <summary>Opens (appending) the log file in the given folder.</summary>
    public static void OpenFile(string directory, string fileName = "curbside.log")
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(directory);
                var path = Path.Combine(directory, fileName);
                // Keep the file from growing without end across many runs.
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileChars)
                    File.Move(path, path + ".old", true);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
                filePath = path;
                written = new FileInfo(path).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] Cannot open the log file in {directory}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; filePath = null; }
    }

    /// <summary>Records log lines while the returned object lives (for tests).</summary>
    public static Recorder Capture()
    {
        var r = new Recorder();
        lock (gate)
        {
            recorders.Add(r);
            flowRecorders.Value = flowRecorders.Value is { } mine ? [.. mine.Where(m => recorders.Contains(m)), r] : [r];
        }
        return r;
    }

    public sealed class Recorder : IDisposable
    {
        private readonly List<(LogLevel Level, string Message)> lines = new();
        internal void Add(LogLevel l, string m) { lock (lines) lines.Add((l, m)); }
        public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (lines) return lines.ToList(); } }
        public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
        public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
        public void Dispose() { lock (gate) recorders.Remove(this); }
    }
}
