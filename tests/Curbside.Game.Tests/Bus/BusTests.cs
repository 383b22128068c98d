/*
 * Exercises the bus job end to end on a small fixture street, then its passenger placement and
 * comfort gauge on their own. The fixture installs a spot resolver and a two-level catalogue; a
 * test then calls Play to load a level and Serve to park the bus on each stop in turn, with the
 * finish bay last. Progress is read back from the job and from the static state of BusMission,
 * GameManager and Data, which is why the fixture resets the bus statics on both sides of a test.
 * The two sway tests feed a BusJoint directly on an engine of their own.
 */
using System.Numerics;
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Bus;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Mission;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Bus;

/// <summary>A straight fixture street with two bus stops and a finish bay: level 1 is a bus on its own, level 2
/// a car that drives to its bay first and hands over to the bus.</summary>
public sealed class BusFixture : IDisposable
{
    /// <summary>
    /// The level JSON names spots by these ids, so a key and the id inside its spot must stay
    /// equal. A lookup for an id that is missing here gives the default value instead of throwing.
    /// </summary>
    public static readonly Dictionary<string, JobSpot> Spots = new()
    {
        ["B.start"] = new("B.start", JobSpotKind.FinishBay, new Vector3(0, 0, 0), 90f, 1),
        ["B.start2"] = new("B.start2", JobSpotKind.FinishBay, new Vector3(0, 0, 40), 90f, 1),
        ["B.finish"] = new("B.finish", JobSpotKind.FinishBay, new Vector3(0, 0, -60), 90f, 1),
        ["B.finish2"] = new("B.finish2", JobSpotKind.FinishBay, new Vector3(0, 0, -90), 90f, 1),
        ["B.stop1"] = new("B.stop1", JobSpotKind.BusStop, new Vector3(40, 0, 0), 90f, 1),
        ["B.stop2"] = new("B.stop2", JobSpotKind.BusStop, new Vector3(100, 0, 0), 90f, 1),
    };

    public readonly GamePlayFixture Game;

    /// <summary>
    /// Resolver and catalogue have to be in place before Play, because the levels hold only spot
    /// ids and Play takes its level from the catalogue.
    /// </summary>
    public BusFixture()
    {
        Game = new GamePlayFixture();
        BusMission.ResetShared();
        GamePlayScene.SpotResolver = id => Spots.GetValueOrDefault(id);
        // Only level 1 gives its stops a time bonus, 30 for the first and 5 for the second. In
        // level 2 the taxi has no job and comes first, so the bus is car 2 there.
        LevelCatalog.Use(LM_MisionEnum.Bus, LevelSchema.Parse(@"{ ""mode"": ""Bus"", ""levels"": [
            { ""name"": ""Bus_1"", ""district"": 1, ""cars"": [ { ""type"": ""Bus"", ""start"": ""B.start"", ""finish"": ""B.finish"",
                ""job"": { ""type"": ""Bus"", ""targets"": [""B.stop1"", ""B.stop2""],
                           ""settings"": { ""MissionTime"": 100, ""stops"": [ { ""AddTimeToTimer"": 30 }, { ""AddTimeToTimer"": 5 } ] } } } ] },
            { ""name"": ""Bus_2"", ""district"": 1, ""cars"": [
                { ""type"": ""Taxi"", ""start"": ""B.start2"", ""finish"": ""B.finish2"" },
                { ""type"": ""Bus"", ""start"": ""B.start"", ""finish"": ""B.finish"",
                  ""job"": { ""type"": ""Bus"", ""targets"": [""B.stop1"", ""B.stop2""], ""settings"": { ""MissionTime"": 100 } } } ] }
        ] }", out _)!);
    }

    public BusMission Play(int level)
    {
        Game.Play(LM_MisionEnum.Bus, level);
        return Game.Job<BusMission>();
    }

    /// <summary>
    /// A slot counts until its entry is null, so zero means either that everyone has boarded or
    /// that nobody was placed.
    /// </summary>
    public int Waiting(BusMission job) => job.Character_Clone.Count(c => c != null);

