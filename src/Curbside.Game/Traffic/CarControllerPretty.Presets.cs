namespace Curbside.Game.Traffic;

/// <summary>Which preset a traffic car loads at start; <see cref="none"/> keeps the template's values.</summary>
public enum Setup
{
    none = 0,
    UteEmpty = 1,
    AirportBus = 2,
    CopCar = 3,
    VanSeperate = 4,
    CarBags_Station = 5,
    Taxi = 6,
    TruckSeperate = 7,
    small4x4 = 8,
    mail_milk_icecream_truck = 9,
    LargeTruck = 10,
    OldCar = 11,
    Limo = 12,
}

/// <summary>One preset row: the model's steering, torque and top speed, and its driver's sensing and
/// stopping distances (ray lengths and distances in metres, base speed in the model's speed unit).</summary>
public readonly record struct TrafficPreset(string Name, float SteerAngle, float Torque, float TopSpeed, int RayLength,
    int SideRay, float StopColDistMilt, float StopDistMilt, float AIreversDist, int PassRadius, float BaseSpeed)
{
    /// <summary>Gear change speeds every preset sets (five speeds for six gears).</summary>
    public static readonly float[] GearSpeeds = { 8f, 17f, 24f, 33f, 50f };
    public const int NoOfGears = 6;
    public const float BrakeTorque = 20000f;

    public static readonly TrafficPreset[] All =
    {
        new("UteEmpty", 35, 1730, 100, 9, 3, 6, 5, 4.5f, 4, 22),
        new("AirportBus", 49, 4800, 80, 12, 4, 10, 9, 8, 6, 17),
        new("CopCar", 35, 1650, 100, 9, 3, 6, 5, 5, 4, 22),
        new("VanSeperate", 36, 2050, 100, 11, 3, 6, 5.5f, 5, 4, 20),
        new("CarBags_Station", 37, 2250, 100, 9, 3, 6, 5.5f, 5, 4, 22),
        new("Taxi", 35, 1600, 100, 9, 3, 6, 5.5f, 5, 4, 22),
        new("TruckSeperate", 43, 4950, 90, 12, 3, 8, 8, 6.5f, 5, 18),
        new("small4x4", 33, 2100, 100, 8, 3, 6, 5.5f, 0, 3, 21),
        new("mail_milk_icecream_truck", 36, 2800, 80, 11, 3, 6, 6, 5.5f, 4, 20),
        new("LargeTruck", 55, 5500, 70, 11, 3, 8, 7.5f, 6.5f, 5, 16),
        new("OldCar", 37, 2550, 100, 8, 3, 6, 6, 5.5f, 4, 20),
        new("Limo", 45, 1750, 100, 11, 3, 9, 8, 6, 5, 20),
    };

    /// <summary>The preset named like the value, or null (for <see cref="Setup.none"/> or a name with no row).</summary>
    public static TrafficPreset? Find(string name)
    {
        foreach (var p in All)
            if (p.Name == name) return p;
        return null;
    }
}

/// <summary>The two presets of the alternative preset component: they set the driver's speed limit directly.</summary>
public enum SetupAlt { none = 0, UteEmpty = 1, AirportBus = 2 }

/// <summary>An alternative preset component for a traffic car: on its first frame it applies one of two presets
/// to the car's model and driver, setting the driver's <c>maximumSpeed</c> instead of its base speed.</summary>
public sealed class SetupCarContoller : Platform.Component
{
    public SetupAlt setup;

    internal static readonly (string Name, float Steer, float Torque, float Top, int Ray, int Side, float StopCol,
        float StopDist, float Revers, int Pass, float MaxSpeed)[] Rows =
    {
        ("UteEmpty", 35, 1380, 100, 8, 3, 5, 6.5f, 5, 4, 22),
        ("AirportBus", 49, 2800, 80, 12, 4, 8, 10, 9, 6, 15),
    };

    protected override void OnFirstFrame() => Apply();

    public void Apply()
    {
        var model = GetComponent<CarControllerPretty>();
        var driver = GetComponent<AITraficCarController>();
        if (model == null || driver == null) return;
        foreach (var r in Rows)
        {
            if (r.Name != setup.ToString()) continue;
            model.m_MaximumSteerAngle = r.Steer;
            model.m_FullTorqueOverAllWheels = r.Torque;
            model.m_CurrentTorque = r.Torque;
            model.m_Topspeed = r.Top;
            model.NoOfGears = TrafficPreset.NoOfGears;
            model.gearSpeed = (float[])TrafficPreset.GearSpeeds.Clone();
            model.m_BrakeTorque = TrafficPreset.BrakeTorque;
            driver.wideRayLength = r.Ray;
            driver.tightRayLength = r.Ray;
            driver.tightRayLengthInStart = r.Ray;
            driver.sideRayLength = r.Side;
            driver.StopColDistMilt = r.StopCol;
            driver.StopDistMilt = r.StopDist;
            driver.AIreversDist = r.Revers;
            driver.nextWaypointPassRadius = r.Pass;
            driver.limitSpeed = true;
            driver.maximumSpeed = r.MaxSpeed;
            driver.maximumSpeedInStart = r.MaxSpeed;
        }
    }
}
