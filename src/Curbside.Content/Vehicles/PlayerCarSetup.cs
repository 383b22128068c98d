using Curbside.Content.Scenes;
using Curbside.Game.Controls;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Content.Vehicles;

/// <summary>Puts the real player vehicles, the vehicle camera and the on-screen driving controls into the
/// gameplay scene. The game installs it at start; tests of the mission rules keep their light stand-ins.</summary>
public static class PlayerCarSetup
{
    /// <summary>Installs the player cars for one run of the game; disposing puts back what was there, so a
    /// run inside a test process leaves nothing behind.</summary>
    public static IDisposable Install()
    {
        var restore = new Installation(GamePlayScene.CarFactory, GamePlayScene.CameraRig, HardwareInput.Current, Data.SupportsTouchPressure);
        GamePlayScene.CarFactory = PlayerVehicles.Create;
        GamePlayScene.CameraRig = camera =>
        {
            PlayerCameraRig.Add(camera);
            DrivingControlsHud.Build();
        };
        return restore;
    }

    private sealed class Installation(Func<string, SceneObject> cars, Action<SceneObject> rig, IHardwareInput input, Func<bool> pressure) : IDisposable
    {
        public void Dispose()
        {
            GamePlayScene.CarFactory = cars;
            GamePlayScene.CameraRig = rig;
            HardwareInput.Current = input;
            PlayerCarInput.Reset();
            Data.SupportsTouchPressure = pressure;
        }
    }

    /// <summary>Reads a driving script and makes it the driven car's input source from the start of the run (it
    /// also stands in for the hardware, so no key or pad changes a scripted run); false (with the reason) when
    /// the file cannot be used.</summary>
    public static bool UseDrivingScript(string path, Engine engine, out string? error)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot read the input script {path}: {e.Message}";
            return false;
        }
        var rows = ScriptedDriving.Parse(text, out var why);
        if (rows == null)
        {
            error = $"input script {path}: {why}";
            return false;
        }
        var script = new ScriptedDriving(rows, () => engine.Time.TimeSinceStart);
        HardwareInput.Current = script;
        PlayerCarInput.Current = script;
        error = null;
        return true;
    }
}
