namespace Curbside.Game.Mission;

public partial class GameManager
{
    /// <summary>Strength (emission rate) of the active fire now; 0 once it is out.</summary>
    public static float Fire_amount;
    /// <summary>Strength of the active fire when it was lit.</summary>
    public static float Fire_amount_value;
    /// <summary>Fraction of the fire truck's water tank left, 1 = full.</summary>
    public static float Water_amount = 1f;
    /// <summary>The water jet's emission rate at the start (kept for what reads it; nothing here does).</summary>
    public static float Water_amount_value;
}
