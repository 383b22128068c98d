using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>Re-derives whether pressure touch is on: only on a device that measures pressure, and then as
/// the player stored it.</summary>
internal static class PressureTouch
{
    public static void Derive()
    {
        Data._dTouch_Control = 0;
        if (Data.SupportsTouchPressure()) Data._dTouch_Control = Prefs.GetInt(SaveKeys.TouchPressure, 0);
    }

    public static bool On => Data._dTouch_Control != 0;
}

/// <summary>The colour a button's image has at rest, read before the first press lights it up, so that letting
/// go (or the panel hiding under a finger) puts back the button's own look rather than a plain white.</summary>
internal struct RestColour
{
    private Color? rest;

    public void Light(Image? image, Color pressed)
    {
        if (image == null) return;
        rest ??= image.Color;
        image.Color = pressed;
    }

    public void Restore(Image? image)
    {
        if (image == null) return;
        rest ??= image.Color;
        image.Color = rest.Value;
    }
}

/// <summary>An on-screen pedal (throttle, brake or handbrake): held down it gives full travel, unless pressure
/// touch is on, in which case the pressure controller sets the value and the pedal only lights up.</summary>
public abstract class PedalButton : Component, IDrivingInputStage
{
    public Image? image;
    /// <summary>Colour of the pedal while pressed.</summary>
    public Color colorimage = new(0.55f, 0.85f, 1f);
    public EventTrigger? _EventTrigger;
    public float buttonpress;

    private bool bound;
    private RestColour look;

    protected abstract void Write(float value);

    /// <summary>The handbrake keeps its travel on release while pressure touch drives it.</summary>
    protected virtual bool ReleaseClearsOnlyWithoutPressure => false;

    protected override void OnCreate()
    {
        PressureTouch.Derive();
        Bind();
    }

    private void Bind()
    {
        if (bound || _EventTrigger == null) return;
        bound = true;
        _EventTrigger.OnPointerDown.AddListener(_ => Press());
        _EventTrigger.OnPointerUp.AddListener(_ => Release());
    }

    protected override void OnEnable()
    {
        if (_EventTrigger != null) _EventTrigger.Enabled = true;
    }

    protected override void OnDisable()
    {
        Release();
        Write(0f);
        if (_EventTrigger != null) _EventTrigger.Enabled = false;
    }

    protected override void OnFrame() => Write(Data.LevelFinished ? 0f : buttonpress);

    public void Press()
    {
        look.Light(image, colorimage);
        if (!PressureTouch.On) buttonpress = 1f;
    }

    public void Release()
    {
        look.Restore(image);
        if (!ReleaseClearsOnlyWithoutPressure || !PressureTouch.On) buttonpress = 0f;
    }
}

/// <summary>The throttle pedal.</summary>
public sealed class MoveUpUI : PedalButton
{
    protected override void Write(float value) => Data.TouchThrottleGS = value;
    public void MoveUp() => Press();
    public void NoMove() => Release();
}

/// <summary>The brake pedal; at a standstill it backs the car up.</summary>
public sealed class MoveDownUI : PedalButton
{
    protected override void Write(float value) => Data.TouchBrakeGS = value;
    public void MoveDown() => Press();
    public void NoMove() => Release();
}

/// <summary>The handbrake button.</summary>
public sealed class HandBrakeUI : PedalButton
{
    protected override void Write(float value) => Data.TouchHBrakeGS = value;
    protected override bool ReleaseClearsOnlyWithoutPressure => true;
    protected override void OnEnable()
    {
        PressureTouch.Derive();
        base.OnEnable();
    }
    public void HBrakeOn() => Press();
    public void HBrakeOff() => Release();
}

/// <summary>An arrow button of the arrow scheme: full lock to its side while held.</summary>
public abstract class SteerArrowButton : Component, IDrivingInputStage
{
    public Image? image;
    public Color colorimage = new(0.55f, 0.85f, 1f);
    public EventTrigger? _EventTrigger;
    private RestColour look;

    protected abstract float Side { get; }
    /// <summary>The left arrow leaves the steering alone on release while pressure touch drives it.</summary>
    protected abstract bool ReleaseAlwaysClears { get; }

    protected override void OnCreate()
    {
        if (_EventTrigger == null) return;
        _EventTrigger.OnPointerDown.AddListener(_ => Press());
        _EventTrigger.OnPointerUp.AddListener(_ => Release());
    }

    protected override void OnFirstFrame()
    {
        PressureTouch.Derive();
        Data.TouchSteerGS = 0f;
    }

    public void Press()
    {
        look.Light(image, colorimage);
        if (!PressureTouch.On) Data.TouchSteerGS = Side;
    }

    public void Release()
    {
        look.Restore(image);
        if (ReleaseAlwaysClears || !PressureTouch.On) Data.TouchSteerGS = 0f;
    }

    protected override void OnDisable()
    {
        // A panel switched away under a held finger must not leave the car steering.
        look.Restore(image);
        if (Data.TouchSteerGS == Side) Data.TouchSteerGS = 0f;
    }
}

public sealed class SteerLeftUI : SteerArrowButton
{
    protected override float Side => -1f;
    protected override bool ReleaseAlwaysClears => false;
    public void SteerLeft() => Press();
    public void NoSteer() => Release();
}

public sealed class SteerRightUI : SteerArrowButton
{
    protected override float Side => 1f;
    protected override bool ReleaseAlwaysClears => true;
    public void SteerRight() => Press();
    public void NoSteer() => Release();
}
