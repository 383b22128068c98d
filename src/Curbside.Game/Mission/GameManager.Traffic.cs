namespace Curbside.Game.Mission;

public partial class GameManager
{
    /// <summary>The player car's right-hand pull-over ray sees a traffic car (set by its pull-over detector).</summary>
    public static bool TurnAI_Active_right_Public;

    /// <summary>The player car's left-hand pull-over ray sees a traffic car.</summary>
    public static bool TurnAI_Active_left_Public;
}
