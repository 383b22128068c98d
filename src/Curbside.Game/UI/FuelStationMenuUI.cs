using System.Globalization;
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>The fuel station's window: hold the pump button (or F / Enter) to fill up at one litre a second, paid
/// in coins by the litre; the car stands with its handbrake on until the window closes. Coins are charged as the
/// fuel flows and never go below zero.</summary>
public sealed class FuelStationMenuUI : Component
{
    public Text? Coins_Text, Liter_Text, Amount_Text, Price_Text;
    public Image? FuelAmount_Image;
    public SceneObject? Fueled_Button;
    public Button? Close_Button;

    private const float UiTimeUpdate = 0.25f;
    public float Liter;
    public float Amount;
    public float Price;
    public float addFuelTank;
    public bool Fueled_ButtonOnClick;
    /// <summary>The cost pumped and not yet charged, carried from visit to visit.</summary>
    public static float AmountCoins;

    private AxisCarController? car;
    private GameUiController? hud;

    protected override void OnEnable()
    {
        IsOpen = true;
        Fueled_ButtonOnClick = false;
        addFuelTank = 0f;
        Price = EconomicPriceData.FuelPrice;
        EconomicManager.Coins = Prefs.GetInt(SaveKeys.Coins, 0);
        Liter = 0f;
        Amount = 0f;
        MiniMapPauseDisabler.HideMiniMap();
        UiUpdate();
        car = Data.CarTransform?.GetComponent<AxisCarController>();
        hud = Engine.FindFirst<GameUiController>();
        if (car != null) car.ActiveControl = false;
        hud?.ControlButton?.SetActive(false);
        hud?.TowButtons?.SetActive(false);
        InvokeRepeating(UiUpdate, UiTimeUpdate, UiTimeUpdate, "StationRefresh");
    }

    protected override void OnDisable()
    {
        CancelInvoke("StationRefresh");
        IsOpen = false;
        ClosedOnFrame = GameTime.FrameCount;
    }

    /// <summary>The window shows; Escape is the window's then, not the pause menu's.</summary>
    public static bool IsOpen;
    public static long ClosedOnFrame = -1;

    public void Fueled_Down() => Fueled_ButtonOnClick = true;
    public void Fueled_Up() => Fueled_ButtonOnClick = false;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { ClouseMenu(); return; }
        bool held = Fueled_ButtonOnClick || Input.GetKey(KeyCode.F) || Input.GetKey(KeyCode.Enter);
        if (!held) return;
        Pump(GameTime.DeltaTime);
    }

    /// <summary>One frame of pumping: a litre a second while the tank has room and the coins reach.</summary>
    public void Pump(float dt)
    {
        Data.TouchHBrakeGS = 1f;
        if (FuelSystem.FuelInTank >= FuelSystem.FuelTank)
        {
            Fueled_ButtonOnClick = false;
            FuelSystem.FuelInTank = FuelSystem.FuelTank;
            addFuelTank = 0f;
        }
        int coins = Prefs.GetInt(SaveKeys.Coins, 0);
        // Pumping needs a coin to pay the next one with; the balance never goes below zero.
        if (coins >= 1 && FuelSystem.FuelInTank < FuelSystem.FuelTank)
        {
            addFuelTank = MathF.Min(dt, FuelSystem.FuelTank - FuelSystem.FuelInTank);
            FuelSystem.FuelInTank += addFuelTank;
            Liter += addFuelTank;
            Amount = Liter * Price;
            AmountCoins += addFuelTank * Price;
            if (AmountCoins >= 1f)
            {
                EconomicManager.MinusCoinsToSaves(1);
                AmountCoins = 0f;
            }
        }
        else if (coins < 1) Fueled_ButtonOnClick = false;
        FuelSystem.FuelFillAmount = FuelSystem.FuelTank > 0f ? FuelSystem.FuelInTank / FuelSystem.FuelTank : 0f;
        ShowCoinsAndGauge();
    }

    private void ShowCoinsAndGauge()
    {
        if (Coins_Text != null) Coins_Text.Value = Prefs.GetInt(SaveKeys.Coins, 0).ToString(CultureInfo.InvariantCulture) + " $";
        if (FuelAmount_Image != null) FuelAmount_Image.FillAmount = Math.Clamp(FuelSystem.FuelFillAmount, 0f, 1f);
    }

    /// <summary>Texts, and the tank stored (a level-local tank never touches the store).</summary>
    public void UiUpdate()
    {
        if (Liter_Text != null) Liter_Text.Value = Padded(Liter) + " L";
        if (Amount_Text != null) Amount_Text.Value = Padded(Amount) + " $";
        if (Price_Text != null) Price_Text.Value = (Price < 10f ? "0" : "") + Price.ToString("f2", CultureInfo.InvariantCulture) + " $";
        ShowCoinsAndGauge();
        if (!FuelSystem.IsLocalFuel && LevelManager_DataGroup().Length > 0)
            Prefs.SetFloat(FuelSystem.FuelText + LevelManager_DataGroup(), MathF.Max(0f, FuelSystem.FuelInTank));
    }

    private static string LevelManager_DataGroup() => Progression.LevelManager_Data.SelectedGroups;

    /// <summary>Three digits before the point: 005.25, 012.00, 123.45.</summary>
    public static string Padded(float v)
    {
        string f = v.ToString("f2", CultureInfo.InvariantCulture);
        return v < 10f ? "00" + f : v < 100f ? "0" + f : f;
    }

    public void ClouseMenu()
    {
        UiUpdate();
        // A remainder of at least 0.6 of a coin is charged now; less waits for the next visit.
        if (AmountCoins >= 0.6f && Prefs.GetInt(SaveKeys.Coins, 0) >= 1)
        {
            EconomicManager.MinusCoinsToSaves(1);
            AmountCoins = 0f;
        }
        MiniMapPauseDisabler.ShowMiniMap();
        FuelStation_On = true;
        if (car != null) car.ActiveControl = true;
        Amount = 0f;
        addFuelTank = 0f;
        Liter = 0f;
        Fueled_ButtonOnClick = false;
        Data.TouchHBrakeGS = 0f;
        hud?.ControlButton?.SetActive(true);
        if (MissionJob.GetRunning(MissionJobKind.Tow)) hud?.TowButtons?.SetActive(true);
        Object.SetActive(false);
    }

    /// <summary>The station has been used (the tutorial waits for it).</summary>
    public static bool FuelStation_On;
}
