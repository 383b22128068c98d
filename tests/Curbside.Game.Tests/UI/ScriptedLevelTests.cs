using System.Globalization;
using System.Text;
using Curbside.Content.Scenes;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.Vehicle;
using Curbside.Platform;
using Xunit.Abstractions;

namespace Curbside.Game.Tests.UI;

[Collection("GameState")]
public sealed class ScriptedLevelTests : IDisposable
{
    private readonly ITestOutputHelper output;

    public ScriptedLevelTests(ITestOutputHelper output)
    {
        this.output = output;
        TaxiState.Reset();
    }

    public void Dispose()
    {
        PlayerCarInput.Reset();
        Curbside.Game.Controls.HardwareInput.Current = null!;
        TaxiState.Reset();
    }

    /// <summary>Writes down what a driver asked of the car at every step, as a driving script.</summary>
    private sealed class Recorder(ICarInputSource inner, Func<double> clock) : ICarInputSource
    {
        public readonly StringBuilder Script = new(Curbside.Game.Controls.ScriptedDriving.Header + "\n");
        private CarInputs last = new() { Throttle = -1f };

        public CarInputs Query(in CarDriveState car)
        {
            var r = inner.Query(car);
            if (r.Throttle != last.Throttle || r.Brake != last.Brake || r.Steer != last.Steer || r.Handbrake != last.Handbrake)
            {
                string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
                // A script's times are single precision: written a quarter step early, each row is in force at the
                // very step it was asked for.
                Script.Append(F(Math.Max(0.0, clock() - 0.005))).Append(',').Append(F(r.Throttle)).Append(',').Append(F(r.Brake)).Append(',')
                    .Append(F(r.Steer)).Append(',').Append(F(r.Handbrake)).Append('\n');
                last = r;
            }
            return r;
        }
    }

    /// <summary>The world's dice start from their seeds, so the second drive meets the city the first one met.</summary>
    private static void Reseed()
    {
        Curbside.Game.Mission.Taxi.TaxiMission.Random = new Random(11);
        Curbside.Game.Mission.Taxi.CharacterRandomTexture.Random = new Random(7);
        Curbside.Game.Traffic.Parked.CarLooks.Random = new Random(9203);
    }

    [Fact]
    public void Taxi_level_1_driven_from_a_script_through_the_player_s_input_path_is_finished()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        Reseed();
        var drive = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        var recorder = new Recorder(drive.Driver, () => drive.Engine.Time.TimeSinceStart);
        PlayerCarInput.Current = recorder;
        Assert.True(drive.Play(300f), "the drive to record did not finish");
        float usedRecorded = Curbside.Game.Mission.GameManager.UsedTime;
        drive.Engine.Shutdown();
        PlayerCarInput.Reset();

        TaxiState.Reset();
        Reseed();
        string path = Path.Combine(Path.GetTempPath(), "curbside-taxi1-" + Guid.NewGuid().ToString("N") + ".csv");
        File.WriteAllText(path, recorder.Script.ToString());
        try
        {
            var engine = new Engine(new EngineOptions { Scenes = Curbside.Content.ContentScenes.CreateRegistry() });
            Assert.True(Curbside.Content.Vehicles.PlayerCarSetup.UseDrivingScript(path, engine, out var error), error);
            Assert.True(GamePlayLevelStart.Open(engine, LM_MisionEnum.Taxi, 1));
            // The street is kept as the recorded drive found it: traffic stays off the road while an autopilot is
            // about, so one sits in the car with its hands off the wheel (the script keeps it).
            var script = PlayerCarInput.Current;
            var ghost = new SceneObject("Autopilot");
            engine.DontDestroyOnLoad(ghost);
            ghost.AddComponent<Curbside.Game.Autopilot.AutopilotDriver>().Roads = AutopilotRun.Roads;
            PlayerCarInput.Current = script;
            int frames = 0;
            while (frames++ < 300 * 60 && !(Data.LevelFinished && Data.FinishLevel) && !Data.GameOver) engine.Frame(1f / 60f);
            output.WriteLine($"script of {recorder.Script.Length} characters; finished after {Curbside.Game.Mission.GameManager.UsedTime:0.0} s (recorded {usedRecorded:0.0} s)");
            Assert.True(Data.LevelFinished && Data.FinishLevel, $"the scripted drive did not finish: GameOver {Data.GameOver} {Data.GameOverReason}");
            engine.Shutdown();
        }
        finally { File.Delete(path); }
    }
}
