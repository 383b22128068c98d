using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// A train on the rail path: its cars enter one after another, run the path on their movers, stop together at
/// a station for a while, leave one after another at the path's end, and the train starts again. It publishes
/// its first and last car for the level crossings.
/// </summary>
public sealed class OnActiveTrain : Component
{
    /// <summary>The train's cars in order, the locomotive first.</summary>
    public List<WaypointPathMover> trains = new();
    /// <summary>Physics steps after the start at which each car enters.</summary>
    public List<int> timeAdd = new();
    public bool revers;
    public AudioClip? TrainClip;
    public float minTrainSoundPitch = 0.25f, maxTrainSoundPitch = 2.75f;
    public float minTrainSoundVolume = 0.05f, maxTrainSoundVolume = 1.2f;

    public int timer;
    public bool stoptimer;
    public bool StopMove;
    public int timerStopMove;
    public int ranInt;
    public bool onechange;
    private readonly List<AudioSource> sounds = new();

    /// <summary>Set when the train starts a new run.</summary>
    public static bool OnActive;
    /// <summary>Runs started since the program began: a model chooser compares it with the run it chose for, so
    /// each run is seen once however long the flag above stays set.</summary>
    public static int Runs;
    public static float trainSpeed;
    public static Random Rng = new(77);

    protected override void OnFirstFrame()
    {
        // A train of a scene loaded afresh has not restarted yet, whatever the last scene's train did.
        OnActive = false;
        if (trains.Count == 0) return;
        foreach (var i in new[] { 0, trains.Count / 2, trains.Count - 1 }.Distinct())
        {
            var o = new SceneObject("Train Sound On AudioSource", true, trains[i].Transform);
            var s = o.AddComponent<AudioSource>();
            s.Clip = TrainClip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 40f;
            s.MaxDistance = 150f;
            s.Volume = 0f;
            s.Play();
            sounds.Add(s);
        }
        foreach (var car in trains) car.Station += _ => Stop();
    }

    // A train that goes with its district takes what it published along: the crossings of a district loaded
    // afresh must not see it standing where it last was.
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Trai_Barrier.TrainCars, trains)) return;
        Trai_Barrier.TrainCars = null;
        Trai_Barrier.trainTransform_first = Trai_Barrier.trainTransform_last = null;
    }

    private bool Active(int i) => trains[i].Object.ActiveSelf;

    private void SetActive(int i, bool on)
    {
        var o = trains[i].Object;
        if (o.ActiveSelf == on) return;
        o.SetActive(on);
        if (!on) return;
        trains[i].Reverse = revers;
        // A car entering while the train waits at a station waits with it.
        if (StopMove) trains[i].Pause();
    }

    protected override void OnPhysicsStep()
    {
        if (trains.Count == 0) return;
        int last = Math.Min(timeAdd.Count, trains.Count) - 1;
        if (last < 0) return;
        var first = trains[0];
        if (Active(0) && first.Length > 0f && first.Length - first.Distance < 5f) SetActive(0, false);
        bool firstOn = Active(0);
        if ((firstOn && !stoptimer) || (!firstOn && stoptimer)) timer++;
        // Cars enter only while the locomotive runs, so a car that has left is not switched on and off again.
        if (firstOn)
            for (int i = 1; i <= last; i++)
                if (timeAdd[i] < timer && !Active(i)) SetActive(i, true);
        if (!firstOn)
            for (int i = 1; i <= last; i++)
                if (Active(i) && timeAdd[i] < timer) { trains[i].Stop(); SetActive(i, false); }
        if (Active(last) && !stoptimer)
        {
            timer = 0;
            stoptimer = true;
        }
        else if (!Active(last) && stoptimer && !firstOn)
        {
            timer = 0;
            stoptimer = false;
            SetActive(0, true);
            OnActive = true;
            Runs++;
            TrafficReport.TrainRuns++;
        }
        Trai_Barrier.trainTransform_first = trains[0].Transform;
        Trai_Barrier.trainTransform_last = trains[last].Transform;
        Trai_Barrier.trainDirection = Direction();
        Trai_Barrier.offsetrain_first = trains.Count * 15f;
        Trai_Barrier.offsetrainT_last = trains.Count * 2.5f;
        Trai_Barrier.TrainCars = trains;

        if (StopMove)
        {
            timerStopMove++;
            if (timerStopMove >= ranInt)
            {
                StopMove = false;
                foreach (var c in trains) c.Resume();
            }
        }
        float k = 50f * GameTime.FixedDeltaTime;
        foreach (var s in sounds)
        {
            // The target carries the effects volume, so it is applied once.
            float target = Math.Clamp(1f, minTrainSoundVolume, maxTrainSoundVolume) * Data.SoundEffects;
            s.Volume = MathUtil.Lerp(s.Volume, target, k);
            s.Pitch = MathUtil.Lerp(s.Pitch, minTrainSoundPitch + (maxTrainSoundPitch - minTrainSoundPitch) * trainSpeed / 25f, k);
        }
    }

    /// <summary>The train's travel direction along the track.</summary>
    private Vector3 Direction()
    {
        var p = trains[0].Path;
        if (p.Count < 2) return Vector3.UnitX;
        var d = revers ? p[0] - p[^1] : p[^1] - p[0];
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    /// <summary>Holds the whole train where it stands until <see cref="Release"/> (a signal, a picture).</summary>
    public void Hold()
    {
        StopMove = true;
        timerStopMove = 0;
        ranInt = int.MaxValue;
        foreach (var c in trains) c.Pause();
    }

    public void Release()
    {
        StopMove = false;
        foreach (var c in trains) c.Resume();
    }

    /// <summary>A station: every car waits 250..499 steps, then all go on.</summary>
    public void Stop()
    {
        if (StopMove) return;
        StopMove = true;
        timerStopMove = 0;
        ranInt = Rng.Next(250, 500);
        foreach (var c in trains) c.Pause();
    }
}

