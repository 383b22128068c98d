using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Mission.Fire;

/// <summary>The emergency vehicle's siren and beacons: they run while <see cref="Alarm"/> is set.</summary>
public sealed class AlarmMision : Component
{
    public static bool Alarm;

    private AudioSource? source;
    private LightBar? bar;

    protected override void OnFirstFrame()
    {
        source = GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        source.Clip = AudioSynth.Siren();
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 8f;
        source.MaxDistance = 200f;
        bar = GetComponent<LightBar>();
    }

    protected override void OnFrame()
    {
        // Only the driven car wails: a parked fire truck of a later hand-over stays quiet.
        bool on = Alarm && Object.CompareTag(Tags.Player) && GetComponent<AxisCarController>() is { ActiveControl: true };
        if (source != null)
        {
            source.Volume = State.Data.SoundEffects * 0.5f;
            if (on && !source.IsPlaying) source.Play();
            else if (!on && source.IsPlaying) source.Stop();
        }
        if (bar != null) bar.On = on;
    }

    protected override void OnDisable()
    {
        source?.Stop();
        if (bar != null) bar.On = false;
    }
}
