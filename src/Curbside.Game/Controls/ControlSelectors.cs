/*
 * Runs the options rows for the steering scheme, the sensitivities and pressure touch. Next and
 * Prev move a row's number by one, and the save method then brings it into range, stores it in
 * Prefs, mirrors it in Data and shows it as text. The scheme and pressure rows wrap round at the
 * ends, while the sensitivity rows stop there. Both sensitivity rows convert between a step of
 * 1..10 and a stored factor.
 */
using System.Globalization;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>Texts the selectors and the driving controls show, by key ("ON", "OFF"), in the language in use.</summary>
public static class ControlTexts
{
    public static string GetText(string key) => GameText.Get(key);
}

/// <summary>Options row choosing the steering scheme: 1 arrows, 2 wheel, 3 tilt (0 cannot be chosen here).</summary>
public sealed class ControlTypeSwitch : Component
{
    public Text? text;

    /// <summary>The text keys of the schemes' names.</summary>
    public static readonly string[] SchemeNames = { "", "Buttons", "Steering_Wheel", "Tilt" };

    public void NextControlType() { Data.ControlType++; SaveControlType(); }
    public void PrevControlType() { Data.ControlType--; SaveControlType(); }

    /// <summary>
    /// Wraps the number before storing it: 4 becomes 1 and 0 becomes 3. From a stored 0, Next gives
    /// 1 and Prev gives -1, which also becomes 3. A running ControlChanger sees the new
    /// Data.ControlType in its OnFrame and changes the panels.
    /// </summary>
    public void SaveControlType()
    {
        if (Data.ControlType > 3) Data.ControlType = 1;
        if (Data.ControlType <= 0) Data.ControlType = 3;
        Prefs.SetInt(SaveKeys.ControlType, Data.ControlType);
        if (text != null) text.Value = ControlTexts.GetText(SchemeNames[Data.ControlType]);
    }

    protected override void OnFirstFrame()
    {
        Data.ControlType = Prefs.GetInt(SaveKeys.ControlType, 0);
        // Scheme 0 has no name, so the text stays as it was; the range test also keeps an odd
        // stored number from indexing outside SchemeNames.
        if (text != null && Data.ControlType is >= 1 and <= 3) text.Value = ControlTexts.GetText(SchemeNames[Data.ControlType]);
    }
}

/// <summary>Sensitivity row for the scheme in use: 10%..100% stand for the factors 0.6..1.5.</summary>
public sealed class SteeringWheelSwitch : Component
{
    public float Parametr = 5f;
    public Text? text;
    public string Label { get; private set; } = "";

    protected override void OnFirstFrame() => Refresh();

    /// <summary>Reads the factor of the scheme in use and shows it.</summary>
    public void Refresh()
    {
        // The scheme is read from Prefs, so a new one counts here only once it has been stored.
        // ControlChanger calls Refresh after a sliding panel has been opened.
        int scheme = Prefs.GetInt(SaveKeys.ControlType, 0);
        if (scheme == 2)
        {
            Data.SteeringWheelGfactor = Prefs.GetFloat(SaveKeys.SteeringWheelGfactor, 1f);
            // The inverse of the sum in Save: the default factor 1 gives step 5, shown as 50%.
            Parametr = (Data.SteeringWheelGfactor - 0.5f) * 10f;
        }
        else if (scheme == 3)
        {
            Data.TiltAcelerometrGfactor = Prefs.GetFloat(SaveKeys.TiltAcelerometrGfactor, 1f);
            Parametr = (Data.TiltAcelerometrGfactor - 0.5f) * 10f;
        }
        SetLabel();
        // Saving straight after loading writes back a value forced into range: a stored 2 gives
        // step 15, which is clamped to 10 and stored as 1.5.
        Save();
    }

    public void Next() { Parametr += 1f; Save(); }
    public void Prev() { Parametr -= 1f; Save(); }

    public void Save()
    {
        // Factors are stored as sums of tenths; rounding keeps 1.0 from reading back as 0.99999.
        Parametr = Math.Clamp(MathF.Round(Parametr, 3), 1f, 10f);
        int scheme = Prefs.GetInt(SaveKeys.ControlType, 0);
        // Step 7 gives 0.7 + 0.5 = 1.2. Under scheme 0 or 1 neither factor is written and only the
        // label follows the step.
        float factor = MathF.Round(Parametr * 0.1f + 0.5f, 3);
        if (scheme == 2)
        {
            Data.SteeringWheelGfactor = factor;
            Prefs.SetFloat(SaveKeys.SteeringWheelGfactor, factor);
        }
        else if (scheme == 3)
        {
            Data.TiltAcelerometrGfactor = factor;
            Prefs.SetFloat(SaveKeys.TiltAcelerometrGfactor, factor);
        }
        SetLabel();
    }

