namespace Curbside.Game.State;

/// <summary>The keys of the preferences store. Each key has exactly one value type (noted per key); every
/// reader supplies the key's default, so a missing key is never an error.</summary>
public static class SaveKeys
{
    // Wallet and progression.
    public const string Coins = "Coins";                       // int
    public const string Gold = "Gold";                         // int
    public const string XP = "XP";                             // int
    public const string PlayerRank = "PlayerRank";             // int, default 1
    public const string SelectedGroups = "SelectedGroups";     // string
    public const string NoAds = "NoAds";                       // int

    // Statistics; they start at 0 and only grow.
    public const string TotalCoinEarn = "TotalCoinEarn";               // int
    public const string TotalGoldEarn = "TotalGoldEarn";               // int
    public const string TotalStarsEarn = "TotalStarsEarn";             // int
    public const string TotalTraveledDistance = "TotalTraveledDistance"; // float, km
    public const string TotalDrivingTime = "TotalDrivingTime";         // float, s
    public const string TotalFuelSpend = "TotalFuelSpend";             // float, litres
    public const string TotalTasksStarted = "TotalTasksStarted";       // int
    public const string TotalTasksFinished = "TotalTasksFinished";     // int
    public const string TotalCarHit = "TotalCarHit";                   // int
    public const string TotalPedestrianHit = "TotalPedestrianHit";     // int
    public const string GamesStarts = "GamesStarts";                   // int

    // Settings and controls.
    public const string ControlType = "ControlType";                   // int
    public const string SteeringWheelGfactor = "SteeringWheelGfactor"; // float
    public const string TiltAcelerometrGfactor = "TiltAcelerometrGfactor"; // float
    public const string TouchPressure = "3dTouch_Control";             // int
    public const string Arcader = "Arcader";                           // int
    public const string MusicVolume = "MusicVolume";                   // float
    public const string SoundEffectsVolume = "SoundEffectsVolume";     // float
    public const string NoSmokeGas_AI = "NoSmokeGas_AI";               // int
    public const string EcoMode = "EcoMode";                           // int
    public const string LevelOfQuality = "LevelOfQuality";             // int
    public const string IsLightOn = "IsLightOn";                       // int
    public const string CameraIndex = "CameraIndex";                   // int
    public const string OptionsMenuSelect_Control = "OptionsMenuSelect_Control"; // int
    public const string GameMode = "GameMode";                         // int
    public const string LanguageKey = "UNI_LOCALIZATION_CURRENT_LANGUAGE_SAVE_KEY"; // string
    public const string LanguageNum = "LanguageNum";                   // int

    // World, daily and launch state.
    public const string SunPosX = "SunPosX";           // float
    public const string DaysToRain = "DaysToRain";     // float
    public const string RainTimeLeft = "RainTimeLeft"; // float
    public const string DailyBonus = "DailyBonus";     // int
    public const string OpenDayBonus = "OpenDayBonus"; // int
    public const string DailyMission = "DailyMission"; // int
    public const string ReviewInt = "ReviewInt";       // int
    public const string first_start_day = "first_start_day"; // string

    // Typed accessors of SaveData.
    public const string FrameRate = "FrameRate";       // int
    public const string CarNum = "CarNum";             // int
    public const string LastLevel = "LastLevel";       // int
    public const string Sensitivity = "Sensitivity";   // float
    public const string QualityLevel = "QualityLevel"; // int

    // Only read, never written here.
    public const string Difficult = "Difficult";       // int
    public const string LanguageName = "LanguageName"; // string

    /// <summary>Unlock record of a level group: one star-code digit per open level (string).</summary>
    public static string Unlocked(int groupNumber) => "Unlocked_" + groupNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Best-time record of a level group: one "&lt;seconds&gt;/" entry per open level (string).</summary>
    public static string MissionData(string groupName) => "Mission_" + groupName + "_Data";

    /// <summary>Litres in the tank of a group's car (float, default 25).</summary>
    public static string FuelInTank(string groupName) => "FuelInTank_" + groupName;

    /// <summary>Upgrade stages of a group's car (string, default "00000").</summary>
    public static string CarConfig(string groupName) => "CarConfig_" + groupName;
}
