using System.Collections;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Economy;

/// <summary>The wallet: coins, gold, experience and rank. The preferences store is the authority; every operation
/// reads the stored balance, writes the new one and then refreshes the shared mirrors. The component adds the
/// shop's exchanges, the rewarded adverts and the crediting of real-money purchases.</summary>
public class EconomicManager : Component
{
    // Shared mirrors.
    public static int Coins;
    public static int Gold;
    public static int Rank = 1;
    public static int LastXPtoRank;
    public static int MaxXPtoRank;
    /// <summary>Which offer the open confirmation window stands for; 0 = none.</summary>
    public static int ConfirmWindowsLevel;

    public const string Gold_2 = "Gold_2";
    public const string Gold_3 = "Gold_3";
    public const string Gold_5 = "Gold_5";
    public const string Gold_10 = "Gold_10";
    public const string Gold_20 = "Gold_20";
    public const string Gold_50 = "Gold_50";

    /// <summary>Highest rank: the rank table has one threshold per rank 0..7.</summary>
    public static int TopRank => EconomicPriceData.XpRanks.Length - 1;

    /// <summary>Called when a coin exchange changed what the shop can offer (the shop refreshes its buttons).</summary>
    public static Action? CoinOffersChanged;
    /// <summary>Called after a fuel purchase or advert so open fuel panels show the new tank.</summary>
    public static Action? FuelPanelsChanged;
    /// <summary>Called after a level was unlocked with gold so the level button can re-read its state.</summary>
    public static Action? UnlockedLevelChanged;

    private IPurchaseStore? store;

    // ---------------- shared balance operations ----------------

    public static void AddCoinsToSaves(int Coins)
    {
        if (!Credit(SaveKeys.Coins, SaveKeys.TotalCoinEarn, Coins, "coins")) return;
        EconomicManager.Coins = Prefs.GetInt(SaveKeys.Coins, 0);
    }

    /// <summary>Takes coins from the balance; more than the balance (or a negative amount) is refused and
    /// logged, so no balance ever goes below 0. False when refused.</summary>
    public static bool MinusCoinsToSaves(int Coins)
    {
        bool ok = Take(SaveKeys.Coins, Coins, "coins");
        EconomicManager.Coins = Prefs.GetInt(SaveKeys.Coins, 0);
        return ok;
    }

    public static void AddGoldToSaves(int Gold)
    {
        if (!Credit(SaveKeys.Gold, SaveKeys.TotalGoldEarn, Gold, "gold")) return;
        EconomicManager.Gold = Prefs.GetInt(SaveKeys.Gold, 0);
    }

    /// <summary>Takes gold from the balance; see <see cref="MinusCoinsToSaves"/>.</summary>
    public static bool MinusGoldToSaves(int Gold)
    {
        bool ok = Take(SaveKeys.Gold, Gold, "gold");
        EconomicManager.Gold = Prefs.GetInt(SaveKeys.Gold, 0);
        return ok;
    }

    private static bool Take(string key, int amount, string what)
    {
        int balance = Prefs.GetInt(key, 0);
        if (amount < 0 || amount > balance)
        {
            Log.Error($"Wallet: taking {amount} {what} from a balance of {balance} is refused; the balance stays.");
            return false;
        }
        Prefs.SetInt(key, balance - amount);
        return true;
    }

    /// <summary>Adds experience to the store only; the mirrors are refreshed by whoever checks the rank.
    /// Experience only grows: a negative amount, or one past the largest number the store keeps, is refused.</summary>
    public static void AddXPToSaves(int XP)
    {
        int xp = Prefs.GetInt(SaveKeys.XP, 0);
        if (!Acceptable(xp, XP, "experience")) return;
        Prefs.SetInt(SaveKeys.XP, xp + XP);
    }

    /// <summary>A credit: the balance grows by <paramref name="amount"/> and the earned total with it. A negative
    /// amount (a debit in disguise, which would also shrink the earned total) or one that would overflow the
    /// balance is refused with a warning and changes nothing. The earned total is a statistic: it stops at
    /// the largest number rather than refusing a sound credit.</summary>
    private static bool Credit(string balanceKey, string totalKey, int amount, string what)
    {
        int balance = Prefs.GetInt(balanceKey, 0);
        if (!Acceptable(balance, amount, what)) return false;
        Prefs.SetInt(balanceKey, balance + amount);
        long total = (long)Prefs.GetInt(totalKey, 0) + amount;
        Prefs.SetInt(totalKey, (int)Math.Min(total, int.MaxValue));
        return true;
    }

    private static bool Acceptable(int balance, int amount, string what)
    {
        if (amount < 0)
        {
            Log.Warning($"Wallet: refused to add {amount} {what}; a credit is never negative");
            return false;
        }
        if ((long)balance + amount > int.MaxValue)
        {
            Log.Warning($"Wallet: refused to add {amount} {what} to {balance}; the balance would overflow");
            return false;
        }
        return true;
    }

    // ---------------- rank ----------------

