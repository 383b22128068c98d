/*
 * Checks the mixer by rendering short constant clips and comparing samples or gains with values
 * worked out by hand. Scene builds an engine with a listener at the origin and one source, which
 * each test configures and usually plays; Mix then renders a stereo buffer from it. Clips and
 * mixes share a rate of 1000 by default, so at pitch 1 one output frame uses up one clip sample
 * and lengths can be counted directly. Volume and pause on the listener are static and must be put
 * back after use.
 */
using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Tests.Core;

namespace Curbside.Platform.Tests.Audio;

[Collection("GameState")]
public class AudioTests
{
    /// <summary>
    /// At the default rate a clip of 500 samples lasts half a second.
    /// </summary>
    private static AudioClip Constant(float value, int samples, int rate = 1000) =>
        new("Constant", Enumerable.Repeat(value, samples).ToArray(), rate);

    /// <summary>
    /// Source and listener are assigned inside the scene callback, so they are valid only once
    /// WithScene has run it.
    /// </summary>
    private static (Engine E, AudioSource S, Transform Listener) Scene(Vector3 sourceAt, Action<AudioSource> setup)
    {
        AudioSource src = null!;
        Transform listener = null!;
        var e = TestEngine.WithScene(_ =>
        {
            var l = new SceneObject("Ears");
            l.AddComponent<AudioListener>();
            listener = l.Transform;
            var o = new SceneObject("Speaker");
            o.Transform.Position = sourceAt;
            src = o.AddComponent<AudioSource>();
            setup(src);
        });
        return (e, src, listener);
    }

    /// <summary>
    /// Samples are interleaved: frame n has its left sample at 2n and its right at 2n + 1, hence
    /// two floats per frame.
    /// </summary>
    private static float[] Mix(Engine e, int frames, int rate = 1000)
    {
        var buf = new float[frames * 2];
        AudioMixer.Mix(e, buf, rate);
        return buf;
    }

    [Fact]
    public void Flat_sources_mix_at_their_volume_times_the_global_volume()
    {
        AudioListener.Reset();
        try
        {
            var (e, s, _) = Scene(new Vector3(50, 0, 0), a => { a.Clip = Constant(0.5f, 100); a.Volume = 0.8f; a.Loop = true; });
            s.Play();
            // 0.5 × 0.8 = 0.4, and 0.2 once the global volume is halved. The source is 50 m to the
            // right, yet both channels match because it is not spatial.
            Assert.All(Mix(e, 10), v => Assert.Equal(0.4f, v, 4));
            AudioListener.Volume = 0.5f;
            Assert.All(Mix(e, 10), v => Assert.Equal(0.2f, v, 4));
            AudioListener.Pause = true;
            Assert.All(Mix(e, 10), v => Assert.Equal(0f, v));
            // Pause is lifted first, so the silence checked next can only come from Mute.
            AudioListener.Pause = false;
            s.Mute = true;
            Assert.All(Mix(e, 10), v => Assert.Equal(0f, v));
        }
        finally { AudioListener.Reset(); }
    }

    [Theory]
    [InlineData(5f, 0f, true)]    // to the listener's right
    [InlineData(-5f, 0f, false)]  // to the left
    public void Spatial_sources_pan_toward_their_side(float x, float z, bool rightLouder)
    {
        var (e, s, _) = Scene(new Vector3(x, 0, z), a => { a.Clip = Constant(0.5f, 100); a.SpatialBlend = 1; a.Loop = true; });
        s.Play();
        var buf = Mix(e, 4);
        Assert.Equal(rightLouder, buf[1] > buf[0]);
    }

    [Theory]
    [InlineData(0.5f, 1f)]     // inside the minimum distance: full volume
    [InlineData(8f, 0.25f)]    // inverse-distance fade from 2 m
    [InlineData(50f, 0f)]      // past the maximum: silent
    public void Spatial_sources_fade_with_distance(float distance, float gain)
    {
        var (e, s, listener) = Scene(new Vector3(0, 0, distance), a => { a.Clip = Constant(1f, 100); a.SpatialBlend = 1; a.MinDistance = 2; a.MaxDistance = 40; a.Loop = true; });
        s.Play();
        // The source is straight ahead, so no panning enters and both sides show the distance gain
        // alone: minimum over distance, 2 / 8 = 0.25 at 8 m.
        var (l, r) = AudioMixer.Gains(s, listener.Position, listener.Right);
        Assert.Equal(gain, l, 3);
        Assert.Equal(gain, r, 3);
    }

    [Theory]
    [InlineData(1f, 1f)]      // inside the minimum distance: full volume
    [InlineData(21f, 0.5f)]   // halfway from 2 m to 40 m
    [InlineData(39f, 0.0263f)]
    [InlineData(45f, 0f)]
    public void Linear_sources_fade_straight_to_silence_at_their_maximum(float distance, float gain)
    {
        var (_, s, listener) = Scene(new Vector3(0, 0, distance), a => { a.Clip = Constant(1f, 100); a.SpatialBlend = 1; a.MinDistance = 2; a.MaxDistance = 40; a.Rolloff = AudioRolloff.Linear; });
        // Gain is (40 - distance) / (40 - 2): 19 / 38 = 0.5 at 21 m and 1 / 38 = 0.0263 at 39 m.
        // Gains works from positions and settings, so the source need not be playing.
        var (l, r) = AudioMixer.Gains(s, listener.Position, listener.Right);
        Assert.Equal(gain, l, 3);
        Assert.Equal(gain, r, 3);
    }

