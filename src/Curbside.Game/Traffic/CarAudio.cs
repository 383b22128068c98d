using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// A traffic car's engine heard through four loops: low and high revs, each on and off the throttle, cross-faded
/// by the model's revs and throttle. It sounds only while the camera is within <see cref="maxRolloffDistance"/>
/// and the car holds one of the street's few engine voices; a wreck's engine is silent. Where a car carries it,
/// the model leaves its own engine loops out and keeps only the brake.
/// </summary>
public sealed class CarAudio : Component
{
    public enum EngineAudioOptions { Simple = 0, FourChannel = 1 }

    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioClip? lowAccelClip, lowDecelClip, highAccelClip, highDecelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    public float highPitchMultiplier = 0.25f;
    /// <summary>Metres: the sound fades out to silence here, and is not played at all beyond.</summary>
    public float maxRolloffDistance = 70f;
    public float dopplerLevel = 1f;
    public bool useDoppler = true;
    /// <summary>The loudest the engine gets, before the effects volume: the street's cars sit under the player's
    /// own car in the mix.</summary>
    public float volume = 1f;

    public bool m_StartedSound;
    private AudioSource? m_HighAccel, m_LowAccel, m_LowDecel, m_HighDecel;
    private CarControllerPretty? m_CarController;
    private AITraficCarController? driver;
    private SceneObject? camera;
    private static readonly Random startTimes = new(17);

    public CarControllerPretty? Model => m_CarController;
    public AudioSource? HighAccel => m_HighAccel;
    public AudioSource? LowAccel => m_LowAccel;
    public AudioSource? LowDecel => m_LowDecel;
    public AudioSource? HighDecel => m_HighDecel;

    protected override void OnCreate()
    {
        m_CarController = GetComponent<CarControllerPretty>();
        driver = GetComponent<AITraficCarController>();
    }

    protected override void OnFrame()
    {
        // A wreck's engine has stopped, and so has that of a car parked for good.
        if (driver != null && (driver.Alarm || driver.FinishParkingAI))
        {
            if (m_StartedSound) StopSound();
            return;
        }
        float d2 = CameraDistanceSquared();
        float far = maxRolloffDistance * maxRolloffDistance;
        if (m_StartedSound && (d2 > far || !EngineVoices.Claim(this, d2))) StopSound();
        else if (!m_StartedSound && d2 < far && EngineVoices.Claim(this, d2)) StartSound();
        if (!m_StartedSound) return;

        float r = m_CarController?.Revs ?? 0f;
        float pitch = MathF.Min(lowPitchMax, (1f - r) * lowPitchMin + r * lowPitchMax);
        float doppler = useDoppler ? dopplerLevel : 0f;
        float fx = Data.SoundEffects * Math.Clamp(volume, 0f, 1f);
        if (engineSoundStyle == EngineAudioOptions.Simple)
        {
            if (m_HighAccel == null) return;
            m_HighAccel.Pitch = pitch * pitchMultiplier * highPitchMultiplier;
            m_HighAccel.DopplerLevel = doppler;
            m_HighAccel.Volume = fx;
            return;
        }
        float a = MathF.Abs(m_CarController?.AccelInput ?? 0f);
        float hi = Fade(InverseLerp(0.2f, 0.8f, r));
        float lo = Fade(1f - InverseLerp(0.2f, 0.8f, r));
        float acc = Fade(a), dec = Fade(1f - a);
        Set(m_LowAccel, pitch * pitchMultiplier, lo * acc * fx, doppler);
        Set(m_LowDecel, pitch * pitchMultiplier, lo * dec * fx, doppler);
        Set(m_HighAccel, pitch * highPitchMultiplier * pitchMultiplier, hi * acc * fx, doppler);
        Set(m_HighDecel, pitch * highPitchMultiplier * pitchMultiplier, hi * dec * fx, doppler);
    }

    private static void Set(AudioSource? s, float pitch, float volume, float doppler)
    {
        if (s == null) return;
        s.Pitch = pitch;
        s.Volume = volume;
        s.DopplerLevel = doppler;
    }

    /// <summary>Bends a 0..1 fade so the cross-fade keeps its loudness in the middle.</summary>
    private static float Fade(float f) => 1f - (1f - f) * (1f - f);

