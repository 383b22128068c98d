using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Curbside.Content.Traffic;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>A jam of traffic cars all within hearing of the camera, idling (the stop-all power-up holds them):
/// the live audio sources, the time to mix one device buffer of 2048 frames at 44.1 kHz (which must stay far
/// below its 46 ms of sound), and the time of a whole frame, with the street's engine voices capped as the game
/// has them and uncapped.</summary>
[BenchMode("traffic-sound")]
public static class TrafficSoundBench
{
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("cars  voice_cap  engines_heard  sources  mix_2048_ms  frame_ms  mix_peak  mix_rms");
        // The first pass only warms the code up; the second is printed.
        foreach (var (cars, cap, print) in new[] { (25, 1000, false), (25, EngineVoices.DefaultMaxCars, true), (25, 1000, true) })
        {
            var engine = new Engine(new EngineOptions());
            engine.MakeCurrent();
            PreferencesStore.UseInMemory();
            RandomSpawn.ResetShared();
            EngineVoices.ResetShared();
            EngineVoices.MaxCars = cap;
            Data.SoundEffects = 1f;
            Data.PowerUp_StopAICars = true;
            var ground = new SceneObject("Ground") { Layer = Layers.Ground };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 200f);
            var cam = new SceneObject("Camera") { Tag = Tags.MainCamera };
            cam.Transform.Position = new Vector3(0f, 6f, 0f);
            cam.AddComponent<AudioListener>();
            var template = TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == "Sedan"), new Color(0.5f, 0.5f, 0.5f), null);
            // Five lanes of five cars around the camera, every one within hearing.
            for (int i = 0; i < cars; i++)
                engine.Instantiate(template, new Vector3((i % 5 - 2) * 4f, 0.3f, (i / 5 - 2) * 7f), Quaternion.Identity).SetActive(true);
            engine.RunFrames(60);
            var buffer = new float[2048 * 2];
            var mix = new List<double>();
            double peak = 0, sumSq = 0;
            long samples = 0;
            var frame = new List<double>();
            double tick = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < 300; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                AudioMixer.Mix(engine, buffer, 44100);
                long t2 = Stopwatch.GetTimestamp();
                frame.Add((t1 - t0) * tick);
                mix.Add((t2 - t1) * tick);
                foreach (var v in buffer) { peak = Math.Max(peak, Math.Abs(v)); sumSq += v * v; }
                samples += buffer.Length;
            }
            int heard = engine.FindAll<CarAudio>().Count(a => a.m_StartedSound);
            int sources = engine.FindAll<AudioSource>().Count(s => s.IsActiveAndEnabled);
            if (print) Console.WriteLine(string.Format(inv, "{0,4}  {1,9}  {2,13}  {3,7}  {4,11:0.000}  {5,8:0.000}  {6,8:0.00}  {7,7:0.00}",
                cars, cap, heard, sources, mix.Average(), frame.Average(), peak, Math.Sqrt(sumSq / Math.Max(1, samples))));
            engine.Shutdown();
        }
        Data.PowerUp_StopAICars = false;
        EngineVoices.ResetShared();
        return 0;
    }
}