    [Fact]
    public void A_source_driving_past_rises_in_pitch_coming_and_falls_going()
    {
        var (e, s, listener) = Scene(new Vector3(0, 0, -30), a => { a.Clip = Constant(1f, 100000); a.SpatialBlend = 1; a.Loop = true; a.DopplerLevel = 1; });
        s.Play();
        // Moves the source and runs one 0.05 s frame, so the speed comes from the step since the
        // last call: 1 m gives 20 m/s.
        float Factor(float z)
        {
            s.Transform.Position = new Vector3(0, 0, z);
            e.Frame(0.05f);
            return AudioMixer.DopplerFactor(s, listener.Position, Vector3.Zero);
        }
        // Only sets the starting position; the result is dropped because the jump to it is not the
        // motion under test.
        Factor(-30);
        // 20 m/s towards the ears, then away: about 6 % up, then down.
        Assert.Equal(343f / (343f - 20f), Factor(-29f), 2);
        // Puts the source on the far side, so that the next 1 m step leads away from the ears.
        Factor(30);
        Assert.Equal(343f / (343f + 20f), Factor(31f), 2);
        // Ears that drive along with the source hear no shift.
        Factor(-30);
        // Source and listener both move 1 m per frame, so their relative speed is 0. The measured
        // listener velocity is passed below, as the zero used in Factor would report a shift.
        for (int i = 1; i <= 3; i++)
        {
            listener.Position = new Vector3(0, 0, i);
            Factor(-30 + i);
        }
        Assert.Equal(1f, AudioMixer.DopplerFactor(s, listener.Position, AudioMixer.ListenerVelocity), 3);
        listener.Position = Vector3.Zero;
        // Back to -30, so the next call is a 470 m step in one frame, which must count as a jump
        // and not as speed.
        Factor(-30);
        // A teleport is no motion, and a level of 0 keeps the pitch.
        Assert.Equal(1f, Factor(-500f), 3);
        s.DopplerLevel = 0;
        // The step from -499 to -498 is 20 m/s again and would raise the pitch if the level were
        // not 0.
        Factor(-499);
        Assert.Equal(1f, Factor(-498f), 3);
    }

    [Fact]
    public void Clips_end_loop_and_follow_pitch()
    {
        var (e, s, _) = Scene(Vector3.Zero, a => a.Clip = Constant(0.3f, 100));
        s.Play();
        var buf = Mix(e, 150);
        // Index 99 is the last sample of the 100-sample clip; frame 120 lies past its end and must
        // be silent.
        Assert.Equal(0.3f, buf[2 * 99], 4);
        Assert.Equal(0f, buf[2 * 120]);
        Assert.False(s.IsPlaying);

        // At pitch 2 each frame uses two samples: 49 frames consume 98 and leave the clip playing,
        // two more pass 100 and end it.
        s.Pitch = 2;
        s.Play();
        Mix(e, 49);
        Assert.True(s.IsPlaying);
        Mix(e, 2);
        Assert.False(s.IsPlaying);

        s.Pitch = 1;
        s.Loop = true;
        s.Play();
        // 1000 frames are ten passes through the clip, so a gap at any seam would show up as a
        // wrong sample.
        Assert.All(Mix(e, 1000), v => Assert.Equal(0.3f, v, 4));
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_then_go()
    {
        var (e, s, _) = Scene(Vector3.Zero, a => { a.Clip = Constant(0.2f, 1000); a.Loop = true; });
        s.Play();
        s.PlayOneShot(Constant(0.1f, 10), 2f);
        var buf = Mix(e, 20);
        // The one-shot adds 0.1 × 2 = 0.2 to the clip's 0.2. It lasts 10 frames, so frame 15 holds
        // the main clip alone.
        Assert.Equal(0.4f, buf[0], 4);
        Assert.Equal(0.2f, buf[2 * 15], 4);
        // A null clip is ignored and must not disturb the main one.
        s.PlayOneShot(null);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Without_a_device_sounds_still_end_on_time()
    {
        // With no device pulling samples, engine frames have to move the playback on. The counts
        // below fit a frame of roughly 14.3 to 20 ms, so that 25 frames stay under 0.5 s and 35 go
        // beyond it.
        AudioMixer.DeviceDriven = false;
        var (e, s, _) = Scene(Vector3.Zero, a => a.Clip = Constant(0.3f, 500)); // 0.5 s
        s.Play();
        e.RunFrames(25);
        Assert.True(s.IsPlaying);
        e.RunFrames(10);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Synthesised_clips_are_audible_in_range_and_loops_join_smoothly()
    {
        var clips = new[] { AudioSynth.EngineLoop(40), AudioSynth.EngineLoop(90), AudioSynth.EngineOverrun(22), AudioSynth.EngineOverrun(100), AudioSynth.Horn(), AudioSynth.Siren(), AudioSynth.TyreSqueal(), AudioSynth.Crash(), AudioSynth.Bell(), AudioSynth.Click() };
        foreach (var c in clips)
        {
            Assert.True(c.Samples.Length > 100, c.Name);
            Assert.All(c.Samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(c.Samples.Max(MathF.Abs) > 0.05f, c.Name + " is silent");
        }
        foreach (var loop in new[] { AudioSynth.EngineLoop(40), AudioSynth.EngineLoop(90), AudioSynth.EngineOverrun(22), AudioSynth.EngineOverrun(100), AudioSynth.Siren(), AudioSynth.TyreSqueal() })
        {
            var s = loop.Samples;
            // Holds the largest step between neighbouring samples, which is the limit the loop's
            // seam is measured against.
            float typicalStep = 0;
            for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
            // The seam from the last sample back to the first is no bigger a jump than inside the clip.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep + 1e-4f, loop.Name);
        }
        // Repeated calls return the same clip object, so callers share its samples.
        Assert.Same(AudioSynth.Horn(), AudioSynth.Horn());
    }
}
