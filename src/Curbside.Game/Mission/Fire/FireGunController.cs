using System.Numerics;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Mission.Fire;

/// <summary>The fire truck's water cannon: aimed with the cannon buttons (or the keys and the gamepad's right
/// stick), spraying from a limited tank. It sprays only once the truck has stayed at a fire, so the tank cannot
/// be emptied on the way there. Each physics step it traces the jet and tells the fires it reaches.</summary>
public sealed class FireGunController : Component, IVehicleStage
{
    /// <summary>The cannon's scene object (it turns and tilts).</summary>
    public Transform? water;
    public ParticleEmitter? Particle_water;
    /// <summary>Degrees per physics step.</summary>
    public float GunRotateSpeed = 0.5f;
    public float tiltAroundX, tiltAroundY;
    /// <summary>Tank fraction used per physics step of spraying.</summary>
    public float Water_amount_value = StartUse;

    public const float StartUse = 0.0002f, FullUse = 0.0005f;
    public const float StartRate = 300f, FullRate = 800f;
    public const float MinTilt = -50f, MaxTilt = 10f;
    /// <summary>The tank stops the jet below this fraction.</summary>
    public const float Reserve = 0.05f;

    /// <summary>The jet's emission rate (its strength); the drawn spray is a tenth of it in particles a second.</summary>
    public float WaterRate = StartRate;
    public const float DrawnShare = 0.15f;
    /// <summary>Metres per second the water leaves the nozzle.</summary>
    public float JetSpeed = 19f;
    /// <summary>Where the nozzle sits in the cannon's frame.</summary>
    public Vector3 NozzleOffset = new(0f, 0.4f, 0.9f);
    public bool Spraying { get; private set; }

    /// <summary>The gamepad's right stick, read for aiming; null leaves it out (tests).</summary>
    public static Func<Vector2>? RightStick = () =>
    {
        var s = InputSystem.Current.State;
        return new Vector2(s.GetAxis(GamepadAxis.RightX), s.GetAxis(GamepadAxis.RightY));
    };

    protected override void OnFirstFrame()
    {
        tiltAroundX = 0f;
        tiltAroundY = 0f;
        if (Particle_water != null) Particle_water.Emitting = false;
        GameManager.Water_amount_value = Particle_water?.Rate ?? 0f;
        GameManager.Water_amount = 1f;
    }

    private bool Driven => GetComponent<AxisCarController>() is not { } c || c.ActiveControl;

    protected override void OnPhysicsStep()
    {
        if (!Driven) { StopSpray(); ConsumeTap(); return; }
        bool enabled = FireMission.Fire_enabler_button;
        // The driving keys aim and spray only while the cannon is usable; otherwise they drive.
        float steer = enabled ? Input.GetAxisRaw(AxisCarController.steerAxis) : 0f;
        float throttle = enabled ? Input.GetAxisRaw(AxisCarController.throttleAxis) : 0f;
        float brake = enabled ? Input.GetAxisRaw(AxisCarController.brakeAxis) : 0f;
        float hand = enabled ? Input.GetAxisRaw(AxisCarController.handbrakeAxis) : 0f;
        var stick = enabled && RightStick != null ? RightStick() : Vector2.Zero;

        if (Data.FireRight || steer >= 1f || stick.X > 0.5f) tiltAroundY += GunRotateSpeed;
        else if (Data.FireLeft || steer <= -1f || stick.X < -0.5f) tiltAroundY -= GunRotateSpeed;
        if (Data.FireUp || throttle >= 1f || stick.Y < -0.5f) tiltAroundX -= GunRotateSpeed;
        else if (Data.FireDown || brake >= 1f || stick.Y > 0.5f) tiltAroundX += GunRotateSpeed;
        if (water != null) water.LocalRotation = Euler.ToQuaternion(tiltAroundX, tiltAroundY, 0f);

        bool spray = enabled && (Data.FireTap || hand >= 1f);
        if (spray && GameManager.Water_amount >= Reserve)
        {
            GameManager.Water_amount -= Water_amount_value;
            Spraying = true;
            WaterRate += 1f;
            if (WaterRate > FullRate)
            {
                WaterRate = FullRate;
                Water_amount_value = FullUse;
            }
            if (Particle_water != null)
            {
                Particle_water.Emitting = true;
                Particle_water.Rate = WaterRate * DrawnShare;
                Particle_water.Speed = JetSpeed;
            }
            TraceJet();
        }
        else StopSpray();
        if (GameManager.Water_amount < Reserve) StopSpray();
        tiltAroundX = Math.Clamp(tiltAroundX, MinTilt, MaxTilt);
        if (!enabled) Data.FireTap = false;
        ConsumeTap();
    }

