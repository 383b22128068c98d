/*
 * Tests the taxi job from pick-up to finish, together with its countdown, gestures, bad settings
 * and posed figures. TaxiFixture opens small levels on a straight street by replacing the spot
 * lookup and the level table, and Serve and LetWalkAway move the job on by parking the taxi,
 * driving it off and stepping physics. Targets alternate between pick-up and drop-off, so even
 * indexes are pick-ups, and they must be served in order. Much of the job's progress sits in
 * statics of TaxiMission, GameManager and Data, which is why TaxiState is reset before and after
 * each test.
 */
using System.Numerics;
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.Tests.Mission;
using Curbside.Platform;

namespace Curbside.Game.Tests.Taxi;

/// <summary>The gameplay scene over a straight fixture street with three passengers (level 1) and one
/// passenger on a two-second clock (level 2).</summary>
public sealed class TaxiFixture : IDisposable
{
    /// <summary>
    /// The targets lie along the X axis with heading 90, which puts a waiting passenger at Z -4:
    /// the one for T.p1 stands at (30, 0.15, -4).
    /// </summary>
    public static readonly Dictionary<string, JobSpot> Spots = new()
    {
        ["T.start"] = new("T.start", JobSpotKind.FinishBay, new Vector3(0, 0, 0), 90f, 1),
        ["T.finish"] = new("T.finish", JobSpotKind.FinishBay, new Vector3(0, 0, -60), 90f, 1),
        ["T.p1"] = new("T.p1", JobSpotKind.KerbsidePickup, new Vector3(30, 0, 0), 90f, 1),
        ["T.d1"] = new("T.d1", JobSpotKind.DropOff, new Vector3(60, 0, 0), 90f, 1),
        ["T.p2"] = new("T.p2", JobSpotKind.KerbsidePickup, new Vector3(100, 0, 0), 90f, 1),
        ["T.d2"] = new("T.d2", JobSpotKind.DropOff, new Vector3(140, 0, 0), 90f, 1),
        ["T.p3"] = new("T.p3", JobSpotKind.KerbsidePickup, new Vector3(180, 0, 0), 90f, 1),
        ["T.d3"] = new("T.d3", JobSpotKind.DropOff, new Vector3(220, 0, 0), 90f, 1),
    };

    public readonly GamePlayFixture Game;

    /// <summary>
    /// The lookup and the level table must be in place before Play opens a level, because the
    /// levels name their spots by the keys of Spots. An unknown key gives null.
    /// </summary>
    public TaxiFixture()
    {
        TaxiState.Reset();
        Game = new GamePlayFixture();
        GamePlayScene.SpotResolver = id => Spots.GetValueOrDefault(id);
        // Level 1 has six targets, so three passengers, but settings for two of them, which leaves
        // the third on the default bonus. Level 3 is wrong on purpose: a negative time, a word
        // where a number belongs and a third target without a partner.
        LevelCatalog.Use(LM_MisionEnum.Taxi, LevelSchema.Parse(@"{ ""mode"": ""Taxi"", ""levels"": [
            { ""name"": ""Taxi_1"", ""district"": 1, ""cars"": [ { ""type"": ""Taxi"", ""start"": ""T.start"", ""finish"": ""T.finish"",
                ""job"": { ""type"": ""Taxi"", ""targets"": [""T.p1"", ""T.d1"", ""T.p2"", ""T.d2"", ""T.p3"", ""T.d3""],
                           ""settings"": { ""MissionTime"": 120, ""passengers"": [ { ""AddTimeToTimer"": 100 }, { ""AddTimeToTimer"": 7 } ] } } } ],
              ""stars"": [ { ""objective"": ""TaxiFastDelivery"", ""value"": 60 } ] },
            { ""name"": ""Taxi_2"", ""district"": 1, ""cars"": [ { ""type"": ""Taxi"", ""start"": ""T.start"", ""finish"": ""T.finish"",
                ""job"": { ""type"": ""Taxi"", ""targets"": [""T.p1"", ""T.d1""], ""settings"": { ""MissionTime"": 2 } } } ] },
            { ""name"": ""Taxi_3"", ""district"": 1, ""cars"": [ { ""type"": ""Taxi"", ""start"": ""T.start"", ""finish"": ""T.finish"",
                ""job"": { ""type"": ""Taxi"", ""targets"": [""T.p1"", ""T.d1"", ""T.p2""],
                           ""settings"": { ""MissionTime"": -5, ""passengers"": [ { ""AddTimeToTimer"": ""soon"" } ] } } } ] }
        ] }", out _)!);
    }

    public TaxiMission Play(int level)
    {
        Game.Play(LM_MisionEnum.Taxi, level);
        return Game.Job<TaxiMission>();
    }

    public SceneObject Car => Game.Car(1);

