namespace Curbside.Game.Mission;

public partial class GameManager
{
    /// <summary>The bus's sway, squared, about its two horizontal axes (the comfort gauge reads the larger).</summary>
    public static float SquaredRotX;
    public static float squaredRotZ;
}
