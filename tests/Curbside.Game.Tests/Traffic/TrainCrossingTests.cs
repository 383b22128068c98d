using System.Numerics;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

[Collection("GameState")]
public sealed class TrainCrossingTests
{
    /// <summary>A straight track along +X through a crossing at x = 300, and a train of <paramref name="cars"/>
    /// cars <paramref name="spacing"/> m apart running it at 12 m/s.</summary>
    private static (Engine, OnActiveTrain, Trai_Barrier) Scene(int cars, float spacing)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        TrafficReport.Reset();
        var path = Enumerable.Range(0, 31).Select(i => new Vector3(i * 20f, 0f, 0f)).ToList();
        var xo = new SceneObject("Crossing");
        xo.Transform.Position = new Vector3(300f, 0f, 0f);
        var barrier = xo.AddComponent<Trai_Barrier>();
        barrier.BarrierTransform = xo.Transform;
        var stop = new SceneObject("Stop", true, xo.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
        var box = stop.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        barrier.StopColliders.Add(box);
        var to = new SceneObject("Train");
        var train = to.AddComponent<OnActiveTrain>();
        for (int i = 0; i < cars; i++)
        {
            var c = new SceneObject("Car " + i, i == 0, to.Transform);
            var m = c.AddComponent<WaypointPathMover>();
            m.Path = path;
            m.Speed = 12f;
            train.trains.Add(m);
            train.timeAdd.Add((int)(i * spacing / 12f * 50f));
        }
        return (engine, train, barrier);
    }

    [Theory]
    [InlineData(4, 13f)]
    [InlineData(2, 20f)]   // a short train with wide spacing: its last car is still short of the crossing late
    public void The_barrier_closes_as_the_train_comes_and_opens_only_once_its_last_car_is_past(int cars, float spacing)
    {
        var (e, train, barrier) = Scene(cars, spacing);
        float closeAt = cars * 15f, clearBy = cars * 2.5f;
        bool closedSeen = false;
        for (int step = 0; step < 3000; step++)
        {
            bool wasClosed = barrier.Close;
            e.RunPhysicsSteps(1);
            var first = train.trains[0].Transform.Position.X - 300f;
            var last = train.trains[^1].Object.ActiveSelf ? train.trains[^1].Transform.Position.X - 300f : float.NaN;
            if (!wasClosed && barrier.Close)
            {
                closedSeen = true;
                Assert.InRange(first, -closeAt - 1f, -closeAt + 1f);
                Assert.True(barrier.StopColliders[0].Enabled);
            }
            if (wasClosed && !barrier.Close)
            {
                // Open only with the whole train past by its margin.
                Assert.True(float.IsNaN(last) || last > clearBy - 0.5f, $"opened with the last car at {last}");
                break;
            }
            // Never open while a car is on the crossing.
            foreach (var c in train.trains)
                if (c.Object.ActiveSelf && MathF.Abs(c.Transform.Position.X - 300f) < 6f) Assert.True(barrier.Close);
        }
        Assert.True(closedSeen);
        Assert.Equal(0, TrafficReport.OpenWithTrainOnCrossing);
        // Poles come down while closed and go back up afterwards.
        e.RunPhysicsSteps(120);
        Assert.Equal(90f, barrier.Angles);
        Assert.False(barrier.StopColliders[0].Enabled);
    }

    [Fact]
    public void A_train_enters_car_by_car_leaves_at_the_end_and_runs_again_with_its_locomotive_shown()
    {
        var (e, train, _) = Scene(3, 13f);
        e.RunPhysicsSteps(2);
        Assert.True(train.trains[0].Object.ActiveSelf);
        Assert.False(train.trains[2].Object.ActiveSelf);
        e.RunPhysicsSteps(200);
        Assert.All(train.trains, c => Assert.True(c.Object.ActiveSelf));
        // 600 m at 12 m/s is 50 s; give it the whole run and the leaving.
        int toggles = 0;
        bool lastOn = true;
        for (int i = 0; i < 3200 && TrafficReport.TrainRuns == 0; i++)
        {
            e.RunPhysicsSteps(1);
            bool on = train.trains[1].Object.ActiveSelf;
            if (on != lastOn) toggles++;
            lastOn = on;
        }
        Assert.Equal(1, TrafficReport.TrainRuns);
        // The second car left once and did not flicker on and off while the train left.
        Assert.Equal(1, toggles);
        Assert.True(train.trains[0].Object.ActiveSelf);
        Assert.InRange(train.trains[0].Transform.Position.X, -0.1f, 1f);
    }

