namespace Curbside.Game.Progression;

/// <summary>Job identifiers. Their names double as the mode groups' <c>GroupName</c>s and the numeric value
/// is the mode index, so the order here must match the mode-group list.</summary>
public enum LM_MisionEnum
{
    FreeRide = 0,
    Taxi = 1,
    Ambulance = 2,
    Fire_Truck = 3,
    Bus = 4,
    Tow_Truck = 5,
}