/// <summary>
/// A level crossing: while the train is near its poles come down, its red lamps flash in turn, its bells ring
/// and its stop lines hold the road; they rise again once the train's last car has cleared the crossing.
/// </summary>
public sealed class Trai_Barrier : Component
{
    public List<Transform> Barrier_Pole = new();
    /// <summary>+1 for a pole that swings down to its left, -1 to its right.</summary>
    public List<float> PoleSide = new();
    public List<Transform> Barrier_CrossingLight = new();
    public List<MeshRenderer> CrossingLight_red = new();
    public Material? RedOn, RedOff;
    public List<Collider> StopColliders = new();
    public Transform? BarrierTransform;
    public AudioClip? Trai_BarrierClip;
    public float minTrainSoundVolume = 0.05f, maxTrainSoundVolume = 0.7f;

    public bool Close;
    /// <summary>Pole angle in degrees: 90 up, 0 down.</summary>
    public float Angles = 90f;
    public float offseMagnitude_first, offseMagnitude_last = 100f;
    private int lampCalls;
    private bool lampPhase;
    private bool trainOnCrossingOpen;
    private readonly List<AudioSource> bells = new();

    // Published by the train each physics step.
    public static Transform? trainTransform_first, trainTransform_last;
    public static Vector3 trainDirection = Vector3.UnitX;
    public static float offsetrain_first, offsetrainT_last;
    public static List<WaypointPathMover>? TrainCars;
    /// <summary>Half the length of the stretch of track a car counts as on the crossing, metres: half a car's
    /// length and half the road. The last car must be this far past before the poles rise.</summary>
    public const float OnCrossing = 10f;

    protected override void OnFirstFrame()
    {
        Angles = 90f;
        Close = false;
        offseMagnitude_last = 100f;
        foreach (var c in StopColliders) c.Enabled = false;
        Lamps(false, false);
        foreach (var post in Barrier_CrossingLight)
        {
            var o = new SceneObject("Train Sound On AudioSource", true, post);
            var s = o.AddComponent<AudioSource>();
            s.Clip = Trai_BarrierClip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 20f;
            s.MaxDistance = 40f;
            s.Volume = 0f;
            s.Play();
            s.Enabled = false;
            bells.Add(s);
        }
        Pose();
    }

    /// <summary>Signed distance of a car past the crossing along the train's way (negative: still to come).</summary>
    private float Along(Transform t) => Vector3.Dot(t.Position - Center, trainDirection);

    private Vector3 Center => BarrierTransform?.Position ?? Transform.Position;

    private bool TrainRunning => trainTransform_first is { } f && f.Object.IsAlive && f.Object.ActiveInHierarchy
        || (TrainCars?.Any(c => c.IsAlive && c.Object.ActiveInHierarchy) ?? false);

    protected override void OnPhysicsStep()
    {
        var first = trainTransform_first;
        var last = trainTransform_last;
        bool firstOn = first != null && first.Object.IsAlive && first.Object.ActiveInHierarchy;
        offseMagnitude_first = firstOn ? Flat(first!.Position - Center) : float.MaxValue;
        bool lastOn = last != null && last.Object.IsAlive && last.Object.ActiveInHierarchy;
        offseMagnitude_last = lastOn ? Flat(last!.Position - Center) : float.MaxValue;
        // Coming: the locomotive is near and not yet past by the closing distance.
        bool coming = firstOn && offseMagnitude_first < offsetrain_first && Along(first!) < offsetrain_first;
        // Cleared: the last car has passed the crossing by its margin (or the train has gone).
        bool cleared = !TrainRunning || (!lastOn && !firstOn) ||
            (lastOn && Along(last!) > MathF.Max(offsetrainT_last, OnCrossing) && (!firstOn || Along(first!) > 0f));
        if (!Close && coming && !cleared)
        {
            Close = true;
            TrafficReport.CrossingClosures++;
            foreach (var c in StopColliders) c.Enabled = true;
            foreach (var b in bells) b.Enabled = true;
        }
        else if (Close && cleared)
        {
            Close = false;
        }

        if (Close)
        {
            Angles = MathF.Max(0f, Angles - 1f);
            float k = 50f * GameTime.FixedDeltaTime;
            foreach (var b in bells)
            {
                b.Volume = MathUtil.Lerp(b.Volume, maxTrainSoundVolume * Data.SoundEffects, k);
                b.Pitch = MathUtil.Lerp(b.Pitch, 0.8f, k);
            }
            ToggleLamps();
        }
        else if (Angles < 90f)
        {
            ToggleLamps();
            Angles += 1f;
            if (Angles > 89f)
            {
                Angles = 90f;
                foreach (var c in StopColliders) c.Enabled = false;
                foreach (var b in bells) b.Enabled = false;
                Lamps(false, false);
            }
        }
        Pose();
        Watch();
    }