    /// <summary>The stored rank, kept inside 1..top so a damaged value cannot index past the table.</summary>
    public static int StoredRank() => Math.Clamp(Prefs.GetInt(SaveKeys.PlayerRank, 1), 1, TopRank);

    /// <summary>Experience at which a rank starts; past the top it is the top's threshold.</summary>
    public static int Threshold(int rank) => EconomicPriceData.XpRanks[Math.Clamp(rank, 0, TopRank)];

    /// <summary>Threshold of the rank after <paramref name="rank"/>; the top rank has none and keeps its own.</summary>
    public static int NextThreshold(int rank) => Threshold(Math.Min(rank + 1, TopRank));

    /// <summary>One rank step at most: up by one when <paramref name="xp"/> reaches the next threshold. The top
    /// rank stays where it is.</summary>
    public static int StepRank(int rank, int xp) => rank < TopRank && xp >= NextThreshold(rank) ? rank + 1 : rank;

    /// <summary>Reads the mirrors from the store, makes the one rank check and stores a step.</summary>
    public static void RefreshAndCheckRank()
    {
        Gold = Prefs.GetInt(SaveKeys.Gold, 0);
        Coins = Prefs.GetInt(SaveKeys.Coins, 0);
        Rank = StoredRank();
        LastXPtoRank = Prefs.GetInt(SaveKeys.XP, 0);
        MaxXPtoRank = NextThreshold(Rank);
        int stepped = StepRank(Rank, LastXPtoRank);
        if (stepped != Rank)
        {
            Rank = stepped;
            MaxXPtoRank = NextThreshold(Rank);
            Prefs.SetInt(SaveKeys.PlayerRank, Rank);
        }
    }

    protected override void OnCreate()
    {
        if (!EconomicPriceData.TablesFilled) EconomicPriceData.FillTables();
        RefreshAndCheckRank();
        LevelManager_Functions.UnLockedAll_UnUnLockedLevels_inSaves();
        store = PurchaseStore.Current;
        store.Completed += OnPurchaseCompleted;
    }

    protected override void OnDestroy()
    {
        if (store != null) store.Completed -= OnPurchaseCompleted;
        store = null;
    }

    // ---------------- shop operations ----------------

    public void SetConfirmWindowsLevel(int intLevel) => ConfirmWindowsLevel = intLevel;

    public void CloseConfirmWindowsLevel() => ConfirmWindowsLevel = 0;

    /// <summary>Gold into coins for the coin offer of the open window. Only the three sold offers count: the
    /// advert's entry costs nothing, so reaching it through a stale or closed window would give coins away.</summary>
    public void ExchangeGoldToCoins()
    {
        Gold = Prefs.GetInt(SaveKeys.Gold, 0);
        Coins = Prefs.GetInt(SaveKeys.Coins, 0);
        int level = ConfirmWindowsLevel;
        if (level is >= 1 and <= 3 && level < EconomicPriceData.BuyCoins.Length)
        {
            var offer = EconomicPriceData.BuyCoins[level];
            int price = (int)offer.BuyPrice;
            // Paid first: what is bought is given only for a price that was taken.
            if (Gold >= price && MinusGoldToSaves(price))
                AddCoinsToSaves(offer.Revenue);
        }
        CoinOffersChanged?.Invoke();
        ConfirmWindowsLevel = 0;
    }

    /// <summary>Coins or gold into fuel for the fuel offer of the open window.</summary>
    public void ExchangeMoneyToFuel()
    {
        var table = Data.GO_FuelOff ? EconomicPriceData.BuyFuelInGame : EconomicPriceData.BuyFuel;
        if (ConfirmWindowsLevel == 2) CoinsToFuel(table[2].BuyPrice, table[2].Revenue);
        else if (ConfirmWindowsLevel == 3) GoldToFuel(table[3].BuyPrice, table[3].Revenue);
        FuelPanelsChanged?.Invoke();
        ConfirmWindowsLevel = 0;
    }

    private static void CoinsToFuel(float BuyPrice, int Revenue) => BuyFuel(BuyPrice, Revenue, gold: false);

    private static void GoldToFuel(float BuyPrice, int Revenue) => BuyFuel(BuyPrice, Revenue, gold: true);

    private static void BuyFuel(float buyPrice, int revenue, bool gold)
    {
        string car = LevelManager_Data.SelectedGroups;
        int price = (int)buyPrice;
        float fuel = WalletFuel.Stored(car);
        int balance;
        if (gold) balance = Gold = Prefs.GetInt(SaveKeys.Gold, 0);
        else balance = Coins = Prefs.GetInt(SaveKeys.Coins, 0);
        if (balance < price) return;
        float capacity = WalletFuel.Capacity(car);
        if (fuel >= capacity) return;
        if (!(gold ? MinusGoldToSaves(price) : MinusCoinsToSaves(price))) return;
        fuel += revenue / 100f * capacity;
        if (fuel >= capacity) fuel = capacity;
        WalletFuel.Store(car, fuel);
    }

