/*
 * Supplies the test level set, the scene and a steerable job for the gameplay tests. The
 * GamePlayFixture constructor resets shared state, installs its own spots and levels in static
 * hooks, and registers the real GamePlayScene with an engine; Play then writes the level choice
 * and loads that scene. The level data names "Fixture" as a job type, which leads to
 * FixtureJob.Build, and tests change the resulting job's public fields while it runs. Nothing
 * moves by itself: tests place cars with Park or Leave and advance time with Steps. Since the
 * hooks are static, users of the fixture must not run in parallel.
 */
using System.Numerics;
using System.Text.Json;
using Curbside.Content.City;
using Curbside.Content.Scenes;
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Mission;

/// <summary>A job the tests steer: a chain of targets like the plain route, of any kind, with an optional
/// hand-shake (asked every step until <see cref="Done"/>) and an optional hold on the count.</summary>
public sealed class FixtureJob : MissionJob
{
    /// <summary>
    /// Ambulance applies unless the level's job settings carry a "kind", which Build reads.
    /// </summary>
    public MissionJobKind JobKind = MissionJobKind.Ambulance;
    public int Car = 1;
    public List<SceneObject?> Places = new();
    public int Stay = 80;
    public bool HandShake;
    public bool Hold;
    public bool Done;
    /// <summary>
    /// Counts the calls of OnStayComplete made while HandShake is on, so a test can check that the
    /// controller asks once per step.
    /// </summary>
    public int Asked;
    /// <summary>
    /// Position of the current target in Places. It equals Places.Count once the job is done, and
    /// then Active is null.
    /// </summary>
    public int Index;

    public override MissionJobKind Kind => JobKind;
    public override bool UsesJob => true;
    public override int CarNumber => Car;
    public override IReadOnlyList<SceneObject?> Targets => Places;
    public override int StaySteps(GameManager controller) => Stay;
    public override IconContainerEnum? MarkerIcon(int index) => index % 2 == 0 ? IconContainerEnum.Ambo_Patient : IconContainerEnum.Hospital;
    public override bool HoldsCount => Hold;

    public SceneObject? Active => Index < Places.Count ? Places[Index] : null;

    public override void Check()
    {
        // Leaves just the target at Index switched on. Null entries are skipped, and an Index past
        // the end switches everything off.
        for (int i = 0; i < Places.Count; i++) Places[i]?.SetActive(i == Index);
    }

    /// <summary>
    /// Needs Index to be below Places.Count, because the first line indexes the list directly. A
    /// two-target job goes 0, 1, 2 and takes the ending branch on the second call.
    /// </summary>
    public override void ChangePlane()
    {
        // Check would also hide the old target, but it is not called after the last one, so the
        // hiding has to happen here.
        Places[Index]?.SetActive(false);
        Index++;
        // Each target needs its own consent, so a hand-shake given for one target does not carry
        // over to the next.
        Done = false;
        if (Index < Places.Count)
        {
            Check();
            return;
        }
        // The job is marked as over before the roster is told to change the finish plane, so
        // anything reading the two flags from there on sees no running job.
        GameManager.Mision = false;
        Running = false;
        Engine.FindFirst<PlayerCarConfig>()?.ChangeFinishPlane();
    }

    public override bool OnStayComplete(GameManager controller)
    {
        // Returning false leaves the advance to the controller. Returning true tells it the job
        // has dealt with the completed stay, so the target remains until NextPlace is called here.
        if (!HandShake) return false;
        Asked++;
        if (Done) controller.NextPlace();
        return true;
    }

    /// <summary>
    /// The text matches the "type" of the jobs in the level data below. Renaming one without the
    /// other leaves those levels without this job.
    /// </summary>
    [MissionJobBuilder("Fixture")]
    public static MissionJob Build(JobBuildContext c)
    {
        var job = c.LevelObject.AddComponent<FixtureJob>();
        job.Car = c.CarNumber;
        job.Places = c.Targets.ToList();
        // Missing settings, or settings that are not a JSON object, keep the default kind. The
        // name must match an enum member exactly, since Enum.Parse is case-sensitive here and
        // throws on an unknown one.
        if (c.Settings is { ValueKind: JsonValueKind.Object } s && s.TryGetProperty("kind", out var k))
            job.JobKind = Enum.Parse<MissionJobKind>(k.GetString()!);
        return job;
    }
}

