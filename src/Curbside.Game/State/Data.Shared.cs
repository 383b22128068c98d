using System.Globalization;

namespace Curbside.Game.State;

/// <summary>The blackboard: values every component reads and writes directly. They live for the whole run,
/// across scene loads, and keep what was last written until an owner resets them.</summary>
public partial class Data
{
    // Driver inputs and car state.
    public static float TouchSteerGS;
    public static float TouchThrottleGS;
    public static float TouchBrakeGS;
    public static float TouchHBrakeGS;
    public static bool GearUp;
    public static bool GearDown;
    public static bool ReversActive;
    public static int _dTouch_Control;
    public static int ControlType = 1;
    public static float SteeringWheelGfactor;
    public static float TiltAcelerometrGfactor;
    /// <summary>Speed of the driven car in km/h, always a magnitude; <see cref="ReversActive"/> tells reverse.</summary>
    public static float CarSpeed;
    public static int CarHP = 3;
    public static bool CarLightsOn;
    public static bool LowFinalDriveRatioEnable;
    public static float LowFinalDriveRatio = 2f;

    // Cars of the level and the parking target.
    public static int carNum = 1;
    public static int maxPlayer;
    /// <summary>Physics steps the car must stay parked on the target before it counts.</summary>
    public static int TimeToStay = 500;
    /// <summary>Physics steps the car has stayed parked so far.</summary>
    public static int timer;
    public static float CarAngle;
    public static float FinishAngle;
    public static float AngleDelta = 20f;
    public static bool Finishrightway;
    public static float FinishDistanceX;
    public static float FinishDistanceZ;
    public static float FinishDistanceY;
    public static bool NoDistance;
    public static float MinPakingDistance = 1.5f;
    public static bool FinishOK;
    public static bool FinishLevel;
    public static bool LevelFinished;
    public static bool PlayTutorial;
    public static bool DailyMissionFinish;

    // Level outcome; each GO_ flag names the reason the failure screen shows.
    public static bool GameOver;
    public static bool GO_TimeOff;
    public static bool GO_WaterOff;
    public static bool GO_PacienteDead;
    public static bool GO_FuelOff;
    public static bool GO_PedestrianDead;
    public static bool GO_BrokenCar;
    public static bool GO_RecessedCar;
    public static bool GO_GetSick;

    // Power-ups, run by the mission controller's timed routines.
    public static bool PowerUp_StopAICars;
    public static bool PowerUp_StopMisionTime;
    public static bool PowerUp_Add_AIDetour;
    public static bool PowerUp_NoLossSrast;

    // Job button commands.
    public static bool TowUP;
    public static bool TowDown;
    public static bool TowConect;
    public static bool TowDisconect;
    public static bool TowCanConnect;
    public static bool TowIsTowed;
    public static bool TowIsRaised;
    public static bool TowIsLowered;
    public static bool FireUp;
    public static bool FireDown;
    public static bool FireLeft;
    public static bool FireRight;
    public static bool FireTap;

    // HUD fractions, audio, world and quality settings.
    public static float Time_fillAmount;
    public static float Mision_fillAmount;
    public static float Fuel_fillAmount;
    public static bool NoMiniMaps;
    public static float MusicVolume;
    public static float SoundEffects;
    public static bool IsNight;
    public static bool IsRain;
    public static float ParticleEmittionFactor;
    public static int StreetLightsLOD = 200;
    public static int StaticCarSpawnDistance = 150;
    public static int CamRenderDistance = 250;
    public static int NoSmokeGas_AI;
    /// <summary>Kilometres driven since the last periodic save.</summary>
    public static float TraveledDistance;

    /// <summary>The value the distances hold while there is no target to measure.</summary>
    public const float NoTargetDistance = 99999f;

    /// <summary>The name of the failure reason that is set, or null while the level is not lost for a
    /// reason. The order is that of the failure screens.</summary>
    public static string? GameOverReason =>
        GO_TimeOff ? nameof(GO_TimeOff)
        : GO_WaterOff ? nameof(GO_WaterOff)
        : GO_PacienteDead ? nameof(GO_PacienteDead)
        : GO_FuelOff ? nameof(GO_FuelOff)
        : GO_PedestrianDead ? nameof(GO_PedestrianDead)
        : GO_BrokenCar ? nameof(GO_BrokenCar)
        : GO_RecessedCar ? nameof(GO_RecessedCar)
        : GO_GetSick ? nameof(GO_GetSick)
        : null;

    /// <summary>Clears the level outcome: <c>GameOver</c> and the eight reasons.</summary>
    public static void ClearGameOver()
    {
        GameOver = false;
        GO_TimeOff = false;
        GO_WaterOff = false;
        GO_PacienteDead = false;
        GO_FuelOff = false;
        GO_PedestrianDead = false;
        GO_BrokenCar = false;
        GO_RecessedCar = false;
        GO_GetSick = false;
    }

    /// <summary>Minutes and seconds, each at least two digits: 75.9 gives 01:15, 6000 gives 100:00.
    /// The second argument is not used; it is kept for the callers that pass their text widget.</summary>
    public static string floatTimeToString(float timer, object? TimeText = null)
    {
        if (float.IsNaN(timer) || timer < 0f) timer = 0f;
        long minutes = (long)MathF.Floor(timer / 60f);
        long seconds = (long)(timer % 60f);
        return Pad(minutes) + ":" + Pad(seconds);
    }

    private static string Pad(long n) =>
        n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The car may stand on the target facing its way or the opposite way; every bound is strict, so
    /// a difference of exactly the tolerance (or 180 ± it, or 360 − it) fails.</summary>
    public static bool HeadingMatches(float carAngle, float finishAngle, float angleDelta)
    {
        float a = MathF.Abs(finishAngle - carAngle);
        return a < angleDelta
            || (a < 360f && a > 360f - angleDelta)
            || (a < 180f + angleDelta && a > 180f - angleDelta);
    }
}
