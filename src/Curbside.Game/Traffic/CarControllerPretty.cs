using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

public enum CarDriveType { FrontWheelDrive = 0, BackWheelDrive = 1, FourWheelDrive = 2 }

public enum SpeedType { MPH = 0, KPH = 1 }

/// <summary>
/// A traffic car's vehicle model: turns its driver's steering, throttle, brake and handbrake into steer
/// angles and wheel torques, runs a small automatic gearbox with a clutch, derives engine revs for the sound
/// and the exhaust, switches the brake lamps, plays the engine and brake sounds only near the camera and
/// dents its body on hard knocks. At start it loads the preset named by <see cref="setup"/>, which also sets
/// the driver's sensing distances.
/// </summary>
public sealed class CarControllerPretty : Component
{
    public Setup setup = Setup.UteEmpty;
    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    /// <summary>0 and 1 the steered front pair, 2 and 3 the rear pair.</summary>
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[4];
    public Transform?[] m_WheelMeshes = new Transform?[4];
    public List<WheelCollider> m_ExtraRearWheelsCollider = new();
    public List<Transform> m_ExtraRearWheelsMeshes = new();
    public bool applyEngineTorqueToExtraRearWheelColliders = true;
    public Transform? m_COM;
    public float m_MaximumSteerAngle = 35f;
    public float m_FullTorqueOverAllWheels = 1730f;
    public float m_BrakeTorque = 20000f;
    public SpeedType m_SpeedType = SpeedType.MPH;
    public float m_Topspeed = 100f;
    public int NoOfGears = 6;
    public float[] gearSpeed = (float[])TrafficPreset.GearSpeeds.Clone();
    /// <summary>Only its length matters: forward drive runs while the gear is below it.</summary>
    public int[] engineTorqueCurve = { 100, 150, 180, 170, 150, 120 };
    public float minEngineRPM = 1000f;
    public float maxEngineRPM = 6000f;
    public float minEngineSoundPitch = 0.25f, maxEngineSoundPitch = 2.75f;
    public float minEngineSoundVolume = 0.05f, maxEngineSoundVolume = 0.85f;
    public float maxBrakeSoundVolume = 0.35f;
    public float maxDistanceEnableSource = 40f;
    /// <summary>Metres from the camera within which the exhaust smokes; beyond it nobody sees the puffs, and the
    /// particles would only cost drawing.</summary>
    public float smokeDistance = 50f;
    public AudioClip? engineClipOn, engineClipOff, brakeClip;
    public ParticleEmitter? SmokeGas, SmokeGas2;

    // Lamps: each a renderer that shows its lit or its dark material.
    public List<MeshRenderer> brakeLights = new();
    public List<MeshRenderer> Front_light_left = new(), Front_light_right = new();
    public List<MeshRenderer> Turn_light_left = new(), Turn_light_right = new();
    public Material? LampOff;
    public Material? BrakeLampOn, HeadLampOn, TurnLampOn;
    /// <summary>Dark looks of the tail and head lamps (LampOff when unset), and the tail lamps' glow while the head
    /// lamps are lit and the car is not braking: traffic seen from behind at night shows its lights.</summary>
    public Material? TailLampOff, HeadLampOff, TailLampOn;
    private Material? TailLook => HeadLampsLit && TailLampOn != null ? TailLampOn : TailLampOff;

    // Dents.
    public bool useDamage = true;
    public List<MeshRenderer> deformableMeshFilters = new();
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    public float maximumDamage = 0.5f;
    public float minimumCollisionForce = 5f;
    public float damageMultiplier = 1f;
    public bool repairNow;

    // State.
    public float speed;
    public float m_SteerAngle;
    public int currentGear;
    public bool changingGear;
    public float clutchInput;
    public float engineRPM;
    public int fuelInput = 1;
    public float m_CurrentTorque;
    public bool m_StartedSound;
    public bool InitializePlay;
    public int Red;
    public AudioSource? engineSoundOn, engineSoundOff, brakeSound;
    public AudioSource? HornSource;
    public List<Vector3[]> originalMeshData = new();
    /// <summary>The mesh each deformable renderer shared with every car of its body and paint before its first
    /// dent (null: not dented): a car taken back into the pool gets it back, and with it the shared draw.</summary>
    private List<Mesh?> undentedMeshes = new();
    public Vector3 localVector;
    public bool sleep = true;
    public SceneObject? Camera;
    public bool NoSmokeGas = true;
    public bool HeadLampsLit;