    /// <summary>Parks the taxi on target <paramref name="index"/> and steps until the job moves past it.</summary>
    public int Serve(TaxiMission job, int index, int maxSteps = 800)
    {
        // Serving a target the job has already passed skips the loop and returns 0, so a caller
        // that measures steps must serve the current one.
        GamePlayFixture.Park(Car, job.parkingPlaceForTaxi[index]!);
        int steps = 0;
        // The step limit turns a stuck job into a failed assertion instead of an endless loop.
        while (job.TaxiParkingNum == index && steps < maxSteps)
        {
            Game.Steps(1);
            steps++;
        }
        Assert.True(job.TaxiParkingNum > index, $"the job stayed on target {index}");
        return steps;
    }

    /// <summary>Drives off and steps until the passenger who got out has walked away.</summary>
    public void LetWalkAway(int maxSteps = 800)
    {
        // The taxi has to leave first; the loop then waits for the static flag that marks a
        // passenger still on the way out.
        GamePlayFixture.Leave(Car);
        int steps = 0;
        while (TaxiMission.Character_Clone_exit && steps++ < maxSteps) Game.Steps(1);
        Assert.False(TaxiMission.Character_Clone_exit, "the passenger never walked away");
    }

    public void Dispose()
    {
        Game.Dispose();
        TaxiState.Reset();
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own fixture and scene. Sharing the
/// "GameState" collection keeps these tests from running in parallel with others that use the same
/// statics.
/// </summary>
[Collection("GameState")]
public sealed class TaxiTests : IDisposable
{
    private readonly TaxiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each row gives the heading and the expected shift in X and Z. The rows on both sides of 45
    /// and 225 show that a band includes its lower edge: 44.9 still gives +4 in X, 45 gives -4 in
    /// Z. Height rises by 0.15, so at heading 90 the target (10, 1, 20) gives (10, 1.15, 16).
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 0f)]
    [InlineData(44.9f, 4f, 0f)]
    [InlineData(45f, 0f, -4f)]
    [InlineData(90f, 0f, -4f)]
    [InlineData(135f, -4f, 0f)]
    [InlineData(224f, -4f, 0f)]
    [InlineData(225f, 0f, 4f)]
    [InlineData(320f, 0f, 4f)]   // the band ends at 325, not 315
    [InlineData(325f, 4f, 0f)]
    [InlineData(330f, 4f, 0f)]
    public void A_passenger_stands_4_m_beside_the_target_by_the_band_of_its_heading(float heading, float dx, float dz)
    {
        var p = TaxiMission.Beside(new Vector3(10f, 1f, 20f), heading);
        Assert.Equal(new Vector3(10f + dx, 1.15f, 20f + dz), p);
    }

