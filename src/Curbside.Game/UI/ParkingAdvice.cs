using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>What keeps a car from counting on its bay, in the driver's own terms: the bay is ahead of or behind
/// the car, to its left or right, the car faces across the bay, or it still rolls. The stay itself is judged by
/// the mission controller; this only explains it.</summary>
public static class ParkingAdvice
{
    public enum Hint { None, TooFarBehind, TooFarAhead, TooFarLeft, TooFarRight, WrongHeading, TooFast, HoldStill }

    /// <summary>Above this speed (km/h) a car on its bay is told to stop.</summary>
    public const float StopSpeedKmh = 3f;

    /// <summary>The text key of a hint.</summary>
    public static string Key(Hint h) => h switch
    {
        Hint.TooFarBehind => "PARK_TOO_FAR_BEHIND",
        Hint.TooFarAhead => "PARK_TOO_FAR_AHEAD",
        Hint.TooFarLeft => "PARK_TOO_FAR_LEFT",
        Hint.TooFarRight => "PARK_TOO_FAR_RIGHT",
        Hint.WrongHeading => "PARK_WRONG_HEADING",
        Hint.TooFast => "PARK_TOO_FAST",
        Hint.HoldStill => "PARK_HOLD_STILL",
        _ => "",
    };

    /// <summary>The one thing to mend first: position, then heading, then speed.</summary>
    public static Hint Describe(Vector3 car, float carHeading, Vector3 bay, float bayHeading, float speedKmh,
        float tolerance, float angleDelta)
    {
        float dx = MathF.Abs(bay.X - car.X), dz = MathF.Abs(bay.Z - car.Z);
        if (dx >= tolerance || dz >= tolerance)
        {
            // The offset in the car's frame says which way the driver must move.
            float h = carHeading * MathF.PI / 180f;
            var fwd = new Vector2(MathF.Sin(h), MathF.Cos(h));
            var right = new Vector2(fwd.Y, -fwd.X);
            var off = new Vector2(bay.X - car.X, bay.Z - car.Z);
            float ahead = Vector2.Dot(off, fwd), side = Vector2.Dot(off, right);
            if (MathF.Abs(ahead) >= MathF.Abs(side)) return ahead > 0f ? Hint.TooFarBehind : Hint.TooFarAhead;
            return side > 0f ? Hint.TooFarLeft : Hint.TooFarRight;
        }
        if (!Data.HeadingMatches(carHeading, bayHeading, angleDelta)) return Hint.WrongHeading;
        if (MathF.Abs(speedKmh) > StopSpeedKmh) return Hint.TooFast;
        return Hint.HoldStill;
    }

    /// <summary>The hint for the blackboard's car and target now; None without both.</summary>
    public static Hint Now()
    {
        var car = Data.CarTransform;
        var bay = Data.FinishTransform;
        if (car == null || bay == null || !bay.ActiveInHierarchy) return Hint.None;
        return Describe(car.Transform.Position, car.Transform.Heading, bay.Transform.Position, bay.Transform.Heading,
            Data.CarSpeed, Data.MinPakingDistance, Data.AngleDelta);
    }
}
