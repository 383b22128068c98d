using Curbside.Platform;

namespace Curbside.Game.Economy;

/// <summary>The price-table component some scenes carry. The tables are already filled when the class is first
/// touched; creating the component fills them again, which yields the same values.</summary>
public partial class EconomicPriceData : Component
{
    protected override void OnCreate() => FillTables();
}