    /// <summary>Unlocks the next level of the selected group for gold when it has one still closed; the window
    /// closes either way.</summary>
    public void UnockedLevelByGold(SceneObject? windows)
    {
        Gold = Prefs.GetInt(SaveKeys.Gold, 0);
        int price = EconomicPriceData.UnlockLevelByGold;
        // Gold pays only for a level that opens: a group with every level open already costs nothing.
        if (Gold >= price && LevelManager_Functions.HasClosedLevel(LevelManager_Data.SelectedGroups) && MinusGoldToSaves(price))
        {
            LevelManager_Functions.UnlockLevel(LevelManager_Data.SelectedGroups);
            LevelManager_Data.LevelManager_SelectedButton = 0;
            UnlockedLevelChanged?.Invoke();
        }
        if (windows != null) windows.SetActive(false);
    }

    // ---------------- rewarded adverts ----------------

    public void AdsShowToAddCoins() =>
        StartRoutine(Advertising.Current.ShowVideoAds(Advertising.RewardedVideo, watched =>
        {
            if (!watched) return;
            AddCoinsToSaves(EconomicPriceData.BuyCoins[0].Revenue);
            Coins = Prefs.GetInt(SaveKeys.Coins, 0);
            UsageEvents.Report("AdsCoinsCompleted");
        }), "AdsCoins");

    public void AdsShowToAddFuel() =>
        StartRoutine(Advertising.Current.ShowVideoAds(Advertising.RewardedVideo, watched =>
        {
            if (watched) AddAdvertFuel();
        }), "AdsFuel");

    /// <summary>The advert's fuel for the selected car. A car whose fuel was never stored has a full base tank,
    /// as every other reader assumes, and the capacity is that car's own, read before it is used.</summary>
    public static void AddAdvertFuel()
    {
        string car = LevelManager_Data.SelectedGroups;
        float capacity = WalletFuel.Capacity(car);
        float fuel = WalletFuel.Stored(car);
        if (Data.GO_FuelOff)
        {
            fuel += EconomicPriceData.BuyFuelInGame[1].Revenue / 100f * capacity;
            UsageEvents.Report("AdsFuelCompletedOnMission");
        }
        else
        {
            fuel += EconomicPriceData.BuyFuel[1].Revenue / 100f * capacity;
            UsageEvents.Report("AdsFuelCompletedInGarage");
        }
        if (fuel > capacity) fuel = capacity;
        WalletFuel.Store(car, fuel);
        FuelPanelsChanged?.Invoke();
        Data.Fuel_fillAmount = capacity > 0f ? fuel / capacity : 0f;
    }

    // ---------------- real-money purchases ----------------

    /// <summary>Buys a gold pack through the store platform; the gold comes when the platform reports it.</summary>
    public void BuyGold(string productId) => PurchaseStore.Current.Purchase(productId);

    private void OnPurchaseCompleted(PurchaseReceipt receipt) => CreditPurchase(receipt, PurchaseStore.Current);

    /// <summary>Credits a completed purchase once per transaction, then acknowledges it; a receipt delivered
    /// again is only acknowledged.</summary>
    public static bool CreditPurchase(PurchaseReceipt receipt, IPurchaseStore? store)
    {
        bool fresh = PurchaseLedger.TryRecord(receipt.TransactionId);
        if (fresh) AddGold_OnPurchaseFinished(receipt.ProductId);
        else Log.Warning("Store: the purchase " + receipt.TransactionId + " was already credited; not paying it again");
        if (store != null) store.Acknowledge(receipt.TransactionId);
        return fresh;
    }

    /// <summary>What a completed gold pack pays (no check of the transaction here; see <see cref="CreditPurchase"/>).</summary>
    public static void AddGold_OnPurchaseFinished(string PRODUCT_ID)
    {
        Prefs.SetInt(SaveKeys.NoAds, 1);
        string[] ids = { Gold_2, Gold_3, Gold_5, Gold_10, Gold_20, Gold_50 };
        for (int i = 0; i < ids.Length; i++)
        {
            if (PRODUCT_ID != ids[i]) continue;
            AddGoldToSaves(EconomicPriceData.BuyGold[i + 1].Revenue);
            return;
        }
        Log.Warning("Store: unknown product \"" + PRODUCT_ID + "\"; no gold added");
    }

    /// <summary>Back to program-start values (tests).</summary>
    public static void ResetShared()
    {
        Coins = 0;
        Gold = 0;
        Rank = 1;
        LastXPtoRank = 0;
        MaxXPtoRank = 0;
        ConfirmWindowsLevel = 0;
    }
}

/// <summary>Developer buttons.</summary>
public sealed class TestButtons : Component
{
    public void _AddXP()
    {
        Prefs.SetInt(SaveKeys.XP, Prefs.GetInt(SaveKeys.XP, 0) + 1000);
        LevelManager_Data.GroupNameForSave = " ";
    }

    public void _AddGold() => Prefs.SetInt(SaveKeys.Gold, Prefs.GetInt(SaveKeys.Gold, 0) + 100);
}
