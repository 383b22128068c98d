/*
 * Pins the static tables of EconomicPriceData: that they are filled with no component in a scene,
 * the upgrade price at chosen stages, and what a second FillTables call leaves behind. The tables
 * are static and one test writes into them, so the class belongs to the GameState collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Curbside.Game.Economy;

namespace Curbside.Game.Tests.Economy;

[Collection("GameState")]
public sealed class EconomicPriceDataTests
{
    [Fact]
    public void Tables_are_filled_without_any_scene_component()
    {
        // Nothing in this test creates the component: the wallet's probe must already see the values.
        Assert.True(EconomicPriceData.TablesFilled);
        Assert.Equal(new[] { 0, 100, 500, 1000, 1500, 2000, 2500, 15000 }, EconomicPriceData.XpRanks);
        Assert.Equal(250, EconomicPriceData.DailyBonus[4].Coins);
        Assert.Equal(10, EconomicPriceData.DailyBonus[4].Gold);
        Assert.Equal(2000, EconomicPriceData.BuyGold[6].Revenue);
        Assert.Equal(49.99f, EconomicPriceData.BuyGold[6].BuyPrice);
        Assert.Equal(1375, EconomicPriceData.BuyGold[6].Discount);
        Assert.Equal(100, EconomicPriceData.BuyCoins[0].Revenue);
        Assert.Equal(15, EconomicPriceData.BuyFuelInGame[2].Revenue);
        Assert.Equal(250f, EconomicPriceData.BuyFuelInGame[2].BuyPrice);
        Assert.Equal(2.65f, EconomicPriceData.FuelPrice);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1000, 1)]
    [InlineData(10, 10000, 10)]
    [InlineData(11, 0, 0)] // a car already at stage 10 looks up stage 11 and pays nothing
    public void Upgrade_prices_rise_by_a_thousand_a_stage(int stage, int coins, int parts)
    {
        Assert.Equal(coins, EconomicPriceData.CarUpgradePrice[stage].Coins);
        Assert.Equal(parts, EconomicPriceData.CarUpgradePrice[stage].Parts);
    }

    [Fact]
    public void Filling_again_gives_fresh_records_with_the_same_values()
    {
        var old = EconomicPriceData.BuyGold[2];
        old.Revenue = 1; // a stray write into a record

        // The refill must put new record objects in the table, not write into the old ones. Entry
        // 2 was just set to 1 through the old reference and must read 50 again, which also leaves
        // the shared table right for later tests.
        EconomicPriceData.FillTables();

        Assert.NotSame(old, EconomicPriceData.BuyGold[2]);
        Assert.Equal(50, EconomicPriceData.BuyGold[2].Revenue);
        Assert.Equal(0, EconomicPriceData.BuyGold[1].Discount);
        Assert.All(EconomicPriceData.DailyBonus, r => Assert.NotNull(r));
    }
}
