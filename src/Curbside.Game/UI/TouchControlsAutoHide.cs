using Curbside.Game.Controls;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>Hides the on-screen pedals and arrows while the player drives with the keyboard or a gamepad, and
/// brings them back on a mouse or touch press. The press that brings them back does not work a pedal.</summary>
public sealed class TouchControlsAutoHide : Component
{
    public const float Threshold = 0.2f;
    public bool Hidden { get; private set; }
    private CanvasGroup? group;

    protected override void OnCreate() => group = GetComponent<CanvasGroup>();

    protected override void OnFrame()
    {
        var hw = HardwareInput.Current;
        bool pointer = Input.GetMouseButtonDown(0);
        foreach (var t in Input.Touches) if (t.Phase == TouchPhase.Began) pointer = true;
        bool keys = MathF.Abs(hw.GetAxis(AxisCarControllerAxes.Steer)) > Threshold
            || hw.GetAxis(AxisCarControllerAxes.Throttle) > Threshold
            || hw.GetAxis(AxisCarControllerAxes.Brake) > Threshold;
        if (pointer && Hidden) Set(false);
        else if (keys && !Hidden && !pointer) Set(true);
    }

    private void Set(bool hidden)
    {
        Hidden = hidden;
        if (group == null) return;
        group.Alpha = hidden ? 0f : 1f;
        group.BlocksRaycasts = !hidden;
        group.Interactable = !hidden;
    }
}

/// <summary>The shared axis names of the player cars, for readers outside the car.</summary>
public static class AxisCarControllerAxes
{
    public static string Steer => Vehicle.AxisCarController.steerAxis;
    public static string Throttle => Vehicle.AxisCarController.throttleAxis;
    public static string Brake => Vehicle.AxisCarController.brakeAxis;
}
