using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.UI;

/// <summary>The status panel beside the minimap: the job's timer bar, the mission bar in the job's colour, the fuel
/// gauge, three damage pips, and the speed with its unit and the gear. Also widens the minimap with speed.</summary>
public sealed class MinimapGameUI : Component
{
    public float UiUpdateTime = 0.5f;
    public Image? TimeIcon, Time, TimeBackground, Mision, MisionBackground, Fuel;
    public Image? CarHP_1, CarHP_2, CarHP_3;
    public Image? MisionIcon;
    public Text? SpeedText, SpeedUnitText, GearText, TimeText, FuelText, DistanceText;
    public Color Mision_TaxiColor = new(1f, 0.8f, 0.1f);
    public Color Mision_AmboColor = new(0.95f, 0.3f, 0.3f);
    public Color Mision_FireColor = new(1f, 0.45f, 0.15f);
    public Color Mision_PizzaColor = new(0.9f, 0.55f, 0.2f);
    public Color Mision_BusTowColor = new(0.3f, 0.75f, 1f);
    public Color CarHP_YasColor = new(0.35f, 0.9f, 0.45f);
    public Color CarHP_NoColor = new(1f, 1f, 1f, 0.18f);
    public float FuelFillMin, FuelFillMax = 1f, TimeFillMin, TimeFillMax = 1f, MisionFillMin, MisionFillMax = 1f;
    public MiniMapView? Map;

    public const float MiniMapMinHieght = 75f;
    public const float MiniMapMaxHieght = 250f;

    /// <summary>The speed unit the player chose: 0 km/h, 1 mph.</summary>
    public const string SpeedUnitKey = "SpeedUnitMph";

    private Drivetrain? drivetrain;
    private SceneObject? drivetrainCar;
    private bool freeRide, tow;

    protected override void OnFirstFrame()
    {
        freeRide = MissionJob.GetRunning(MissionJobKind.FreeRide);
        tow = MissionJob.GetRunning(MissionJobKind.Tow);
        if (freeRide)
        {
            MisionColor(Mision_BusTowColor);
            SetShown(TimeIcon, false); SetShown(Time, false); SetShown(Mision, false);
        }
        else
        {
            SetShown(TimeIcon, true); SetShown(Time, true); SetShown(Mision, true);
            var c = MissionJob.GetRunning(MissionJobKind.Taxi) ? Mision_TaxiColor
                : MissionJob.GetRunning(MissionJobKind.Ambulance) ? Mision_AmboColor
                : MissionJob.GetRunning(MissionJobKind.Fire) ? Mision_FireColor
                : MissionJob.GetRunning(MissionJobKind.Pizza) ? Mision_PizzaColor
                : Mision_BusTowColor;
            MisionColor(c);
            if (MisionIcon != null) MisionIcon.Color = c;
        }
        if (tow)
        {
            MisionColor(Mision_BusTowColor);
            SetShown(TimeIcon, false);
            // In a tow job the timer bar is the towed car's condition.
            Data.Time_fillAmount = 1f;
        }
        InvokeRepeating(Refresh, 0f, UiUpdateTime, "PanelRefresh");
    }

    private static void SetShown(Image? i, bool on) { if (i != null) i.Object.SetActive(on); }

    private void MisionColor(Color c)
    {
        if (Mision != null) { Mision.Color = c; Mision.FillAmount = MisionFillMax; }
        if (MisionBackground != null) MisionBackground.Color = c.WithAlpha(0.2f);
        Data.Mision_fillAmount = 1f;
    }

