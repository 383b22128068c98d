using System.Text.Json;
using Curbside.Platform;

namespace Curbside.Bench;

/// <summary>
/// Drives the kit cars through scripted tests and prints one JSON line: 0–100 km/h time, 100–0 km/h braking
/// distance, top speed, drift on a 10 % slope with the handbrake, speed at rest, whether the bus and the fire
/// truck take a 20 m turn at 30 km/h upright, the parking miss, and the median cost of one game step with 40
/// cars among 500 static colliders.
/// </summary>
[BenchMode("handling")]
public static class HandlingBench
{
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        // Warm up until the runtime has recompiled the hot paths with full optimisation: a method is first
        // compiled quickly, and only after it has run a while and the runtime's background compiler has caught up
        // does it run as fast as it will. A few dozen steps measure the quick first code; this measures the game.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            HandlingScenarios.StepCost(cars: 10, statics: 100, steps: 200);
            Thread.Sleep(150);
        }
        while (warm.Elapsed < TimeSpan.FromSeconds(3));

        float accel = HandlingScenarios.Accel0To100();
        float brake = HandlingScenarios.Brake100To0();
        float top = HandlingScenarios.TopSpeed();
        float slope = HandlingScenarios.SlopeDrift();
        var rest = HandlingScenarios.Rest();
        var bus = HandlingScenarios.Turn("bus");
        var fire = HandlingScenarios.Turn("fire_truck");
        float park = HandlingScenarios.ParkOnLine();
        var cost = HandlingScenarios.StepCost();

        var line = new Dictionary<string, object>
        {
            ["accel_0_100_s"] = Round(accel, 2),
            ["brake_100_0_m"] = Round(brake, 2),
            ["top_speed_kmh"] = Round(top, 1),
            ["slope_drift_cm_10s"] = Round(slope, 3),
            ["rest_speed_mps"] = Round(rest.speed, 5),
            ["bus_turn_ok"] = bus.upright && fire.upright,
            ["bus_max_roll_deg"] = Round(bus.maxRollDeg, 1),
            ["fire_truck_max_roll_deg"] = Round(fire.maxRollDeg, 1),
            ["park_miss_m"] = Round(park, 3),
            ["step_ms_40_cars"] = Math.Round(cost.median, 3),
            ["step_ms_40_cars_mean"] = Math.Round(cost.mean, 3),
        };
        Console.WriteLine(JsonSerializer.Serialize(line));
        return 0;
    }

    private static double Round(float v, int digits) =>
        float.IsFinite(v) ? Math.Round((double)v, digits, MidpointRounding.AwayFromZero) : -1.0;
}