    private static float InverseLerp(float a, float b, float v) => Math.Clamp((v - a) / (b - a), 0f, 1f);

    private float CameraDistanceSquared()
    {
        if (camera == null || !camera.ActiveInHierarchy) camera = Engine.FindWithTag(Tags.MainCamera);
        return camera == null ? float.MaxValue : Vector3.DistanceSquared(camera.Transform.Position, Transform.Position);
    }

    public void StartSound()
    {
        m_HighAccel = MakeSource(highAccelClip);
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_LowAccel = MakeSource(lowAccelClip);
            m_LowDecel = MakeSource(lowDecelClip);
            m_HighDecel = MakeSource(highDecelClip);
        }
        m_StartedSound = true;
    }

    private AudioSource MakeSource(AudioClip? clip)
    {
        var s = Object.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = 0f;
        s.Loop = true;
        s.Play();
        // Cars heard together should not pulse in step.
        if (clip != null) s.Time = (float)startTimes.NextDouble() * clip.Length;
        s.MinDistance = 2f;
        s.MaxDistance = maxRolloffDistance;
        s.DopplerLevel = 0f;
        s.SpatialBlend = 1f;
        s.Rolloff = AudioRolloff.Linear;
        return s;
    }

    /// <summary>Takes away the four engine sources this component made, and nothing else: the horn and the
    /// model's brake share the car and must keep sounding.</summary>
    public void StopSound()
    {
        foreach (var s in new[] { m_HighAccel, m_LowAccel, m_LowDecel, m_HighDecel })
            if (s != null) Engine.Destroy(s);
        m_HighAccel = m_LowAccel = m_LowDecel = m_HighDecel = null;
        m_StartedSound = false;
        EngineVoices.Release(this);
    }

    protected override void OnDisable()
    {
        // A car taken off the street gives its voice back to the cars still on it.
        if (m_StartedSound) StopSound();
        else EngineVoices.Release(this);
    }
}

/// <summary>
/// The street's engine voices: only so many traffic cars sound their engines at once, the nearest to the camera.
/// A dozen idling loops in a queue would blur into a drone and cost the mixer for little; the nearest few are
/// what a player picks out anyway.
/// </summary>
public static class EngineVoices
{
    public const int DefaultMaxCars = 6;
    /// <summary>Cars whose engines may sound at once.</summary>
    public static int MaxCars = DefaultMaxCars;
    private static readonly List<(Component Owner, float Distance2)> holders = new();

    public static int Count { get { Prune(); return holders.Count; } }

    /// <summary>The most engines heard at once since the last reset (for the run report).</summary>
    public static int Peak;

    /// <summary>Keeps or takes a voice for <paramref name="owner"/> at a squared distance from the camera. With all
    /// voices taken a nearer car takes the farthest one's (that one stops on its next update); returns whether
    /// the owner holds a voice now.</summary>
    public static bool Claim(Component owner, float distance2)
    {
        Prune();
        for (int i = 0; i < holders.Count; i++)
            if (ReferenceEquals(holders[i].Owner, owner)) { holders[i] = (owner, distance2); return true; }
        if (MaxCars <= 0) return false;
        if (holders.Count < MaxCars)
        {
            holders.Add((owner, distance2));
            Peak = Math.Max(Peak, holders.Count);
            return true;
        }
        int farthest = 0;
        for (int i = 1; i < holders.Count; i++)
            if (holders[i].Distance2 > holders[farthest].Distance2) farthest = i;
        // A little margin, so two cars at about the same distance do not trade the voice every frame.
        if (distance2 * 1.2f >= holders[farthest].Distance2) return false;
        holders[farthest] = (owner, distance2);
        return true;
    }

    public static bool Holds(Component owner)
    {
        foreach (var h in holders) if (ReferenceEquals(h.Owner, owner)) return true;
        return false;
    }

    public static void Release(Component owner) => holders.RemoveAll(h => ReferenceEquals(h.Owner, owner));

    /// <summary>A holder destroyed with its scene or taken off the street without a word frees its voice.</summary>
    private static void Prune() => holders.RemoveAll(h => !h.Owner.IsActiveAndEnabled);

    public static void ResetShared()
    {
        holders.Clear();
        MaxCars = DefaultMaxCars;
        Peak = 0;
    }
}