    private AITraficCarController? driver;
    private CarAudio? engineCompanion;
    private Rigidbody? rb;
    private float gearChangeLeft;
    private int pendingGear;
    private static readonly Random noise = new(7);

    public float AccelInput { get; private set; }
    public float BrakeInput { get; private set; }
    public float CurrentSteerAngle => m_SteerAngle;
    public float MaxSpeed => m_Topspeed;
    /// <summary>Engine revs as a fraction of the highest, 0..1, for engine sounds that need it.</summary>
    public float Revs => maxEngineRPM > 0f ? Math.Clamp(engineRPM / maxEngineRPM, 0f, 1f) : 0f;
    public AITraficCarController? Driver => driver;

    protected override void OnEnable()
    {
        speed = 0f;
        currentGear = 0;
        changingGear = false;
        gearChangeLeft = 0f;
    }

    protected override void OnFirstFrame()
    {
        NoSmokeGas = Prefs.GetInt("NoSmokeGas_AI", 1) == 1;
        if (NoSmokeGas)
        {
            if (SmokeGas != null) { Engine.Destroy(SmokeGas.Object); SmokeGas = null; }
            if (SmokeGas2 != null) { Engine.Destroy(SmokeGas2.Object); SmokeGas2 = null; }
        }
    }

    /// <summary>Called by the driver on its first frame, before it reads its own ray lengths.</summary>
    public void Initialization()
    {
        driver = GetComponent<AITraficCarController>();
        rb = GetComponent<Rigidbody>();
        engineCompanion = GetComponent<CarAudio>();
        ApplyPreset();
        Camera = Engine.FindWithTag(Tags.MainCamera);
        if (rb != null && m_COM != null) rb.CenterOfMass = m_COM.LocalPosition;
        if (useDamage)
        {
            if (deformableMeshFilters.Count == 0)
            {
                var wheels = new HashSet<Transform>(m_WheelMeshes.Where(w => w != null)!);
                foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
                    if (!wheels.Contains(r.Transform) && !IsLamp(r)) deformableMeshFilters.Add(r);
            }
        }
        m_CurrentTorque = m_FullTorqueOverAllWheels;
        SetLamps(brakeLights, false, BrakeLampOn, TailLook);
        SetLamps(Turn_light_left, false, TurnLampOn);
        SetLamps(Turn_light_right, false, TurnLampOn);
        if (HasHeadLamps) SetHeadLamps(false);
        Red = 0;
        float d = CameraDistance();
        if (!m_StartedSound && d < maxDistanceEnableSource && HasVoice(d)) StartSound();
    }

    private bool IsLamp(MeshRenderer r) =>
        brakeLights.Contains(r) || Front_light_left.Contains(r) || Front_light_right.Contains(r) ||
        Turn_light_left.Contains(r) || Turn_light_right.Contains(r);

    public bool HasHeadLamps => Front_light_left.Count > 0 && Front_light_right.Count > 0;

    /// <summary>Loads the preset named by <see cref="setup"/>: the model's steering, torque, top speed and gears,
    /// and the driver's ray lengths, stopping distances, pass radius and base speed.</summary>
    public void ApplyPreset()
    {
        var p = TrafficPreset.Find(setup.ToString());
        if (p is not { } preset) return;
        m_MaximumSteerAngle = preset.SteerAngle;
        m_FullTorqueOverAllWheels = preset.Torque;
        m_Topspeed = preset.TopSpeed;
        NoOfGears = TrafficPreset.NoOfGears;
        gearSpeed = (float[])TrafficPreset.GearSpeeds.Clone();
        m_BrakeTorque = TrafficPreset.BrakeTorque;
        var d = driver ?? GetComponent<AITraficCarController>();
        if (d == null) return;
        d.wideRayLength = preset.RayLength;
        d.tightRayLength = preset.RayLength;
        d.sideRayLength = preset.SideRay;
        d.StopColDistMilt = preset.StopColDistMilt;
        d.StopDistMilt = preset.StopDistMilt;
        d.AIreversDist = preset.AIreversDist;
        d.nextWaypointPassRadius = preset.PassRadius;
        d.maximumSpeedInStart = preset.BaseSpeed;
        d.limitSpeed = true;
    }

