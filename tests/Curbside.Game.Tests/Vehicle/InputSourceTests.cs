/*
 * Checks who steers a car and when: the rank of component hooks, a source set on one car, the
 * source in PlayerCarInput, and the touch values as a fallback. Two small components serve as
 * drivers, one deciding in each physics step and one writing the blackboard in each frame. Both
 * carry IDrivingInputStage, which puts their hooks ahead of the cars that read them. The remaining
 * tests place taxis on flat ground, run steps or frames, and read LastInputs.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Game.Autopilot;
using Curbside.Game.Cameras;
using Curbside.Game.Controls;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Tests.Vehicle;

/// <summary>A driver that decides once per physics step, in its own hook, and remembers the step it decided in.</summary>
public sealed class StepDriver : Component, ICarInputSource, IDrivingInputStage
{
    public float Steer;
    /// <summary>
    /// Starts at -1, which matches no step count, so a query made before the first decision is
    /// recorded as a miss.
    /// </summary>
    public long DecidedStep = -1;
    public readonly List<bool> AnsweredThisStepsDecision = new();

    protected override void OnPhysicsStep() => DecidedStep = Engine.Time.PhysicsStepCount;

    public CarInputs Query(in CarDriveState car)
    {
        // Were the car to ask before this driver's hook had run, DecidedStep would still hold an
        // earlier step and false would be stored.
        AnsweredThisStepsDecision.Add(DecidedStep == Engine.Time.PhysicsStepCount);
        // Returning the engaged gear as the target means this driver never asks for a shift. Brake
        // and Handbrake stay at their default of 0.
        return new CarInputs { Steer = Steer, Throttle = 0.4f, TargetGear = car.Gear };
    }
}

/// <summary>A touch control that writes the blackboard's pedals every frame, as the on-screen controls do.</summary>
public sealed class RestingPedals : Component, IDrivingInputStage
{
    protected override void OnFrame()
    {
        Data.TouchSteerGS = 0f;
        Data.TouchThrottleGS = 0f;
        // Full brake is the opposite of what StepDriver asks for, so LastInputs.Brake reveals
        // which of the two the car obeyed.
        Data.TouchBrakeGS = 1f;
    }
}

[Collection("GameState")]
public sealed class InputSourceTests : IDisposable
{
    private readonly Engine engine;

    public InputSourceTests()
    {
        SharedState.Reset();
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        new SceneObject("Data").AddComponent<Data>();
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
    }

    public void Dispose() => SharedState.Reset();

    /// <summary>
    /// Places a taxi at the given x, just above the ground. It starts without a source, so each
    /// test chooses how the car is driven.
    /// </summary>
    private static AxisCarController Car(float x)
    {
        var car = PlayerVehicles.Create("Taxi");
        car.Transform.Position = new Vector3(x, 0.05f, 0f);
        return car.GetComponent<AxisCarController>()!;
    }

    private static StepDriver Driver(float steer)
    {
        var d = new SceneObject("Driver").AddComponent<StepDriver>();
        d.Steer = steer;
        return d;
    }

    [Fact]
    public void The_game_declares_inputs_then_vehicles_then_mission_and_stars_then_cameras_then_HUD()
    {
        Type[] chain =
        {
            typeof(AutopilotDriver), typeof(MoveUpUI), typeof(SteeringWheelControl),
            typeof(AxisCarController), typeof(CarVisualSmoothing),
            typeof(GameManager), typeof(TaxiMission), typeof(StarsMission), typeof(CarColliderCounterForStars),
            typeof(CarCameras1), typeof(CarCameras12),
            typeof(LevelResultScreens), typeof(DebugInfo),
            typeof(Data),
        };
        var rank = HookOrder.Rank(chain);
        // Entries line up with the first thirteen types in chain; Data, the last one, has no entry
        // here and is checked separately after the loop.
        int[] stage = { 0, 0, 0, 1, 1, 2, 2, 2, 2, 3, 3, 4, 4 };
        for (int i = 0; i < stage.Length; i++)
            Assert.True(rank[chain[i]] == stage[i], $"{chain[i].Name} has rank {rank[chain[i]]}, expected {stage[i]}");
        // The blackboard belongs to no stage: its measurements run first, as they always did.
        Assert.Equal(0, rank[typeof(Data)]);
    }

    [Fact]
    public void Every_component_type_of_the_game_ranks_without_a_cycle()
    {
        _ = typeof(PlayerVehicles);   // the content assembly is loaded
        // Asking for more than 100 keeps the test from passing on a scan that found hardly any
        // types.
        Assert.True(GameHookOrder.Check() > 100);
    }

    [Fact]
    public void Each_car_asks_its_own_source_every_step_and_gets_that_steps_decision()
    {
        // Cars first, drivers after: the declared order, not creation order, puts the drivers first.
        var a = Car(0f);
        // The cars stand 10 m apart so that they do not touch while they are driven in opposite
        // directions.
        var b = Car(10f);
        var da = Driver(0.5f);
        var db = Driver(-0.5f);
        a.InputSource = da;
        b.InputSource = db;
        engine.RunPhysicsSteps(20);

        // Opposite steering values show that neither car was given the other's driver.
        Assert.Equal(0.5f, a.LastInputs.Steer);
        Assert.Equal(-0.5f, b.LastInputs.Steer);
        // Assert.All passes on an empty list, so this first makes sure that the driver was asked
        // at all.
        Assert.NotEmpty(da.AnsweredThisStepsDecision);
        Assert.All(da.AnsweredThisStepsDecision, Assert.True);
        Assert.All(db.AnsweredThisStepsDecision, Assert.True);
    }

    [Fact]
    public void The_player_car_follows_the_source_that_took_the_wheel_not_the_blackboard()
    {
        var car = Car(0f);
        car.ActiveControl = true;
        new SceneObject("Pedals").AddComponent<RestingPedals>();
        var pilot = Driver(0.3f);
        PlayerCarInput.Current = pilot;
        // Whole frames are run, not bare physics steps, because RestingPedals writes in its frame
        // hook; its brake must be on the blackboard for the comparison to mean anything.
        engine.RunFrames(30);
        Assert.Equal(0.3f, car.LastInputs.Steer);
        Assert.Equal(0.4f, car.LastInputs.Throttle);
        Assert.Equal(0f, car.LastInputs.Brake);

        // Handing the wheel back gives the car to the controls, which hold the brake.
        PlayerCarInput.Release(pilot);
        // With the pilot released, the car falls back to the blackboard, where the resting pedals
        // hold brake 1 and steering 0.
        engine.RunFrames(5);
        Assert.Equal(1f, car.LastInputs.Brake);
        Assert.Equal(0f, car.LastInputs.Steer);
    }

    [Fact]
    public void A_car_nobody_drives_stands_parked_in_neutral()
    {
        var car = Car(0f);
        Data.TouchThrottleGS = 1f;
        engine.RunPhysicsSteps(10);
        // Without a source and without ActiveControl the pressed touch throttle is ignored, and
        // the car gets the handbrake and gear index 1, neutral.
        Assert.Null(car.Source);
        Assert.Equal(1f, car.LastInputs.Handbrake);
        Assert.Equal(0f, car.LastInputs.Throttle);
        Assert.Equal(1, car.LastInputs.TargetGear);
    }
}