    /// <summary>A tap of the HUD's cannon button asks for one step of water; only a button or key still held
    /// down keeps the spray going, so a single click never leaves the cannon running.</summary>
    private static void ConsumeTap()
    {
        if (!FireButtonUI.SprayHeld) Data.FireTap = false;
    }

    private void StopSpray()
    {
        Spraying = false;
        Water_amount_value = StartUse;
        WaterRate = StartRate;
        if (Particle_water != null) Particle_water.Emitting = false;
    }

    /// <summary>Where the jet leaves the nozzle and its direction, world space.</summary>
    public (Vector3 Origin, Vector3 Direction) Nozzle
    {
        get
        {
            var t = water ?? Transform;
            var dir = t.TransformDirection(Vector3.UnitZ);
            if (dir.LengthSquared() < 1e-8f) dir = Transform.Forward;
            return (t.TransformPoint(NozzleOffset), Vector3.Normalize(dir));
        }
    }

    /// <summary>The jet's arc from the nozzle under gravity, sampled every <paramref name="dt"/> seconds for
    /// <paramref name="seconds"/>, until it falls well below the nozzle.</summary>
    public static IEnumerable<Vector3> Arc(Vector3 origin, Vector3 direction, float speed, float seconds = 2.5f, float dt = 0.05f)
    {
        var g = new Vector3(0f, -9.81f, 0f);
        for (float t = 0f; t <= seconds; t += dt)
        {
            var p = origin + direction * speed * t + 0.5f * g * t * t;
            yield return p;
            if (p.Y < origin.Y - 6f) yield break;
        }
    }

    /// <summary>Tells every fire the jet's arc passes through that water reached it.</summary>
    private void TraceJet()
    {
        var (o, d) = Nozzle;
        foreach (var fire in OnEnterFire.All.ToArray())
            if (Reaches(o, d, JetSpeed, fire.Center, fire.Radius)) fire.OnParticleCollision(Object);
    }

    public static bool Reaches(Vector3 origin, Vector3 direction, float speed, Vector3 target, float radius)
    {
        Vector3? last = null;
        foreach (var p in Arc(origin, direction, speed))
        {
            if (last is { } a && SegmentDistance(a, p, target) <= radius) return true;
            last = p;
        }
        return false;
    }

    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(a + ab * t, p);
    }
}

/// <summary>The cannon buttons of the HUD: four aiming buttons held down and the spray button. On a desktop the
/// keys U, J, H and K aim and I sprays.</summary>
public sealed class FireButtonUI : Component, IHudStage
{
    public void FireUp() => Data.FireUp = true;
    public void FireDown() => Data.FireDown = true;
    public void FireLeft() => Data.FireLeft = true;
    public void FireRight() => Data.FireRight = true;
    /// <summary>The spray is held down (the button's hold layer or the key), as opposed to a one-off tap.</summary>
    public static bool SprayHeld { get; private set; }

    /// <summary>Lets go of a held spray with no button at hand (a scene or a level torn down under a finger).</summary>
    public static void ReleaseSpray() => SprayHeld = false;

    public void FireTap()
    {
        Data.FireTap = true;
        SprayHeld = true;
    }

    public void NoPush()
    {
        Data.FireUp = false;
        Data.FireDown = false;
        Data.FireLeft = false;
        Data.FireRight = false;
    }

