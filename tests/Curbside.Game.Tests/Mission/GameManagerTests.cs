/*
 * Drives GameManager through whole levels on the fixture scene and reads the outcome from the
 * static Data, MissionJob and LevelManager_Data state. A test usually calls Play to load a level,
 * fetches the running job, parks a car on a target or finish plane, and advances by an exact
 * number of physics steps before asserting. Step counts matter, because a stay is counted per
 * physics step and ends one step after its limit. A finished job switches on the car's finish
 * plane, and a stay on that plane hands over to the next car or ends the level.
 */
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Mission;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests need that because they write
/// the same static Data, Prefs and job flags as the other classes in "GameState".
/// </summary>
[Collection("GameState")]
public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own engine
    /// and a fresh SharedState.Reset from the fixture's constructor.
    /// </summary>
    private readonly GamePlayFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Level_start_resets_the_run_and_starts_the_first_cars_job()
    {
        // These leftovers are written after the fixture's own reset, so the level start inside
        // Play is what has to clear them. The same goes for the running Fire job and for carNum,
        // which must return from 3 to 1.
        Data.GameOver = true;
        Data.GO_TimeOff = true;
        Data.PowerUp_StopAICars = true;
        Data.carNum = 3;
        MissionJob.SetRunning(MissionJobKind.Fire, true);

        f.Play(LM_MisionEnum.Taxi, 1);

        var job = f.Job<FixtureJob>();
        Assert.False(Data.GameOver);
        Assert.False(Data.GO_TimeOff);
        Assert.False(Data.PowerUp_StopAICars);
        Assert.False(MissionJob.GetRunning(MissionJobKind.Fire));
        Assert.True(f.Manager.NoMision);
        Assert.True(GameManager.Mision);
        Assert.True(job.Running);
        Assert.Equal(1, Data.carNum);
        Assert.Equal(80, Data.TimeToStay);
        Assert.True(job.Places[0]!.ActiveSelf);
        Assert.False(job.Places[1]!.ActiveSelf);
        Assert.False(f.Plane(1).ActiveSelf);
        // Taxi_1 sets no "kind", so the job keeps its Ambulance default and FixtureJob.MarkerIcon
        // supplies the two icons by index: 0 gives the patient, 1 the hospital. The finish plane
        // gets the House icon.
        Assert.Equal(IconContainerEnum.Ambo_Patient, job.Places[0]!.GetComponent<MapMarker>()!.IconNumber);
        Assert.Equal(IconContainerEnum.Hospital, job.Places[1]!.GetComponent<MapMarker>()!.IconNumber);
        Assert.Equal(IconContainerEnum.House, f.Plane(1).GetComponent<MapMarker>()!.IconNumber);
    }

    [Fact]
    public void A_stay_of_80_completes_on_the_81st_step_and_one_step_off_resets_it()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        var job = f.Job<FixtureJob>();
        var car = f.Car(1);

        GamePlayFixture.Park(car, job.Places[0]!);
        f.Steps(40);
        Assert.Equal(40, Data.timer);
        Assert.True(Data.FinishOK);

        // One step off the target is enough to lose all 40 counted steps, so the second attempt
        // below needs the full stay again.
        GamePlayFixture.Leave(car);
        f.Steps(1);
        Assert.Equal(0, Data.timer);
        Assert.False(Data.FinishOK);

        GamePlayFixture.Park(car, job.Places[0]!);
        // The 80th step brings the timer up to the stay of 80 but does not complete it. The job
        // advances on the next step, which also puts the timer back to 0 for the following target.
        f.Steps(80);
        Assert.Equal(0, job.Index);
        Assert.Equal(80, Data.timer);
        f.Steps(1);
        Assert.Equal(1, job.Index);
        Assert.Equal(0, Data.timer);
        Assert.False(job.Places[0]!.ActiveSelf);
        Assert.True(job.Places[1]!.ActiveSelf);
    }

    /// <summary>
    /// The offsets bracket a limit of 1.5 m on each axis: 1.49 counts and 1.5 does not. Heading is
    /// judged modulo half a turn, so 165 degrees is 15 away from 180 and passes like 19 does, while
    /// 25 is too far.
    /// </summary>
    [Theory]
    [InlineData(1.49f, 1.49f, 0f, true)]
    [InlineData(-1.49f, -1.49f, 0f, true)]
    [InlineData(1.5f, 0f, 0f, false)]
    [InlineData(0f, 1.5f, 0f, false)]
    [InlineData(0f, -1.5f, 0f, false)]
    [InlineData(0f, 0f, 180f, true)]   // parked the other way round
    [InlineData(0f, 0f, 19f, true)]
    [InlineData(0f, 0f, 25f, false)]
    [InlineData(0f, 0f, 165f, true)]
    public void Only_an_aligned_car_inside_the_tolerance_counts(float dx, float dz, float turn, bool counts)
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        var target = f.Job<FixtureJob>().Places[0]!;

        GamePlayFixture.Park(f.Car(1), target, dx, dz, turn);
        f.Steps(12); // past the car meter's next heading sample

        Assert.Equal(counts, Data.timer > 0);
        Assert.Equal(counts, Data.FinishOK);
    }

    [Fact]
    public void A_hand_shake_is_asked_every_step_until_the_job_is_done()
    {
        // Taxi_5 has a single target and sets its kind to Taxi, so one accepted hand-shake ends
        // the whole job.
        f.Play(LM_MisionEnum.Taxi, 5);
        var job = f.Job<FixtureJob>();
        job.HandShake = true;
        Assert.Equal(MissionJobKind.Taxi, job.Kind);

        GamePlayFixture.Park(f.Car(1), job.Places[0]!);
        f.Steps(81);
        Assert.Equal(1, job.Asked);
        // The stay is already complete, so each further step asks once more: 1 + 30 = 31.
        // OnStayComplete returns true each time, which keeps the job on target 0 and the finish
        // plane hidden.
        f.Steps(30);
        Assert.Equal(31, job.Asked);
        Assert.Equal(0, job.Index);
        Assert.False(f.Plane(1).ActiveSelf);

        // The next call of OnStayComplete sees Done and calls NextPlace. Index becomes 1, past the
        // single target, so the job ends and the plane appears.
        job.Done = true;
        f.Steps(1);
        Assert.Equal(1, job.Index);
        Assert.False(GameManager.Mision);
        Assert.True(f.Plane(1).ActiveSelf);
    }

    [Fact]
    public void A_held_count_does_not_grow_and_resumes_from_zero_once_released()
    {
        f.Play(LM_MisionEnum.Taxi, 4);
        var job = f.Job<FixtureJob>();
        Assert.Equal(MissionJobKind.Tow, job.Kind);
        job.Hold = true;

        GamePlayFixture.Park(f.Car(1), job.Places[0]!);
        // 200 steps is well beyond the 81 a free count would need, so a hold that merely delayed
        // the stay would show up here as an advanced Index.
        f.Steps(200);
        Assert.Equal(0, Data.timer);
        Assert.False(Data.FinishOK);
        Assert.Equal(0, job.Index);

        job.Hold = false;
        // The car has not moved since it was parked, so the five steps prove that counting starts
        // at release and that no held steps are credited.
        f.Steps(5);
        Assert.Equal(5, Data.timer);
    }

    [Fact]
    public void Three_cars_hand_over_in_turn_and_the_level_finishes_with_every_plane_off()
    {
        f.Play(LM_MisionEnum.Taxi, 2);
        var job = f.Job<FixtureJob>();
        // Three cars give a maxPlayer of 4, one more than the number of cars.
        Assert.Equal(4, Data.maxPlayer);
        Assert.True(f.Car(1).ActiveSelf);
        Assert.False(f.Car(2).ActiveSelf);
        Assert.False(f.Car(3).ActiveSelf);

        GamePlayFixture.Park(f.Car(1), job.Places[0]!);
        f.Steps(81);
        Assert.False(GameManager.Mision);
        Assert.True(f.Plane(1).ActiveSelf);

        GamePlayFixture.Park(f.Car(1), f.Plane(1));
        // Stops one step short of the hand-over, so the touch inputs set next are still held down
        // when car 2 takes over. Without the reset checked below, car 2 would start with car 1's
        // steering and throttle.
        f.Steps(80);
        Data.TouchSteerGS = 0.7f;
        Data.TouchThrottleGS = 1f;
        Data.TouchBrakeGS = 0.5f;
        Data.TouchHBrakeGS = 1f;
        f.Steps(1);

        Assert.Equal(2, Data.carNum);
        Assert.Equal(0, Data.timer); // the stay belongs to car 1 and ends with the hand-over
        Assert.Equal(0f, Data.TouchSteerGS);
        Assert.Equal(0f, Data.TouchThrottleGS);
        Assert.Equal(0f, Data.TouchBrakeGS);
        Assert.Equal(0f, Data.TouchHBrakeGS);
        Assert.False(f.Car(1).ActiveSelf);
        Assert.True(f.Car(2).ActiveSelf);
        Assert.Same(f.Car(2), Data.CamPlayer);
        Assert.True(f.Car(2).GetComponent<IPlayerCarControl>()!.ActiveControl);
        Assert.False(f.Car(1).GetComponent<IPlayerCarControl>()!.ActiveControl);
        Assert.False(f.Plane(1).ActiveSelf);
        Assert.True(f.Plane(2).ActiveSelf);

        // The stay of car 1 must not carry over: car 2 stands away from its plane and is not skipped.
        f.Steps(100);
        Assert.Equal(2, Data.carNum);
        Assert.Equal(0, Data.timer);

        // Cars 2 and 3 have no job, so their planes are the targets from the moment they take
        // over, and 81 steps on the plane complete each turn.
        GamePlayFixture.Park(f.Car(2), f.Plane(2));
        f.Steps(81);
        Assert.Equal(3, Data.carNum);
        Assert.True(f.Plane(3).ActiveSelf);

        GamePlayFixture.Park(f.Car(3), f.Plane(3));
        f.Steps(81);
        Assert.True(Data.FinishLevel);
        Assert.True(Data.LevelFinished);
        // Finishing the last car brings carNum back to 1, so the number cannot be used to tell
        // which car ended the level.
        Assert.Equal(1, Data.carNum);
        Assert.All(f.Roster.FinishPlane, p => Assert.False(p!.ActiveSelf));
        Assert.True(f.Car(3).ActiveSelf); // the cars stay visible
        Assert.False(f.Car(3).GetComponent<IPlayerCarControl>()!.ActiveControl);

        f.Steps(200);
        Assert.Equal(0, Data.timer); // nothing is counted after the finish
        Assert.Equal(99999f, Data.FinishDistanceX);
    }

    [Fact]
    public void A_route_job_runs_its_targets_in_turn_with_its_own_stay_to_the_finish()
    {
        f.Play(LM_MisionEnum.Taxi, 3);
        var job = f.Job<RouteMission>();
        Assert.Equal(60, Data.TimeToStay);

        // The list is copied because the steps inside the loop let the job run, and a change to
        // the list while it is being enumerated would throw.
        foreach (var place in job.parkingPlaceForRoute.ToList())
        {
            GamePlayFixture.Park(f.Car(1), place!);
            // Twelve steps give the car meter time to sample the new heading. With the 60 that
            // follow, the car stands for 72 steps, where a stay of 60 needs 61.
            f.Steps(12);
            f.Steps(Data.TimeToStay);
        }
        Assert.False(GameManager.Mision);
        Assert.True(f.Plane(1).ActiveSelf);

        GamePlayFixture.Park(f.Car(1), f.Plane(1));
        f.Steps(12 + 60);
        Assert.True(Data.FinishLevel);
        Assert.True(Data.LevelFinished);
    }

    [Fact]
    public void Opening_the_scene_directly_on_bus_level_0_plays_bus_level_1()
    {
        // Configure runs during Load, after the scene is built and before its objects are created,
        // so the selector starts with these values as if they had been saved in the scene.
        f.Configure = s =>
        {
            var selector = s.RootObjects.Select(o => o.GetComponent<MisionGroupSwitcher>()).First(c => c != null)!;
            selector.LM_MisionEnum = LM_MisionEnum.Bus;
            selector.MissionLevel = 0;
        };
        // Play is bypassed here because it would set the level name and clear FirstStart, and this
        // test needs both in their untouched state.
        OpenWorldController.FirstStart = true;
        Assert.Null(LevelManager_Data.LevelManager_LevelNameToLoad);

        Assert.True(f.Engine.Scenes.Load("GamePlayScene"));
        f.Steps(2);

        var selector = f.Engine.FindFirst<MisionGroupSwitcher>()!;
        Assert.True(selector.UseTestmissionNum);
        Assert.Equal(1, selector.MissionLevel);
        Assert.Equal((int)LM_MisionEnum.Bus, LevelManager_Data.MissionGroupNum);
        Assert.Equal("Bus", LevelManager_Data.SelectedGroups);
        Assert.Equal(LevelManager_Functions.FindGroupNumForMode(0, "Bus"), LevelManager_Data.MissionLoadGroupsNum);
        Assert.Equal(1, LevelManager_Data.MissionLoadLevelNum);

        var bus = selector.MissionsGroup[(int)LM_MisionEnum.Bus]!;
        Assert.True(bus.Object.ActiveSelf);
        Assert.True(bus.Missions[0]!.ActiveSelf);
        Assert.False(bus.Missions[1]!.ActiveSelf);
        Assert.False(selector.MissionsGroup[(int)LM_MisionEnum.Taxi]!.Object.ActiveSelf);

        // The first load of a run only marks where the car stands, for the district search (whose finder takes
        // the marker away once it has seen it).
        var marker = f.Engine.FindFirst<PlayerCarConfig>()!.LevelStartTrigger;
        Assert.NotNull(marker);
        // Bus_1 starts at F.start.2, which lies at z = 100, so the marker also proves that level 1
        // was chosen and not Bus_2 at z = 200.
        Assert.Equal(GamePlayFixture.Spots["F.start.2"].Position.Z, marker.Transform.Position.Z, 2);
    }

    [Fact]
    public void Used_time_runs_in_physics_time()
    {
        f.Play(LM_MisionEnum.Taxi, 1);
        // Play has already run ten steps, so the clock is measured as a difference. 50 steps
        // adding 1 second means 0.02 s per step.
        float before = GameManager.UsedTime;
        f.Steps(50);
        Assert.Equal(1f, GameManager.UsedTime - before, 3);
    }
}
