using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>Icons of the map's icon list.</summary>
public enum IconContainerEnum
{
    House = 0,
    Point = 1,
    Taxi_Passenger = 2,
    Hospital = 3,
    Ambo_Patient = 4,
    Fire_Place = 5,
    Bus_Station = 6,
    Tow_Car = 7,
    Tow_Service = 8,
}

/// <summary>A marker the minimap shows for its object while the object is active and the marker not hidden.</summary>
public sealed class MapMarker : Component
{
    public IconContainerEnum IconNumber;
    /// <summary>The icon comes from the map's icon list rather than the marker's own look.</summary>
    public bool UseIconContainer;
    public bool Hidden;

    /// <summary>Whether the map draws this marker now.</summary>
    public bool Visible => !Hidden && IsActiveAndEnabled;

    public void Show() => Hidden = false;

    public void Hide() => Hidden = true;
}
