using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Stars;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>The driving HUD's job side: the parking indicator (fills as the car nears its target, pulses while it
/// waits there, says what is wrong and how much of the stay is done), the water-cannon and tow buttons and the
/// bus comfort gauge.</summary>
public sealed class GameUiController : Component
{
    /// <summary>The parking sign is up; the tutorial overlays read it and the mission controller clears it when the
    /// target changes.</summary>
    public static bool ParkingSignEnable = true;
    public static bool ParkingfillAmountFull = true;

    public float UiUpdateTime = 0.3f;
    public SceneObject? ControlButton;
    public SceneObject? ParkingLog;
    public Image? ParkingSign;
    public SceneObject? BusLog;
    public Image? BusSign;
    public SceneObject? HornButtonIcon;
    public Image? fireSlider;
    public SceneObject? fireButton;
    public SceneObject? TowButtons;
    public Button? ConectButton, UpButton, DownButton;
    public Sprite? ConectImage, DisconectImage;
    public SceneObject? backgroundUI;

    /// <summary>The line under the indicator that says what keeps the car from counting.</summary>
    public Text? ParkingHintText;
    public SceneObject? ParkingHint;
    /// <summary>The inner ring: how much of the stay is done.</summary>
    public Image? StayRing;
    /// <summary>Within this straight-line distance of the target the hint shows, whatever the heading.</summary>
    public float HintRange = 12f;

    public const float ParkingScale = 0.015f;
    public const float ParkingDistanceEnabled = 10f;

    public int ttime;
    private bool connectShowsDisconnect;
    private bool truckBackgroundOff;
    private bool busPenaltyTaken;
    public ParkingAdvice.Hint LastHint { get; private set; }

    /// <summary>What the HUD reads of the fire, bus and tow jobs; each job plugs its own values in (neutral until then).</summary>
    public static class JobInputs
    {
        /// <summary>The fire job has put the car in position: the cannon button replaces the driving controls.</summary>
        public static Func<bool> FireEnablerButton = () => false;
        public static Action<bool> SetFireEnablerButton = _ => { };
        /// <summary>The cannon's charge 0..1 (the button's gauge).</summary>
        public static Func<float> FireAmountFraction = () => 1f;
        /// <summary>Refills the cannon's charge (the button went away).</summary>
        public static Action RefillFire = () => { };
        /// <summary>One tap of the cannon button spends this much of the charge.</summary>
        public static Action<float> SpendFire = _ => { };
        /// <summary>Water left 0..1 (the mission bar during the fire).</summary>
        public static Func<float> WaterAmount = () => 1f;
        /// <summary>The bus's sway, squared degrees, the larger of its two axes.</summary>
        public static Func<float> BusSway = () => 0f;
        /// <summary>The tow hook holds a car.</summary>
        public static Func<bool> TowConnected = () => false;
    }

    protected override void OnCreate()
    {
        ParkingSignEnable = false;
        ParkingfillAmountFull = false;
        JobInputs.RefillFire();
        if (fireSlider != null) fireSlider.FillAmount = 1f;
        fireButton?.SetActive(false);
        ControlButton?.SetActive(true);
        JobInputs.SetFireEnablerButton(false);
        backgroundUI?.SetActive(false);
        GameManager.TargetChanged -= OnTargetChanged;
        GameManager.TargetChanged += OnTargetChanged;
    }

    protected override void OnDestroy() => GameManager.TargetChanged -= OnTargetChanged;

    private static void OnTargetChanged() => ParkingSignEnable = false;

    protected override void OnFirstFrame()
    {
        // The driving controls are their own canvas; the cannon button takes their place.
        ControlButton ??= Engine.FindByName("Driving Controls");
        bool tow = MissionJob.GetRunning(MissionJobKind.Tow);
        TowButtons?.SetActive(tow);
        HornButtonIcon?.SetActive(!tow);
        if (MissionJob.GetRunning(MissionJobKind.Bus)) BusLog?.SetActive(true);
        InvokeRepeating(ButtonRefresh, 0f, UiUpdateTime, "ButtonRefresh");
    }

    public void ButtonRefresh()
    {
        if (TowButtons == null || !TowButtons.ActiveSelf) return;
        bool connected = JobInputs.TowConnected();
        if (connected != connectShowsDisconnect && ConectButton?.GetComponent<Image>() is { } img)
        {
            img.Sprite = connected ? DisconectImage : ConectImage;
            connectShowsDisconnect = connected;
        }
        if (ConectButton != null) ConectButton.Interactable = Data.TowCanConnect || Data.TowIsTowed;
        if (UpButton != null) UpButton.Interactable = Data.TowIsTowed && !Data.TowIsRaised;
        if (DownButton != null) DownButton.Interactable = !Data.TowIsLowered;
    }

    protected override void OnPhysicsStep()
    {
        Parking();
        WaterCannon();
        TruckBackground();
        BusComfort();
    }