    /// <summary>Counts each time a train car stands on the crossing while the barrier is not closed.</summary>
    private void Watch()
    {
        bool on = false;
        if (TrainCars != null)
            foreach (var c in TrainCars)
                if (c.IsAlive && c.Object.ActiveInHierarchy && MathF.Abs(Along(c.Transform)) < OnCrossing && Flat(c.Transform.Position - Center) < 30f)
                    on = true;
        bool open = on && !Close;
        if (open && !trainOnCrossingOpen) TrafficReport.OpenWithTrainOnCrossing++;
        trainOnCrossingOpen = open;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private void ToggleLamps()
    {
        lampCalls++;
        if (lampCalls % 25 != 0) return;
        lampPhase = !lampPhase;
        Lamps(lampPhase, !lampPhase);
    }

    private void Lamps(bool a, bool b)
    {
        for (int i = 0; i < CrossingLight_red.Count; i++)
        {
            bool on = i % 2 == 0 ? a : b;
            var r = CrossingLight_red[i];
            if (r != null && RedOn != null && RedOff != null) r.Material = on ? RedOn : RedOff;
        }
    }

    /// <summary>Turns each pole about its forward axis to the current angle (90 points up, 0 lies across).</summary>
    private void Pose()
    {
        for (int i = 0; i < Barrier_Pole.Count; i++)
        {
            float side = i < PoleSide.Count ? PoleSide[i] : 1f;
            Barrier_Pole[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * (90f - Angles) * MathF.PI / 180f);
        }
    }
}

/// <summary>
/// Shows one of a train car's alternative models, chosen when the car first appears. With
/// <see cref="BulletTrain"/> every car of the train shows the same entry, so a train is one kind throughout: the
/// entry <see cref="BulletTrainNum"/>, drawn by the first car to choose when <see cref="RandomBulletTrain"/> is
/// set, otherwise <see cref="BulletTrainNumPublic"/>.
/// </summary>
public sealed class RandomTrain_model : Component
{
    public bool BulletTrain;
    public bool RandomBulletTrain;
    public int BulletTrainNumPublic;
    public List<SceneObject> trains = new();

    /// <summary>The entry every car of the train shows.</summary>
    public static int BulletTrainNum;
    /// <summary>The train the shared entry was drawn for: a scene loaded afresh draws again.</summary>
    private static object? drawnFor;
    public static Random Rng = new(91);

    /// <summary>The entry shown, or -1.</summary>
    public int Shown { get; private set; } = -1;

    protected override void OnFirstFrame()
    {
        if (trains.Count == 0) return;
        foreach (var t in trains) t?.SetActive(false);
        int pick;
        if (BulletTrain)
        {
            object owner = (object?)GetComponentInParent<OnActiveTrain>() ?? Engine;
            if (RandomBulletTrain && !ReferenceEquals(drawnFor, owner))
            {
                BulletTrainNum = Rng.Next(trains.Count);
                drawnFor = owner;
            }
            else if (!RandomBulletTrain) BulletTrainNum = BulletTrainNumPublic;
            pick = Math.Clamp(BulletTrainNum, 0, trains.Count - 1);
        }
        else pick = Rng.Next(trains.Count);
        Shown = pick;
        trains[pick]?.SetActive(true);
    }
}

/// <summary>
/// Shows one of a car's alternative loads or bodies, chosen afresh for every run of the train, so the same
/// train does not come past with the same wagons each time.
/// </summary>
public sealed class TrainSetActive : Component
{
    public List<SceneObject> trains = new();
    public bool activeRun = true;
    /// <summary>The entry shown, or -1 before the first choice.</summary>
    public int RanInt = -1;
    private int chosenForRun = -1;
    public static Random Rng = new(53);

    // The car is switched on as it enters: it shows its model from its first frame on the track.
    protected override void OnEnable() => Choose();

    protected override void OnPhysicsStep() => Choose();

    private void Choose()
    {
        if (!activeRun || trains.Count == 0) return;
        if (RanInt >= 0 && chosenForRun == OnActiveTrain.Runs) return;
        if (RanInt >= 0 && RanInt < trains.Count) trains[RanInt]?.SetActive(false);
        RanInt = Rng.Next(trains.Count);
        chosenForRun = OnActiveTrain.Runs;
        for (int i = 0; i < trains.Count; i++) trains[i]?.SetActive(i == RanInt);
    }
}
