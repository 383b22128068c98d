using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Economy;

/// <summary>What the wallet needs to know about a car's tank: the stored litres and the capacity that its tank
/// upgrade gives. Reads the store directly, so it always describes the car named, never the one read last.</summary>
public static class WalletFuel
{
    /// <summary>Litres of the base tank; a car whose fuel was never stored has a full base tank.</summary>
    public const float BaseTank = 25f;

    /// <summary>Where the fuel system mirrors a changed tank (its shared gauge values); null until it exists.</summary>
    public static Action<float, float>? FuelChanged;

    /// <summary>Tank stage 0..10 of a group's car: the fifth character of its upgrade config, "x" for 10.</summary>
    public static int TankStage(string groupName)
    {
        string config = Prefs.GetString(SaveKeys.CarConfig(groupName), "00000");
        if (config.Length < 5) return 0;
        char c = config[4];
        if (c == 'x') return 10;
        return c is >= '0' and <= '9' ? c - '0' : 0;
    }

    /// <summary>Stage factor 1 + 0.1 × s.</summary>
    public static float StageFactor(int stage) => 1f + 0.1f * Math.Clamp(stage, 0, 10);

    public static float Capacity(string groupName) => BaseTank * StageFactor(TankStage(groupName));

    public static float Stored(string groupName) => Prefs.GetFloat(SaveKeys.FuelInTank(groupName), BaseTank);

    public static void Store(string groupName, float litres)
    {
        Prefs.SetFloat(SaveKeys.FuelInTank(groupName), litres);
        FuelChanged?.Invoke(litres, Capacity(groupName));
    }
}
