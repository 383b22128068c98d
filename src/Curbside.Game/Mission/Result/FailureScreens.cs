using System.Numerics;
using Curbside.Game.Mission.Stars;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Result;

/// <summary>The failure reasons in the order the failure screens test them; with several set the last wins.</summary>
public static class FailureReasons
{
    public static readonly string[] Order =
    {
        nameof(Data.GO_TimeOff), nameof(Data.GO_WaterOff), nameof(Data.GO_PacienteDead), nameof(Data.GO_FuelOff),
        nameof(Data.GO_PedestrianDead), nameof(Data.GO_BrokenCar), nameof(Data.GO_RecessedCar), nameof(Data.GO_GetSick),
    };

    public static bool IsSet(string reason) => reason switch
    {
        nameof(Data.GO_TimeOff) => Data.GO_TimeOff,
        nameof(Data.GO_WaterOff) => Data.GO_WaterOff,
        nameof(Data.GO_PacienteDead) => Data.GO_PacienteDead,
        nameof(Data.GO_FuelOff) => Data.GO_FuelOff,
        nameof(Data.GO_PedestrianDead) => Data.GO_PedestrianDead,
        nameof(Data.GO_BrokenCar) => Data.GO_BrokenCar,
        nameof(Data.GO_RecessedCar) => Data.GO_RecessedCar,
        nameof(Data.GO_GetSick) => Data.GO_GetSick,
        _ => false,
    };

    /// <summary>The reason the screens show: the last set flag in <see cref="Order"/>; null when none is set.</summary>
    public static string? Shown()
    {
        string? shown = null;
        foreach (var r in Order) if (IsSet(r)) shown = r;
        return shown;
    }
}

/// <summary>The failure banner's text: the localized text of the reason.</summary>
public sealed class UI_StartFailedText : Component
{
    public Text? Label;

    protected override void OnCreate() => Show();
    protected override void OnEnable() => Show();

    public void Show()
    {
        var label = Label ?? GetComponent<Text>();
        if (label == null) return;
        if (FailureReasons.Shown() is { } reason) label.Value = GameText.Get(reason);
    }
}

/// <summary>The failure screen's picture of the reason.</summary>
public sealed class UI_FailedScreen : Component
{
    public Image? LevelFailled;
    public Sprite? TimeOff_Image, WaterOff_Image, PacienteDead_Image, FuelOff_Image, PedestrianDead_Image, BrokenCar_Image,
        RecessedCar_Image, GetSick_Image;

    protected override void OnCreate() => Show();
    protected override void OnEnable() => Show();

    public void Show()
    {
        if (LevelFailled == null) return;
        if (FailureReasons.Shown() is not { } reason) return;
        LevelFailled.Sprite = reason switch
        {
            nameof(Data.GO_TimeOff) => TimeOff_Image,
            nameof(Data.GO_WaterOff) => WaterOff_Image,
            nameof(Data.GO_PacienteDead) => PacienteDead_Image,
            nameof(Data.GO_FuelOff) => FuelOff_Image,
            nameof(Data.GO_PedestrianDead) => PedestrianDead_Image,
            nameof(Data.GO_BrokenCar) => BrokenCar_Image,
            nameof(Data.GO_RecessedCar) => RecessedCar_Image,
            _ => GetSick_Image,
        };
        if (reason == nameof(Data.GO_GetSick) && LevelFailled.GetComponent<RectTransform>() is { } rt)
            rt.SizeDelta = new Vector2(340f, 250f);
    }
}

/// <summary>Hides clutter while the finish screen shows.</summary>
public sealed class ObjDisableWhenEnabled_finishScreen : Component
{
    public List<SceneObject?> ObjToDisable = new();

    protected override void OnEnable()
    {
        foreach (var o in ObjToDisable) if (o != null) o.SetActive(false);
    }

    public void Close_FinishScreen()
    {
        foreach (var o in ObjToDisable) if (o != null) o.SetActive(true);
        Object.SetActive(false);
    }
}

/// <summary>The water boundary: the player's car leaving the drivable area loses the level.</summary>
public sealed class OnExit_water : Component
{
    private readonly PlayerCarPresence car = new();

    protected override void OnTriggerEnter(Collider other) => car.Enter(other);

    protected override void OnTriggerExit(Collider other)
    {
        // The car has left the drivable area when its last collider has, not when a part of it has.
        if (!car.Exit(other) || Data.LevelFinished) return;
        Data.GO_RecessedCar = true;
        Data.GameOver = true;
    }
}