    /// <summary>
    /// Headings are not wrapped: 360 is not taken as 0, nor -10 as 350. Null stands for no new
    /// place, so the caller keeps the one it had.
    /// </summary>
    [Theory]
    [InlineData(360f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void A_heading_outside_the_bands_keeps_the_previous_place(float heading) =>
        Assert.Null(TaxiMission.Beside(Vector3.Zero, heading));

    [Fact]
    public void Three_passengers_are_picked_up_driven_and_let_out_in_turn()
    {
        var job = f.Play(1);
        Assert.Equal(3, job.N);
        Assert.Equal(120f, GameManager.MissionTime);
        Assert.Equal(1f, Data.Mision_fillAmount);
        // The third value comes from the default, since the level lists settings for two
        // passengers.
        Assert.Equal(new[] { 100, 7, 100 }, job.PedsPlaces.Select(p => p.AddTimeToTimer));
        var waiting = job.Character_Clone!;
        Assert.Equal(new Vector3(30f, 0.15f, -4f), waiting.Transform.Position);
        Assert.True(job.parkingPlaceForTaxi[0]!.ActiveSelf);
        Assert.Equal(IconContainerEnum.Taxi_Passenger, job.parkingPlaceForTaxi[0]!.GetComponent<MapMarker>()!.IconNumber);
        Assert.Equal(IconContainerEnum.Point, job.parkingPlaceForTaxi[1]!.GetComponent<MapMarker>()!.IconNumber);

        // The passenger waits until the stay is complete, then walks over and gets in.
        GamePlayFixture.Park(f.Car, job.parkingPlaceForTaxi[0]!);
        // After 60 steps the stay is still running and the passenger has not moved; 30 steps later
        // it is complete and the walk has begun.
        f.Game.Steps(60);
        Assert.Equal(0f, job.Speed_f);
        Assert.Equal(new Vector3(30f, 0.15f, -4f), waiting.Transform.Position);
        f.Game.Steps(30);
        Assert.True(TaxiMission.Start_Animation_Play);
        Assert.Equal(TaxiMission.Walk, job.Speed_f);
        f.Serve(job, 0);
        Assert.Null(job.Character_Clone);
        Assert.True(TaxiMission.nextPlace);
        Assert.False(TaxiMission.Start_Animation_Play);
        Assert.True(job.parkingPlaceForTaxi[1]!.ActiveSelf);
        Assert.False(job.parkingPlaceForTaxi[0]!.ActiveSelf);
        // Remembered so that the figure built at the drop-off can be checked to wear the look of
        // the one who got in.
        int look = CharacterRandomTexture.LookIndex;

        // Delivery time runs only while the passenger is aboard.
        Assert.InRange(GameManager.FastDeliveryTime, 0f, 0.1f);
        // Fifty physics steps come to about one second on the delivery clock.
        f.Game.Steps(50);
        Assert.InRange(GameManager.FastDeliveryTime, 0.9f, 1.1f);

        GameManager.MissionTimer = 30f;
        f.Serve(job, 1);
        Assert.Equal(120f, GameManager.MissionTimer, 1);      // 30 + 100, never above the full time
        // The bar drops by a third with each delivery: 1, 2/3, 1/3 and then 0.
        Assert.Equal(2f / 3f, Data.Mision_fillAmount, 4);
        Assert.True(TaxiMission.Character_Clone_exit);
        var alighting = job.Character_Clone!;
        Assert.Equal(look, alighting.GetComponent<CharacterRandomTexture>()!.AppliedLook);
        Assert.Equal(new Vector3(60f, 0.15f, -4f), alighting.Transform.Position, new Vec3Near(0.2f));
        float delivered = GameManager.FastDeliveryTime;
        f.Game.Steps(20);
        Assert.Equal(delivered, GameManager.FastDeliveryTime); // nobody aboard now

        // The next passenger is placed once the previous one has walked away, so this wait must
        // come before the check at T.p2.
        f.LetWalkAway();
        Assert.Equal(new Vector3(100f, 0.15f, -4f), job.Character_Clone!.Transform.Position);
        Assert.False(TaxiMission.nextPlace);

        f.Serve(job, 2);
        f.Serve(job, 3);
        Assert.Equal(1f / 3f, Data.Mision_fillAmount, 4);
        f.LetWalkAway();
        f.Serve(job, 4);
        f.Serve(job, 5);
        Assert.Equal(0f, Data.Mision_fillAmount, 4);
        // The last delivery ends the job but not the level: the targets are hidden and the finish
        // bay appears, where the taxi still has to park.
        Assert.False(TaxiMission.Taxi_mission_Static);
        Assert.False(GameManager.Mision);
        Assert.All(job.parkingPlaceForTaxi, t => Assert.False(t!.ActiveSelf));
        var plane = f.Game.Plane(1);
        Assert.True(plane.ActiveSelf);
        Assert.Equal(IconContainerEnum.House, plane.GetComponent<MapMarker>()!.IconNumber);
        Assert.True(plane.GetComponent<MapMarker>()!.UseIconContainer);
        f.LetWalkAway();
        Assert.Null(job.Character_Clone);                      // nobody waits after the last passenger

        GamePlayFixture.Park(f.Car, plane);
        f.Game.Steps(100);
        Assert.True(Data.LevelFinished);
    }

    [Fact]
    public void A_pick_up_is_not_left_before_its_own_passenger_has_boarded()
    {
        var job = f.Play(1);
        f.Serve(job, 0);
        f.Serve(job, 1);
        Assert.True(TaxiMission.Character_Clone_exit);

        // Straight on to the next pick-up while the last passenger is still walking away: the stay completes,
        // but the taxi must wait for the next passenger, who is only now placed beside this pick-up.
        GamePlayFixture.Park(f.Car, job.parkingPlaceForTaxi[2]!);
        // A stay takes fewer than 90 steps, as the drop-off at the end of this test shows, so
        // after 120 the missing passenger is what holds the job at target 2.
        f.Game.Steps(120);
        Assert.Equal(2, job.TaxiParkingNum);
        Assert.True(TaxiMission.Character_Clone_exit);

        int steps = 0;
        while (job.TaxiParkingNum == 2 && steps++ < 1000) f.Game.Steps(1);
        Assert.Equal(3, job.TaxiParkingNum);
        // Boarding is recorded by target index, which shows that the passenger got in here and not
        // at the earlier pick-up, index 0.
        Assert.Equal(2, job.BoardedAt);
        Assert.Null(job.Character_Clone);                  // the new passenger is aboard
        Assert.Equal(1, job.FinishLocationNum);
        Assert.True(job.parkingPlaceForTaxi[3]!.ActiveSelf);

        // A drop-off moves on as soon as its stay is complete.
        int dropSteps = f.Serve(job, 3);
        Assert.InRange(dropSteps, 80, 90);
    }

    /// <summary>
    /// Uses level 2, whose clock holds two seconds. The halted values are compared exactly, because
    /// a stopped countdown may not lose even one frame's time; after the loss it may rest slightly
    /// below zero.
    /// </summary>
    [Fact]
    public void The_countdown_stops_for_the_power_up_and_after_a_loss_and_ends_the_level_at_zero()
    {
        var job = f.Play(2);
        float start = GameManager.MissionTimer;
        Assert.InRange(start, 1.7f, 2f);               // the level has been running a few frames
        Data.PowerUp_StopMisionTime = true;
        f.Game.Engine.RunFrames(60);
        Assert.Equal(start, GameManager.MissionTimer);
        Data.PowerUp_StopMisionTime = false;
        f.Game.Engine.RunFrames(150);
        Assert.True(Data.GameOver);
        Assert.True(Data.GO_TimeOff);
        float frozen = GameManager.MissionTimer;
        Assert.True(frozen <= 0f);
        f.Game.Engine.RunFrames(30);
        Assert.Equal(frozen, GameManager.MissionTimer);
    }

    /// <summary>
    /// One round is 300 still steps and 61 gesture steps, 361 in all, so 722 steps hold two rounds.
    /// If the gesture starts at index 300, it lasts to 360 and comes again at 661.
    /// </summary>
    [Fact]
    public void The_gestures_3_and_7_play_for_61_steps_after_300_still_ones()
    {
        var job = f.Play(1);
        job.Animation_int_change = 3;
        // Starts the step count afresh, so that the first gesture falls at a known index.
        job.Animation_Play = 0;
        var seen = new List<int>();
        for (int i = 0; i < 722; i++)
        {
            f.Game.Steps(1);
            seen.Add(job.Animation_int);
        }
        int firstGesture = seen.IndexOf(3);
        Assert.InRange(firstGesture, 299, 300);
        Assert.Equal(61, seen.Skip(firstGesture).TakeWhile(a => a == 3).Count());
        // FirstOrDefault gives 0 when no second gesture follows, which fails the check instead of
        // throwing.
        Assert.Equal(3, seen.Skip(firstGesture + 61).SkipWhile(a => a == 0).FirstOrDefault());

        // Gesture 5 is not held back by the 300 still steps: it shows within three.
        job.Animation_int_change = 5;
        f.Game.Steps(3);
        Assert.Equal(5, job.Animation_int);
    }

    [Fact]
    public void Bad_job_settings_fall_back_to_the_defaults_with_a_logged_error()
    {
        // Capture has to begin before Play, since the errors are logged while the level is being
        // set up.
        using var log = Log.Capture();
        var job = f.Play(3);
        Assert.Equal(300f, job.MissionTime);
        Assert.Equal(100, job.PedsPlaces[0].AddTimeToTimer);
        Assert.Equal(1, job.N);                 // the third target has no partner
        Assert.Contains(log.Lines, l => l.Message.Contains("bad MissionTime"));
        Assert.Contains(log.Lines, l => l.Message.Contains("bad AddTimeToTimer"));
        Assert.Contains(log.Lines, l => l.Message.Contains("odd number of targets"));
    }

    /// <summary>
    /// Covers three figures: one with an animator takes its pose, one without an animator runs with
    /// a null reference, and one with Animation switched off keeps the animator's value of 0.
    /// </summary>
    [Fact]
    public void A_posed_character_gets_its_pose_only_when_it_has_an_animator_and_wants_it()
    {
        f.Play(1);
        var withAnimator = PassengerFigure.Build("Posed");
        var pose = withAnimator.AddComponent<MoveAnimation>();
        pose.Animation_int = 4;
        pose.Head_Vertical_f = 0.5f;
        pose.Death_b = true;
        var bare = new SceneObject("Statue").AddComponent<MoveAnimation>();
        var still = PassengerFigure.Build("Still");
        var off = still.AddComponent<MoveAnimation>();
        off.Animation = false;
        off.Animation_int = 4;
        f.Game.Steps(2);

        var a = withAnimator.GetComponent<Animator>()!;
        Assert.Equal(4, a.GetInteger("Animation_int"));
        Assert.Equal(0.5f, a.GetFloat("Head_Vertical_f"));
        Assert.True(a.GetBool("Death_b"));
        Assert.Null(bare.animator);
        Assert.Equal(0, still.GetComponent<Animator>()!.GetInteger("Animation_int"));
    }
}

/// <summary>Compares vectors within a distance.</summary>
public sealed class Vec3Near : IEqualityComparer<Vector3>
{
    private readonly float tolerance;
    public Vec3Near(float tolerance) => this.tolerance = tolerance;
    /// <summary>
    /// The limit itself still counts as equal. Such equality does not carry over: with 0.2, points
    /// at 0, 0.15 and 0.3 match their neighbours, but the two ends do not match.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearby ones would differ if hashed
    /// by coordinates, so one constant serves.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