    private void SetLabel()
    {
        Label = MathF.Round(Parametr * 10f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
        if (text != null) text.Value = Label;
    }
}

/// <summary>Tilt sensitivity row, whatever the scheme in use.</summary>
public sealed class TiltAcelerometrSwitch : Component
{
    public float Parametr = 5f;
    public Text? text;
    public string Label { get; private set; } = "";

    /// <summary>
    /// Loads and saves the tilt factor without looking at the stored scheme, so it can be set
    /// before tilt is chosen.
    /// </summary>
    protected override void OnFirstFrame()
    {
        Data.TiltAcelerometrGfactor = Prefs.GetFloat(SaveKeys.TiltAcelerometrGfactor, 1f);
        Parametr = (Data.TiltAcelerometrGfactor - 0.5f) * 10f;
        Save();
    }

    public void Next() { Parametr += 1f; Save(); }
    public void Prev() { Parametr -= 1f; Save(); }

    public void Save()
    {
        Parametr = Math.Clamp(MathF.Round(Parametr, 3), 1f, 10f);
        float factor = MathF.Round(Parametr * 0.1f + 0.5f, 3);
        Data.TiltAcelerometrGfactor = factor;
        Prefs.SetFloat(SaveKeys.TiltAcelerometrGfactor, factor);
        Label = (Parametr * 10f).ToString(CultureInfo.InvariantCulture) + "%";
        if (text != null) text.Value = Label;
    }
}

/// <summary>Options row switching pressure touch on and off, shown only where the screen measures pressure
/// (or when the scene asks to show it anyway).</summary>
public sealed class _DTouchSwitch : Component
{
    public bool Show_3DTouch;
    public SceneObject? _DTouchSupported;
    public SceneObject? OtheControlSwitch;
    public int Parametr;
    public Text? text;
    public _dTouchControll? dTouchControll;

    protected override void OnFirstFrame() => Begin();
    /// <summary>
    /// The first Begin sets started, so an enable before the first frame does nothing and a later
    /// one reloads the row.
    /// </summary>
    protected override void OnEnable() { if (started) Begin(); }
    private bool started;

    private void Begin()
    {
        started = true;
        if (Data.SupportsTouchPressure() || Show_3DTouch)
        {
            // Looked up before Save runs, because Save sets the controller up when the stored
            // choice is on.
            dTouchControll = Engine.FindFirst<_dTouchControll>();
            if (_DTouchSupported != null) _DTouchSupported.SetActive(true);
            Parametr = Data._dTouch_Control = Prefs.GetInt(SaveKeys.TouchPressure, 0);
            Save();
        }
        else
        {
            Data._dTouch_Control = 0;
            if (_DTouchSupported != null)
            {
                _DTouchSupported.SetActive(false);
                if (OtheControlSwitch != null)
                {
                    var p = OtheControlSwitch.Transform.LocalPosition;
                    // The other row takes over the hidden row's height. The height is copied, not
                    // added, so running Begin again on a later enable does not shift it further.
                    OtheControlSwitch.Transform.LocalPosition = p with { Y = _DTouchSupported.Transform.LocalPosition.Y };
                    var rowRect = OtheControlSwitch.GetComponent<RectTransform>();
                    var pressureRect = _DTouchSupported.GetComponent<RectTransform>();
                    if (rowRect != null && pressureRect != null)
                        rowRect.AnchoredPosition = rowRect.AnchoredPosition with { Y = pressureRect.AnchoredPosition.Y };
                }
            }
        }
    }

    public void Next() { Parametr++; Save(); }
    public void Prev() { Parametr--; Save(); }

    public void Save()
    {
        // With only 0 and 1 allowed, 2 becomes 0 and -1 becomes 1, so Next and Prev both act as a
        // toggle.
        if (Parametr > 1) Parametr = 0;
        if (Parametr < 0) Parametr = 1;
        Data._dTouch_Control = Parametr;
        Prefs.SetInt(SaveKeys.TouchPressure, Parametr);
        if (text != null) text.Value = ControlTexts.GetText(Parametr == 1 ? "ON" : "OFF");
        // The controller's set-up replaces its running sampling; switching on and off never piles them up.
        if (Parametr == 1 && dTouchControll != null) dTouchControll.SetUp();
    }
}
