/*
 * Plays two accidents in full levels: a car driven off the quay and a car driven into a row of
 * parked ones. Each test opens a level with Open, moves the player car with Put, hands the wheel
 * to Pedals through the static PlayerCarInput.Current and then runs frames until the outcome can
 * be checked. The constructor and Dispose clear the static counters and the input around each
 * test.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.Traffic.Parked;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Tests.Street;

/// <summary>Drives a player car by a fixed script.</summary>
internal sealed class Pedals : ICarInputSource
{
    public float Throttle = 1f;

    /// <summary>
    /// Hands the car's present gear back as the target, so the script asks for no gear change;
    /// steering and braking are left at their defaults.
    /// </summary>
    public CarInputs Query(in CarDriveState car) => new() { Throttle = Throttle, TargetGear = car.Gear };
}

/// <summary>Real levels in the real city, the player car placed by hand and driven by a script.</summary>
[Collection("GameState")]
public sealed class StreetScenarioTests : IDisposable
{
    /// <summary>
    /// The hit and alarm counters are static, so they must start at zero for the checks of "at
    /// least 1" to prove anything about this test.
    /// </summary>
    public StreetScenarioTests()
    {
        TaxiState.Reset();
        StaticCarAlarm.AlarmsStarted = 0;
        OnContactStaticCar.Hits = 0;
    }

    public void Dispose()
    {
        PlayerCarInput.Reset();
        TaxiState.Reset();
    }

    /// <summary>
    /// Runs ten frames before returning, so that callers can look up the player car and the active
    /// parked cars in a level that is already going.
    /// </summary>
    private static Engine Open(LM_MisionEnum mode, int level)
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(GamePlayLevelStart.Open(engine, mode, level));
        engine.RunFrames(10);
        return engine;
    }

    /// <summary>
    /// Ignores the Y of the given place and takes the height from the terrain at X and Z. Clearing
    /// both velocities makes the car start from rest.
    /// </summary>
    private static void Put(SceneObject car, Vector3 at, float heading)
    {
        var p = Terrain.OnGround(at.X, at.Z, 0.6f);
        car.Transform.SetPositionAndRotation(p, Euler.FromHeading(heading));
        if (car.GetComponent<Rigidbody>() is { } rb) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
    }

    [Fact]
    public void Driving_off_the_harbour_quay_loses_the_level_with_the_car_in_the_water()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        var engine = Open(LM_MisionEnum.Fire_Truck, 3);
        var d = CityCatalog.GetDistrict(3);
        Assert.NotNull(d.Water);
        var car = Data.CamPlayer!;
        // Between two of the containers that line the quay, facing the water.
        Put(car, new Vector3(295f, 0f, d.Water!.Value.MinZ - 25f), 0f);
        PlayerCarInput.Current = new Pedals();
        // Gives the car at most 1200 frames, 20 seconds, to cover the 25 m to the water, and stops
        // as soon as the level is lost.
        for (int i = 0; i < 60 * 20 && !Data.GameOver; i++) engine.Frame(1f / 60f);
        Assert.True(Data.GameOver, $"still on land at {car.Transform.Position}");
        Assert.Equal("GO_RecessedCar", Data.GameOverReason);
        Assert.True(car.Transform.Position.Z > d.Water.Value.MinZ);
    }

    [Fact]
    public void A_car_driven_along_a_row_of_parked_cars_raises_their_alarms_dents_them_and_counts_the_hits()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        var engine = Open(LM_MisionEnum.Taxi, 1);
        var manager = engine.FindFirst<LODForStaticCars>()!;
        Assert.True(manager.ActiveCount > 5, $"only {manager.ActiveCount} parked cars near the start");
        var car = Data.CamPlayer!;
        // A parked car with another one parked right behind it, both near the camera.
        var parked = engine.FindAll<StaticCarController>().Where(c => c.Object.ActiveInHierarchy).ToList();
        // The pair faces the same way within 1 degree, stands 5 to 9 m apart, and b lies more than
        // 4 m along a's forward direction. The player, put 14 m behind a, therefore meets a before
        // b. First throws if the level has no such pair.
        var (first, second) = parked.SelectMany(a => parked.Where(b => b != a
                && MathF.Abs(Euler.DeltaAngle(a.Transform.Heading, b.Transform.Heading)) < 1f
                && Vector3.Distance(a.Transform.Position, b.Transform.Position) is > 5f and < 9f
                && Vector3.Dot(b.Transform.Position - a.Transform.Position, a.Transform.Forward) > 4f)
            .Select(b => (a, b))).First();
        // Into the row from behind the first car, along the kerb.
        Put(car, first.Transform.Position - first.Transform.Forward * 14f, first.Transform.Heading);
        var cam = engine.FindWithTag(Tags.MainCamera)!;
        PlayerCarInput.Current = new Pedals();
        for (int i = 0; i < 60 * 6; i++)
        {
            engine.Frame(1f / 60f);
            cam.Transform.Position = car.Transform.Position + new Vector3(0f, 6f, 0f);
        }
        var alarm = first.GetComponent<StaticCarAlarm>()!;
        Assert.True(alarm.Alarm);
        Assert.True(alarm.Source!.Enabled, "the alarm is silent beside the camera");
        Assert.True(first.Dents >= 1);
        Assert.True(OnContactStaticCar.Hits >= 1);
        Assert.True(StaticCarAlarm.AlarmsStarted >= 1);
        Assert.True(Curbside.Game.Mission.Stars.CarColliderCounterForStars.HitsThisLevel >= 1, "the star counter saw no car hit");
    }
}
