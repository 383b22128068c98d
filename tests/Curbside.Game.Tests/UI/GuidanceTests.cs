using System.Numerics;
using Curbside.Game.Autopilot;
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.UI;
using Curbside.Platform;
using Xunit.Abstractions;

namespace Curbside.Game.Tests.UI;

public sealed class RouteGuideTests
{
    /// <summary>A T of one-way lanes: south to north up x = 0, then at the junction (0, 100) east along z = 100
    /// or west along z = 100.</summary>
    private static AutopilotRoadMap TJunction()
    {
        var pts = new List<Vector3>();
        for (int z = 0; z <= 100; z += 10) pts.Add(new Vector3(0, 0, z));      // 0..10
        int junction = pts.Count - 1;
        for (int x = 10; x <= 100; x += 10) pts.Add(new Vector3(x, 0, 100));  // 11..20 east
        for (int x = 10; x <= 100; x += 10) pts.Add(new Vector3(-x, 0, 100)); // 21..30 west
        var next = new List<int>[pts.Count];
        for (int i = 0; i < pts.Count; i++) next[i] = new List<int>();
        for (int i = 0; i < junction; i++) next[i].Add(i + 1);
        next[junction].Add(11);
        next[junction].Add(21);
        for (int i = 11; i < 20; i++) next[i].Add(i + 1);
        for (int i = 21; i < 30; i++) next[i].Add(i + 1);
        return new AutopilotRoadMap(pts.Count, i => pts[i], i => next[i]);
    }

    [Theory]
    [InlineData(80f, 1)]    // bay down the east road: the arrow turns right before the junction
    [InlineData(-80f, -1)]  // bay down the west road: left
    public void Before_a_junction_the_guidance_points_into_the_road_the_route_takes(float bayX, int side)
    {
        var guide = new RouteGuide(TJunction());
        guide.Plan(new Vector3(0, 0, 20), 0f, new Vector3(bayX, 0, 100), bayX > 0 ? 90f : 270f);
        Assert.True(guide.HasRoute);
        Assert.Equal(80f + MathF.Abs(bayX), guide.RoadDistance, 1f);

        // Far from the junction the arrow points up the road; 8 m before it, into the side road.
        Assert.InRange(MathF.Abs(guide.RelativeBearing(0f)), 0f, 5f);
        guide.Update(new Vector3(0, 0, 92), 0f, 8f);
        float b = guide.RelativeBearing(0f);
        Assert.True(b * side > 30f, $"bearing {b}");
        Assert.Equal(8f + MathF.Abs(bayX), guide.RoadDistance, 1f);
    }

    [Fact]
    public void Road_distance_falls_as_the_car_drives_and_near_the_bay_the_arrow_points_at_it()
    {
        var guide = new RouteGuide(TJunction());
        guide.Plan(new Vector3(0, 0, 5), 0f, new Vector3(60, 0, 100), 90f);
        float last = guide.RoadDistance;
        var path = new List<Vector3>();
        for (int z = 10; z <= 100; z += 10) path.Add(new Vector3(0, 0, z));
        for (int x = 10; x <= 50; x += 10) path.Add(new Vector3(x, 0, 100));
        foreach (var p in path)
        {
            guide.Update(p, 0f, 10f);
            Assert.True(guide.RoadDistance < last, $"{guide.RoadDistance} after {last} at {p}");
            last = guide.RoadDistance;
        }
        // 10 m short of the bay, facing east: straight ahead.
        Assert.InRange(guide.RelativeBearing(90f), -3f, 3f);
    }

    [Fact]
    public void A_car_that_leaves_the_route_is_reported_off_it()
    {
        var guide = new RouteGuide(TJunction());
        guide.Plan(new Vector3(0, 0, 5), 0f, new Vector3(60, 0, 100), 90f);
        guide.Update(new Vector3(40, 0, 30), 0f, 5f);
        Assert.True(guide.OffRoute);
    }
}