    [Fact]
    public void A_station_holds_every_car_for_250_to_499_steps()
    {
        var (e, train, _) = Scene(2, 13f);
        e.RunPhysicsSteps(100);
        train.Stop();
        var at = train.trains[0].Distance;
        e.RunPhysicsSteps(249);
        Assert.Equal(at, train.trains[0].Distance);
        e.RunPhysicsSteps(260);
        Assert.True(train.trains[0].Distance > at);

        // A car that enters while the train waits waits with it: it never runs on through the cars ahead (and a
        // crossing never takes it for the train's end gone past).
        var (e2, held, _) = Scene(4, 13f);
        e2.RunPhysicsSteps(60);
        held.Hold();
        e2.RunPhysicsSteps(400);
        Assert.All(held.trains.Where(c => c.Object.ActiveSelf), c => Assert.True(c.Paused));
        Assert.True(held.trains[3].Object.ActiveSelf);
        Assert.Equal(0f, held.trains[3].Distance);
    }

    /// <summary>Gives every car three looks to choose from; each wagon's third look is a set of loads that
    /// changes per run.</summary>
    private static void Models(OnActiveTrain train)
    {
        foreach (var (car, i) in train.trains.Select((c, i) => (c, i)))
        {
            var chooser = car.Object.AddComponent<RandomTrain_model>();
            chooser.BulletTrain = true;
            chooser.RandomBulletTrain = true;
            for (int k = 0; k < 3; k++)
            {
                var look = new SceneObject("Look " + k, false, car.Transform);
                if (i > 0 && k == 2)
                {
                    var loads = look.AddComponent<TrainSetActive>();
                    for (int w = 0; w < 3; w++) loads.trains.Add(new SceneObject("Load " + w, false, look.Transform));
                }
                chooser.trains.Add(look);
            }
        }
    }

    /// <summary>Objects of a car that draw it: its chosen look and, for a set of loads, the load shown.</summary>
    private static int VisibleLooks(WaypointPathMover car)
    {
        var chooser = car.GetComponent<RandomTrain_model>()!;
        int n = 0;
        foreach (var look in chooser.trains.Where(l => l.ActiveSelf))
        {
            var loads = look.GetComponent<TrainSetActive>();
            n += loads == null ? 1 : loads.trains.Count(t => t.ActiveSelf) == 1 ? 1 : 0;
        }
        return n;
    }

    [Fact]
    public void Every_car_of_a_train_shows_one_look_of_the_same_kind_in_every_run_and_wagon_loads_are_drawn_afresh()
    {
        var loadsSeen = new HashSet<int>();
        for (int scene = 0; scene < 4; scene++)
        {
            var (e, train, _) = Scene(3, 13f);
            OnActiveTrain.OnActive = true;   // a train of an earlier scene restarted and left the flag set
            Models(train);
            if (scene == 3)
                foreach (var c in train.trains)
                {
                    // The last scene is a freight train for certain, so its loads are seen.
                    var chooser = c.GetComponent<RandomTrain_model>()!;
                    chooser.RandomBulletTrain = false;
                    chooser.BulletTrainNumPublic = 2;
                }
            int runsAtStart = TrafficReport.TrainRuns;
            for (int step = 0; step < 7000 && TrafficReport.TrainRuns < runsAtStart + 2; step++)
            {
                e.RunPhysicsSteps(1);
                // A car on the track is never drawn without a look, in any run.
                foreach (var c in train.trains.Where(c => c.Object.ActiveSelf))
                    Assert.Equal(1, VisibleLooks(c));
                var kinds = train.trains.Where(c => c.Object.ActiveSelf)
                    .Select(c => c.GetComponent<RandomTrain_model>()!.Shown).Distinct().ToList();
                Assert.Single(kinds);
                foreach (var c in train.trains.Skip(1).Where(c => c.Object.ActiveSelf))
                    if (c.GetComponentInChildren<TrainSetActive>() is { RanInt: >= 0 } l) loadsSeen.Add(l.RanInt);
            }
            Assert.Equal(runsAtStart + 2, TrafficReport.TrainRuns);
        }
        // Over its runs the freight train's wagons came by with more than one load.
        Assert.True(loadsSeen.Count > 1);
    }
}
