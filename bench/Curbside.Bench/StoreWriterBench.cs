using System.Diagnostics;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>Hammers the preferences store with writes and saves, printing saves per second. The crash-safety
/// test also runs it as a child process and kills it mid-write.</summary>
[BenchMode("store-writer")]
public static class StoreWriterBench
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: store-writer DIR [seconds]"); return 2; }
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5;
        Log.ToConsole = false;
        var store = PreferencesStore.Open(args[0]);
        var sw = Stopwatch.StartNew();
        int saves = 0;
        void SaveOnce()
        {
            saves++;
            // Many keys with a shared generation number: a torn file would show mixed generations.
            for (int k = 0; k < 200; k++) store.SetInt("key" + k, saves);
            store.SetString("generation", saves.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string('x', 2000));
            store.Save();
        }
        // "ready" follows the first complete save, so a parent that kills us after it always finds a file.
        SaveOnce();
        Console.WriteLine("ready");
        Console.Out.Flush();
        while (sw.Elapsed.TotalSeconds < seconds) SaveOnce();
        Console.WriteLine($"{{\"saves\":{saves},\"saves_per_second\":{saves / sw.Elapsed.TotalSeconds:F0}}}");
        return 0;
    }
}