public sealed class ParkingAdviceTests
{
    // The bay at the origin faces north (+Z); the car faces north too unless said.
    [Theory]
    [InlineData(0f, -4f, 0f, 0f, ParkingAdvice.Hint.TooFarBehind)]
    [InlineData(0f, 4f, 0f, 0f, ParkingAdvice.Hint.TooFarAhead)]
    [InlineData(-3f, 0f, 0f, 0f, ParkingAdvice.Hint.TooFarLeft)]
    [InlineData(3f, 0f, 0f, 0f, ParkingAdvice.Hint.TooFarRight)]
    [InlineData(3f, 0f, 180f, 0f, ParkingAdvice.Hint.TooFarLeft)]     // facing south, the bay is on the right
    [InlineData(0.5f, 0.5f, 45f, 0f, ParkingAdvice.Hint.WrongHeading)]
    [InlineData(0.5f, 0.5f, 180f, 0f, ParkingAdvice.Hint.HoldStill)]  // parked the other way round still counts
    [InlineData(0.5f, 0.5f, 5f, 12f, ParkingAdvice.Hint.TooFast)]
    [InlineData(0.5f, -0.5f, 5f, 1f, ParkingAdvice.Hint.HoldStill)]
    public void Says_what_keeps_the_car_from_counting(float x, float z, float heading, float speed, ParkingAdvice.Hint expected)
    {
        var hint = ParkingAdvice.Describe(new Vector3(x, 0f, z), heading, Vector3.Zero, 0f, speed, 1.5f, 20f);
        Assert.Equal(expected, hint);
    }
}

[Collection("GameState")]
public sealed class GuidanceAlongALevelTests : IDisposable
{
    private readonly ITestOutputHelper output;

    public GuidanceAlongALevelTests(ITestOutputHelper output)
    {
        this.output = output;
        TaxiState.Reset();
    }

    public void Dispose() => TaxiState.Reset();

    private readonly record struct Sample(Vector3 Position, float Heading, float Bearing, float RoadDistance, SceneObject? Target, float Speed);

    [Fact]
    public void Along_taxi_level_1_the_guidance_turns_into_every_road_the_car_takes_and_the_distance_falls()
    {
        using var cars = Curbside.Content.Vehicles.PlayerCarSetup.Install();
        var run = new AutopilotRun(LM_MisionEnum.Taxi, 1);
        var samples = new List<Sample>();
        int limit = 300 * 60;
        while (run.Frames < limit && !run.Finished && !run.Lost)
        {
            run.Engine.Frame(1f / 60f);
            run.Frames++;
            var car = Data.CarTransform;
            if (car == null || !TargetGuidance.HasTarget) continue;
            var last = samples.Count > 0 ? samples[^1].Position : new Vector3(float.NaN);
            // One sample per metre driven.
            if (samples.Count > 0 && Vector3.Distance(last, car.Transform.Position) < 1f) continue;
            samples.Add(new Sample(car.Transform.Position, car.Transform.Heading, TargetGuidance.BearingDeg, TargetGuidance.RoadDistanceM, Data.FinishTransform, Data.CarSpeed));
        }
        Assert.True(run.Finished, "the autopilot did not finish the level");

        // Turns: the heading 25 m on differs from here by more than 60°, on the same target, away from its bay.
        int turns = 0, checkedTurns = 0;
        for (int k = 6; k + 25 < samples.Count; k++)
        {
            var a = samples[k];
            var b = samples[k + 25];
            if (a.Target != b.Target || a.RoadDistance < 45f) continue;
            float delta = Euler.DeltaAngle(a.Heading, b.Heading);
            if (MathF.Abs(delta) < 60f) continue;
            // The turn begins where the heading first leaves the straight line; look 6 m before it.
            int start = k;
            while (start < k + 25 && MathF.Abs(Euler.DeltaAngle(a.Heading, samples[start].Heading)) < 10f) start++;
            var before = samples[Math.Max(0, start - 6)];
            turns++;
            if (before.Target != a.Target) { k += 25; continue; }
            checkedTurns++;
            output.WriteLine($"turn {delta:0}° at {samples[start].Position}: bearing 6 m before {before.Bearing:0.0}°, road distance {before.RoadDistance:0}");
            Assert.True(MathF.Sign(before.Bearing) == MathF.Sign(delta) && MathF.Abs(before.Bearing) > 12f,
                $"turn of {delta:0}° at {samples[start].Position}: the guidance said {before.Bearing:0.0}°");
            k += 25;
        }
        output.WriteLine($"{turns} turns, {checkedTurns} checked, {samples.Count} samples");
        Assert.True(checkedTurns >= 1, "the run took no junction turn to check");

        // The road distance falls while the car drives forward towards one target (a metre's noise allowed).
        int rises = 0, steps = 0;
        for (int i = 1; i < samples.Count; i++)
        {
            if (samples[i].Target != samples[i - 1].Target || samples[i].Speed < 5f) continue;
            steps++;
            if (samples[i].RoadDistance > samples[i - 1].RoadDistance + 1f) rises++;
        }
        output.WriteLine($"{rises} rises in {steps} steps");
        Assert.True(steps > 50);
        Assert.True(rises <= steps / 20, $"{rises} rises in {steps} steps");
    }
}
