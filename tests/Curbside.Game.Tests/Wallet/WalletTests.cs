/*
 * Exercises the wallet: rank checks, gold, coin and fuel exchanges, adverts, purchases, level
 * unlocking and the limits of each balance. The constructor resets the static state, loads a scene
 * whose EconomicManager does its start-up work, and selects the Taxi group. Tests then write
 * starting values straight into Prefs, call the wallet, and read Prefs back, so they check what is
 * saved and not just what is held in memory. Because Prefs and the current advert and purchase
 * services are shared statics, the reset is repeated on disposal.
 */
using Curbside.Game.Economy;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Platform;

namespace Curbside.Game.Tests.Wallet;

[Collection("GameState")]
public sealed class WalletTests : IDisposable
{
    private readonly Engine engine;
    private readonly EconomicManager wallet;

    public WalletTests()
    {
        TaxiState.Reset();
        var registry = new SceneRegistry();
        registry.Register("Shop", _ => new SceneObject("Wallet").AddComponent<EconomicManager>());
        engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Shop");
        wallet = engine.FindFirst<EconomicManager>()!;
        // The fuel and unlock tests rely on this selection: it decides which car's tank and which
        // group's levels the wallet works on.
        LevelManager_Data.SelectedGroups = "Taxi";
    }

    public void Dispose() => TaxiState.Reset();

    /// <summary>
    /// Sets both balances, so a currency left out becomes 0. It bypasses the wallet, which means
    /// the earned totals do not move.
    /// </summary>
    private static void Store(int coins = 0, int gold = 0)
    {
        Prefs.SetInt(SaveKeys.Coins, coins);
        Prefs.SetInt(SaveKeys.Gold, gold);
    }

    [Theory]
    [InlineData(1, 499, 1)]
    [InlineData(1, 500, 2)]      // exactly the threshold of rank 2
    [InlineData(1, 1600, 2)]     // above two thresholds: one step per check
    [InlineData(6, 15000, 7)]    // onto the top rank
    [InlineData(7, 99999, 7)]    // at the top nothing lies beyond
    [InlineData(0, 0, 1)]        // a damaged stored rank stays inside the table
    [InlineData(42, 0, 7)]
    public void The_rank_check_takes_one_step_and_stops_at_the_top(int stored, int xp, int expected)
    {
        Prefs.SetInt(SaveKeys.PlayerRank, stored);
        Prefs.SetInt(SaveKeys.XP, xp);

        // Moves the stored rank by at most one step per call. With 1600 XP, rank 1 becomes 2 and a
        // further call would be needed to go on; stored ranks outside 1 to 7 are pulled to the
        // nearer end.
        EconomicManager.RefreshAndCheckRank();

        Assert.Equal(expected, EconomicManager.Rank);
        Assert.Equal(expected, EconomicManager.StoredRank());
        // The next threshold sits at index rank + 1, held at 7 for the top rank: rank 2 reads
        // index 3, rank 6 and rank 7 both read index 7.
        Assert.Equal(EconomicPriceData.XpRanks[Math.Min(expected + 1, 7)], EconomicManager.MaxXPtoRank);
    }

    [Fact]
    public void Creating_the_wallet_unlocks_the_groups_open_from_the_start()
    {
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        // One character stands for each open level, and the mission data holds one "0/" for each.
        // The "missing" default tells an absent key from a stored value.
        Assert.Equal("0", Prefs.GetString("Unlocked_" + taxi, "missing"));
        Assert.Equal("0/", Prefs.GetString("Mission_Taxi_Data", "missing"));
        int ambulance = LevelManager_Functions.FindGroupNumForMode(0, "Ambulance");
        Assert.False(Prefs.HasKey("Unlocked_" + ambulance));
    }

