namespace Curbside.Game.Economy;

/// <summary>A reward: what a daily-bonus day or a level win pays.</summary>
public sealed class WinContent
{
    public int Coins;
    public int Gold;
    public int Parts;
    public int FuelCanisters;
}

/// <summary>An exchange offer: what the player receives (<see cref="Revenue"/>) for what he pays.</summary>
public sealed class BuyCurrency
{
    public int Revenue;
    public float BuyPrice;
    public int Discount;
}

/// <summary>The price of reaching one upgrade stage.</summary>
public sealed class CarUpgradePriceContent
{
    public int Coins;
    public int Parts;
}

/// <summary>Every price, reward and experience threshold of the game. The numbers are the game's balance, so
/// they are written here in code rather than loaded. The tables are filled the first time the class is touched,
/// so a reader never finds them empty, whether or not a scene carries the component.</summary>
public partial class EconomicPriceData
{
    public static WinContent[] DailyBonus = new WinContent[10];
    public static CarUpgradePriceContent[] CarUpgradePrice = new CarUpgradePriceContent[12];
    public static BuyCurrency[] BuyGold = new BuyCurrency[7];
    public static BuyCurrency[] BuyCoins = new BuyCurrency[4];
    public static BuyCurrency[] BuyFuel = new BuyCurrency[4];
    public static BuyCurrency[] BuyFuelInGame = new BuyCurrency[4];
    public static int[] XpRanks = new int[8];

    public static float FuelPrice = 2.65f;
    public static float MaxBackWayHP = 40f;
    public static int UnlockLevelByGold = 5;
    public static int MainGoalCoins = 50;
    public static int MainGoalXp = 10;
    public static int CarHPCoins = 20;
    public static int CarHPXp = 5;
    public static int MisionPriceCoins = 50;
    public static int MisionPriceXp = 25;

    /// <summary>Product identifiers of the gold packs, by <see cref="BuyGold"/> index (0 is not sold).</summary>
    public static readonly string[] GoldProductIds = { "", "Gold_2", "Gold_3", "Gold_5", "Gold_10", "Gold_20", "Gold_50" };

    static EconomicPriceData() => FillTables();

    /// <summary>Fills every table. Each step first puts fresh records in every slot, so running it again
    /// yields the same tables.</summary>
    public static void FillTables()
    {
        SetExchangePrices();
        SetCarUpgradePrice();
        SetXPRanks();
        DailyBonusWin();
    }

    /// <summary>True when the tables hold their values; the wallet uses the same probe.</summary>
    public static bool TablesFilled => XpRanks.Length > 1 && XpRanks[1] != 0;

    public static void SetExchangePrices()
    {
        Fresh(BuyGold);
        Fresh(BuyCoins);
        Fresh(BuyFuel);
        Fresh(BuyFuelInGame);

        int[] goldRevenue = { 0, 25, 50, 100, 250, 750, 2000 };
        float[] goldPrice = { 0f, 1.99f, 2.99f, 4.99f, 9.99f, 19.99f, 49.99f };
        int[] goldDiscount = { 0, 0, 12, 38, 125, 500, 1375 };
        for (int i = 0; i < BuyGold.Length; i++)
        {
            BuyGold[i].Revenue = goldRevenue[i];
            BuyGold[i].BuyPrice = goldPrice[i];
            BuyGold[i].Discount = goldDiscount[i];
        }

        int[] coinRevenue = { 100, 1000, 2500, 10000 };
        float[] coinPrice = { 0f, 2f, 5f, 10f };
        for (int i = 0; i < BuyCoins.Length; i++)
        {
            BuyCoins[i].Revenue = coinRevenue[i];
            BuyCoins[i].BuyPrice = coinPrice[i];
        }

        int[] fuelRevenue = { 0, 10, 25, 100 };
        int[] fuelInGameRevenue = { 0, 5, 15, 50 };
        float[] fuelPrice = { 0f, 0f, 250f, 5f };
        for (int i = 0; i < BuyFuel.Length; i++)
        {
            BuyFuel[i].Revenue = fuelRevenue[i];
            BuyFuel[i].BuyPrice = fuelPrice[i];
            BuyFuelInGame[i].Revenue = fuelInGameRevenue[i];
            BuyFuelInGame[i].BuyPrice = fuelPrice[i];
        }
    }

    public static void SetCarUpgradePrice()
    {
        Fresh(CarUpgradePrice);
        for (int k = 1; k <= 10; k++)
        {
            CarUpgradePrice[k].Coins = 1000 * k;
            CarUpgradePrice[k].Parts = k;
        }
    }

    public static void SetXPRanks()
    {
        int[] xp = { 0, 100, 500, 1000, 1500, 2000, 2500, 15000 };
        for (int i = 0; i < XpRanks.Length; i++) XpRanks[i] = xp[i];
    }

    public static void DailyBonusWin()
    {
        Fresh(DailyBonus);
        int[] coins = { 100, 100, 150, 200, 250, 300, 400, 500, 10, 0 };
        int[] gold = { 5, 5, 5, 10, 10, 15, 20, 25, 10, 0 };
        for (int i = 0; i < DailyBonus.Length; i++)
        {
            DailyBonus[i].Coins = coins[i];
            DailyBonus[i].Gold = gold[i];
        }
    }

    private static void Fresh<T>(T[] table) where T : new()
    {
        for (int i = 0; i < table.Length; i++) table[i] = new T();
    }
}