    public void NoFireTap()
    {
        Data.FireTap = false;
        SprayHeld = false;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.U)) FireUp();
        if (Input.GetKeyDown(KeyCode.J)) FireDown();
        if (Input.GetKeyDown(KeyCode.H)) FireLeft();
        if (Input.GetKeyDown(KeyCode.K)) FireRight();
        if (Input.GetKeyDown(KeyCode.I)) FireTap();
        if (Input.GetKeyUp(KeyCode.U) || Input.GetKeyUp(KeyCode.J) || Input.GetKeyUp(KeyCode.H) || Input.GetKeyUp(KeyCode.K)) NoPush();
        if (Input.GetKeyUp(KeyCode.I)) NoFireTap();
        if (MissionJob.GetRunning(MissionJobKind.Fire) && GameManager.Fire_amount <= 0f)
        {
            NoPush();
            NoFireTap();
        }
    }

    protected override void OnDisable()
    {
        NoPush();
        NoFireTap();
    }
}

/// <summary>Puts the cannon's controls on the HUD's water-cannon button: the button itself sprays while held,
/// four arrows beside it aim. They show and hide with the button.</summary>
public static class FireButtons
{
    public static FireButtonUI Attach(SceneObject fireButton)
    {
        var ui = fireButton.GetComponent<FireButtonUI>() ?? fireButton.AddComponent<FireButtonUI>();
        // A hold-to-spray layer over the whole button: pressing sprays, letting go stops.
        var spray = UiFactory.Rect(fireButton.Transform, "Spray");
        spray.AnchorMin = Vector2.Zero;
        spray.AnchorMax = Vector2.One;
        spray.SizeDelta = Vector2.Zero;
        var hit = spray.Object.AddComponent<Image>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        var sprayTrigger = spray.Object.AddComponent<EventTrigger>();
        sprayTrigger.OnPointerDown.AddListener(_ => ui.FireTap());
        sprayTrigger.OnPointerUp.AddListener(_ => ui.NoFireTap());

        // The arrows sit in a cross to the left of the button.
        Arrow(fireButton.Transform, "Aim up", new Vector2(-250f, 10f), 0, ui.FireUp, ui);
        Arrow(fireButton.Transform, "Aim down", new Vector2(-250f, 230f), 2, ui.FireDown, ui);
        Arrow(fireButton.Transform, "Aim left", new Vector2(-360f, 120f), 3, ui.FireLeft, ui);
        Arrow(fireButton.Transform, "Aim right", new Vector2(-140f, 120f), 1, ui.FireRight, ui);
        return ui;
    }

    private static void Arrow(Transform parent, string name, Vector2 centre, int direction, Action press, FireButtonUI ui)
    {
        var rt = UiFactory.Rect(parent, name);
        rt.Place(Vector2.Zero, new Vector2(104f, 104f), centre, new Vector2(0.5f, 0.5f));
        var back = rt.Object.AddComponent<Image>();
        back.Sprite = SpriteFactory.RoundedBox(20f);
        back.Color = new Color(0.08f, 0.1f, 0.14f, 0.78f);
        var icon = UiFactory.Rect(rt.Transform, "Arrow");
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(64f, 64f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var img = icon.Object.AddComponent<Image>();
        img.Sprite = ArrowSprite(direction);
        img.RaycastTarget = false;
        var trigger = rt.Object.AddComponent<EventTrigger>();
        trigger.OnPointerDown.AddListener(_ => press());
        trigger.OnPointerUp.AddListener(_ => ui.NoPush());
    }

    private static readonly Sprite?[] arrows = new Sprite?[4];

    /// <summary>A solid triangle pointing up (0), right (1), down (2) or left (3).</summary>
    private static Sprite ArrowSprite(int direction)
    {
        if (arrows[direction] is { } s) return s;
        const int n = 64;
        float Dist(float x, float y)
        {
            // Turn the point so every arrow is the upward one.
            float u = x - n / 2f, v = y - n / 2f;
            for (int k = 0; k < direction; k++) (u, v) = (v, -u);
            // The upward triangle: apex 22 above the centre, base 20 below it, as wide as it is tall.
            return MathF.Max(v - 20f, MathF.Abs(u) - (v + 22f) * 0.5f);
        }
        return arrows[direction] = new Sprite(SpriteFactory.Rasterise(n, n, Dist), "Arrow " + direction);
    }
}
