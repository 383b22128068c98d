using System.Globalization;
using Curbside.Game.Mission;
using Curbside.Platform;

namespace Curbside.Game.State;

/// <summary>The blackboard component of the gameplay scene: resets the per-level values when the scene loads,
/// writes the first-start preferences, measures heading and distances to the parking target each physics step
/// and banks the distance driven every 6 s.</summary>
public partial class Data : Component
{
    public static SceneObject? CamPlayer;
    public static SceneObject? CameraTransform;
    public static SceneObject? CarTransform;
    public static SceneObject? FinishTransform;
    public static Color GreenColor = new(0.215f, 0.79f, 0.36f, 1f);

    /// <summary>Whether the device reports touch pressure; a desktop has none. A platform layer that knows
    /// better may replace it.</summary>
    public static Func<bool> SupportsTouchPressure = () => false;

    public const string DataSaveName = "DataSave";

    // Copies for inspection.
    public float CarAnglePublic;
    public float FinishAnglePublic;
    public bool rightway;
    public bool FinishOKPublic;

    protected override void OnCreate()
    {
        CarHP = 3;
        ControlType = 1;

        FinishOK = false;
        LevelFinished = false;
        Finishrightway = false;
        ClearGameOver();
        TraveledDistance = 0f;
        NoDistance = false;
        // The parking gearing is a per-level choice: a parking level's marker raises it after this reset, and
        // it must not follow the player into the next level.
        LowFinalDriveRatioEnable = false;

        foreach (var key in new[] { SaveKeys.SoundEffectsVolume, SaveKeys.MusicVolume, SaveKeys.SteeringWheelGfactor, SaveKeys.TiltAcelerometrGfactor })
            if (!Prefs.HasKey(key)) Prefs.SetFloat(key, 1f);
        SoundEffects = Prefs.GetFloat(SaveKeys.SoundEffectsVolume, 1f);
        // The blackboard holds the slider's own value: it is what the options write back, so a scaled copy here
        // would shrink the saved volume on every save.
        MusicVolume = Prefs.GetFloat(SaveKeys.MusicVolume, 1f);

        if (!Prefs.HasKey(SaveKeys.NoSmokeGas_AI)) Prefs.SetInt(SaveKeys.NoSmokeGas_AI, 1);
        NoSmokeGas_AI = Prefs.GetInt(SaveKeys.NoSmokeGas_AI, 1);

        LocalizationData.ApplyFirstStartLanguage();

        if (!Prefs.HasKey(SaveKeys.Arcader)) Prefs.SetInt(SaveKeys.Arcader, 0);

        TouchSteerGS = 0f;
        TouchThrottleGS = 0f;
        TouchBrakeGS = 0f;
        TouchHBrakeGS = 0f;
        CarSpeed = 0f;
        TiltAcelerometrGfactor = 0f;
        SteeringWheelGfactor = 0f;
        ReversActive = false;
        GearDown = false;
        GearUp = false;

        if (SupportsTouchPressure())
        {
            if (!Prefs.HasKey(SaveKeys.TouchPressure)) Prefs.SetInt(SaveKeys.TouchPressure, 0);
            _dTouch_Control = Prefs.GetInt(SaveKeys.TouchPressure, 0);
        }
        else
        {
            _dTouch_Control = 0;
        }

        if (!Prefs.HasKey(SaveKeys.Coins)) Prefs.SetInt(SaveKeys.Coins, 100000);
        if (!Prefs.HasKey(SaveKeys.Gold)) Prefs.SetInt(SaveKeys.Gold, 10);
    }

    protected override void OnFirstFrame()
    {
        GameTime.TargetFrameRate = 60;
        var camera = Engine.FindWithTag(Tags.MainCamera);
        if (camera != null) CameraTransform = camera;
        InvokeRepeating(DataSave, 6f, 6f, DataSaveName);
    }

    protected override void OnPhysicsStep()
    {
        CarAnglePublic = CarAngle;
        FinishAnglePublic = FinishAngle;

        if (FinishLevel || NoDistance)
        {
            FinishDistanceY = NoTargetDistance;
            FinishDistanceZ = NoTargetDistance;
            FinishDistanceX = NoTargetDistance;
        }
        else
        {
            Finishrightway = HeadingMatches(CarAngle, FinishAngle, AngleDelta);
            rightway = Finishrightway;
            if (CarTransform != null && FinishTransform != null)
            {
                var car = CarTransform.Transform.Position;
                var target = FinishTransform.Transform.Position;
                FinishDistanceX = MathF.Abs(target.X - car.X);
                FinishDistanceZ = MathF.Abs(target.Z - car.Z);
                FinishDistanceY = MathF.Abs(target.Y - car.Y);
            }
        }

        // Distance is distance: reversing adds to it too, so the totals only ever grow.
        TraveledDistance += MathF.Abs(CarSpeed) * GameTime.DeltaTime / 3600f;
    }

    /// <summary>Banks the kilometres driven since the last save into the lifetime total.</summary>
    public void DataSave()
    {
        Prefs.SetFloat(SaveKeys.TotalTraveledDistance, Prefs.GetFloat(SaveKeys.TotalTraveledDistance, 0f) + TraveledDistance);
        TraveledDistance = 0f;
    }

    /// <summary>Clears the running flags of the fire and ambulance jobs, whose effects outlive a level left
    /// half-way.</summary>
    public static void RestoreMision()
    {
        MissionJob.SetRunning(MissionJobKind.Fire, false);
        MissionJob.SetRunning(MissionJobKind.Ambulance, false);
    }

    /// <summary>The first-start language's name for a system culture.</summary>
    public static string LanguageForSystem(CultureInfo culture) => DeviceLanguage.For(culture).ToString();
}