    /// <summary>Parks the car on stop <paramref name="index"/> and steps until the job moves past it.</summary>
    public int Serve(BusMission job, SceneObject car, int index, int maxSteps = 1200)
    {
        GamePlayFixture.Park(car, job.ParkingPlaceForBus[index]!);
        // Stepping one at a time makes the result the number of steps the stop really took. The
        // stop number is tested before the counter is raised, so the check that ends the loop adds
        // nothing.
        int steps = 0;
        while (job.BusParkingNum == index && steps++ < maxSteps) Game.Steps(1);
        Assert.True(job.BusParkingNum > index, $"the bus stayed on stop {index}: waiting {Waiting(job)}, exit {BusMission.ExitCharacter}");
        return steps;
    }

    public void Dispose()
    {
        Game.Dispose();
        BusMission.ResetShared();
    }
}

[Collection("GameState")]
public sealed class BusTests : IDisposable
{
    /// <summary>
    /// xUnit builds the test class anew for each case, so every case gets a fresh fixture and
    /// disposes it afterwards.
    /// </summary>
    private readonly BusFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Heading 340 gives a clean (4, 0), the same as due north would, so the heading is snapped to
    /// a quarter turn. The spread follows the world axis and does not turn with the heading: at 180
    /// the offset 2 lands at +2 in z although the bus faces -z.
    /// </summary>
    [Theory]
    [InlineData(90f, 0, 0f, -4f)]
    [InlineData(90f, 1, -2f, -4f)]
    [InlineData(90f, 2, 2f, -4f)]
    [InlineData(340f, 0, 4f, 0f)]
    [InlineData(340f, 1, 4f, -2f)]
    [InlineData(180f, 2, -4f, 2f)]
    [InlineData(270f, 1, -2f, 4f)]
    public void Passengers_wait_four_metres_to_the_kerb_side_spread_along_it(float heading, int slot, float dx, float dz)
    {
        var p = BusMission.SlotPosition(new Vector3(10, 0, 20), heading, slot, new[] { 0, -2, 2 })!.Value;
        Assert.Equal(new Vector3(10 + dx, 0.15f, 20 + dz), p);
    }

    [Fact]
    public void A_route_is_served_stop_by_stop_passengers_board_riders_step_off_and_the_bus_returns_to_its_bay()
    {
        var job = f.Play(1);
        var bus = f.Game.Car(1);
        Assert.True(BusMission.Bus_mision_Static);
        Assert.InRange(f.Waiting(job), 1, 3);
        Assert.True(job.ParkingPlaceForBus[0]!.ActiveSelf);
        Assert.False(job.ParkingPlaceForBus[1]!.ActiveSelf);
        var riders = f.Game.Engine.FindFirst<PedestrianRandomSpawn>()!;

        // Standing on the stop too briefly boards nobody.
        GamePlayFixture.Park(bus, job.ParkingPlaceForBus[0]!);
        f.Game.Steps(100);
        Assert.InRange(f.Waiting(job), 1, 3);
        // With 90 on the clock the bonus of 30 would make 120, so the result can only fit the
        // range below if it is capped at MissionTime, 100. The lower bound of 99 leaves room for
        // the countdown to tick on.
        GameManager.MissionTimer = 90f;
        int steps = f.Serve(job, bus, 0);
        Assert.True(steps > 30, "the passengers boarded without walking to the bus");
        Assert.Equal(0, f.Waiting(job));
        // The bonus is added but never beyond the full time.
        Assert.InRange(GameManager.MissionTimer, 99f, 100f);

        // The last stop has nobody waiting: the riders get off and the bus moves on at once.
        Assert.Equal(0, f.Waiting(job));
        Assert.True(job.ParkingPlaceForBus[1]!.ActiveSelf);
        // The last stop has no waiting passengers to count, so riders stepping off are recognised
        // by the pedestrian spawner's total going up.
        int before = riders.Spawned;
        f.Serve(job, bus, 1);
        Assert.True(riders.Spawned > before);
        Assert.False(BusMission.Bus_mision_Static);
        Assert.Equal(2, job.StopsServed);
        // The finish bay is shown once both stops are served; parking there is what ends the
        // level.
        Assert.True(f.Game.Plane(1).ActiveSelf);
        GamePlayFixture.Park(bus, f.Game.Plane(1));
        f.Game.Steps(220);
        Assert.True(Data.LevelFinished);
    }

