using Curbside.Game.Mission.Stars;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>What the level select shows of one level: its job count and time limit, the background picture and
/// the three star objectives. The count is the level's reward multiplier too.</summary>
public sealed class MissionParameter
{
    public string MissionName = "value";
    public int IconLocationNum;
    public float TimeOnMission;
    /// <summary>Passengers, patients, fires, stops or towed cars, by job (its own name in each job's list).</summary>
    public int CharactersCount;
    public int PacientCount;
    public int FireCount;
    public int BusStopCount;
    public int TowedCarsCount;
    public _TargetMissionID Mission1;
    public float Mission1Value;
    public _TargetMissionID Mission2;
    public float Mission2Value;
    public _TargetMissionID Mission3;
    public float Mission3Value;

    public int Count => CharactersCount + PacientCount + FireCount + BusStopCount + TowedCarsCount;

    public (_TargetMissionID Id, float Value) Objective(int k) => k switch
    {
        1 => (Mission1, Mission1Value),
        2 => (Mission2, Mission2Value),
        _ => (Mission3, Mission3Value),
    };
}

/// <summary>The "UI_Mission_Information" asset: one list per job, level n at index n − 1.</summary>
public sealed class UI_Mission_Information
{
    public const string AssetName = "UI_Mission_Information";

    public List<MissionParameter> FreeRide_Parameter = new();
    public List<MissionParameter> Taxi_Parameter = new();
    public List<MissionParameter> Ambulance_Parameter = new();
    public List<MissionParameter> Fire_Truck_Parameter = new();
    public List<MissionParameter> Bus_Parameter = new();
    public List<MissionParameter> Tow_Truck_Parameter = new();

    public List<MissionParameter> For(LM_MisionEnum mode) => mode switch
    {
        LM_MisionEnum.FreeRide => FreeRide_Parameter,
        LM_MisionEnum.Taxi => Taxi_Parameter,
        LM_MisionEnum.Ambulance => Ambulance_Parameter,
        LM_MisionEnum.Fire_Truck => Fire_Truck_Parameter,
        LM_MisionEnum.Bus => Bus_Parameter,
        LM_MisionEnum.Tow_Truck => Tow_Truck_Parameter,
        _ => new List<MissionParameter>(),
    };
}

/// <summary>One background picture of the level buttons and windows.</summary>
public sealed class BackgroundIcon
{
    public string Background_IconsName = "value";
    /// <summary>The picture's two colours as "#RRGGBB" (the small and the large picture are drawn as a gradient
    /// between them, as the game draws its pictures from shapes rather than image files).</summary>
    public string UI_Background_Icon_Min = "#33507A";
    public string UI_Background_Icon_Max = "#7FA6D6";

    public Color Low => Parse(UI_Background_Icon_Min, new Color(0.2f, 0.3f, 0.45f));
    public Color High => Parse(UI_Background_Icon_Max, new Color(0.45f, 0.6f, 0.8f));

    private static Color Parse(string? hex, Color fallback)
    {
        if (string.IsNullOrEmpty(hex)) return fallback;
        try { return Color.FromHex(hex); }
        catch (FormatException) { return fallback; }
    }
}

/// <summary>The "UI_Background_Icon_Parameters" asset, indexed by a level's <c>IconLocationNum</c>.</summary>
public sealed class UI_Background_Icon_Parameters
{
    public const string AssetName = "UI_Background_Icon_Parameters";
    public List<BackgroundIcon> UI_All_Background_Icon = new();

    public BackgroundIcon? At(int index) =>
        index >= 0 && index < UI_All_Background_Icon.Count ? UI_All_Background_Icon[index] : null;
}

/// <summary>Finds the mission information of a level.</summary>
public static class MissionInformation
{
    private static UI_Mission_Information? info;
    private static UI_Background_Icon_Parameters? icons;

    public static UI_Mission_Information Asset
    {
        get => info ??= DataAssets.Load<UI_Mission_Information>(UI_Mission_Information.AssetName) ?? Missing<UI_Mission_Information>(UI_Mission_Information.AssetName);
        set => info = value;
    }

    public static UI_Background_Icon_Parameters Icons
    {
        get => icons ??= DataAssets.Load<UI_Background_Icon_Parameters>(UI_Background_Icon_Parameters.AssetName) ?? Missing<UI_Background_Icon_Parameters>(UI_Background_Icon_Parameters.AssetName);
        set => icons = value;
    }

    private static T Missing<T>(string name) where T : new()
    {
        Log.Error("Level select: the data asset \"" + name + "\" is missing or unreadable; levels show no details");
        return new T();
    }

    public static void Forget()
    {
        info = null;
        icons = null;
    }

    public static LM_MisionEnum? ModeOf(string? groupName) =>
        Enum.TryParse<LM_MisionEnum>(groupName, out var m) && Enum.IsDefined(m) ? m : null;

    /// <summary>Entry of level <paramref name="levelNum"/> (1-based) of a job group, or null.</summary>
    public static MissionParameter? Find(string? groupName, int levelNum)
    {
        if (ModeOf(groupName) is not { } mode) return null;
        var list = Asset.For(mode);
        return levelNum >= 1 && levelNum <= list.Count ? list[levelNum - 1] : null;
    }

    /// <summary>The reward multiplier of a level; 0 when it has no entry or is a free ride.</summary>
    public static int Count(string? groupName, int levelNum) =>
        ModeOf(groupName) == LM_MisionEnum.FreeRide ? 0 : Find(groupName, levelNum)?.Count ?? 0;
}