    /// <summary>The slow part of the panel: bars, pips and texts that need not change every frame.</summary>
    public void Refresh()
    {
        Pip(CarHP_1, Data.CarHP >= 1);
        Pip(CarHP_2, Data.CarHP >= 2);
        Pip(CarHP_3, Data.CarHP >= 3);
        if (!tow) Data.Time_fillAmount = GameManager.MissionTime > 0f ? Math.Clamp(GameManager.MissionTimer / GameManager.MissionTime, 0f, 1f) : 0f;
        if (Time != null) Time.FillAmount = TimeFillMin + (TimeFillMax - TimeFillMin) * Data.Time_fillAmount;
        if (!freeRide && Mision != null) Mision.FillAmount = MisionFillMin + (MisionFillMax - MisionFillMin) * Math.Clamp(Data.Mision_fillAmount, 0f, 1f);
        if (Fuel != null) Fuel.FillAmount = FuelFillMin + (FuelFillMax - FuelFillMin) * Math.Clamp(FuelSystem.FuelFillAmount, 0f, 1f);
        if (Fuel != null) Fuel.Color = FuelSystem.FuelFillAmount < 0.15f ? new Color(1f, 0.3f, 0.25f) : new Color(0.95f, 0.65f, 0.15f);
        if (TimeText != null) TimeText.Value = tow || freeRide ? "" : Data.floatTimeToString(MathF.Max(0f, GameManager.MissionTimer));
        if (FuelText != null) FuelText.Value = MathF.Max(0f, FuelSystem.FuelInTank).ToString("0.0", CultureInfo.InvariantCulture) + " " + GameText.Get("L");
    }

    private void Pip(Image? pip, bool intact) { if (pip != null) pip.Color = intact ? CarHP_YasColor : CarHP_NoColor; }

    protected override void OnFrame()
    {
        if (Map != null) Map.DefaultHeight = MapHeightFor(Data.CarSpeed);
        bool mph = Prefs.GetInt(SpeedUnitKey, 0) == 1;
        if (SpeedText != null) SpeedText.Value = SpeedValue(Data.CarSpeed, mph);
        if (SpeedUnitText != null) SpeedUnitText.Value = GameText.Get(mph ? "MPH" : "KMH");
        if (GearText != null) GearText.Value = GearLabel(CurrentDrivetrain());
        if (DistanceText != null)
            DistanceText.Value = TargetGuidance.HasTarget ? DistanceLabel(TargetGuidance.RoadDistanceM, mph) : "";
    }

    private Drivetrain? CurrentDrivetrain()
    {
        var car = Data.CarTransform;
        if (car != drivetrainCar)
        {
            drivetrainCar = car;
            drivetrain = car?.GetComponent<Drivetrain>();
        }
        return drivetrain;
    }

    /// <summary>Map camera height for a speed: the view widens from about 130 m at town speeds to 250 m.</summary>
    public static float MapHeightFor(float speedKmh) =>
        MiniMapMinHieght + (MiniMapMaxHieght - MiniMapMinHieght) * Math.Clamp(speedKmh, 25f, 80f) / 80f;

    /// <summary>Whole units, halves to the even neighbour (36.5 shows 36, 37.5 shows 38).</summary>
    public static string SpeedValue(float speedKmh, bool mph)
    {
        float v = MathF.Abs(speedKmh) * (mph ? 0.621371f : 1f);
        return MathF.Round(v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>"R" reverse, "N" neutral, else the forward gear's number.</summary>
    public static string GearLabel(Drivetrain? d)
    {
        if (d == null) return "";
        if (d.gear <= 0) return "R";
        if (d.gear == 1) return "N";
        return (d.gear - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Road distance as a driver reads it: metres in tens below a kilometre, else tenths of a
    /// kilometre (or of a mile).</summary>
    public static string DistanceLabel(float metres, bool mph)
    {
        metres = MathF.Max(0f, metres);
        if (mph)
        {
            float feet = metres * 3.28084f;
            if (feet < 1000f) return (MathF.Round(feet / 10f) * 10f).ToString("0", CultureInfo.InvariantCulture) + " ft";
            return (metres / 1609.344f).ToString("0.0", CultureInfo.InvariantCulture) + " mi";
        }
        if (metres < 1000f) return (metres < 100f ? MathF.Round(metres) : MathF.Round(metres / 10f) * 10f).ToString("0", CultureInfo.InvariantCulture) + " m";
        return (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
    }
}