    [Fact]
    public void A_bus_that_is_not_the_first_car_still_finds_its_first_stops_passengers_and_they_board()
    {
        var job = f.Play(2);
        // Nobody waits while the taxi is still being driven. Passengers appear only after it is
        // parked in its bay and the car number moves on to 2.
        Assert.Equal(0, f.Waiting(job));
        GamePlayFixture.Park(f.Game.Car(1), f.Game.Plane(1));
        f.Game.Steps(250);
        Assert.Equal(2, Data.carNum);
        Assert.True(BusMission.Bus_mision_Static);
        Assert.InRange(f.Waiting(job), 1, 3);
        Assert.True(job.playAnimation);
        f.Serve(job, f.Game.Car(2), 0);
        Assert.Equal(0, f.Waiting(job));
    }

    [Fact]
    public void The_countdown_runs_out_to_the_time_off_reason_and_stands_still_after_the_loss()
    {
        f.Play(1);
        GameManager.MissionTimer = 0.5f;
        f.Game.Engine.RunFrames(60);
        Assert.True(Data.GameOver && Data.GO_TimeOff);
        // Sampled after the loss, so the exact comparison below fails if even one of the 30
        // further frames still counts down.
        float left = GameManager.MissionTimer;
        f.Game.Engine.RunFrames(30);
        Assert.Equal(left, GameManager.MissionTimer);
    }

    [Fact]
    public void The_sway_joint_reads_its_rotation_as_the_comfort_gauge_values_and_keeps_the_peaks()
    {
        var e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        e.MakeCurrent();
        var joint = new SceneObject("Sway").AddComponent<BusJoint>();
        // The gauge value is the quaternion component times 100, not an angle: x 0.05 reads as 5
        // and squares to 25, z 0.02 reads as 2 and squares to 4.
        joint.Measure(new Quaternion(0.05f, 0f, 0.02f, 0.998f));
        Assert.Equal(5f, joint.RotX, 3);
        Assert.Equal(25f, joint.SquaredRotX, 2);
        Assert.Equal(4f, GameManager.squaredRotZ, 2);
        // Levelling the joint clears the current value but not the peak, and the peak is kept in
        // squared form, 25 and not 5.
        joint.Measure(Quaternion.Identity);
        Assert.Equal(0f, GameManager.SquaredRotX);
        Assert.Equal(25f, joint.MaxRotX, 2);
    }

    [Theory]
    [InlineData(7f, 0f, true)]    // an emergency stop
    [InlineData(0f, 6f, true)]    // a bend taken far too fast
    [InlineData(1.2f, 0f, false)] // a gentle stop
    [InlineData(0f, 1.5f, false)] // an easy bend
    public void A_hard_ride_swings_the_joint_past_the_comfort_limit_and_a_gentle_one_does_not(float braking, float sideways, bool sick)
    {
        var e = new Engine(new EngineOptions { RethrowHookExceptions = true });
        e.MakeCurrent();
        var joint = new SceneObject("Sway").AddComponent<BusJoint>();
        // Holds the acceleration for two seconds, 100 steps of 0.02. Swing moves the joint and
        // Measure then reads the rotation it left, so the order matters for the peaks.
        for (int i = 0; i < 100; i++)
        {
            joint.Swing(new Vector3(sideways, 0f, -braking), 0.02f);
            joint.Measure(joint.Transform.LocalRotation);
        }
        // Taking the larger axis lets one check serve both braking and bends. On the squared scale
        // 2000 means a component of about 0.447, a tilt of roughly 53 degrees about a single axis.
        float peak = MathF.Max(joint.MaxRotX, joint.MaxRotZ);
        Assert.Equal(sick, peak >= 2000f);
    }
}
