using System.Collections;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>
/// Shows the panel of the chosen steering scheme in the gameplay scene (1 arrows, 2 wheel, 3 tilt, 0 none)
/// and follows a change of the scheme while driving. The wheel and tilt panels slide: the newly chosen one
/// opens once the other has closed, or after <see cref="CloseTimeout"/> at the latest.
/// </summary>
public sealed class ControlChanger : Component, IDrivingInputStage
{
    public SceneObject? ButtonControl;
    public SceneObject? AccControl;
    public SceneObject? SteeringWheelControl;
    public Animator? AnAccControl;
    public Animator? AnSteeringWheelControl;
    public int CurrentControl;

    /// <summary>Anchored vertical position of a closed panel.</summary>
    public const float ClosedPosition = -100f;
    /// <summary>How close to the closed position counts as closed, canvas units.</summary>
    public float ClosedTolerance = 1f;
    /// <summary>Real seconds to wait for the other panel to close before opening the chosen one anyway.</summary>
    public float CloseTimeout = 1f;

    public const string SwitchRoutine = "ControlSwitch";
    private Routine? switching;
    private bool firstFrameDone;

    private bool BothAnimators => AnAccControl != null && AnSteeringWheelControl != null;

    protected override void OnFirstFrame()
    {
        firstFrameDone = true;
        Begin();
    }

    protected override void OnEnable()
    {
        if (firstFrameDone) Begin();
    }

    private void Begin()
    {
        Data.ControlType = CurrentControl = Prefs.GetInt(SaveKeys.ControlType, 0);
        Apply();
        if (BothAnimators)
        {
            // Panels slide at real speed whatever the game speed.
            float scale = GameTime.TimeScale;
            float speed = scale > 1e-6f ? 1f / scale : 1f;
            AnAccControl!.Speed = speed;
            AnSteeringWheelControl!.Speed = speed;
        }
    }

    protected override void OnFrame()
    {
        if (CurrentControl != Data.ControlType) Apply();
        if (ButtonControl != null && ButtonControl.ActiveSelf && BothAnimators)
        {
            AnAccControl!.SetBool("Open", false);
            AnSteeringWheelControl!.SetBool("Open", false);
        }
    }

    /// <summary>Shows the panel of <see cref="Data.ControlType"/>.</summary>
    public void Apply()
    {
        if (switching != null) { StopRoutine(switching); switching = null; }
        switch (Data.ControlType)
        {
            case 2:
                switching = StartRoutine(OpenSliding(SteeringWheelControl, AnSteeringWheelControl, AccControl, AnAccControl, 2), SwitchRoutine);
                break;
            case 3:
                switching = StartRoutine(OpenSliding(AccControl, AnAccControl, SteeringWheelControl, AnSteeringWheelControl, 3), SwitchRoutine);
                break;
            case 1:
                SetActive(ButtonControl, true);
                SetActive(AccControl, false);
                SetActive(SteeringWheelControl, false);
                if (BothAnimators)
                {
                    AnAccControl!.SetBool("Open", false);
                    AnSteeringWheelControl!.SetBool("Open", false);
                }
                break;
            default:
                SetActive(ButtonControl, false);
                SetActive(AccControl, false);
                SetActive(SteeringWheelControl, false);
                break;
        }
        CurrentControl = Data.ControlType;
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }

    private IEnumerator OpenSliding(SceneObject? panel, Animator? anim, SceneObject? other, Animator? otherAnim, int scheme)
    {
        SetActive(panel, true);
        SetActive(ButtonControl, false);
        bool otherShowing = other != null && other.ActiveSelf;
        if (BothAnimators)
        {
            otherAnim!.SetBool("Open", false);
            anim!.SetBool("Open", false);
            var rect = other?.GetComponent<RectTransform>();
            float waited = 0f;
            // The other panel slides out first; should it never arrive (switched off mid-slide, or no slide
            // at all) the wait still ends, so the player is never left without a steering panel.
            while (otherShowing && rect != null && other!.ActiveInHierarchy
                   && MathF.Abs(rect.AnchoredPosition.Y - ClosedPosition) > ClosedTolerance && waited < CloseTimeout)
            {
                yield return null;
                waited += GameTime.UnscaledDeltaTime;
            }
            SetActive(other, false);
            anim.SetBool("Open", true);
        }
        else
        {
            SetActive(other, false);
        }
        RefreshSensitivityLabel(scheme);
        switching = null;
    }

    private void RefreshSensitivityLabel(int scheme)
    {
        var selector = Engine.FindFirst<SteeringWheelSwitch>();
        if (selector == null) return;
        selector.Refresh();
        _ = scheme;
    }
}