    private float CameraDistance()
    {
        if (Camera == null || !Camera.ActiveInHierarchy) Camera = Engine.FindWithTag(Tags.MainCamera);
        return Camera == null ? float.MaxValue : Vector3.Distance(Camera.Transform.Position, Transform.Position);
    }

    /// <summary>One physics step of the model with the driver's inputs.</summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        driver ??= GetComponent<AITraficCarController>();
        rb ??= GetComponent<Rigidbody>();
        PlaceWheelMeshes();
        steering = Math.Clamp(steering, -1f, 1f);
        accel = Math.Clamp(accel, 0f, 1f);
        footbrake = Math.Clamp(footbrake, 0f, 1f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);
        AccelInput = accel;
        BrakeInput = footbrake;
        bool forward = driver?.MoveForvard ?? true;
        bool braking = driver?.MoveBrake ?? false;
        bool rear = driver?.MoveRear ?? false;

        m_SteerAngle = steering * m_MaximumSteerAngle;
        if (m_WheelColliders[0] != null) m_WheelColliders[0]!.SteerAngle = m_SteerAngle;
        if (m_WheelColliders[1] != null) m_WheelColliders[1]!.SteerAngle = m_SteerAngle;

        // Brakes.
        if (handbrake > 0.1f)
        {
            for (int i = 2; i < 4; i++)
                if (m_WheelColliders[i] != null) m_WheelColliders[i]!.BrakeTorque = m_BrakeTorque * 1.25f * handbrake;
            foreach (var w in m_ExtraRearWheelsCollider) w.BrakeTorque = m_BrakeTorque * 1.25f * handbrake;
        }
        else if (braking || (footbrake > 0.1f && forward))
        {
            for (int i = 0; i < 4; i++)
                if (m_WheelColliders[i] != null) m_WheelColliders[i]!.BrakeTorque = m_BrakeTorque * footbrake;
            foreach (var w in m_ExtraRearWheelsCollider) w.BrakeTorque = m_BrakeTorque;
        }
        else
        {
            for (int i = 0; i < 4; i++)
                if (m_WheelColliders[i] != null) m_WheelColliders[i]!.BrakeTorque = 0f;
            foreach (var w in m_ExtraRearWheelsCollider) w.BrakeTorque = 0f;
        }

        float ms = rb?.Velocity.Length() ?? 0f;
        speed = ms * (m_SpeedType == SpeedType.KPH ? 3.6f : 2.2369363f);

        ApplyDrive(accel, footbrake, forward, braking, rear);
        Revs_(accel, footbrake, forward, braking, rear);
        float d = CameraDistance();
        Smoke(braking, d);
        GearBox(accel, footbrake, handbrake, forward, rear);

        // Brake lamps switch only on a change past 0.2.
        if (footbrake > 0.2f && Red != 1) { SetLamps(brakeLights, true, BrakeLampOn); Red = 1; }
        else if (footbrake < 0.2f && Red != 2) { SetLamps(brakeLights, false, BrakeLampOn, TailLook); Red = 2; }