/// <summary>The real gameplay scene over a tiny fixture city and a few fixture levels, stepped by hand.</summary>
public sealed class GamePlayFixture : IDisposable
{
    /// <summary>
    /// Starts lie at x = 0 and finishes at x = 60, with 100 m in z between cars, so no car stands
    /// on a target or plane until a test parks it there. F.target.2 faces 270 degrees where the
    /// others face 90, so a car has to be given the bay's own heading.
    /// </summary>
    public static readonly Dictionary<string, JobSpot> Spots = new()
    {
        ["F.start.1"] = new("F.start.1", JobSpotKind.FinishBay, new Vector3(0, 0, 0), 90f, 1),
        ["F.start.2"] = new("F.start.2", JobSpotKind.FinishBay, new Vector3(0, 0, 100), 90f, 1),
        ["F.start.3"] = new("F.start.3", JobSpotKind.FinishBay, new Vector3(0, 0, 200), 90f, 1),
        ["F.target.1"] = new("F.target.1", JobSpotKind.KerbsidePickup, new Vector3(20, 0, 0), 90f, 1),
        ["F.target.2"] = new("F.target.2", JobSpotKind.DropOff, new Vector3(40, 0, 30), 270f, 1),
        ["F.finish.1"] = new("F.finish.1", JobSpotKind.FinishBay, new Vector3(60, 0, 0), 90f, 1),
        ["F.finish.2"] = new("F.finish.2", JobSpotKind.FinishBay, new Vector3(60, 0, 100), 90f, 1),
        ["F.finish.3"] = new("F.finish.3", JobSpotKind.FinishBay, new Vector3(60, 0, 200), 90f, 1),
    };

    public readonly Engine Engine;

