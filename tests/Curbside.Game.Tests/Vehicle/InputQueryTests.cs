/*
 * Checks how AxisCarController turns hardware axes, touch values from Data and the car's own state
 * into one CarInputs. The tests set the fake hardware and the blackboard, then call QueryInputs
 * directly, so no physics step or frame is involved. A query also has effects: it clears the gear
 * request flags, publishes speed and reversing to Data, and can change the state passed to it. The
 * static blackboard is therefore reset around every test.
 */
using Curbside.Game.Controls;
using Curbside.Game.State;
using Curbside.Game.Tests.Controls;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Tests.Vehicle;

[Collection("GameState")]
public sealed class InputQueryTests : IDisposable
{
    private readonly Engine engine;
    private readonly AxisCarController car;
    /// <summary>
    /// Stands in for the real devices: Axes holds analogue values, Pressed holds shift presses, and
    /// Held holds buttons that stay down.
    /// </summary>
    private readonly FakeHardware hw = new();

    public InputQueryTests()
    {
        SharedState.Reset();
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        car = new SceneObject("Car").AddComponent<AxisCarController>();
    }

    public void Dispose()
    {
        // These flags are written by the tests or by the query itself, and one left set would act
        // on the next test's first query.
        Data.GearUp = Data.GearDown = Data.ReversActive = false;
        SharedState.Reset();
    }

    /// <summary>
    /// Asks for one step's inputs with defaults that describe a standing car in first gear of a
    /// seven-entry ratio list, so a test names only what it varies.
    /// </summary>
    private CarInputs Query(int gear = 2, int gearCount = 7, float velo = 0f, bool shifter = false)
    {
        var s = new CarDriveState { Gear = gear, GearCount = gearCount, VeloKmh = velo, Shifter = shifter };
        // The state goes in by reference and may be altered, but this helper drops its copy. A
        // test that checks the altered gear has to build the state itself.
        return car.QueryInputs(hw, ref s);
    }

    // hwThrottle, touchThrottle, hwSteer, touchSteer, touchBrake, touchHandbrake, active, towed, gameOver, fuelOff,
    // then the expected throttle, brake, steer, handbrake.
    [Theory]
    [InlineData(0f, 0f, 0f, 0.029f, 0f, 0f, true, false, false, false, 0f, 0f, 0f, 0f)]       // inside the dead zone
    [InlineData(0f, 0f, 0f, -0.029f, 0f, 0f, true, false, false, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0.03f, 0f, 0f, true, false, false, false, 0f, 0f, 0.03f, 0f)]     // the bound passes
    [InlineData(0f, 0f, 0.02f, 0.02f, 0f, 0f, true, false, false, false, 0f, 0f, 0.04f, 0f)]  // hardware and touch add up
    [InlineData(1f, 1f, 0f, 0f, 0f, 0f, true, false, false, false, 1f, 0f, 0f, 0f)]           // clamped to 1
    [InlineData(0f, 0f, 0.6f, 0.7f, 0f, 0f, true, false, false, false, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 2.1f, 0f, 0f, true, false, false, false, 0f, 0f, 1f, 0f)]         // full tilt exceeds 1
    [InlineData(0f, 1f, 0f, 0.5f, 1f, 0.5f, false, false, false, false, 0f, 0f, 0f, 1f)]      // not driven: held still
    [InlineData(0f, 1f, 0f, 0.5f, 1f, 0.5f, false, true, false, false, 0f, 0f, 0f, 0f)]       // towed wins: rolls free
    [InlineData(0f, 1f, 0f, 0.5f, 1f, 0.5f, true, true, false, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0.5f, 1f, 0f, true, false, true, false, 0f, 0f, 0.5f, 1f)]        // lost: steers, stops
    [InlineData(0f, 1f, 0f, -0.5f, 1f, 0f, true, false, false, true, 0f, 0f, -0.5f, 1f)]      // out of fuel
    [InlineData(0f, 1f, 0f, 0.5f, 0f, 0f, true, true, true, false, 0f, 0f, 0f, 1f)]           // towed then lost
    public void Pedals_and_steering_follow_the_driver_unless_silenced(
        float hwThrottle, float touchThrottle, float hwSteer, float touchSteer, float touchBrake, float touchHandbrake,
        bool active, bool towed, bool gameOver, bool fuelOff,
        float throttle, float brake, float steer, float handbrake)
    {
        hw.Axes["Throttle"] = hwThrottle;
        hw.Axes["Horizontal"] = hwSteer;
        Data.TouchThrottleGS = touchThrottle;
        Data.TouchSteerGS = touchSteer;
        Data.TouchBrakeGS = touchBrake;
        Data.TouchHBrakeGS = touchHandbrake;
        car.ActiveControl = active;
        car.IsTowed = towed;
        Data.GameOver = gameOver;
        Data.GO_FuelOff = fuelOff;

        // The dead zone applies to the sum, not to each source: 0.02 from hardware and 0.02 from
        // touch are both below 0.03 alone, yet together give 0.04. The upper limit also comes
        // after adding, so 0.6 + 0.7 gives 1.
        var r = Query();

        Assert.Equal(throttle, r.Throttle, 5);
        Assert.Equal(brake, r.Brake, 5);
        Assert.Equal(steer, r.Steer, 5);
        // The handbrake shows which state wins: not driven gives 1, towed brings it to 0 even when
        // not driven, and a lost level sets it to 1 even when towed.
        Assert.Equal(handbrake, r.Handbrake, 5);
    }

