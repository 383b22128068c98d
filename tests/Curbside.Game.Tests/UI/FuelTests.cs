/*
 * Checks the fuel, upgrade, garage and fuel-station rules through the static state they share:
 * saved preferences, FuelSystem, Data and CanvasControl. Some tests run a whole taxi level with
 * AutopilotRun and read the state it leaves; others build a small scene and call the component's
 * methods by hand. That state outlives an engine, so each class resets it before and after every
 * test case, and the shared collection name stops xUnit from running these classes in parallel.
 * Saved values a run should start from are written before the run is created.
 */
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.UI;
using Curbside.Platform;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.UI;

[Collection("GameState")]
public sealed class FuelTests : IDisposable
{
    public FuelTests()
    {
        TaxiState.Reset();
        // AmountCoins is static too, so what one test's pumping leaves in it would carry over into
        // the next.
        FuelStationMenuUI.AmountCoins = 0f;
    }

    public void Dispose()
    {
        TaxiState.Reset();
        // A local-tank test would otherwise leave this static flag to whatever runs next.
        FuelSystem.IsLocalFuel = false;
    }

    /// <summary>
    /// The default of -1 is a level no tank can have, so a missing entry can be told from a tank
    /// saved empty at 0.
    /// </summary>
    private static float Stored(string group) => Prefs.GetFloat(SaveKeys.FuelInTank(group), -1f);

    /// <summary>
    /// Runs the same level twice: the first run must burn fuel and save it on shutdown, the second
    /// must start from what was saved, not from a full tank.
    /// </summary>
    [Fact]
    public void Fuel_burns_while_driving_is_kept_per_car_between_runs_and_counts_in_the_statistics()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        var run = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        run.Engine.RunFrames(2);
        // With nothing stored the tank starts full at 25 litres; comparing two decimals forgives
        // the drop burnt in the first frames.
        Assert.Equal(25f, FuelSystem.FuelInTank, 2);
        Assert.Equal(25f, FuelSystem.FuelTank);
        var can = run.Engine.FindFirst<FuelCanister>();
        Assert.NotNull(can);                  // the level's canister lies on the way to the passenger
        run.Play(20f);
        float left = FuelSystem.FuelInTank;
        Assert.True(can!.Taken, $"canister at {can.Transform.Position}, car at {Data.CamPlayer?.Transform.Position}");
        // The refill stops at the brim, so a level under 25 after the canister was taken shows
        // that driving burnt fuel.
        Assert.InRange(left, 20f, 24.95f);
        Assert.InRange(FuelSystem.MissionFuelConsumption, 0.05f, 5f);
        // Copied before the shutdown, so the later comparison does not depend on what leaving the
        // level does to the live counter.
        float burnt = FuelSystem.MissionFuelConsumption;
        run.Engine.Shutdown();
        // Everything burnt is stored when the level is left, not only what the last periodic save saw.
        Assert.Equal(left, Stored("Taxi"), 3);
        // A taxi run must not create an entry for another group, so the bus still reads the
        // default.
        Assert.Equal(-1f, Stored("Bus"));
        // This is the first run on the save, so the overall total equals this run's consumption.
        Assert.Equal(burnt, Prefs.GetFloat(SaveKeys.TotalFuelSpend, 0f), 2);

