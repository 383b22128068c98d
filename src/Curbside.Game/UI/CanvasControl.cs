using System.Collections;
using Curbside.Game.Economy;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>The HUD's screens around driving: the fade-in at the start, the fuel station's "stop the car" prompt
/// and its window, and, when the tank runs dry, the failure banner followed by the out-of-fuel offer, whose
/// purchase lets the level go on and whose refusal loses it.</summary>
public sealed class CanvasControl : Component
{
    /// <summary>The car stands in a fuel station's zone.</summary>
    public static bool OpenFuelStationMenu;

    public List<SceneObject> GameOverDisable = new();
    public SceneObject? FinishScren;
    public SceneObject? FuelStationMenu;
    public SceneObject? FuelStopMenu;
    public SceneObject? Fuel_ShopMenu;
    /// <summary>Seconds from an empty tank to the offer.</summary>
    public float FailedTimer = 3f;
    public SceneObject? StarFailed;
    public SceneObject? Failed_Screen;
    public Image? m_imgFade;
    public SceneObject? MapObject;

    /// <summary>The offer's line, which says so when the balance does not reach.</summary>
    public Text? OfferText;
    public float Countdown;
    private MiniMapPauseDisabler? map;
    private FuelSystem? fuel;

    protected override void OnCreate() => OpenFuelStationMenu = false;

    protected override void OnFirstFrame()
    {
        if (m_imgFade != null) StartRoutine(FadeIn(), "FadeIn");
        OpenFuelStationMenu = false;
        FuelStationMenu?.SetActive(false);
        FuelStopMenu?.SetActive(false);
        Fuel_ShopMenu?.SetActive(false);
        StarFailed?.SetActive(false);
        map = Engine.FindFirst<MiniMapPauseDisabler>();
        fuel = Engine.FindFirst<FuelSystem>();
        Countdown = FailedTimer;
        // Braking to stop at a pump, or with the pump window open, does not break the no-brake objective.
        Mission.Stars.StarInputs.OpenFuelStationMenu = () => OpenFuelStationMenu || (FuelStationMenu != null && FuelStationMenu.ActiveInHierarchy);
    }

    private IEnumerator FadeIn()
    {
        var img = m_imgFade!;
        img.Object.SetActive(true);
        float t = 0f;
        while (t < 3f)
        {
            t += GameTime.UnscaledDeltaTime;
            img.Color = img.Color.WithAlpha(Math.Clamp(1f - t / 3f, 0f, 1f));
            yield return null;
        }
        img.Object.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        // Fuel station: the prompt while the car rolls in the zone, the window once it has stopped.
        if (OpenFuelStationMenu && !Data.FinishLevel && !Data.GameOver && !Data.GO_FuelOff)
        {
            bool windowOpen = FuelStationMenu != null && FuelStationMenu.ActiveSelf;
            FuelStopMenu?.SetActive(!windowOpen);
            if (Data.CarSpeed <= 5f && !windowOpen)
            {
                FuelStationMenu?.SetActive(true);
                FuelStopMenu?.SetActive(false);
                OpenFuelStationMenu = false;
            }
        }
        else if (FuelStopMenu != null && FuelStopMenu.ActiveSelf) FuelStopMenu.SetActive(false);

        if (Data.FinishLevel && FinishScren != null && !FinishScren.ActiveSelf) FinishScren.SetActive(true);
        if (Data.GameOver || (Data.FinishLevel && Data.LevelFinished))
        {
            foreach (var o in GameOverDisable) if (o != null && o.ActiveSelf) o.SetActive(false);
            FuelStopMenu?.SetActive(false);
            return;
        }

        if (Data.GO_FuelOff && !Data.GameOver && Countdown != 0f)
        {
            if (FuelStationMenu != null && FuelStationMenu.ActiveSelf) return;
            Countdown -= GameTime.DeltaTime;
            if (Countdown > 0f) StarFailed?.SetActive(true);
            if (Countdown < 1f)
            {
                MapObject?.SetActive(false);
                StarFailed?.SetActive(false);
                Fuel_ShopMenu?.SetActive(true);
                if (OfferText != null) OfferText.Value = GameText.Get("NoFuelBuyFuel");
                Countdown = 0f;
            }
        }
    }

    /// <summary>The player declines the fuel offer: the level is lost for lack of fuel.</summary>
    public void Close_FuelShopMenu()
    {
        Data.GameOver = true;
        Fuel_ShopMenu?.SetActive(false);
        Failed_Screen?.SetActive(true);
        foreach (var o in GameOverDisable) o?.SetActive(false);
    }

    /// <summary>Fuel was bought in the offer: the level goes on with a fresh countdown.</summary>
    public void Buy_FuelShopMenu()
    {
        Fuel_ShopMenu?.SetActive(false);
        Data.GO_FuelOff = false;
        Data.GameOver = false;
        MapObject?.SetActive(true);
        Countdown = FailedTimer;
    }

    /// <summary>Buys one of the offer's fuel packs (2: coins, 3: gold) for the selected car and, if the tank took
    /// it, goes on driving.</summary>
    public void BuyFuelOffer(int offer)
    {
        // The store must hold the tank as it is now before the wallet adds to it.
        fuel?.FuelSave();
        float before = FuelSystem.FuelInTank;
        EconomicManager.ConfirmWindowsLevel = offer;
        var wallet = Engine.FindFirst<EconomicManager>();
        if (wallet != null) wallet.ExchangeMoneyToFuel();
        if (FuelSystem.FuelInTank > before && FuelSystem.FuelInTank > 0f) Buy_FuelShopMenu();
        else if (OfferText != null) OfferText.Value = GameText.Get("NOT_ENOUGH") + " " + GameText.Get(offer == 3 ? "Gold" : "Coins");
    }
}
