/*
 * Drives traffic cars along a small L-shaped road under real physics steps and checks where they
 * end up. A Corner builds the world first (engine, ground, waypoints, lane graph and a sedan
 * template), and its Car method then puts running cars on the road by waypoint index. The tests
 * add an obstacle or a stop line, run physics at 50 steps a second, and read position, speed and
 * flags such as Alarm and waitingForRoom from the car's controller. Corner has to be created
 * before other scene objects, because its constructor makes the engine current and resets static
 * game state that outlives a test.
 */
using System.Numerics;
using Curbside.Content.Traffic;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

/// <summary>How traffic keeps its lane and keeps a junction clear: the tight right turn, the car standing half a
/// lane over, and the room beyond the box.</summary>
[Collection("GameState")]
public sealed class TrafficFlowTests
{
    /// <summary>A lane north along x = 0 up to z = 100, a right turn of radius 7 m through a junction box (turn
    /// points 4 m apart, as the city lays them), and a lane east along z = 107 from x = 10.</summary>
    private sealed class Corner
    {
        public readonly Engine Engine;
        public readonly List<Vector3> Path = new();
        /// <summary>
        /// Indexes into Path and the lane graph alike: eleven points lead north (0 to 10) and two
        /// lie in the turn, so FirstTurnPoint is 11 and ExitPoint is 13.
        /// </summary>
        public readonly int FirstTurnPoint, ExitPoint;
        private readonly AIRandomTraficWaypointsContainer district;
        private readonly SceneObject template;