        var again = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        again.Engine.RunFrames(2);
        // The two frames of the new run may burn a drop already: a tolerance, not a rounding to two places.
        Assert.InRange(FuelSystem.FuelInTank, left - 0.005f, left + 0.0001f);
        again.Engine.Shutdown();
    }

    /// <summary>
    /// Follows the chain from a dry tank to the banner, the offer and, once it is declined, the
    /// lost level.
    /// </summary>
    [Fact]
    public void An_empty_tank_stops_the_car_offers_fuel_and_declining_loses_the_level()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        // With 0.02 litres the tank runs dry soon after the car sets off; it is stored before the
        // run is created so that the level starts with it.
        Prefs.SetFloat(SaveKeys.FuelInTank("Taxi"), 0.02f);
        var run = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        var screens = run.Engine.FindFirst<CanvasControl>()!;
        // At most 30 simulated seconds: a tank that never empties then ends in a failed assertion
        // instead of a hang.
        int frames = 0;
        while (!Data.GO_FuelOff && frames++ < 60 * 30) run.Engine.Frame(1f / 60f);
        Assert.True(Data.GO_FuelOff);
        // Running dry does not lose the level by itself; that waits for the player's answer to the
        // offer.
        Assert.False(Data.GameOver);
        // The banner shows first, then the offer.
        run.Engine.RunFrames(30);
        Assert.True(screens.StarFailed!.ActiveSelf);
        // By 180 frames after the tank ran dry the banner must have given way to the offer.
        run.Engine.RunFrames(150);
        Assert.True(screens.Fuel_ShopMenu!.ActiveSelf);
        Assert.False(screens.StarFailed.ActiveSelf);

        run.Engine.FindAll<Button>().First(b => b.Object.Name == "Decline").Press();
        Assert.True(Data.GameOver);
        // The reason is the name of the flag itself, so a rename of the flag has to reach the
        // reason text as well.
        Assert.Equal(nameof(Data.GO_FuelOff), Data.GameOverReason);
        run.Engine.Shutdown();
        // Empty is saved as 0; a level left without saving would still read 0.02.
        Assert.Equal(0f, Stored("Taxi"));
    }

    [Fact]
    public void Buying_fuel_in_the_offer_lets_the_level_go_on()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        Prefs.SetFloat(SaveKeys.FuelInTank("Taxi"), 0.02f);
        var run = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        var screens = run.Engine.FindFirst<CanvasControl>()!;
        // Ten seconds more than in the test above, because this loop also waits out the banner
        // before the offer opens.
        int frames = 0;
        while (!screens.Fuel_ShopMenu!.ActiveSelf && frames++ < 60 * 40) run.Engine.Frame(1f / 60f);
        // Read here rather than assumed, so the price can be checked as a difference whatever the
        // balance is by now.
        int coins = Prefs.GetInt(SaveKeys.Coins, 0);
        Prefs.SetInt(SaveKeys.Gold, 0);
        run.Engine.FindAll<Button>().First(b => b.Object.Name == "Buy Gold").Press();
        Assert.True(screens.Fuel_ShopMenu.ActiveSelf);          // no gold: the offer stays and says why
        Assert.StartsWith(Curbside.Game.Localization.GameText.Get("NOT_ENOUGH"), screens.OfferText!.Value);
        Assert.True(Data.GO_FuelOff);
        run.Engine.FindAll<Button>().First(b => b.Object.Name == "Buy Coins").Press();
        run.Engine.RunFrames(3);
        Assert.False(Data.GO_FuelOff);
        Assert.False(Data.GameOver);
        Assert.False(screens.Fuel_ShopMenu.ActiveSelf);
        Assert.Equal(coins - 250, Prefs.GetInt(SaveKeys.Coins, 0));
        // The offer fills 15 % of the tank: 0.15 × 25 = 3.75 litres. The margin covers what the
        // car burns in the three frames since.
        Assert.InRange(FuelSystem.FuelInTank, 0.15f * 25f - 0.05f, 0.15f * 25f + 0.05f);
        run.Engine.Shutdown();
    }

    /// <summary>
    /// Builds an empty scene holding a FuelSystem for the taxi group. A stored tank starts with
    /// inTank litres; for a local tank inTank is ignored and nothing is saved, so a caller can
    /// store its own value first and check that it survives.
    /// </summary>
    private static Engine Scene(bool local = false, float inTank = 10f)
    {
        var registry = new SceneRegistry();
        registry.Register("Empty", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Empty");
        LevelManager_Data.SelectedGroups = "Taxi";
        if (!local) Prefs.SetFloat(SaveKeys.FuelInTank("Taxi"), inTank);
        var o = new SceneObject("FuelSystem");
        var f = o.AddComponent<FuelSystem>();
        // Both fields are set before the frame below; after it the local-tank test expects the
        // missing size of 0 to have become 25.
        f._IsLocalFuel = local;
        f._LocalFuelTank = local ? 0f : 25f;   // a local tank without a size
        engine.RunFrames(1);
        return engine;
    }

    /// <summary>
    /// Gives a collider with the wanted tag to hand straight to Entered, so no physics contact has
    /// to be staged.
    /// </summary>
    private static Collider Body(string tag)
    {
        var o = new SceneObject("Body " + tag) { Tag = tag };
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// A canister adds 5 litres here: 10 becomes 15 at the player's first contact and stays there
    /// at the second, while 23 + 5 is cut to the tank's 25.
    /// </summary>
    [Fact]
    public void A_canister_is_taken_once_by_the_player_only_and_never_overfills()
    {
        var engine = Scene(inTank: 10f);
        var can = new SceneObject("Canister").AddComponent<FuelCanister>();
        engine.RunFrames(1);
        // The bot gets nothing and does not use the canister up either, or the player's contact
        // below would add no fuel.
        can.Entered(Body(Tags.Car_bot));
        Assert.Equal(10f, FuelSystem.FuelInTank);
        var player = Body(Tags.Player);
        can.Entered(player);
        can.Entered(player);                 // a second collider of the same car in the same step
        Assert.Equal(15f, FuelSystem.FuelInTank);
        // The pickup is saved at once, with no shutdown in between.
        Assert.Equal(15f, Stored("Taxi"));

        FuelSystem.FuelInTank = 23f;
        var second = new SceneObject("Canister 2").AddComponent<FuelCanister>();
        engine.RunFrames(1);
        second.Entered(player);
        Assert.Equal(25f, FuelSystem.FuelInTank);
    }

    [Fact]
    public void A_level_local_tank_has_a_size_runs_dry_and_never_touches_the_stored_fuel()
    {
        // A marker value: a canister, the pump and the closing station each get a chance to
        // overwrite it, and it must still be 7 at the end.
        Prefs.SetFloat(SaveKeys.FuelInTank("Taxi"), 7f);
        var engine = Scene(local: true);
        Assert.Equal(25f, FuelSystem.FuelTank);
        Assert.Equal(1f, FuelSystem.FuelFillAmount);
        var can = new SceneObject("Canister").AddComponent<FuelCanister>();
        FuelSystem.FuelInTank = 10f;
        engine.RunFrames(1);
        can.Entered(Body(Tags.Player));
        // In a local tank the canister gives a quarter of the size: 10 + 6.25 = 16.25 litres.
        Assert.Equal(10f + 25f * 0.25f, FuelSystem.FuelInTank, 3);

        var station = new SceneObject("Station").AddComponent<FuelStationMenuUI>();
        engine.RunFrames(1);
        station.Pump(0.5f);
        station.UiUpdate();
        station.ClouseMenu();
        Assert.Equal(7f, Stored("Taxi"));

        // Emptied by hand: one physics step must be enough to notice it and raise the flag.
        FuelSystem.FuelInTank = 0f;
        engine.RunPhysicsSteps(1);
        Assert.True(Data.GO_FuelOff);
    }

    [Theory]
    [InlineData(0, 0f)]     // no coin, no fuel
    [InlineData(2, 0.76f)]  // two coins pay for about three quarters of a litre, then the pump stops
    public void The_pump_stops_when_the_coins_run_out_and_the_balance_never_goes_below_zero(int coins, float litres)
    {
        // The 600 calls below ask for ten seconds of pumping, about ten litres, which is far more
        // than either balance pays for.
        var engine = Scene(inTank: 10f);
        Prefs.SetInt(SaveKeys.Coins, coins);
        var station = new SceneObject("Station").AddComponent<FuelStationMenuUI>();
        engine.RunFrames(1);
        for (int i = 0; i < 600; i++) station.Pump(1f / 60f);
        Assert.Equal(0, Prefs.GetInt(SaveKeys.Coins, 0));
        // Compared to one decimal, so 10.76 counts as 10.8 and small differences in where the pump
        // stops do not matter.
        Assert.Equal(10f + litres, FuelSystem.FuelInTank, 1);
        // Closing may still settle a part of a coin, so the balance is checked once more after it.
        station.ClouseMenu();
        Assert.True(Prefs.GetInt(SaveKeys.Coins, 0) >= 0);
    }

    [Fact]
    public void Closing_the_station_keeps_every_coin_spent_and_the_pumped_fuel()
    {
        var engine = Scene(inTank: 10f);
        Prefs.SetInt(SaveKeys.Coins, 100);
        var station = new SceneObject("Station").AddComponent<FuelStationMenuUI>();
        engine.RunFrames(1);
        // 3 s of pumping without a refresh in between: 3 litres, about 8 coins.
        for (int i = 0; i < 180; i++) station.Pump(1f / 60f);
        int charged = 100 - Prefs.GetInt(SaveKeys.Coins, 0);
        // Whole coins are taken while pumping, without waiting for the menu to refresh.
        Assert.InRange(charged, 7, 8);
        station.ClouseMenu();
        // Closing may charge one coin more for the started part, but must never give back what was
        // already paid.
        Assert.InRange(100 - Prefs.GetInt(SaveKeys.Coins, 0), charged, charged + 1);
        Assert.Equal(13f, Stored("Taxi"), 2);
    }

    [Fact]
    public void Fuel_burns_only_while_the_car_is_driven_and_the_level_runs()
    {
        var engine = Scene(inTank: 10f);
        // The object carries FuelConsumption and no controls, so after 50 steps the tank, the
        // mission total and the current rate must be unchanged.
        var carObject = new SceneObject("Car");
        var burn = carObject.AddComponent<FuelConsumption>();
        engine.RunPhysicsSteps(50);
        Assert.Equal(10f, FuelSystem.FuelInTank);   // no input controller: not a driven car
        Assert.Equal(0f, FuelSystem.MissionFuelConsumption);
        Assert.Equal(0f, FuelSystem.CurrentConsumption);
    }
}

/// <summary>
/// Checks the upgrade string saved for each car group, one character per stage: the first is the
/// extra feature, the second the engine, the third the grip and the fifth the tank. Stage 10 is
/// written as x, which keeps the length at five.
/// </summary>
[Collection("GameState")]
public sealed class UpgradeTests : IDisposable
{
    public UpgradeTests() => TaxiState.Reset();
    public void Dispose() => TaxiState.Reset();

    /// <summary>
    /// Each row yields five stages, however broken the text is; problem stays null only when
    /// nothing had to be guessed or cut. An x is a valid stage and brings no warning.
    /// </summary>
    [Theory]
    [InlineData("00000", new[] { 0, 0, 0, 0, 0 }, false)]
    [InlineData("0x000", new[] { 0, 10, 0, 0, 0 }, false)]
    [InlineData("12345", new[] { 1, 2, 3, 4, 5 }, false)]
    [InlineData("123", new[] { 1, 2, 3, 0, 0 }, true)]             // too short: the rest 0
    [InlineData("1234567", new[] { 1, 2, 3, 4, 5 }, true)]         // too long: the first five
    [InlineData("1?3x4", new[] { 1, 0, 3, 10, 4 }, true)]          // a bad character reads 0
    public void A_config_reads_as_the_stages_it_can_with_a_warning_for_the_rest(string config, int[] stages, bool warned)
    {
        var s = CarUpgrade.Parse(config, out var problem);
        Assert.Equal(stages, s);
        Assert.Equal(warned, problem != null);
    }

    /// <summary>
    /// A stage costs 1000 coins times its number: stage 1 takes 12000 to 11000, and stage 10 takes
    /// 11000 to 1000.
    /// </summary>
    [Fact]
    public void Buying_needs_the_confirmation_the_coins_and_room_to_grow()
    {
        Prefs.SetInt(SaveKeys.Coins, 12000);
        Assert.False(CarUpgrade.Buy("Taxi", UpgradeKind.Engine, confirmed: false));
        Assert.Equal(12000, Prefs.GetInt(SaveKeys.Coins, 0));
        Assert.True(CarUpgrade.Buy("Taxi", UpgradeKind.Engine, confirmed: true));
        Assert.Equal("01000", Prefs.GetString(SaveKeys.CarConfig("Taxi"), ""));
        Assert.Equal(11000, Prefs.GetInt(SaveKeys.Coins, 0));

        // Jumps to stage 9, so that the next purchase is the step from a digit to x.
        Prefs.SetString(SaveKeys.CarConfig("Taxi"), "09000");
        Assert.True(CarUpgrade.Buy("Taxi", UpgradeKind.Engine, true));
        Assert.Equal("0x000", Prefs.GetString(SaveKeys.CarConfig("Taxi"), ""));
        Assert.Equal(1000, Prefs.GetInt(SaveKeys.Coins, 0));
        Assert.False(CarUpgrade.Buy("Taxi", UpgradeKind.Engine, true));   // at the top
        Prefs.SetInt(SaveKeys.Coins, 999);
        Assert.False(CarUpgrade.Buy("Taxi", UpgradeKind.Grip, true));     // the first stage costs 1000
        Assert.Equal(999, Prefs.GetInt(SaveKeys.Coins, 0));
        Assert.Equal("0x000", Prefs.GetString(SaveKeys.CarConfig("Taxi"), ""));
    }

    /// <summary>
    /// From 8 the stages go to 9 and then x, and the third call is refused. The two steps cost 40
    /// coins together, and the refusal costs nothing.
    /// </summary>
    [Fact]
    public void The_extra_feature_stops_at_its_top_stage_and_the_config_keeps_five_characters()
    {
        Prefs.SetInt(SaveKeys.Coins, 1000);
        Prefs.SetString(SaveKeys.CarConfig("Taxi"), "80000");
        Assert.True(CarUpgrade.xFeatureUpgrade("Taxi"));
        Assert.True(CarUpgrade.xFeatureUpgrade("Taxi"));
        Assert.False(CarUpgrade.xFeatureUpgrade("Taxi"));
        Assert.Equal("x0000", Prefs.GetString(SaveKeys.CarConfig("Taxi"), ""));
        Assert.Equal(960, Prefs.GetInt(SaveKeys.Coins, 0));
    }

    [Fact]
    public void An_engine_stage_scales_the_car_s_power_once_after_the_parking_reduction()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        var run = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        run.Engine.RunFrames(3);
        var car = Data.CamPlayer!;
        var d = car.GetComponent<Drivetrain>()!;
        // Kept as plain numbers from a run without upgrades: the bases that the upgraded run of
        // the same level is measured against.
        float basePower = d.maxPower, baseTorque = d.maxTorque;
        var grip = car.GetComponent<Axles>()!.frontAxle.sidewaysGripFactor;
        run.Engine.Shutdown();

        // Engine stage 5 and grip stage 3, saved before the next run creates its car.
        Prefs.SetString(SaveKeys.CarConfig("Taxi"), "05300");
        Prefs.SetInt(SaveKeys.Arcader, 1);
        var upgraded = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        upgraded.Engine.RunFrames(3);
        var d2 = Data.CamPlayer!.GetComponent<Drivetrain>()!;
        // Each engine stage adds a tenth of the power: 1 + 5 × 0.1 = 1.5. Torque gains a seventh
        // of that, about 1.071, and three grip stages give 1.3.
        Assert.Equal(basePower * 1.5f, d2.maxPower, 2);
        Assert.Equal(baseTorque * (1f + 0.5f / 7f), d2.maxTorque, 2);
        Assert.Equal(grip * 1.3f, Data.CamPlayer!.GetComponent<Axles>()!.frontAxle.sidewaysGripFactor, 3);
        // The second application a second later computes from the same bases.
        upgraded.Engine.RunFrames(90);
        // Scaling the already scaled value again would give 1.5 × 1.5 = 2.25 times the base.
        Assert.Equal(basePower * 1.5f, d2.maxPower, 2);
        // Without a second application the check above would prove nothing.
        Assert.True(Data.CamPlayer!.GetComponent<CarUpgradeApplyer>()!.Applications >= 2);
        Assert.True(Data.CamPlayer!.GetComponent<ArcadeAid>()!.Enabled);   // "Arcader" chose arcade handling
        upgraded.Engine.Shutdown();
    }
}