    /// <summary>
    /// Offer 1 turns 2 gold into 1000 coins. The exchange also sets the window level back to 0, and
    /// that is what stops a repeated confirm from paying twice.
    /// </summary>
    [Fact]
    public void Gold_buys_coins_once_per_confirmed_offer_and_never_through_a_closed_window()
    {
        Store(coins: 0, gold: 2);
        wallet.SetConfirmWindowsLevel(1);
        wallet.ExchangeGoldToCoins();
        Assert.Equal(0, Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal(1000, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(1000, Prefs.GetInt(SaveKeys.TotalCoinEarn));
        Assert.Equal(0, EconomicManager.ConfirmWindowsLevel);

        // A second confirm after the window closed, or an offer that is not sold, gives nothing.
        foreach (int level in new[] { 0, 4, -1 })
        {
            // Balances are written anew in each pass, so a wrong payout for one level cannot hide
            // behind another.
            Store(coins: 1000, gold: 50);
            wallet.SetConfirmWindowsLevel(level);
            wallet.ExchangeGoldToCoins();
            Assert.Equal(1000, Prefs.GetInt(SaveKeys.Coins));
            Assert.Equal(50, Prefs.GetInt(SaveKeys.Gold));
        }

        // One gold short of the price: neither balance may move, so there is no partial exchange.
        Store(coins: 0, gold: 4);
        wallet.SetConfirmWindowsLevel(2); // 2500 coins for 5 gold
        wallet.ExchangeGoldToCoins();
        Assert.Equal(0, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(4, Prefs.GetInt(SaveKeys.Gold));
    }

    /// <summary>
    /// Offer 2 adds a share of the tank's capacity: 25 + 0.25 × 35 = 33.75, or after running dry 10
    /// + 0.15 × 25 = 13.75. Offer 3 would reach 10 + 25 = 35 and is cut to the 25 the base tank
    /// holds.
    /// </summary>
    [Theory]
    // fuel stored (null = never), tank stage, failed for fuel, offer, coins, gold → fuel after, coins after, gold after
    [InlineData(null, 0, false, 2, 1000, 10, 25f, 1000, 10)]      // a never-filled base tank is full: nothing charged
    [InlineData(null, 4, false, 2, 1000, 10, 33.75f, 750, 10)]    // 25 L in a 35 L tank, +25 %
    [InlineData(10f, 0, true, 2, 1000, 10, 13.75f, 750, 10)]      // after running dry: 15 % for 250 coins
    [InlineData(10f, 0, false, 3, 1000, 10, 25f, 1000, 5)]        // a full tank for 5 gold, capped
    [InlineData(10f, 0, false, 2, 200, 10, 10f, 200, 10)]         // cannot afford
    [InlineData(10f, 0, false, 1, 1000, 10, 10f, 1000, 10)]       // not an offer that is bought
    public void Fuel_offers_fill_the_selected_cars_own_tank(float? stored, int tankStage, bool fuelOff, int offer,
        int coins, int gold, float fuelAfter, int coinsAfter, int goldAfter)
    {
        Store(coins, gold);
        // A null row leaves the key absent, which the wallet must treat as 25 L and not as an
        // empty tank.
        if (stored is { } f) Prefs.SetFloat("FuelInTank_Taxi", f);
        // The fifth character is the tank stage; stage 0 holds 25 L and stage 4 holds 35 L.
        Prefs.SetString("CarConfig_Taxi", "0000" + tankStage);
        Data.GO_FuelOff = fuelOff;

        wallet.SetConfirmWindowsLevel(offer);
        wallet.ExchangeMoneyToFuel();

        // The 25 default lets the first row pass without a write, since a full tank that is not
        // charged need not be stored.
        Assert.Equal(fuelAfter, Prefs.GetFloat("FuelInTank_Taxi", 25f), 3);
        Assert.Equal(coinsAfter, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(goldAfter, Prefs.GetInt(SaveKeys.Gold));
    }

    [Fact]
    public void Advert_fuel_starts_from_a_full_base_tank_and_uses_the_cars_own_capacity()
    {
        var ads = new ScriptedAdvertising { Result = true };
        Advertising.Current = ads;
        Prefs.SetString("CarConfig_Taxi", "00004"); // 35 L
        Prefs.SetString("CarConfig_Bus", "0000x");  // another car, 50 L, must not matter

        wallet.AdsShowToAddFuel();
        // The advert's result is given a few frames to arrive before anything is checked.
        engine.RunFrames(3);

        Assert.Equal(1, ads.Requests);
        // The reward is a tenth of the car's own capacity: 10 % of 35 is 3.5. The -1 default makes
        // the assert fail if nothing was stored.
        Assert.Equal(25f + 3.5f, Prefs.GetFloat("FuelInTank_Taxi", -1f), 3);
        // The gauge must follow the saved fuel, as a fraction of 35 L and not of the 25 L base
        // tank.
        Assert.Equal(28.5f / 35f, Data.Fuel_fillAmount, 3);
    }

    [Fact]
    public void A_refused_or_skipped_advert_pays_nothing()
    {
        Store(coins: 5);
        wallet.AdsShowToAddCoins();        // the local service refuses
        Advertising.Current = new ScriptedAdvertising { Result = false };
        wallet.AdsShowToAddCoins();
        wallet.AdsShowToAddFuel();
        engine.RunFrames(3);

        Assert.Equal(5, Prefs.GetInt(SaveKeys.Coins));
        // The key must stay absent: even writing back an unchanged amount would count as a change
        // here.
        Assert.False(Prefs.HasKey("FuelInTank_Taxi"));

        // The same call with an advert watched to the end pays 100 coins, which proves that the
        // earlier zeros come from the result and not from a dead call.
        Advertising.Current = new ScriptedAdvertising { Result = true };
        wallet.AdsShowToAddCoins();
        engine.RunFrames(3);
        Assert.Equal(105, Prefs.GetInt(SaveKeys.Coins));
    }

    [Fact]
    public void A_purchase_is_credited_once_per_transaction_even_when_delivered_again()
    {
        var store = (LocalPurchaseStore)PurchaseStore.Current;
        // The wallet of this test was created before the store was replaced by the reset; listen afresh.
        engine.Scenes.Load("Shop");
        // Written after the load, so the 3 gold is the balance that the deliveries add to.
        Store(gold: 3);

        store.Purchase("Gold_10");         // the local store completes nothing by itself
        Assert.Equal(3, Prefs.GetInt(SaveKeys.Gold));

        // Both receipts carry the id T-1, so only the first pays: 3 + 250 = 253. The repeat is
        // still acknowledged, which is why the list below holds T-1 twice.
        store.Deliver(new PurchaseReceipt("Gold_10", "T-1"));
        store.Deliver(new PurchaseReceipt("Gold_10", "T-1"));
        Assert.Equal(253, Prefs.GetInt(SaveKeys.Gold));
        // Counts only gold credited by the wallet; the 3 written directly are not in it.
        Assert.Equal(250, Prefs.GetInt(SaveKeys.TotalGoldEarn));
        Assert.Equal(1, Prefs.GetInt(SaveKeys.NoAds));
        Assert.Equal(new[] { "T-1", "T-1" }, store.Acknowledged);

        store.Deliver(new PurchaseReceipt("Gold_50", "T-2"));
        // An unknown product adds no gold: 253 + 2000 from Gold_50 gives 2253.
        store.Deliver(new PurchaseReceipt("Gold_999", "T-3"));
        Assert.Equal(2253, Prefs.GetInt(SaveKeys.Gold));
    }

    /// <summary>
    /// Product ids are matched by exact case, so "gold_10" pays 0. NoAds is set to 1 in each row,
    /// whatever gold the id pays.
    /// </summary>
    [Theory]
    [InlineData("Gold_2", 25)]
    [InlineData("Gold_3", 50)]
    [InlineData("Gold_5", 100)]
    [InlineData("Gold_10", 250)]
    [InlineData("Gold_20", 750)]
    [InlineData("Gold_50", 2000)]
    [InlineData("gold_10", 0)]
    public void Each_gold_pack_pays_its_revenue(string product, int gold)
    {
        Store(gold: 0);
        EconomicManager.AddGold_OnPurchaseFinished(product);
        Assert.Equal(gold, Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal(1, Prefs.GetInt(SaveKeys.NoAds));
    }

    [Fact]
    public void Unlocking_a_level_with_gold_needs_five_gold_and_closes_the_window_either_way()
    {
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        var window = new SceneObject("Unlock window");
        Store(gold: 4);
        // With 4 gold the unlock is refused, yet the window closes just as it does after a
        // success.
        wallet.UnockedLevelByGold(window);
        Assert.Equal(4, Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal("0", Prefs.GetString("Unlocked_" + taxi));
        Assert.False(window.ActiveSelf);

        // The refused attempt closed the window, so it is opened again to show that the second
        // call closes it too.
        window.SetActive(true);
        Store(gold: 5);
        wallet.UnockedLevelByGold(window);
        Assert.Equal(0, Prefs.GetInt(SaveKeys.Gold));
        // A paid unlock appends one "0" here and one "0/" to the mission data; the two strings
        // must grow together.
        Assert.Equal("00", Prefs.GetString("Unlocked_" + taxi));
        Assert.Equal("0/0/", Prefs.GetString("Mission_Taxi_Data"));
        Assert.False(window.ActiveSelf);
    }

    [Theory]
    // balance, taken, balance after, taken?
    [InlineData(100, 30, 70, true)]
    [InlineData(100, 100, 0, true)]
    [InlineData(100, 101, 100, false)]
    [InlineData(0, 1, 0, false)]
    [InlineData(100, -50, 100, false)]   // a negative price would pay the player
    public void Taking_more_than_the_balance_is_refused_and_logged_and_no_balance_goes_below_zero(int balance, int take, int after, bool taken)
    {
        // Both currencies start from the same balance, so one row checks the coin and the gold
        // method alike.
        Store(coins: balance, gold: balance);
        using var log = Log.Capture();
        Assert.Equal(taken, EconomicManager.MinusCoinsToSaves(take));
        Assert.Equal(taken, EconomicManager.MinusGoldToSaves(take));
        Assert.Equal(after, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(after, Prefs.GetInt(SaveKeys.Gold));
        // The value held in memory must match the saved one after a refusal as well as after a
        // payment.
        Assert.Equal(after, EconomicManager.Coins);
        // Each refusal logs one error, and two methods are called, hence 2.
        Assert.Equal(taken ? 0 : 2, log.Errors.Count(e => e.Contains("refused")));
    }

    [Fact]
    public void A_huge_reward_does_not_wrap_a_balance_round_to_a_negative_one()
    {
        Store(coins: int.MaxValue - 5);
        using var log = Log.Capture();
        // int.MaxValue - 5 + 100 does not fit in an int and unchecked addition would wrap to a
        // negative number.
        EconomicManager.AddCoinsToSaves(100);
        // Refused with a warning rather than wrapped: the balance stays as it was.
        Assert.Equal(int.MaxValue - 5, Prefs.GetInt(SaveKeys.Coins));
        Assert.Contains(log.Warnings, w => w.Contains("refused"));
    }

    [Fact]
    public void Gold_buys_no_level_when_every_level_of_the_group_is_open()
    {
        int taxi = LevelManager_Functions.FindGroupNumForMode(0, "Taxi");
        int levels = LevelManager_Functions._LM_LevelsContainer.Groups[taxi].SceneObject_.Count;
        // One "0" per level marks the whole group as open, leaving nothing to sell although 50
        // gold would cover the price.
        Prefs.SetString("Unlocked_" + taxi, new string('0', levels));
        Prefs.SetString("Mission_Taxi_Data", string.Concat(Enumerable.Repeat("0/", levels)));
        Store(gold: 50);
        var window = new SceneObject("Unlock window");
        wallet.UnockedLevelByGold(window);
        Assert.Equal(50, Prefs.GetInt(SaveKeys.Gold));
        // The string must not outgrow the level list, as its length is the number of open levels.
        Assert.Equal(levels, Prefs.GetString("Unlocked_" + taxi).Length);
        Assert.False(window.ActiveSelf);
    }

    // operation, starting balance, amount → balance after, earned total after (starting total 1000)
    [Theory]
    [InlineData("addCoins", 100, 50, 150, 1050)]
    [InlineData("addCoins", 100, -50, 100, 1000)]                 // a negative credit is refused
    [InlineData("addCoins", int.MaxValue - 10, 11, int.MaxValue - 10, 1000)]   // past the largest number
    [InlineData("addCoins", int.MaxValue - 10, 10, int.MaxValue, 1010)]
    [InlineData("minusCoins", 100, 30, 70, 1000)]
    [InlineData("minusCoins", 100, -30, 100, 1000)]              // a negative price is refused
    [InlineData("addGold", 5, 3, 8, 1003)]
    [InlineData("addGold", 5, -3, 5, 1000)]
    [InlineData("minusGold", 5, -3, 5, 1000)]
    public void Wallet_operations_refuse_negative_amounts_and_overflow(string op, int start, int amount, int balance, int total)
    {
        // The suffix of the name picks which balance and which earned total the row uses.
        bool gold = op.EndsWith("Gold");
        Prefs.SetInt(gold ? SaveKeys.Gold : SaveKeys.Coins, start);
        // Starting the total at 1000 shows both rules: credits raise it by the amount added, while
        // spending and refused calls leave it alone.
        Prefs.SetInt(gold ? SaveKeys.TotalGoldEarn : SaveKeys.TotalCoinEarn, 1000);
        switch (op)
        {
            case "addCoins": EconomicManager.AddCoinsToSaves(amount); break;
            case "minusCoins": EconomicManager.MinusCoinsToSaves(amount); break;
            case "addGold": EconomicManager.AddGoldToSaves(amount); break;
            // Any name without its own case ends up here, so a new operation needs a case above.
            default: EconomicManager.MinusGoldToSaves(amount); break;
        }
        Assert.Equal(balance, Prefs.GetInt(gold ? SaveKeys.Gold : SaveKeys.Coins));
        Assert.Equal(total, Prefs.GetInt(gold ? SaveKeys.TotalGoldEarn : SaveKeys.TotalCoinEarn));
    }

    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(100, -50, 100)]
    [InlineData(int.MaxValue - 1, 2, int.MaxValue - 1)]
    public void Experience_only_grows(int start, int amount, int expected)
    {
        Prefs.SetInt(SaveKeys.XP, start);
        // Experience follows the same rule as the balances: a negative amount, or a sum past
        // int.MaxValue such as int.MaxValue - 1 + 2, changes nothing.
        EconomicManager.AddXPToSaves(amount);
        Assert.Equal(expected, Prefs.GetInt(SaveKeys.XP));
    }

    [Fact]
    public void The_earned_total_stops_at_the_largest_number_rather_than_turning_negative()
    {
        Prefs.SetInt(SaveKeys.Coins, 0);
        // Unlike a balance, which refuses a credit that does not fit, the total is cut off at
        // int.MaxValue, so the 100 coins are still paid.
        Prefs.SetInt(SaveKeys.TotalCoinEarn, int.MaxValue - 5);
        EconomicManager.AddCoinsToSaves(100);
        Assert.Equal(100, Prefs.GetInt(SaveKeys.Coins));
        Assert.Equal(int.MaxValue, Prefs.GetInt(SaveKeys.TotalCoinEarn));
    }

    [Fact]
    public void The_selected_group_starts_as_the_first_job_group_and_is_kept_under_its_key()
    {
        LevelManager_Data.ResetAll();
        // Index 1 of the mode list is the first job group, the default when no selection is
        // stored.
        string first = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_[1].GroupName;
        Assert.Equal("Taxi", first);
        Assert.Equal(first, LevelManager_Data.SelectedGroups);
        Assert.Equal(first, LevelManager_Functions.ReadSelectedGroups());

        LevelManager_Functions.WriteSelectedGroups("Bus");
        Assert.Equal("Bus", Prefs.GetString(SaveKeys.SelectedGroups, ""));
        // The reset does not touch the stored key, so the read that follows still finds "Bus" and
        // not the default "Taxi".
        LevelManager_Data.ResetAll();
        Assert.Equal("Bus", LevelManager_Functions.ReadSelectedGroups());
        Assert.Equal("Bus", LevelManager_Data.SelectedGroups);
    }
}
