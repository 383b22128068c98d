using Curbside.Platform;

namespace Curbside.Game.Traffic.Parked;

/// <summary>What the tow hook holds, as the parked cars see it. Only the car that hangs on the hook is towed:
/// every other towable car keeps its brakes, its lamps and its tow-time penalty to itself.</summary>
public partial class TowControl : Component
{
    /// <summary>The hook holds a car.</summary>
    public static bool Connected;

    /// <summary>The parked car the hook holds; null while it holds none.</summary>
    public static SceneObject? ConnectedCar;

    /// <summary>Whether <paramref name="car"/> is the one hanging on the hook now.</summary>
    public static bool Holds(SceneObject car) => Connected && ConnectedCar != null && ReferenceEquals(ConnectedCar, car);

    public static void ResetShared()
    {
        Connected = false;
        ConnectedCar = null;
    }
}