/// <summary>
/// Works the upgrade board in the garage scene by hand: holding a button shows information, a tap
/// opens the confirmation, and coins are spent only when an open confirmation is accepted.
/// </summary>
[Collection("GameState")]
public sealed class GarageTests : IDisposable
{
    public GarageTests() => TaxiState.Reset();
    public void Dispose() => TaxiState.Reset();

    [Fact]
    public void The_garage_buys_only_what_its_confirmation_asked_and_steps_through_the_cars()
    {
        var engine = new Engine(new EngineOptions { Scenes = Curbside.Content.ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load(Curbside.Content.Scenes.GarageScene.SceneName));
        Assert.NotNull(engine.FindWithTag(Tags.UpgradeGarage_Scene));
        engine.RunFrames(2);
        Prefs.SetInt(SaveKeys.Coins, 5000);
        var board = engine.FindFirst<CarUpgrade>()!;
        // The coins were written straight to the preferences, so the board is refreshed by hand.
        board.Refresh();
        Assert.Equal("Taxi", board.CarName);

        var engineButton = board.Buttons[0];
        board.PressBegin(engineButton);
        engine.RunFrames(30);               // half a second: the information, not a purchase
        Assert.True(engineButton.Info!.ActiveSelf);
        board.PressEnd(engineButton);
        Assert.False(board.ConfirmWindows!.ActiveSelf);

        // Press and release with no frame between them count as a tap.
        board.PressBegin(engineButton);
        board.PressEnd(engineButton);       // a tap asks
        Assert.True(board.ConfirmWindows.ActiveSelf);
        board.CloseConfirm();
        board.UpgradeWindows();             // a stale accept after the window closed buys nothing
        Assert.Equal("00000", Prefs.GetString(SaveKeys.CarConfig("Taxi"), "00000"));
        Assert.Equal(5000, Prefs.GetInt(SaveKeys.Coins, 0));

        // The same accept call now finds an open question, so it buys tank stage 1 for 1000 coins.
        board.Ask(UpgradeKind.Tank);
        board.UpgradeWindows();
        Assert.Equal("00001", Prefs.GetString(SaveKeys.CarConfig("Taxi"), ""));
        Assert.Equal(4000, Prefs.GetInt(SaveKeys.Coins, 0));
        // The labels show the price of the next stage: the engine is still at 0, so 1000; the tank
        // is at 1, so 2000.
        Assert.Equal("1000 $", board.Buttons[0].Price!.Value);
        Assert.Equal("2000 $", board.Buttons[3].Price!.Value);

        var cars = engine.FindFirst<SelectUpgradeCars>()!;
        // One step must change the selected group, the board's car and the single visible model
        // together.
        cars.Next();
        Assert.Equal("Ambulance", LevelManager_Data.SelectedGroups);
        Assert.Equal("Ambulance", board.CarName);
        Assert.Single(cars.Cars, c => c!.ActiveSelf);
    }
}

[Collection("GameState")]
public sealed class FuelStationTests : IDisposable
{
    public FuelStationTests() => TaxiState.Reset();
    /// <summary>
    /// The test raises this static flag itself; clearing it here works even when an assertion fails
    /// halfway.
    /// </summary>
    public void Dispose() { CanvasControl.OpenFuelStationMenu = false; TaxiState.Reset(); }