        public Corner()
        {
            Engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
            // Scene objects are created below without being handed an engine, so this one must be
            // current before the first of them is made.
            Engine.MakeCurrent();
            PreferencesStore.UseInMemory();
            RandomSpawn.ResetShared();
            TrafficReport.Reset();
            // Static switches keep their values from one test to the next, so they are set here
            // rather than relied upon.
            Data.PowerUp_StopAICars = false;
            Data.IsNight = false;
            var ground = new SceneObject("Ground") { Layer = Layers.Ground };
            ground.Transform.Position = new Vector3(100f, -0.5f, 100f);
            // One metre thick and centred at y = -0.5, so its top is at y = 0, the height of the
            // waypoints. It reaches from -100 to 300 in x and z, past the lane's last point at x =
            // 200.
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var headings = new List<float>();
            var turn = new List<int>();
            for (int i = 0; i <= 10; i++) { Path.Add(new Vector3(0f, 0f, i * 10f)); headings.Add(0f); }
            FirstTurnPoint = Path.Count;
            for (int i = 1; i <= 2; i++)
            {
                // Gives 30 and 60 degrees, so the turn points are about (0.94, 103.5) and (3.5,
                // 106.06). The curve's start at (0, 100) is already the last point of the north
                // lane.
                float a = i / 3f * MathF.PI / 2f;
                turn.Add(Path.Count);
                Path.Add(new Vector3(7f - 7f * MathF.Cos(a), 0f, 100f + 7f * MathF.Sin(a)));
                headings.Add(a * 180f / MathF.PI);
            }
            ExitPoint = Path.Count;
            for (int i = 0; i < 20; i++) { Path.Add(new Vector3(10f + i * 10f, 0f, 107f)); headings.Add(90f); }
            int n = Path.Count;
            // A point's only successor is the next one, and the last has none. With no branch to
            // draw, cars follow the same route on each run.
            var lanes = new TrafficLanes(Path, headings,
                Enumerable.Range(0, n).Select(i => (IReadOnlyList<int>)(i + 1 < n ? new[] { i + 1 } : Array.Empty<int>())).ToList(),
                Enumerable.Repeat(1, n).ToList(), Enumerable.Repeat(TrafficPointKind.Lane, n).ToList());
            // Marks points 11 and 12 only; the last point before the box and the exit point stay
            // ordinary lane points.
            lanes.MarkJunctionPoints(turn);
            district = new SceneObject("District").AddComponent<AIRandomTraficWaypointsContainer>();
            district.Lanes = lanes;
            template = TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == "Sedan"), new Color(0.7f, 0.1f, 0.1f), null);
        }

        /// <summary>
        /// Puts a running car on a waypoint, facing the next one. The next point is read from Path,
        /// so the last index cannot be used.
        /// </summary>
        public AITraficCarController Car(int point)
        {
            var from = Path[point];
            var to = Path[point + 1];
            // X comes before Z because heading is measured from +Z: a step north gives 0, a step
            // east a quarter turn.
            float heading = MathF.Atan2(to.X - from.X, to.Z - from.Z);
            var car = Engine.Instantiate(template, from + new Vector3(0f, 0.3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
            car.SetActive(true);
            var nav = car.GetComponent<AIRandomNavigation>()!;
            nav.AIRandomTraficWaypointsContainer = district;
            // Slot 0 is the seed from which waypointsIntion lays the rest of the chain, so the
            // district and this slot are set before the call.
            nav.waypointsCont[0] = point + 1;
            nav.waypointsIntion();
            return car.GetComponent<AITraficCarController>()!;
        }

        /// <summary>
        /// Returns the trigger box so that a test can open the line by disabling it. Turned by the
        /// heading, its 7 m width lies across the lane.
        /// </summary>
        public BoxCollider StopLine(Vector3 at, float heading)
        {
            var line = new SceneObject("Stop Line") { Tag = Tags.StopCollider, Layer = Layers.STOP };
            line.Transform.SetPositionAndRotation(at + new Vector3(0f, 1f, 0f), Euler.FromHeading(heading));
            var box = line.AddComponent<BoxCollider>();
            box.Size = new Vector3(7f, 2f, 0.5f);
            box.IsTrigger = true;
            return box;
        }

        /// <summary>Distance from the lane's line to a point on the ground.</summary>
        public float OffLane(Vector3 p)
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < Path.Count; i++)
            {
                var a = new Vector2(Path[i].X, Path[i].Z);
                var b = new Vector2(Path[i + 1].X, Path[i + 1].Z);
                var q = new Vector2(p.X, p.Z);
                // Projects the point onto the segment and clamps to its ends, so a point past a
                // corner is measured to the corner and not to the line's extension. Neighbouring
                // path points must differ, or this divides by zero.
                float t = Math.Clamp(Vector2.Dot(q - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(q, a + t * (b - a)));
            }
            return best;
        }
    }

    [Fact]
    public void A_car_takes_a_tight_right_turn_without_swinging_out_of_its_lane()
    {
        var c = new Corner();
        var car = c.Car(4);
        float worst = 0f;
        // Ends as soon as the car is well down the east lane; the 1000 steps (20 s) only stop a
        // stuck car from looping forever, and the first assertion then reports it.
        for (int i = 0; i < 1000 && car.Transform.Position.X < 60f; i++)
        {
            c.Engine.RunPhysicsSteps(1);
            // Keeps the largest deviation over the whole drive, since a car that swings wide may
            // be back on its line by the end.
            worst = MathF.Max(worst, c.OffLane(car.Transform.Position));
        }
        Assert.True(car.Transform.Position.X >= 60f, $"car at {car.Transform.Position}");
        Assert.False(car.Alarm);
        // Half a lane is 1.75 m: beyond that the car is in the oncoming lane.
        Assert.True(worst < 1.2f, $"{worst:F2} m off the lane");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_stops_behind_a_car_standing_half_a_lane_over_that_its_stopping_rays_pass_by(bool playersCar)
    {
        var c = new Corner();
        try
        {
            if (playersCar)
            {
                var player = new SceneObject("Player car") { Tag = Tags.Player, Layer = Layers.PlayerCar };
                // With a width of 1.8 m the box covers x from -2.1 to -0.3, so it stands in the
                // way of a car on the lane's line without reaching the line itself.
                player.Transform.Position = new Vector3(-1.2f, 0.8f, 60f);
                player.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.4f);
                // Static, so the finally block clears it even when an assertion fails; otherwise a
                // later test would inherit this car.
                Data.CarTransform = player;
            }
            else
            {
                var ahead = c.Car(6);
                ahead.Transform.Position = new Vector3(-1.2f, 0.3f, 60f);
                ahead.Body!.IsKinematic = true;   // stands where it is, a live car all the same
            }
            var back = c.Car(2);
            // The car starts at z = 20, 40 m behind the obstacle, and has 20 s to arrive and come
            // to rest.
            c.Engine.RunPhysicsSteps(1000);
            Assert.False(back.Alarm, $"ran into it at {back.Transform.Position}");
            Assert.True(back.Transform.Position.Z < 60f && back.Body!.Velocity.Length() < 0.3f, $"back car at {back.Transform.Position}");
        }
        finally { Data.CarTransform = null; }
    }

    [Fact]
    public void A_car_waits_short_of_the_box_while_there_is_no_room_beyond_it_and_goes_once_there_is()
    {
        var c = new Corner();
        // A car stands just past the junction's exit (held by a line 7 m on).
        var exit = c.Path[c.ExitPoint];
        var line = c.StopLine(exit + new Vector3(8.5f, 0f, 0f), 90f);
        var front = c.Car(c.ExitPoint);
        c.Engine.RunPhysicsSteps(300);
        Assert.True(front.Body!.Velocity.Length() < 0.3f, $"front moving at {front.Body!.Velocity.Length()}");
        // The car starts at x = 10, so it must come to rest between 9 and 16, close enough to the
        // exit to leave no room behind it.
        Assert.InRange(front.Transform.Position.X, exit.X - 1f, exit.X + 6f);
        // Added only once the front car is at rest, so the exit is already taken when this one
        // comes up from z = 60.
        var back = c.Car(6);
        c.Engine.RunPhysicsSteps(1000);
        Assert.False(front.Alarm || back.Alarm);
        Assert.True(back.waitingForRoom, $"back car at {back.Transform.Position} v={back.Body!.Velocity.Length()} line={back.stoppedAtLine} rfs={back.RaycasForStop} fwd={back.MoveForvard} rear={back.MoveRear} front tag={front.BodyObject!.Tag} frontAt={front.Transform.Position}");
        // Its front stays short of the first point of the path through the box.
        Assert.True(back.Transform.Position.Z + back.halfLength < c.Path[c.FirstTurnPoint].Z, $"back car at {back.Transform.Position}");

        // Opens the line, which lets the front car drive off and frees the room the back car is
        // waiting for.
        line.Enabled = false;
        c.Engine.RunPhysicsSteps(750);
        Assert.False(front.Alarm || back.Alarm);
        // Past x = 15 the back car has gone through the box and out of the exit, not merely crept
        // forward.
        Assert.True(back.Transform.Position.X > exit.X + 5f, $"back car at {back.Transform.Position}");
    }

    [Fact]
    public void A_car_waits_at_the_box_while_a_car_still_in_the_junction_stands_across_its_way()
    {
        var c = new Corner();
        // Built at the exit so that its chain runs on from there; only its body is then moved back
        // onto the second turn point, facing west against the flow.
        var across = c.Car(c.ExitPoint);
        var p = c.Path[c.FirstTurnPoint + 1];
        across.Transform.SetPositionAndRotation(new Vector3(p.X, 0.3f, p.Z), Euler.FromHeading(270f));
        across.Body!.IsKinematic = true;   // slow to come out of its turn
        var car = c.Car(6);
        c.Engine.RunPhysicsSteps(750);
        Assert.False(car.Alarm || across.Alarm);
        Assert.True(car.waitingForRoom, $"car at {car.Transform.Position}");
        // Position is the car's middle, so halfLength is added to compare its nose with the first
        // turn point at z = 103.5.
        Assert.True(car.Transform.Position.Z + car.halfLength < c.Path[c.FirstTurnPoint].Z, $"car at {car.Transform.Position}");
    }
}
