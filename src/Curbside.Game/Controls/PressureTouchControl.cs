using System.Collections;
using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>
/// Pressure touch: on a screen that measures pressure, how hard each finger presses a pedal or arrow zone
/// sets how much throttle, brake, steering or handbrake it gives.
/// </summary>
public sealed class _dTouchControll : Component, IDrivingInputStage
{
    public Image? TouchUpImag, TouchDownImag, TouchLeftImag, TouchRighitImag, TouchHandBrakeImag;

    public UiRect TouchUpRect, TouchDownRect, TouchLeftRect, TouchRighitRect, TouchHandBrakeRect;
    public float ScreenRes = 1f;

    /// <summary>The fire truck's cannon buttons take the fingers while they are in use.</summary>
    public static Func<bool> FireButtonsInUse = () => false;

    /// <summary>Where an image sits on the screen (centre) and its size in canvas units; the host's layout by
    /// default.</summary>
    public Func<Image, (Vector2 Center, Vector2 Size)?> ImagePlacement;

    public _dTouchControll() => ImagePlacement = DefaultPlacement;

    /// <summary>Screen width in pixels.</summary>
    public Func<float> ScreenWidth = () => Screen.Width;

    public const string SamplingRoutine = "PressureSampling";
    public const string RefreshTimer = "PressureZones";

    private Routine? sampling;

    protected override void OnFirstFrame() => SetUp();

    private bool FirstFrameDone;

    protected override void OnEnable()
    {
        if (FirstFrameDone) SetUp();
    }

    /// <summary>Reads the setting and, when pressure touch is on, measures the zones and starts sampling.
    /// Running it again replaces the running sampling and refresh, it never adds to them.</summary>
    public void SetUp()
    {
        FirstFrameDone = true;
        ScreenRes = ScreenWidth() / 1280f;
        Data._dTouch_Control = 0;
        StopSampling();
        if (!Data.SupportsTouchPressure())
        {
            Data.TouchSteerGS = 0f;
            Engine.Destroy(this);
            return;
        }
        Data._dTouch_Control = Prefs.GetInt(SaveKeys.TouchPressure, 0);
        if (Data._dTouch_Control != 1) return;
        ComputeZones();
        sampling = StartRoutine(Sample(), SamplingRoutine);
        InvokeRepeating(RefreshZones, 1f, 2f, RefreshTimer);
    }

    private void StopSampling()
    {
        if (sampling != null) StopRoutine(sampling);
        sampling = null;
        CancelInvoke(RefreshTimer);
    }

    protected override void OnDisable() => StopSampling();

    private void RefreshZones()
    {
        if (Data._dTouch_Control == 1) ComputeZones();
    }

    public void ComputeZones()
    {
        TouchUpRect = Zone(TouchUpImag, 0f, 0.9f, 0.8f);
        TouchDownRect = Zone(TouchDownImag, 0f, 0.9f, 0.8f);
        TouchLeftRect = Zone(TouchLeftImag, 0f, 0.9f, 0.9f);
        TouchRighitRect = Zone(TouchRighitImag, 0f, 0.9f, 0.9f);
        // Just left of the brake pedal.
        TouchHandBrakeRect = Zone(TouchDownImag, 0.75f, 0.9f, 0.8f);
    }

    private UiRect Zone(Image? image, float extraLeft, float widthShare, float heightShare)
    {
        if (image == null || ImagePlacement(image) is not { } p) return default;
        float w = p.Size.X * ScreenRes, h = p.Size.Y * ScreenRes;
        return new UiRect(p.Center.X - (0.5f + extraLeft) * w, p.Center.Y - 0.5f * h, widthShare * w, heightShare * h);
    }

    /// <summary>The image as laid out this frame; its size is given in units of a 1280-pixel-wide screen, so
    /// the zones match the drawn buttons at any window size.</summary>
    private (Vector2 Center, Vector2 Size)? DefaultPlacement(Image image)
    {
        foreach (var item in UiEvents.LastLayout)
            if (item.Graphic == image)
            {
                float k = ScreenRes > 0f ? ScreenRes : 1f;
                return (item.PixelRect.Center, new Vector2(item.PixelRect.Width, item.PixelRect.Height) / k);
            }
        return null;
    }

    private IEnumerator Sample()
    {
        while (Data._dTouch_Control == 1)
        {
            ApplyTouches(Input.Touches);
            yield return null;
        }
        sampling = null;
    }

    /// <summary>One sample: every value starts at 0, then each touch's pressure goes to the first zone it lies
    /// in; a later touch in the same zone wins.</summary>
    public void ApplyTouches(IReadOnlyList<Touch> touches)
    {
        Data.TouchThrottleGS = 0f;
        Data.TouchBrakeGS = 0f;
        Data.TouchSteerGS = 0f;
        Data.TouchHBrakeGS = 0f;
        if (FireButtonsInUse()) return;
        foreach (var t in touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            float scale = t.MaximumPossiblePressure > 0f ? t.MaximumPossiblePressure : 6.66f;
            float p = Math.Clamp(t.Pressure / scale, 0f, 1f);
            if (TouchUpRect.Contains(t.Position)) Data.TouchThrottleGS = p;
            else if (TouchDownRect.Contains(t.Position)) Data.TouchBrakeGS = p;
            else if (TouchLeftRect.Contains(t.Position)) Data.TouchSteerGS = -p;
            else if (TouchRighitRect.Contains(t.Position)) Data.TouchSteerGS = p;
            else if (TouchHandBrakeRect.Contains(t.Position)) Data.TouchHBrakeGS = p;
        }
    }
}
