namespace Curbside.Game.Mission;

/// <summary>The one-digit star code of a level: which of its three star objectives were ever earned.
/// 1, 2, 3 a single objective; 4 first and second; 5 second and third; 6 first and third; 7 all three.</summary>
public static class StarCode
{
    /// <summary>Whether objective <paramref name="objective"/> (1..3) is in the set of <paramref name="code"/>;
    /// any other objective or code gives false.</summary>
    public static bool Holds(int code, int objective) => objective switch
    {
        1 => code is 1 or 4 or 6 or 7,
        2 => code is 2 or 4 or 5 or 7,
        3 => code is 3 or 5 or 6 or 7,
        _ => false,
    };

    /// <summary>The code of the stored set plus the objective just earned; 0 for an objective outside 1..3.</summary>
    public static int With(int code, int objective)
    {
        bool h1 = Holds(code, 1), h2 = Holds(code, 2), h3 = Holds(code, 3);
        return objective switch
        {
            1 => h2 && h3 ? 7 : h3 ? 6 : h2 ? 4 : 1,
            2 => h1 && h3 ? 7 : h3 ? 5 : h1 ? 4 : 2,
            3 => h1 && h2 ? 7 : h2 ? 5 : h1 ? 6 : 3,
            _ => 0,
        };
    }

    /// <summary>Stars a code counts: one for 1..3, two for 4..6, three for 7, none otherwise.</summary>
    public static int Stars(int code) => code switch
    {
        >= 1 and <= 3 => 1,
        >= 4 and <= 6 => 2,
        7 => 3,
        _ => 0,
    };
}
