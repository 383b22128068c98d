namespace Curbside.Game.Vehicle;

/// <summary>What the driver asks of a car for one physics step, in the order the car controller reads it.</summary>
public struct CarInputs
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public float Handbrake;
    public float Clutch;
    public bool StartEngine;
    /// <summary>Gear index wanted: 0 reverse, 1 neutral, 2.. forward.</summary>
    public int TargetGear;

    public override readonly string ToString() =>
        $"throttle {Throttle}, brake {Brake}, steer {Steer}, handbrake {Handbrake}, clutch {Clutch}, start {StartEngine}, gear {TargetGear}";
}

/// <summary>The drivetrain values the input query reads and, for a car that is not driven, writes.</summary>
public struct CarDriveState
{
    /// <summary>Engaged gear index; the query forces neutral (1) on a car that is not driven.</summary>
    public int Gear;
    /// <summary>Number of entries in the gear-ratio list (reverse, neutral and the forward gears).</summary>
    public int GearCount;
    /// <summary>Forward speed in km/h, negative while rolling backwards.</summary>
    public float VeloKmh;
    /// <summary>The car is set up for an H-pattern shifter.</summary>
    public bool Shifter;
}
