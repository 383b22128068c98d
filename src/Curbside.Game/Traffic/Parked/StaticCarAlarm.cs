using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic.Parked;

/// <summary>A parked car's alarm: struck, it flashes its turn lights and wails for 4000 physics steps, heard only
/// within 50 m of the camera. A tow target never sounds; it flashes only while it hangs on the hook.</summary>
public sealed class StaticCarAlarm : Component
{
    public SceneObject? Turn_light_left;
    public SceneObject? Turn_light_right;
    public bool headLightsOn;
    public bool Alarm;
    public List<AudioClip> AlarmClip = new();
    /// <summary>The camera the siren's distance is measured from; without one the car never sounds.</summary>
    public SceneObject? Camera;
    public bool NoAlarm;

    public const int maxDistanceEnableSource = 50;
    /// <summary>Physics steps an alarm lasts.</summary>
    public const int AlarmSteps = 4000;

    public int AlarmTimer;
    public int time;
    public bool m_StartedSound;
    private bool lamps;
    private bool wasTowed;
    private AudioSource? source;
    private static readonly Random Pick = new(5501);

    /// <summary>Alarms that have started, for the run report.</summary>
    public static int AlarmsStarted;

    public AudioSource? Source => source;
    public bool LampsPresent => lamps;

    protected override void OnFirstFrame()
    {
        lamps = Turn_light_left != null && Turn_light_right != null;
        if (lamps)
        {
            Turn_light_left!.SetActive(false);
            Turn_light_right!.SetActive(false);
        }
        if (AlarmClip.Count == 0) AlarmClip.Add(Siren());
        var clip = AlarmClip[Pick.Next(AlarmClip.Count)];
        var o = new SceneObject("Alarm Sound On AudioSource", true, Transform);
        o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        source = o.AddComponent<AudioSource>();
        source.MinDistance = 5f;
        source.MaxDistance = maxDistanceEnableSource;
        source.Volume = 1f;
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.Play();
        source.Enabled = false;
        source.Volume = Data.SoundEffects * 0.65f;
    }

    protected override void OnContactEnter(Contact contact) => Raise(contact.Other);

    /// <summary>Starts the alarm unless one is running: a second knock neither restarts nor lengthens it.</summary>
    public void Raise(SceneObject? by = null)
    {
        if (NoAlarm || Alarm) return;
        AlarmsStarted++;
        Alarm = true;
        var p = Transform.Position;
        Log.Info("Parked car: " + Object.Name + " struck by " + (by?.Name ?? "something") + " at "
            + p.X.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ", " + p.Z.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnPhysicsStep()
    {
        if (NoAlarm)
        {
            bool towed = TowControl.Holds(Object);
            if (towed && lamps) LampToggle();
            // Off the hook the lamps go dark instead of staying as the last flash left them.
            else if (wasTowed && lamps) SetLamps(false);
            wasTowed = towed;
            return;
        }
        if (Camera == null) return;
        if (Alarm && AlarmTimer < AlarmSteps)
        {
            AlarmTimer++;
            if (lamps) LampToggle();
            float d = (Camera.Transform.Position - Transform.Position).Length();
            if (m_StartedSound && d > maxDistanceEnableSource)
            {
                m_StartedSound = false;
                if (source != null) source.Enabled = false;
            }
            else if (!m_StartedSound && d < maxDistanceEnableSource)
            {
                m_StartedSound = true;
                if (source != null) source.Enabled = true;
            }
        }
        else
        {
            if (Alarm && lamps) SetLamps(false);
            AlarmTimer = 0;
            Alarm = false;
            m_StartedSound = false;
            if (source != null) source.Enabled = false;
        }
    }

    private void LampToggle()
    {
        int before = time;
        time++;
        if (before != 9) return;
        SetLamps(!headLightsOn);
        time = 0;
    }

    private void SetLamps(bool on)
    {
        headLightsOn = on;
        Turn_light_left?.SetActive(on);
        Turn_light_right?.SetActive(on);
    }

    /// <summary>A two-tone electronic whoop: a rising sweep and a quick warble, a whole loop long.</summary>
    public static AudioClip Siren()
    {
        lock (Pick)
        {
            if (siren != null) return siren;
            const int rate = AudioSynth.Rate;
            int n = rate; // one second
            var s = new float[n];
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / rate;
                double f = t < 0.5 ? 700 + 900 * (t / 0.5) : ((int)(t * 16) % 2 == 0 ? 1250 : 950);
                phase += f / rate;
                double v = Math.Sign(Math.Sin(phase * Math.Tau)) * 0.25 + Math.Sin(phase * Math.Tau) * 0.25;
                s[i] = (float)v;
            }
            const int fade = 200;
            for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[n - fade + i] *= 1 - k; s[i] *= k; }
            return siren = new AudioClip("Car alarm", s);
        }
    }

    private static AudioClip? siren;
}