    public GamePlayFixture()
    {
        // Comes first so that the hooks and levels set below are applied to clean state.
        SharedState.Reset();
        // An unknown id resolves to null here and does not throw.
        GamePlayScene.SpotResolver = id => Spots.GetValueOrDefault(id);
        // Each level serves one kind of test: 1 a plain two-target job, 2 a hand-over between
        // three cars, 3 the real Route job with a stay of 60, 4 a Tow job and 5 a Taxi job. Tests
        // depend on the number of targets and cars, so a change here shifts their step counts.
        LevelCatalog.Use(LM_MisionEnum.Taxi, Levels("Taxi", @"[
            { ""name"": ""Taxi_1"", ""district"": 1, ""cars"": [
                { ""type"": ""Taxi"", ""start"": ""F.start.1"", ""finish"": ""F.finish.1"",
                  ""job"": { ""type"": ""Fixture"", ""targets"": [""F.target.1"", ""F.target.2""] } } ] },
            { ""name"": ""Taxi_2"", ""district"": 1, ""cars"": [
                { ""type"": ""Taxi"", ""start"": ""F.start.1"", ""finish"": ""F.finish.1"",
                  ""job"": { ""type"": ""Fixture"", ""targets"": [""F.target.1""] } },
                { ""type"": ""Bus"", ""start"": ""F.start.2"", ""finish"": ""F.finish.2"" },
                { ""type"": ""Ambulance"", ""start"": ""F.start.3"", ""finish"": ""F.finish.3"" } ] },
            { ""name"": ""Taxi_3"", ""district"": 1, ""cars"": [
                { ""type"": ""Taxi"", ""start"": ""F.start.1"", ""finish"": ""F.finish.1"",
                  ""job"": { ""type"": ""Route"", ""targets"": [""F.target.1"", ""F.target.2""], ""settings"": { ""stay"": 60 } } } ] },
            { ""name"": ""Taxi_4"", ""district"": 1, ""cars"": [
                { ""type"": ""Tow_Truck"", ""start"": ""F.start.1"", ""finish"": ""F.finish.1"",
                  ""job"": { ""type"": ""Fixture"", ""targets"": [""F.target.1""], ""settings"": { ""kind"": ""Tow"" } } } ] },
            { ""name"": ""Taxi_5"", ""district"": 1, ""cars"": [
                { ""type"": ""Taxi"", ""start"": ""F.start.1"", ""finish"": ""F.finish.1"",
                  ""job"": { ""type"": ""Fixture"", ""targets"": [""F.target.1""], ""settings"": { ""kind"": ""Taxi"" } } } ] }
        ]"));
        LevelCatalog.Use(LM_MisionEnum.Bus, Levels("Bus", @"[
            { ""name"": ""Bus_1"", ""district"": 1, ""cars"": [ { ""type"": ""Bus"", ""start"": ""F.start.2"", ""finish"": ""F.finish.2"" } ] },
            { ""name"": ""Bus_2"", ""district"": 1, ""cars"": [ { ""type"": ""Bus"", ""start"": ""F.start.3"", ""finish"": ""F.finish.3"" } ] }
        ]"));
        // These four modes get a ModeLevels with nothing but its mode name, so the levels defined
        // here are the five Taxi and two Bus ones.
        foreach (var mode in new[] { LM_MisionEnum.FreeRide, LM_MisionEnum.Ambulance, LM_MisionEnum.Fire_Truck, LM_MisionEnum.Tow_Truck })
            LevelCatalog.Use(mode, new ModeLevels { Mode = mode.ToString() });

        var registry = new SceneRegistry();
        // The callback runs at load time and reads Configure then, so a test may assign it after
        // constructing the fixture but has to do so before loading.
        registry.Register(GamePlayScene.SceneName, s =>
        {
            GamePlayScene.Build(s);
            Configure?.Invoke(s);
        });
        Engine = new Engine(new EngineOptions { Scenes = registry });
    }

    /// <summary>Runs on the built scene before its objects are created (scene settings of a test).</summary>
    public Action<Scene>? Configure;

    /// <summary>
    /// Wraps a bare array of levels in the object that LevelSchema.Parse expects. The second result
    /// is discarded, so a mistake in the level text shows up later, in the test that plays the
    /// level.
    /// </summary>
    private static ModeLevels Levels(string mode, string levels) =>
        LevelSchema.Parse("{ \"mode\": \"" + mode + "\", \"levels\": " + levels + " }", out _)!;

    /// <summary>Plays a level the way the level window starts it, on the district's second load.</summary>
    public void Play(LM_MisionEnum mode, int level)
    {
        LevelManager_Data.MissionGroupNum = (int)mode;
        LevelManager_Data.MissionLoadLevelNum = level;
        // The enum name and number must give the "name" in the level data: Taxi and 3 make
        // "Taxi_3".
        LevelManager_Data.LevelManager_LevelNameToLoad = mode + "_" + level;
        OpenWorldController.FirstStart = false;
        Assert.True(Engine.Scenes.Load(GamePlayScene.SceneName));
        // The ten steps let the level start before the test acts. The car is still at its start
        // spot, away from any target, so they add nothing to the stay, though running clocks do
        // move on.
        Engine.RunPhysicsSteps(10);
    }

    /// <summary>
    /// These accessors search the engine on each use, so after a second Play they are not tied to
    /// objects held from the earlier scene. Car and Plane take numbers from 1, matching
    /// Data.carNum.
    /// </summary>
    public GameManager Manager => Engine.FindFirst<GameManager>()!;
    public PlayerCarConfig Roster => Engine.FindFirst<PlayerCarConfig>()!;
    public SceneObject Car(int n) => Roster.CarPlayerController[n - 1]!;
    public SceneObject Plane(int n) => Roster.FinishPlane[n - 1]!;
    public T Job<T>() where T : MissionJob => Engine.FindFirst<T>()!;

    /// <summary>Stands a car on a bay, offset in world metres, with the bay's heading plus a turn.</summary>
    public static void Park(SceneObject car, SceneObject bay, float dx = 0f, float dz = 0f, float turn = 0f) =>
        car.Transform.SetPositionAndRotation(bay.Transform.Position + new Vector3(dx, 0f, dz), Euler.FromHeading(bay.Transform.Heading + turn));

    /// <summary>Moves the car well away from every bay, keeping its heading.</summary>
    public static void Leave(SceneObject car) => car.Transform.Position += new Vector3(0f, 0f, -50f);

    public void Steps(int n) => Engine.RunPhysicsSteps(n);

    /// <summary>
    /// Resets the static state for the next test, whose own setup may not use this fixture.
    /// </summary>
    public void Dispose() => SharedState.Reset();
}
