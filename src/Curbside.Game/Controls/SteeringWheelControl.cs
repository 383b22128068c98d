using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>
/// The on-screen steering wheel: turned by dragging round its centre (up to <see cref="maxAngle"/> degrees
/// either way), it springs back to the centre when let go.
/// </summary>
public sealed class SteeringWheelControl : Component, IDrivingInputStage
{
    /// <summary>The wheel's image; its object carries a canvas group and an event trigger.</summary>
    public Image? steeringWheel;
    public float maxAngle = 500f;
    /// <summary>Degrees per physics step the released wheel turns back.</summary>
    public float wheelFreeSpeed = 10f;
    /// <summary>Screen pixels round the centre where the finger does not turn the wheel.</summary>
    public float centerDeadZoneRadius = 5f;
    public float defaultAlpha = 0.5f;
    public float activeAlpha = 1f;
    public bool Interactable = true;

    public float wheelAngle;
    public float wheelTempAngle;
    public float wheelNewAngle;
    public bool isHold;
    public Vector2 wheelCenter;
    public Vector2 touchPos;

    private CanvasGroup? group;
    private EventTrigger? trigger;
    private bool bound;

    /// <summary>Finds the wheel's screen centre; the host's layout supplies it, tests set it.</summary>
    public Func<SteeringWheelControl, Vector2?> CenterOnScreen = w =>
    {
        if (w.steeringWheel == null) return null;
        foreach (var item in UiEvents.LastLayout)
            if (item.Graphic == w.steeringWheel) return item.PixelRect.Center;
        return null;
    };

    protected override void OnFirstFrame()
    {
        Data.SteeringWheelGfactor = Prefs.GetFloat(SaveKeys.SteeringWheelGfactor, 1f);
        if (steeringWheel != null)
        {
            group = steeringWheel.GetComponent<CanvasGroup>() ?? steeringWheel.Object.AddComponent<CanvasGroup>();
            group.Alpha = defaultAlpha;
            trigger = steeringWheel.GetComponent<EventTrigger>() ?? steeringWheel.Object.AddComponent<EventTrigger>();
            if (!bound)
            {
                bound = true;
                trigger.OnPointerDown.AddListener(e => PointerDown(e.Position));
                trigger.OnDrag.AddListener(e => Drag(e.Position));
                // Released by any lift of the finger, with or without a drag before it.
                trigger.OnPointerUp.AddListener(_ => Release());
            }
        }
        if (CenterOnScreen(this) is { } c) wheelCenter = c;
        Data.TouchSteerGS = 0f;
    }

    public void PointerDown(Vector2 position)
    {
        if (CenterOnScreen(this) is { } c) wheelCenter = c;
        isHold = true;
        touchPos = position;
        wheelTempAngle = AngleFromUp(position - wheelCenter);
    }

    public void Drag(Vector2 position) => touchPos = position;

    public void Release() => isHold = false;

    protected override void OnDisable()
    {
        isHold = false;
        wheelAngle = 0f;
        Data.TouchSteerGS = 0f;
    }

    /// <summary>-1..1 in steps of 0.01.</summary>
    public float GetInput() => MathF.Round(wheelAngle / maxAngle * 100f, MidpointRounding.ToEven) / 100f;

    public int GetAngle() => (int)MathF.Floor(wheelAngle);

    public bool isPressed() => isHold;

    /// <summary>Unsigned angle in degrees (0..180) between screen-up and a screen-space direction (y down).</summary>
    public static float AngleFromUp(Vector2 d)
    {
        if (d.LengthSquared() < 1e-8f) return 0f;
        var up = new Vector2(0f, -1f);
        float cos = Vector2.Dot(Vector2.Normalize(d), up);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    protected override void OnPhysicsStep()
    {
        Data.TouchSteerGS = GetInput() * Data.SteeringWheelGfactor;
        if (!isHold)
        {
            if (group != null) group.Alpha = defaultAlpha;
            if (MathF.Abs(wheelAngle) > 1e-4f)
            {
                if (wheelFreeSpeed > MathF.Abs(wheelAngle))
                {
                    wheelAngle = 0f;
                    return;
                }
                wheelAngle -= MathF.Sign(wheelAngle) * wheelFreeSpeed;
            }
        }
        else if (Interactable)
        {
            if (group != null) group.Alpha = activeAlpha;
            var d = touchPos - wheelCenter;
            wheelNewAngle = AngleFromUp(d);
            if (d.Length() > centerDeadZoneRadius)
            {
                if (touchPos.X > wheelCenter.X) wheelAngle += wheelNewAngle - wheelTempAngle;
                else wheelAngle -= wheelNewAngle - wheelTempAngle;
            }
            wheelAngle = Math.Clamp(wheelAngle, -maxAngle, maxAngle);
            wheelTempAngle = wheelNewAngle;
        }
        if (steeringWheel != null)
            steeringWheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -wheelAngle * MathF.PI / 180f);
    }
}

/// <summary>Tilt steering: the sideways tilt of the device, scaled by the player's sensitivity.</summary>
public sealed class SteerAccelerationMobileCarControl : Component, IDrivingInputStage
{
    public float SteerMultiplier = 1.4f;

    /// <summary>The device's sideways acceleration in g; the platform's sensor (or its stand-in) by default.</summary>
    public static Func<float> SidewaysAcceleration = () => Input.Acceleration.X;

    protected override void OnFirstFrame()
    {
        Data.TiltAcelerometrGfactor = Prefs.GetFloat(SaveKeys.TiltAcelerometrGfactor, 1f);
        Data.TouchSteerGS = 0f;
    }

    protected override void OnPhysicsStep()
    {
        float a = SidewaysAcceleration();
        if (!float.IsFinite(a)) a = 0f;
        Data.TouchSteerGS = SteerMultiplier * Data.TiltAcelerometrGfactor * Math.Clamp(a, -1f, 1f);
    }

    protected override void OnDisable() => Data.TouchSteerGS = 0f;
}
