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

/// <summary>How a positional source fades between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance from the minimum: loud close by, a long quiet tail, silent past the maximum.</summary>
    Inverse,
    /// <summary>Straight from full at the minimum to silent at the maximum.</summary>
    Linear,
}

internal static class AudioMotion
{
    private static Engine? earsEngine;
    private static Transform? ears;
    private static long earsFrame = -1;
    private static Vector3 earsLast;
    private static bool earsHasLast;

    /// <summary>How fast the ears (the listener, or the main camera without one) move, measured once a frame by
    /// the first source that shifts its pitch with motion. A camera following a car at the car's speed must not
    /// hear the cars driving with it shifted.</summary>
    public static Vector3 EarsVelocity;

    public static Transform? Ears(Engine e) => e.FindFirst<AudioListener>()?.Transform ?? Camera.Main?.Transform;

    public static void TrackEars(Engine e)
    {
        long frame = GameTime.FrameCount;
        if (ReferenceEquals(e, earsEngine) && frame == earsFrame) return;
        var t = Ears(e);
        if (!ReferenceEquals(e, earsEngine) || !ReferenceEquals(t, ears)) { earsHasLast = false; EarsVelocity = Vector3.Zero; }
        earsEngine = e;
        earsFrame = frame;
        ears = t;
        if (t == null) { EarsVelocity = Vector3.Zero; return; }
        EarsVelocity = Track(t.Position, ref earsLast, ref earsHasLast, EarsVelocity);
    }

    /// <summary>Velocity from the move since last frame; a jump (a teleport, a respawn) counts as standing still.</summary>
    public static Vector3 Track(Vector3 position, ref Vector3 last, ref bool hasLast, Vector3 previous)
    {
        float dt = GameTime.DeltaTime;
        var v = previous;
        if (hasLast && dt > 0f)
        {
            v = (position - last) / dt;
            if (!float.IsFinite(v.X + v.Y + v.Z) || v.LengthSquared() > 200f * 200f) v = Vector3.Zero;
        }
        else if (!hasLast) v = Vector3.Zero;
        last = position;
        hasLast = true;
        return v;
    }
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
    public AudioRolloff Rolloff = AudioRolloff.Inverse;
    /// <summary>0 keeps the pitch whatever the motion; 1 shifts it as sound in air would for the source's and the
    /// listener's speeds towards each other.</summary>
    public float DopplerLevel;
    /// <summary>How fast the source moves, metres per second, measured frame to frame.</summary>
    public Vector3 Velocity { get; private set; }
    private Vector3 lastPosition;
    private bool hasLast;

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
        if (DopplerLevel > 0f)
        {
            AudioMotion.TrackEars(Engine);
            Velocity = AudioMotion.Track(Transform.Position, ref lastPosition, ref hasLast, Velocity);
        }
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
        // Inverse-distance or straight fade from MinDistance, silent past MaxDistance.
        float att = dist >= max ? 0
            : s.Rolloff == AudioRolloff.Linear ? (max - Math.Max(dist, min)) / Math.Max(1e-4f, max - min)
            : min / Math.Clamp(dist, min, max);
        float pan = dist > 1e-4f ? Vector3.Dot(d / dist, listenerRight) * blend : 0;
        float a = (pan + 1) * MathF.PI / 4;
        float l = MathF.Cos(a) * MathF.Sqrt(2), r = MathF.Sin(a) * MathF.Sqrt(2);
        float spatial = g * att;
        return (g + (spatial * l - g) * blend, g + (spatial * r - g) * blend);
    }

    /// <summary>Speed of sound in air, metres per second.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>How fast the ears move, metres per second, as the pitch shift uses it.</summary>
    public static Vector3 ListenerVelocity => AudioMotion.EarsVelocity;

    /// <summary>Pitch factor for the source's and the listener's motion along the line between them: above 1
    /// while they close in, below 1 while they part. Kept within half and twice the pitch so a glitch in a
    /// measured speed cannot howl.</summary>
    public static float DopplerFactor(AudioSource s, Vector3 listenerPos, Vector3 listenerVelocity)
    {
        float level = Math.Clamp(s.DopplerLevel, 0f, 5f);
        if (!(level > 0f) || s.SpatialBlend <= 0f) return 1f;
        var d = s.Transform.Position - listenerPos;
        float dist = d.Length();
        if (dist < 1e-3f) return 1f;
        var u = d / dist;
        float c = SpeedOfSound;
        float vs = Math.Clamp(Vector3.Dot(s.Velocity, u) * level, -0.5f * c, 0.5f * c);
        float vl = Math.Clamp(Vector3.Dot(listenerVelocity, u) * level, -0.5f * c, 0.5f * c);
        return Math.Clamp((c + vl) / (c + vs), 0.5f, 2f);
    }

    /// <summary>Fills interleaved stereo frames at the given rate with the mix of the engine's sources.</summary>
    public static void Mix(Engine engine, Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        if (AudioListener.Pause || sampleRate <= 0) return;
        var lt = AudioMotion.Ears(engine);
        var lp = lt?.Position ?? Vector3.Zero;
        var lr = lt?.Right ?? Vector3.UnitX;
        var lv = ReferenceEquals(lt, null) ? Vector3.Zero : AudioMotion.EarsVelocity;
        int frames = stereo.Length / 2;
        foreach (var s in engine.FindAll<AudioSource>())
        {
            var (gl, gr) = Gains(s, lp, lr);
            float doppler = DopplerFactor(s, lp, lv);
            if (s.playing && !s.paused && s.Clip != null)
            {
                double step = s.Pitch * doppler * s.Clip.SampleRate / sampleRate;
                s.playing = MixVoice(s.Clip, ref s.position, step, s.Loop, gl, gr, stereo, frames);
            }
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var v = s.oneShots[i];
                double step = s.Pitch * doppler * v.Clip.SampleRate / sampleRate;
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
        if (gl == 0f && gr == 0f)
        {
            // A silent voice (far off, faded out) only moves its playhead on: many such loops cost nothing.
            pos += step * frames;
            if (pos < n) return true;
            if (!loop) return false;
            pos %= n;
            return true;
        }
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
