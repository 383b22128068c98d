/*
 * Holds two text read-outs that are rewritten each frame and a separate wheel widget driven by
 * pointer events. In the widget Down must come before DragTo, as it sets the centre and the
 * starting angle that drags are measured from. DragTo adds up the turn, and OnFrame draws it and
 * brings it back to zero once released.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>Developer read-out of the steering wheel.</summary>
public sealed class DebugInfo : Component, IHudStage
{
    public Text? text;
    public SteeringWheelControl? wheel;

    protected override void OnFirstFrame()
    {
        if (wheel == null) wheel = Engine.FindFirst<SteeringWheelControl>();
    }

    protected override void OnFrame()
    {
        if (text == null || wheel == null) return;
        text.Value = "Input value: " + wheel.GetInput().ToString(CultureInfo.InvariantCulture)
            + " Angle value: " + wheel.GetAngle().ToString(CultureInfo.InvariantCulture)
            + " Pressed: " + wheel.isPressed();
    }
}

/// <summary>Developer read-out of two stored strings ("rotator", "TouchSteerGS"); nothing writes them.</summary>
public sealed class ShowControl : Component
{
    public Text? text;

    protected override void OnFrame()
    {
        if (text != null) text.Value = Prefs.GetString("rotator") + " " + Prefs.GetString("TouchSteerGS");
    }
}

/// <summary>A stand-alone wheel widget: dragged round its centre it turns, released it returns to straight.
/// Its value is not fed to the car.</summary>
public sealed class SteerByWheel : Component
{
    public Image? UI_Element;
    public float maximumSteeringAngle = 200f;
    /// <summary>Degrees per second.</summary>
    public float wheelReleasedSpeed = 200f;

    public float Angle;
    public bool Held;
    public Vector2 Center;
    private float lastPointerAngle;

    /// <summary>The turn as a share of full lock, -1..1.</summary>
    public float Value => maximumSteeringAngle > 0f ? Angle / maximumSteeringAngle : 0f;

    protected override void OnFirstFrame()
    {
        if (UI_Element == null) return;
        var trigger = UI_Element.GetComponent<EventTrigger>() ?? UI_Element.Object.AddComponent<EventTrigger>();
        trigger.OnPointerDown.AddListener(e => Down(e.Position, e.ElementRect.Center));
        trigger.OnDrag.AddListener(e => DragTo(e.Position));
        trigger.OnPointerUp.AddListener(_ => Held = false);
    }

    public void Down(Vector2 pointer, Vector2 center)
    {
        Center = center;
        Held = true;
        // Measuring from where the pointer lands keeps the wheel from jumping when it is grabbed.
        lastPointerAngle = SteeringWheelControl.AngleFromUp(pointer - Center);
    }

    public void DragTo(Vector2 pointer)
    {
        var d = pointer - Center;
        // Near the centre a tiny movement changes the direction greatly, so drags within 20 units
        // are ignored and the last angle is kept.
        if (d.Length() <= 20f) return;
        float a = SteeringWheelControl.AngleFromUp(d);
        // The sign depends on the side: a change from 30 to 50 on the right adds 20, and so does
        // 50 to 30 on the left.
        Angle += (pointer.X > Center.X ? 1f : -1f) * (a - lastPointerAngle);
        Angle = Math.Clamp(Angle, -maximumSteeringAngle, maximumSteeringAngle);
        // Stored even at full lock, so dragging back turns the wheel at once instead of first
        // undoing the excess.
        lastPointerAngle = a;
    }

    protected override void OnFrame()
    {
        // At 200 degrees per second, a full lock of 200 takes one second to return.
        if (!Held) Angle = MathUtil.MoveTowards(Angle, 0f, wheelReleasedSpeed * GameTime.DeltaTime);
        if (UI_Element != null)
            UI_Element.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * MathF.PI / 180f);
    }
}
