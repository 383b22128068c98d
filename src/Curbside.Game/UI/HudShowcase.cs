using System.Numerics;
using Curbside.Game.Economy;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>Opens one of the HUD's screens a moment after a level starts, so a tester (or a screenshot) can look
/// at it without playing up to it: the full map, the pause menu, the controls help, the fuel station, the
/// out-of-fuel offer, a failure, or the car set down just short of its bay for the parking indicator.</summary>
public sealed class HudShowcase : Component
{
    public static readonly string[] Screens = { "map", "pause", "help", "station", "fuel-offer", "failure", "parking" };

    public string Screen = "";
    /// <summary>Seconds of the level before the screen opens.</summary>
    public float After = 2f;
    private bool done;
    private float waited;

    protected override void OnFrame()
    {
        if (done) return;
        waited += GameTime.UnscaledDeltaTime;
        if (waited < After) return;
        done = true;
        var hud = Engine.FindFirst<GameUiController>();
        switch (Screen)
        {
            case "map": Engine.FindFirst<MiniMapPauseDisabler>()?.Open_MiniMap(); break;
            case "pause": Engine.FindFirst<PauseMenu>()?.MenuOn(); break;
            case "help":
            {
                var p = Engine.FindFirst<PauseMenu>();
                p?.MenuOn();
                p?.ShowHelp();
                break;
            }
            case "station": Engine.FindFirst<CanvasControl>()?.FuelStationMenu?.SetActive(true); break;
            case "fuel-offer": FuelSystem.FuelInTank = 0f; break;
            case "failure":
                Data.GO_TimeOff = true;
                Data.GameOver = true;
                break;
            case "parking": ShortOfTheBay(); break;
        }
    }

    /// <summary>Puts the car three metres behind its bay and a little to the side, facing the bay's way.</summary>
    private static void ShortOfTheBay()
    {
        var car = Data.CarTransform;
        var bay = Data.FinishTransform;
        if (car == null || bay == null) return;
        float h = bay.Transform.Heading * MathF.PI / 180f;
        var fwd = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var p = bay.Transform.Position - fwd * 3.2f + right * 0.6f + new Vector3(0f, 0.3f, 0f);
        car.Transform.SetPositionAndRotation(p, Euler.FromHeading(bay.Transform.Heading + 4f));
        if (car.GetComponent<Rigidbody>() is { } body) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
    }
}