    [Fact]
    public void A_car_stopped_in_a_station_zone_gets_the_pump_window_and_drives_on_after_closing_it()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        var run = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        // With the autopilot off, nothing drives the car away while it has to stand.
        run.Driver.Enabled = false;
        run.Engine.RunFrames(3);
        Assert.True(run.Engine.FindAll<FuelStationZone>().Count >= 2, "the districts' fuel stations have no zones");
        var screens = run.Engine.FindFirst<CanvasControl>()!;
        var car = Data.CamPlayer!.GetComponent<Curbside.Game.Vehicle.AxisCarController>()!;

        CanvasControl.OpenFuelStationMenu = true;   // the car stands in a zone
        // The written speed lasts only until the car reports its own, so after one step either
        // window is accepted.
        Data.CarSpeed = 20f;
        run.Engine.RunPhysicsSteps(1);
        Assert.True(screens.FuelStopMenu!.ActiveSelf || screens.FuelStationMenu!.ActiveSelf);
        run.Engine.RunFrames(60);                   // standing, the car reports its own speed of 0
        Assert.True(screens.FuelStationMenu!.ActiveSelf);
        Assert.False(screens.FuelStopMenu!.ActiveSelf);
        // Control is taken away while the pump window is open; closing it has to hand control
        // back, or the car would stay stuck.
        Assert.False(car.ActiveControl);

        run.Engine.FindAll<Button>().First(b => b.Object.Name == "Close_Button").Press();
        Assert.False(screens.FuelStationMenu.ActiveSelf);
        Assert.True(car.ActiveControl);
        run.Engine.Shutdown();
    }
}