    [Fact]
    public void Hardware_brake_and_clutch_pass_as_the_driver_gives_them()
    {
        car.ActiveControl = true;
        hw.Axes["Brake"] = -1f;
        hw.Axes["Clutch"] = 1.7f;
        Data.TouchBrakeGS = -0.5f;
        var r = Query();
        // A negative brake is kept and not raised to 0, and the extra -0.5 from touch does not
        // take it below -1.
        Assert.Equal(-1f, r.Brake);
        // The clutch is not limited to 1, unlike the throttle and steering.
        Assert.Equal(1.7f, r.Clutch);
    }

    // engaged gear, gear count, hardware shift up, hardware shift down, blackboard up, blackboard down,
    // expected target, expected clutch.
    [Theory]
    [InlineData(2, 7, true, false, true, false, 4, 0f)]    // two requests in one step add up
    [InlineData(3, 7, false, true, false, false, 2, 1f)]   // a hardware down-shift opens the clutch
    [InlineData(2, 7, false, false, false, true, 1, 0f)]
    [InlineData(0, 7, false, false, false, true, 0, 0f)]   // nothing below reverse: ignored
    [InlineData(6, 7, false, false, true, false, 6, 0f)]   // nothing above the top gear: ignored
    [InlineData(5, 7, true, false, true, false, 5, 0f)]   // two ups past the top: the request is dropped
    [InlineData(2, 7, true, true, false, false, 2, 1f)]
    public void Gear_requests_add_up_and_stay_inside_the_ratio_list(int gear, int count, bool up, bool down,
        bool boardUp, bool boardDown, int expected, float clutch)
    {
        car.ActiveControl = true;
        if (up) hw.Pressed.Add("ShiftUp");
        if (down) hw.Pressed.Add("ShiftDown");
        Data.GearUp = boardUp;
        Data.GearDown = boardDown;

        // The requests are summed before the range check. From gear 2 two ups give 4; from gear 5
        // they give 7, outside 0 to 6, so the gear stays at 5 and is not cut back to 6.
        var r = Query(gear, count);

        Assert.Equal(expected, r.TargetGear);
        // The clutch follows the hardware down-shift itself, not the outcome: up and down together
        // leave the gear at 2 but still open it. A blackboard down-shift does not.
        Assert.Equal(clutch, r.Clutch);
        // A query uses up the blackboard requests even when the shift is refused; otherwise one
        // press would ask again at every step.
        Assert.False(Data.GearUp);
        Assert.False(Data.GearDown);
    }

    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "third" }, 4)]
    [InlineData(new[] { "sixth", "reverse" }, 0)]   // first gate in the list wins
    [InlineData(new[] { "second", "fifth" }, 3)]
    public void An_H_pattern_shifter_takes_the_gear_from_the_held_gate(string[] held, int expected)
    {
        car.ActiveControl = true;
        foreach (var h in held) hw.Held.Add(h);
        Data.GearUp = true;   // a sequential request means nothing to an H-pattern box
        // Each forward gate maps to its number plus one, as index 1 is neutral: third gives 4, and
        // no held gate gives 1. With sixth and reverse both held the result is 0, so the order of
        // checking decides, not the order of holding.
        Assert.Equal(expected, Query(gear: 3, gearCount: 8, shifter: true).TargetGear);
    }

    [Fact]
    public void The_car_that_is_not_driven_is_put_in_neutral_and_publishes_nothing()
    {
        // Both values differ from what this car would publish, 10 km/h and not reversing, so any
        // write to Data would show.
        Data.CarSpeed = 42f;
        Data.ReversActive = true;
        car.ActiveControl = false;
        var s = new CarDriveState { Gear = 4, GearCount = 7, VeloKmh = 10f };

        var r = car.QueryInputs(hw, ref s);

        // Neutral is written into the car's state as well as into the request, so the engaged gear
        // 4 does not last until a shift is carried out.
        Assert.Equal(1, s.Gear);
        Assert.Equal(1, r.TargetGear);
        Assert.Equal(42f, Data.CarSpeed);
        Assert.True(Data.ReversActive);
    }

    [Theory]
    [InlineData(0, -12.5f, 12.5f, true)]
    [InlineData(2, 30f, 30f, false)]
    [InlineData(1, -0.5f, 0.5f, false)]   // rolling back in neutral is not reversing
    public void The_driven_car_publishes_its_speed_as_a_magnitude(int gear, float velo, float speed, bool reverse)
    {
        car.ActiveControl = true;
        Query(gear: gear, velo: velo);
        Assert.Equal(speed, Data.CarSpeed, 4);
        // Backward movement alone is not enough: -0.5 in neutral gives false, while -12.5 in gear
        // 0 gives true.
        Assert.Equal(reverse, Data.ReversActive);
    }

    [Fact]
    public void Start_engine_follows_the_held_button()
    {
        car.ActiveControl = true;
        // The same car is asked before and after the button is held, so the answer must be read
        // anew at each query.
        Assert.False(Query().StartEngine);
        hw.Held.Add("StartEngine");
        Assert.True(Query().StartEngine);
    }
}
