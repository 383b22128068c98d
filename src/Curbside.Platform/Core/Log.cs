using System.Globalization;

namespace Curbside.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Diagnostic lines to stderr and to a log file beside the preferences store.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<Recorder> recorders = new();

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
            foreach (var r in recorders) r.Add(level, message);
            if (ToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (file != null)
            {
                try { file.WriteLine(line); file.Flush(); }
                catch (IOException) { file = null; }
            }
        }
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
                if (File.Exists(path) && new FileInfo(path).Length > 4 * 1024 * 1024)
                    File.Move(path, path + ".old", true);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] Cannot open the log file in {directory}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    /// <summary>Records log lines while the returned object lives (for tests).</summary>
    public static Recorder Capture()
    {
        var r = new Recorder();
        lock (gate) recorders.Add(r);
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
