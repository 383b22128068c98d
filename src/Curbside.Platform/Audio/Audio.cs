using System.Numerics;

namespace Curbside.Platform;

/// <summary>Mono PCM samples (-1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name;
    public int SampleRate;
    public float[] Samples;
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = Math.Max(1, sampleRate);
    }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The ears of the scene (on the camera or the player's car), and the global volume and pause.</summary>
public sealed class AudioListener : Component
{
    private static float volume = 1f;
    /// <summary>Master volume 0..1 for everything heard.</summary>
    public static float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1f; }
    /// <summary>Pauses every source (the pause menu); paused sources resume where they were.</summary>
    public static bool Pause;

    public static void Reset() { volume = 1f; Pause = false; }
}

/// <summary>Plays a clip, optionally looped and positioned in the world. Volume and pitch may change while
/// playing (engine sound follows the revs).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnEnable;
    public bool Mute;
    private float volume = 1f, pitch = 1f;
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1; }
    /// <summary>0 plays flat in both ears; 1 fades with distance and pans by direction.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;

    internal double position;
    internal bool playing, paused;
    internal readonly List<Voice> oneShots = new();

    internal sealed class Voice { public AudioClip Clip = null!; public double Position; public float Volume; }

    public bool IsPlaying => (playing && !paused) || oneShots.Count > 0;
    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time
    {
        get => Clip == null ? 0 : (float)(position / Clip.SampleRate);
        set => position = Clip == null ? 0 : Math.Clamp(value, 0, Clip.Length) * Clip.SampleRate;
    }

    public void Play()
    {
        if (Clip == null) return;
        position = 0;
        playing = true;
        paused = false;
    }

    public void Stop() { playing = false; paused = false; position = 0; oneShots.Clear(); }
    public void PauseSound() { if (playing) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever the source plays (horn blips, clicks, crash hits).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Samples.Length == 0) return;
        if (oneShots.Count >= 8) oneShots.RemoveAt(0);
        oneShots.Add(new Voice { Clip = clip, Volume = Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0, 0, 4) });
    }

    protected override void OnEnable() { if (PlayOnEnable && !playing) Play(); }
    protected override void OnDisable() { playing = false; oneShots.Clear(); }

    protected override void OnFrame()
    {
        // Without an audio device nobody consumes samples; the playhead still moves so sounds end on time.
        if (!AudioMixer.DeviceDriven) AudioMixer.AdvanceSilently(this, GameTime.UnscaledDeltaTime);
    }
}

/// <summary>Mixes every playing source into interleaved stereo for the output device: distance fade, panning
/// by the listener's right, pitch by resampling, global volume and pause.</summary>
public static class AudioMixer
{
    /// <summary>True while an audio device consumes the mix (it then owns the playheads).</summary>
    public static bool DeviceDriven;

    public static (float Left, float Right) Gains(AudioSource s, Vector3 listenerPos, Vector3 listenerRight)
    {
        float g = s.Volume * AudioListener.Volume;
        if (s.Mute) return (0, 0);
        float blend = Math.Clamp(s.SpatialBlend, 0, 1);
        if (blend <= 0) return (g, g);
        var d = s.Transform.Position - listenerPos;
        float dist = d.Length();
        float min = Math.Max(0.01f, s.MinDistance), max = Math.Max(min, s.MaxDistance);
        // Inverse-distance fade from MinDistance, silent past MaxDistance.
        float att = dist >= max ? 0 : min / Math.Clamp(dist, min, max);
        float pan = dist > 1e-4f ? Vector3.Dot(d / dist, listenerRight) * blend : 0;
        float a = (pan + 1) * MathF.PI / 4;
        float l = MathF.Cos(a) * MathF.Sqrt(2), r = MathF.Sin(a) * MathF.Sqrt(2);
        float spatial = g * att;
        return (g + (spatial * l - g) * blend, g + (spatial * r - g) * blend);
    }

    /// <summary>Fills interleaved stereo frames at the given rate with the mix of the engine's sources.</summary>
    public static void Mix(Engine engine, Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        if (AudioListener.Pause || sampleRate <= 0) return;
        var listener = engine.FindFirst<AudioListener>();
        var lt = listener != null ? listener.Transform : Camera.Main?.Transform;
        var lp = lt?.Position ?? Vector3.Zero;
        var lr = lt?.Right ?? Vector3.UnitX;
        int frames = stereo.Length / 2;
        foreach (var s in engine.FindAll<AudioSource>())
        {
            var (gl, gr) = Gains(s, lp, lr);
            if (s.playing && !s.paused && s.Clip != null)
            {
                double step = s.Pitch * s.Clip.SampleRate / sampleRate;
                s.playing = MixVoice(s.Clip, ref s.position, step, s.Loop, gl, gr, stereo, frames);
            }
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var v = s.oneShots[i];
                double step = s.Pitch * v.Clip.SampleRate / sampleRate;
                if (!MixVoice(v.Clip, ref v.Position, step, false, gl * v.Volume, gr * v.Volume, stereo, frames)) s.oneShots.RemoveAt(i);
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftClip(stereo[i]);
    }

    /// <summary>Adds one voice; returns whether it is still playing afterwards.</summary>
    private static bool MixVoice(AudioClip clip, ref double pos, double step, bool loop, float gl, float gr, Span<float> stereo, int frames)
    {
        var data = clip.Samples;
        int n = data.Length;
        if (n == 0) return false;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) return false;
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(pos - i0);
            float v = data[i0] + (data[i1] - data[i0]) * t;
            stereo[2 * f] += v * gl;
            stereo[2 * f + 1] += v * gr;
            pos += step;
        }
        if (pos >= n && !loop) return false;
        return true;
    }

    /// <summary>Moves playheads on by dt without producing sound (no device).</summary>
    public static void AdvanceSilently(AudioSource s, float dt)
    {
        if (AudioListener.Pause || dt <= 0) return;
        if (s.playing && !s.paused && s.Clip != null)
        {
            s.position += dt * s.Pitch * s.Clip.SampleRate;
            if (s.position >= s.Clip.Samples.Length)
            {
                if (s.Loop && s.Clip.Samples.Length > 0) s.position %= s.Clip.Samples.Length;
                else { s.playing = false; s.position = 0; }
            }
        }
        for (int i = s.oneShots.Count - 1; i >= 0; i--)
        {
            var v = s.oneShots[i];
            v.Position += dt * s.Pitch * v.Clip.SampleRate;
            if (v.Position >= v.Clip.Samples.Length) s.oneShots.RemoveAt(i);
        }
    }

    // Gentle limiting keeps several loud sources from clipping harshly.
    private static float SoftClip(float x) => x is > -0.8f and < 0.8f ? x : MathF.Tanh(x);
}