    private void Parking()
    {
        var sign = ParkingLog;
        if (Data.GameOver || (Data.FinishLevel && Data.LevelFinished))
        {
            ParkingSignEnable = false;
            sign?.SetActive(false);
            ParkingHint?.SetActive(false);
            LastHint = ParkingAdvice.Hint.None;
            return;
        }
        if (Data.FinishOK && Data.timer < Data.TimeToStay && !Data.NoDistance)
        {
            if (ParkingSign != null) ParkingSign.FillAmount = 1f;
            ParkingSignEnable = true;
            ParkingfillAmountFull = true;
            ttime++;
            if (sign != null)
            {
                var s = sign.Transform.LocalScale;
                float k = ttime < 20 ? MathF.Max(0.5f, s.X - ParkingScale) : MathF.Min(1f, s.X + ParkingScale);
                sign.Transform.LocalScale = new Vector3(k, k, 1f);
            }
            if (ttime >= 40) ttime = 0;
        }
        else if (!Data.FinishOK && Data.Finishrightway && Data.FinishDistanceX + Data.FinishDistanceZ < ParkingDistanceEnabled && !Data.NoDistance)
        {
            ttime = 0;
            Data.timer = 0;
            ParkingSignEnable = true;
        }
        else
        {
            ParkingSignEnable = false;
        }

        if (!ParkingSignEnable && sign != null && sign.ActiveSelf)
        {
            sign.Transform.LocalScale = Vector3.One;
            if (ParkingSign != null) ParkingSign.FillAmount = 0f;
            ParkingfillAmountFull = false;
            sign.SetActive(false);
            ttime = 0;
        }
        if (ParkingSignEnable && ttime == 0 && sign != null)
        {
            sign.Transform.LocalScale = Vector3.One;
            sign.SetActive(true);
            if (ParkingSign != null) ParkingSign.FillAmount = ApproachFill(Data.MinPakingDistance, Data.FinishDistanceX, Data.FinishDistanceZ);
        }
        if (StayRing != null)
            StayRing.FillAmount = Data.FinishOK && Data.TimeToStay > 0 ? Math.Clamp((float)Data.timer / Data.TimeToStay, 0f, 1f) : 0f;

        // The hint speaks whenever the target is close, even while the heading is still wrong (the sign is not up
        // then, and a new player would not know why).
        LastHint = ParkingAdvice.Hint.None;
        var car = Data.CarTransform;
        var bay = Data.FinishTransform;
        if (car != null && bay != null && bay.ActiveInHierarchy && !Data.NoDistance && !Data.FinishLevel && !Data.GameOver && !FireMission_enabler())
        {
            var d = bay.Transform.Position - car.Transform.Position;
            d.Y = 0f;
            if (d.Length() < HintRange) LastHint = ParkingAdvice.Now();
        }
        bool showHint = LastHint != ParkingAdvice.Hint.None;
        if (ParkingHint != null && ParkingHint.ActiveSelf != showHint) ParkingHint.SetActive(showHint);
        if (showHint && ParkingHintText != null)
        {
            ParkingHintText.Value = GameText.Get(ParkingAdvice.Key(LastHint));
            ParkingHintText.Color = LastHint == ParkingAdvice.Hint.HoldStill ? new Color(0.55f, 1f, 0.6f) : new Color(1f, 0.9f, 0.55f);
        }
    }

    private static bool FireMission_enabler() => JobInputs.FireEnablerButton();

    /// <summary>How close the car is on its worse axis, 0..1 (1 inside the tolerance); a car exactly on the bay's
    /// centre line would divide by zero, which reads as close.</summary>
    public static float ApproachFill(float tolerance, float dx, float dz)
    {
        float fx = dx <= 1e-4f ? 1f : tolerance / dx;
        float fz = dz <= 1e-4f ? 1f : tolerance / dz;
        return Math.Clamp(MathF.Min(fx, fz), 0f, 1f);
    }

    private void WaterCannon()
    {
        bool fireJob = MissionJob.GetRunning(MissionJobKind.Fire);
        if (fireJob && JobInputs.FireEnablerButton())
        {
            fireButton?.SetActive(true);
            ControlButton?.SetActive(false);
            if (fireSlider != null) fireSlider.FillAmount = Math.Clamp(JobInputs.FireAmountFraction(), 0f, 1f);
            Data.Mision_fillAmount = JobInputs.WaterAmount();
            if (ParkingSign != null) ParkingSign.FillAmount = 0f;
            ParkingfillAmountFull = false;
            ParkingLog?.SetActive(false);
        }
        else if (fireButton != null && fireButton.ActiveSelf)
        {
            if (fireJob) JobInputs.RefillFire();
            if (fireSlider != null) fireSlider.FillAmount = 1f;
            fireButton.SetActive(false);
            ControlButton?.SetActive(true);
        }
    }

    private void TruckBackground()
    {
        if (backgroundUI == null || truckBackgroundOff) return;
        if (!MissionJob.GetRunning(MissionJobKind.TruckTransit))
        {
            backgroundUI.SetActive(false);
            truckBackgroundOff = true;
            return;
        }
        backgroundUI.SetActive(Data.timer > Data.TimeToStay / 2 && ParkingSignEnable);
    }

    private void BusComfort()
    {
        if (!MissionJob.GetRunning(MissionJobKind.Bus))
        {
            if (BusLog != null && BusLog.ActiveSelf) BusLog.SetActive(false);
            return;
        }
        float gauge = MathF.Min(1f, JobInputs.BusSway() / 2000f);
        if (BusSign != null) BusSign.FillAmount = gauge;
        if (gauge >= 1f && !busPenaltyTaken)
        {
            Data.Mision_fillAmount -= 0.05f;
            busPenaltyTaken = true;
        }
        else if (gauge < 0.9f) busPenaltyTaken = false;
        if (Data.Mision_fillAmount <= 0f)
        {
            Data.GO_GetSick = true;
            Data.GameOver = true;
        }
    }

    public void FireTap()
    {
        Data.FireTap = true;
        JobInputs.SpendFire(0.025f);
    }

    public void TowUp() { Data.TowUP = true; Data.TowDown = false; }
    public void TowDown() { Data.TowUP = false; Data.TowDown = true; }

    public void TowConect()
    {
        if (!JobInputs.TowConnected()) Data.TowConect = true;
        else Data.TowDisconect = true;
    }
}
