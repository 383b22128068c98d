/*
 * Holds whole-car behaviour to wide bands: acceleration, braking, parking, tight turns and pulling
 * away. Several tests only compare figures that a HandlingScenarios method has already measured.
 * The anti-lock and car-type tests instead build a car, set its input and step it themselves,
 * reading wheels and controller between steps.
 */
using System.Numerics;
using Curbside.Bench;
using Curbside.Platform.Vehicles;

namespace Curbside.Platform.Tests.Kit;

/// <summary>The handling targets with generous bounds; the benchmark prints the exact figures.</summary>
public class HandlingTests
{
    [Fact]
    public void Family_car_accelerates_and_brakes_within_its_bands()
    {
        Assert.InRange(HandlingScenarios.Accel0To100(), 8f, 13f);
        Assert.InRange(HandlingScenarios.Brake100To0(), 32f, 50f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Anti_lock_brakes_keep_the_wheels_turning_under_full_brake(bool abs)
    {
        var r = HandlingScenarios.Build();
        r.Controller.absEnabled = abs;
        r.Input(throttle: 1f);
        // The step cap, 30 seconds, ends the loop if the car never reaches 80 km/h.
        for (int i = 0; i < 1500 && r.Controller.veloKmh < 80f; i++) r.Steps(1);
        r.Input(brake: 1f);
        int lockedSteps = 0, absSteps = 0;
        // The window is 1.2 s so that the car is still moving when it ends. Even at 12 m/s², the
        // average for a 32 m stop from 100 km/h, it loses about 14.5 of its 22 m/s, so an rpm of
        // zero means a locked wheel, not a parked car.
        for (int i = 0; i < 60; i++)
        {
            r.Steps(1);
            if (r.Car.GetComponentsInChildren<WheelCollider>().Any(w => w.Rpm == 0f)) lockedSteps++;
            if (r.Controller.ABSTriggered) absSteps++;
        }
        if (abs)
        {
            Assert.True(absSteps > 10);
            // Brief lock-ups are tolerated with the aid on, up to 10 of the 60 steps; without it
            // more than 40 must show one.
            Assert.InRange(lockedSteps, 0, 10);
        }
        else
        {
            Assert.Equal(0, absSteps);
            Assert.True(lockedSteps > 40, $"{lockedSteps} steps with a locked wheel");
        }
    }

    [Fact]
    public void A_parked_car_holds_on_a_slope_and_rests_still_on_the_flat()
    {
        Assert.InRange(HandlingScenarios.SlopeDrift(), 0f, 1f);
        var (speed, jitter) = HandlingScenarios.Rest();
        Assert.InRange(speed, 0f, 0.01f);
        Assert.InRange(jitter, 0f, 0.001f);
    }

    [Theory]
    [InlineData("bus")]
    [InlineData("fire_truck")]
    public void Heavy_vehicles_take_a_tight_turn_upright(string car)
    {
        var (upright, roll) = HandlingScenarios.Turn(car);
        Assert.True(upright);
        Assert.InRange(roll, 0f, 15f);
    }

    [Fact]
    public void At_a_creep_the_car_stops_within_ten_centimetres_of_a_line()
    {
        Assert.InRange(HandlingScenarios.ParkOnLine(), 0f, 0.1f);
    }

    [Theory]
    [InlineData("family_car")]
    [InlineData("taxi")]
    [InlineData("bus")]
    [InlineData("fire_truck")]
    [InlineData("ambulance")]
    [InlineData("tow_truck")]
    [InlineData("free_ride_car")]
    public void Every_car_type_loads_from_data_settles_on_its_wheels_and_drives_off(string car)
    {
        // Capture starts before Build so that errors logged while the car's data loads are seen.
        using var log = Log.Capture();
        var r = HandlingScenarios.Build(car);
        // The log is shared by tests running in parallel, so only this car's lines count.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(car, StringComparison.Ordinal));
        r.Steps(100);
        // An up component of 0.99 allows a tilt of about 8 degrees.
        Assert.True(r.Car.Transform.Up.Y > 0.99f);
        Assert.True(r.Car.GetComponentsInChildren<WheelCollider>().All(w => w.IsGrounded));
        Assert.InRange(r.Car.Transform.Position.Y, -0.15f, 0.15f);
        r.Input(throttle: 0.6f);
        r.Steps(150);
        Assert.True(r.Controller.veloKmh > 10f, $"{car} reached only {r.Controller.veloKmh} km/h");
    }
}