        if (driver == null || !driver.Alarm)
        {
            if (m_StartedSound && (d > maxDistanceEnableSource || !HasVoice(d))) StopSound();
            if (!m_StartedSound && d < maxDistanceEnableSource && HasVoice(d)) StartSound();
            if (d < maxDistanceEnableSource) UpdateSound(footbrake, forward, rear);
        }
        else if (m_StartedSound)
        {
            // A wreck's engine has stopped: its loop must not play on until the car is recycled.
            StopSound();
        }
    }

    private void ApplyDrive(float accel, float footbrake, bool forward, bool braking, bool rear)
    {
        float maxSpeed = driver?.maximumSpeed ?? float.MaxValue;
        float rpm0 = m_WheelColliders[0]?.Rpm ?? 0f, rpm1 = m_WheelColliders[1]?.Rpm ?? 0f;
        bool cut = speed > maxSpeed || MathF.Abs(rpm0) > 3000f || MathF.Abs(rpm1) > 3000f || (rear && speed > 10f);
        void Drive(WheelCollider? w, float share)
        {
            if (w == null) return;
            float t = cut ? 0f : share;
            if (forward && !braking && currentGear < engineTorqueCurve.Length)
                w.MotorTorque = t * (1f - clutchInput) * Math.Clamp(fuelInput * accel, 0f, 1f);
            else if (rear && !braking)
                w.MotorTorque = -(t * (1f - clutchInput) * footbrake);
        }
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++) Drive(m_WheelColliders[i], m_CurrentTorque / 4f);
                if (applyEngineTorqueToExtraRearWheelColliders)
                    foreach (var w in m_ExtraRearWheelsCollider) Drive(w, m_CurrentTorque / 4f);
                break;
            case CarDriveType.BackWheelDrive:
                Drive(m_WheelColliders[2], m_CurrentTorque / 2f);
                Drive(m_WheelColliders[3], m_CurrentTorque / 2f);
                if (applyEngineTorqueToExtraRearWheelColliders)
                    foreach (var w in m_ExtraRearWheelsCollider) Drive(w, m_CurrentTorque / 2f);
                break;
            default:
                Drive(m_WheelColliders[0], m_CurrentTorque / 2f);
                Drive(m_WheelColliders[1], m_CurrentTorque / 2f);
                break;
        }
    }

    /// <summary>The front wheels' mean ground speed in the revs formula's unit.</summary>
    private float WheelSpeed()
    {
        var w0 = m_WheelColliders[0];
        var w1 = m_WheelColliders[1];
        float a = w0 == null ? 0f : w0.Rpm * w0.Radius;
        float b = w1 == null ? 0f : w1.Rpm * w1.Radius;
        return MathF.Abs(a + b) * 0.5f / 3.25f;
    }

    private void Revs_(float accel, float footbrake, bool forward, bool braking, bool rear)
    {
        float w = WheelSpeed();
        float target;
        if ((forward || rear) && !(forward && braking) && currentGear < gearSpeed.Length)
        {
            float input = forward ? accel : footbrake;
            float g = gearSpeed[currentGear] * 1.25f;
            float baseRpm = MathUtil.Lerp(-(currentGear + 1) * minEngineRPM, maxEngineRPM, g > 0f ? w / g : 0f);
            target = Math.Clamp((baseRpm + minEngineRPM) * (1f - clutchInput) + clutchInput * input * maxEngineRPM,
                clutchInput * minEngineRPM, maxEngineRPM);
        }
        else
        {
            target = braking ? minEngineRPM : 0f;
        }
        float step = GameTime.FixedDeltaTime;
        engineRPM = MathUtil.Lerp(engineRPM, (target + (float)(noise.NextDouble() * 170.0 - 85.0)) * fuelInput, 2f * step);
        fuelInput = 1;
    }

    private void Smoke(bool braking, float cameraDistance)
    {
        if (SmokeGas == null || NoSmokeGas) return;
        bool seen = cameraDistance < smokeDistance;
        SmokeOne(SmokeGas, braking, seen);
        SmokeOne(SmokeGas2, braking, seen);
    }

    private void SmokeOne(ParticleEmitter? e, bool braking, bool seen)
    {
        if (e == null) return;
        e.Lifetime = braking ? 1.5f : 0.55f;
        e.MaxParticles = braking ? 10 : 20;
        e.Rate = Math.Max(0f, engineRPM) / 220f;
        e.Emitting = seen;
    }

    private void GearBox(float accel, float footbrake, float handbrake, bool forward, bool rear)
    {
        float step = GameTime.FixedDeltaTime;
        if (changingGear)
        {
            gearChangeLeft -= step;
            if (gearChangeLeft <= 0f)
            {
                changingGear = false;
                currentGear = pendingGear;
            }
        }
        float target = clutchInput, rate = 10f * step;
        float g0 = gearSpeed.Length > 0 ? gearSpeed[0] : 1f;
        if (speed > g0)
        {
            target = changingGear ? 1f : 0f;
        }
        else if (handbrake < 0.1f)
        {
            float w = WheelSpeed();
            if (forward) { target = MathUtil.Lerp(1f, MathUtil.Lerp(0.25f, 0f, w / g0), accel); rate = 50f * step; }
            else if (rear) { target = MathUtil.Lerp(1f, MathUtil.Lerp(0.25f, 0f, w / g0), footbrake); rate = 50f * step; }
            else rate = 0f;
        }
        else
        {
            target = 1f;
        }
        clutchInput = Math.Clamp(MathUtil.Lerp(clutchInput, target, rate), 0f, 1f);

        float rpm0 = m_WheelColliders[0]?.Rpm ?? 0f;
        if (currentGear < NoOfGears && !changingGear && currentGear < gearSpeed.Length &&
            speed >= gearSpeed[currentGear] * 1.1f && rpm0 > 0f)
            StartGearChange(currentGear + 1);
        else if (currentGear >= 1 && !changingGear && currentGear - 1 < gearSpeed.Length && speed < gearSpeed[currentGear - 1] * 0.9f)
            StartGearChange(currentGear - 1);
    }

    /// <summary>A gear change takes half a second, counted in physics steps so it stops with the car.</summary>
    private void StartGearChange(int gear)
    {
        changingGear = true;
        pendingGear = gear;
        gearChangeLeft = 0.5f;
    }

    private void PlaceWheelMeshes()
    {
        for (int i = 0; i < 4; i++)
        {
            var w = m_WheelColliders[i];
            var m = m_WheelMeshes[i];
            if (w == null || m == null) continue;
            w.GetWorldPose(out var p, out var q);
            m.SetPositionAndRotation(p, q);
        }
        for (int i = 0; i < m_ExtraRearWheelsCollider.Count && i < m_ExtraRearWheelsMeshes.Count; i++)
        {
            m_ExtraRearWheelsCollider[i].GetWorldPose(out var p, out var q);
            m_ExtraRearWheelsMeshes[i].SetPositionAndRotation(p, q);
        }
    }

    // ------------------------------------------------------------------ lamps

    internal void SetLamps(List<MeshRenderer> lamps, bool on, Material? lit, Material? off = null)
    {
        foreach (var r in lamps)
            if (r != null) r.Material = on && lit != null ? lit : off ?? LampOff ?? r.Material;
    }

    public void SetHeadLamps(bool on)
    {
        if (!HasHeadLamps) return;
        SetLamps(Front_light_left, on, HeadLampOn, HeadLampOff);
        SetLamps(Front_light_right, on, HeadLampOn, HeadLampOff);
        HeadLampsLit = on;
        // The tail lamps glow with the head lamps; a braking car's stay at full brightness.
        if (Red != 1) SetLamps(brakeLights, false, BrakeLampOn, TailLook);
    }

    public void SetTurnLamp(bool left, bool on) => SetLamps(left ? Turn_light_left : Turn_light_right, on, TurnLampOn);

    // ------------------------------------------------------------------ sound

    private AudioSource MakeSource(string name, AudioClip? clip)
    {
        var o = new SceneObject(name, true, Transform);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        // Stopping disables the sources, which ends their play; coming back within hearing must start them again.
        s.PlayOnEnable = true;
        s.SpatialBlend = 1f;
        s.MinDistance = 5f;
        s.MaxDistance = maxDistanceEnableSource;
        s.Volume = 0f;
        s.Play();
        return s;
    }

    public void StartSound()
    {
        if (!InitializePlay)
        {
            InitializePlay = true;
            // A car with the four-loop engine sound is heard through that; two engines on one car would drone.
            if (!HasEngineCompanion)
            {
                engineSoundOn = MakeSource("Engine Sound On AudioSource", engineClipOn);
                engineSoundOff = MakeSource("Engine Sound Off AudioSource", engineClipOff);
            }
            brakeSound = MakeSource("Brake Sound AudioSource", brakeClip);
            // The brake volume is scaled by the effects volume where it is played, once.
            maxBrakeSoundVolume = 0.35f;
        }
        m_StartedSound = true;
        foreach (var s in new[] { engineSoundOn, engineSoundOff, brakeSound })
            if (s != null) s.Enabled = true;
    }

    public void StopSound()
    {
        m_StartedSound = false;
        foreach (var s in new[] { engineSoundOn, engineSoundOff, brakeSound })
            if (s != null) s.Enabled = false;
        EngineVoices.Release(this);
    }

    /// <summary>The car carries the four-loop engine sound, which then is its engine's voice.</summary>
    public bool HasEngineCompanion
    {
        get
        {
            engineCompanion ??= GetComponent<CarAudio>();
            return engineCompanion != null && engineCompanion.Enabled;
        }
    }

    /// <summary>A car that plays its own engine loops needs one of the street's engine voices; one that leaves
    /// the engine to its companion plays only its brake and is always heard.</summary>
    private bool HasVoice(float distance) => HasEngineCompanion || EngineVoices.Claim(this, distance * distance);

    private void UpdateSound(float footbrake, bool forward, bool rear)
    {
        if (!m_StartedSound) return;
        float k = 50f * GameTime.FixedDeltaTime;
        float fx = Data.SoundEffects;
        // The lerps move towards targets already scaled by the effects volume, so it counts once.
        if (forward || rear)
        {
            if (engineSoundOn != null)
                engineSoundOn.Volume = MathUtil.Lerp(engineSoundOn.Volume, Math.Clamp(1f, minEngineSoundVolume, maxEngineSoundVolume) * fx, k);
            if (engineSoundOff != null)
                engineSoundOff.Volume = MathUtil.Lerp(engineSoundOff.Volume, Math.Clamp(0f, minEngineSoundVolume, 0.5f) * fx, k);
        }
        if (brakeSound != null)
        {
            float rpm0 = m_WheelColliders[0]?.Rpm ?? 0f;
            brakeSound.Volume = forward
                ? MathUtil.Lerp(0f, maxBrakeSoundVolume, MathUtil.Clamp01(footbrake) * MathUtil.Clamp01(rpm0 / m_Topspeed)) * fx
                : 0f;
        }
        float pitch = MathUtil.Lerp(minEngineSoundPitch, maxEngineSoundPitch, engineRPM / maxEngineRPM);
        if (engineSoundOn != null) engineSoundOn.Pitch = MathUtil.Lerp(engineSoundOn.Pitch, pitch, k);
        if (engineSoundOff != null) engineSoundOff.Pitch = MathUtil.Lerp(engineSoundOff.Pitch, pitch, k);
    }

    // ------------------------------------------------------------------ dents

    protected override void OnContactEnter(Contact contact)
    {
        if (!useDamage || contact.Other.Layer == Layers.Ground) return;
        Dent(contact.RelativeVelocity, contact.Points.Count > 0 ? contact.Points[0].Normal : Vector3.UnitY,
            contact.Points.Select(p => p.Point).ToList());
    }

    /// <summary>Dents the body meshes around the contact points; an impact along the car's up axis counts less,
    /// and one straight along it makes no dent at all.</summary>
    public bool Dent(Vector3 relativeVelocity, Vector3 normal, IReadOnlyList<Vector3> worldPoints)
    {
        var up = Transform.Up;
        var v = relativeVelocity * (1f - MathF.Abs(Vector3.Dot(up, normal)));
        float len = v.Length();
        if (!(len > 1e-6f)) return false;
        float c = MathF.Abs(Vector3.Dot(normal, v / len));
        if (len * c < minimumCollisionForce) return false;
        sleep = false;
        localVector = Transform.InverseTransformDirection(v) * (damageMultiplier / 50f);
        var rng = noise;
        bool dented = false;
        for (int m = 0; m < deformableMeshFilters.Count; m++)
        {
            var r = deformableMeshFilters[m];
            if (r?.Mesh == null) continue;
            var before = r.Mesh;
            var mesh = r.InstanceMesh();
            if (!ReferenceEquals(before, mesh))
            {
                while (undentedMeshes.Count <= m) undentedMeshes.Add(null);
                undentedMeshes[m] ??= before;
                // A dent is under a pixel on a far car: the dented body keeps the shared far stand-in.
                mesh.Lods ??= before.Lods;
            }
            while (originalMeshData.Count <= m) originalMeshData.Add(Array.Empty<Vector3>());
            if (originalMeshData[m].Length != mesh.Vertices.Length) originalMeshData[m] = (Vector3[])mesh.Vertices.Clone();
            float f = c / MathF.Max(1e-3f, r.Transform.LossyScale.X);
            var verts = mesh.Vertices;
            var rest = originalMeshData[m];
            foreach (var wp in worldPoints)
            {
                var p = r.Transform.InverseTransformPoint(wp);
                for (int i = 0; i < verts.Length; i++)
                {
                    float d = Vector3.Distance(verts[i], p);
                    if (d >= damageRadius) continue;
                    var jitter = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
                    if (jitter.LengthSquared() > 1e-6f) jitter = Vector3.Normalize(jitter);
                    verts[i] += localVector * ((damageRadius - d) / damageRadius * f) + jitter * (randomizeVertices / 500f);
                    if (maximumDamage > 0f)
                    {
                        var off = verts[i] - rest[i];
                        if (off.Length() > maximumDamage) verts[i] = rest[i] + Vector3.Normalize(off) * maximumDamage;
                    }
                    dented = true;
                }
            }
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            mesh.MarkChanged();
        }
        return dented;
    }

    protected override void OnPhysicsStep()
    {
        if (!useDamage || !repairNow || sleep) return;
        float t = 2f * GameTime.FixedDeltaTime;
        bool pending = false;
        for (int m = 0; m < deformableMeshFilters.Count && m < originalMeshData.Count; m++)
        {
            var mesh = deformableMeshFilters[m].Mesh;
            var rest = originalMeshData[m];
            if (mesh == null || rest.Length != mesh.Vertices.Length) continue;
            var verts = mesh.Vertices;
            for (int i = 0; i < verts.Length; i++)
            {
                verts[i] = Vector3.Lerp(verts[i], rest[i], t);
                if (Vector3.Distance(verts[i], rest[i]) >= minimumVertDistanceForDamagedMesh) pending = true;
            }
            mesh.RecalculateNormals();
            mesh.MarkChanged();
        }
        if (!pending) { repairNow = false; sleep = true; }
    }

    /// <summary>Puts a pooled car back to how it left the factory before it appears on the street again.</summary>
    public void ResetState()
    {
        speed = 0f;
        currentGear = 0;
        changingGear = false;
        gearChangeLeft = 0f;
        clutchInput = 0f;
        engineRPM = 0f;
        Red = 0;
        for (int i = 0; i < 4; i++)
        {
            var w = m_WheelColliders[i];
            if (w == null) continue;
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
            w.SteerAngle = 0f;
            w.AngularVelocity = 0f;
        }
        foreach (var w in m_ExtraRearWheelsCollider) { w.MotorTorque = 0f; w.BrakeTorque = 0f; w.AngularVelocity = 0f; }
        SetLamps(brakeLights, false, BrakeLampOn, TailLook);
        SetLamps(Turn_light_left, false, TurnLampOn);
        SetLamps(Turn_light_right, false, TurnLampOn);
        if (HasHeadLamps) SetHeadLamps(false);
        for (int m = 0; m < undentedMeshes.Count && m < deformableMeshFilters.Count; m++)
            if (undentedMeshes[m] is { } shared && deformableMeshFilters[m] is { } r) r.Mesh = shared;
        undentedMeshes.Clear();
        originalMeshData.Clear();
        repairNow = false;
        sleep = true;
    }
}
