/*
 * Checks how an intersection passes green round its heads, how long the changes take, and how a
 * scheduler shares its round among several intersections. Junction builds an engine with one
 * intersection whose heads carry a stop trigger and a walkers trigger, and SwitchAndSettle runs
 * one whole phase change. Time moves only through RunPhysicsSteps, at 50 steps a second, so the
 * expected states are tied to step counts. Some tests call SwitchLight by hand; others add a
 * scheduler and compare SwitchCount before and after a run.
 */
using System.Numerics;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

public sealed class TrafficLightTests
{
    /// <summary>
    /// The order of the returned list is the order in which heads were added to the control, so an
    /// index into it is also the head's place in the round.
    /// </summary>
    private static (Engine Engine, TraficLightControl Control, List<TrafficLihgt> Heads) Junction(int heads)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var o = new SceneObject("Intersection");
        var control = o.AddComponent<TraficLightControl>();
        var list = new List<TrafficLihgt>();
        for (int i = 0; i < heads; i++)
        {
            var h = new SceneObject("Head " + i, true, o.Transform);
            var head = h.AddComponent<TrafficLihgt>();
            var stop = new SceneObject("Stop", true, h.Transform) { Tag = Tags.StopCollider, Layer = Layers.STOP };
            var box = stop.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            head.StopColider = box;
            var ped = new SceneObject("Walkers", true, h.Transform) { Layer = Layers.Pedestrians };
            var pb = ped.AddComponent<BoxCollider>();
            pb.IsTrigger = true;
            head.PedestrianColider = pb;
            control.Traficlight.Add(head);
            list.Add(head);
        }
        // One step before the tests begin, so that they start from components that have already
        // been through an update.
        engine.RunPhysicsSteps(1);
        return (engine, control, list);
    }

    /// <summary>Runs a switch and lets its transitions finish (the new green waits for the junction to clear).</summary>
    private static void SwitchAndSettle(Engine e, TraficLightControl c)
    {
        c.SwitchLight();
        // The sum of both waits in seconds times 50 gives steps, rounded up; the 10 extra steps
        // (0.2 s) keep the result from hanging on the exact step of the last change.
        e.RunPhysicsSteps((int)MathF.Ceiling((TrafficLihgt.TransitionSeconds + TrafficLihgt.ClearanceSeconds) * 50f) + 10);
    }

    [Fact]
    public void Green_goes_round_the_heads_and_a_knocked_down_head_is_dark_and_skipped()
    {
        var (e, c, h) = Junction(3);
        var greens = new List<int>();
        // Four switches for three heads, so the last one shows the round wrapping from head 2 to
        // head 0.
        for (int i = 0; i < 4; i++)
        {
            SwitchAndSettle(e, c);
            greens.Add(h.FindIndex(x => x.State == SignalState.Green));
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, greens);

        // The last green was head 0, so head 1 is next. Its turn is used up without a green, and
        // the following switch moves on to head 2.
        h[1].Light_onContact = true;
        SwitchAndSettle(e, c);   // head 1's turn: no green at all in this phase
        Assert.DoesNotContain(h, x => x.State == SignalState.Green);
        Assert.Equal(SignalState.Dark, h[1].State);
        Assert.False(h[1].StopColider!.Enabled);
        SwitchAndSettle(e, c);
        Assert.Equal(SignalState.Green, h[2].State);
    }

    [Fact]
    public void A_green_head_shows_red_and_yellow_for_a_second_then_red_while_the_next_goes_yellow_then_green_once_the_junction_has_cleared()
    {
        var (e, c, h) = Junction(2);
        SwitchAndSettle(e, c);
        Assert.Equal(SignalState.Green, h[0].State);
        c.SwitchLight();
        Assert.Equal(SignalState.RedAndYellow, h[0].State);
        Assert.Equal(SignalState.Yellow, h[1].State);
        // While a head turns, its stop line stays as it was: open behind the old green, closed before the new.
        Assert.False(h[0].StopColider!.Enabled);
        Assert.True(h[1].StopColider!.Enabled);
        // After 45 steps (0.9 s) the old green is still changing; after 10 more (1.1 s) it is red.
        // The one-second change is bracketed, not hit exactly.
        e.RunPhysicsSteps(45);
        Assert.Equal(SignalState.RedAndYellow, h[0].State);
        e.RunPhysicsSteps(10);
        Assert.Equal(SignalState.Red, h[0].State);
        // Both approaches held: the cars that went in on the old green get out before the new one moves off.
        Assert.Equal(SignalState.Yellow, h[1].State);
        Assert.True(h[0].StopColider!.Enabled && h[1].StopColider!.Enabled);
        // 55 steps have passed since the switch, so this stops 5 steps before the transition
        // second plus the clearance has run out, and the next 10 steps end 5 after it.
        e.RunPhysicsSteps((int)(TrafficLihgt.ClearanceSeconds * 50f) - 10);
        Assert.Equal(SignalState.Yellow, h[1].State);
        e.RunPhysicsSteps(10);
        Assert.Equal(SignalState.Green, h[1].State);
        // Red holds the cars and lets the walkers go; green the other way round.
        Assert.True(h[0].StopColider!.Enabled);
        Assert.False(h[0].PedestrianColider!.Enabled);
        Assert.False(h[1].StopColider!.Enabled);
        Assert.True(h[1].PedestrianColider!.Enabled);
    }

    [Fact]
    public void The_scheduler_switches_each_junction_in_turn_and_one_with_none_waits()
    {
        var (e, first, _) = Junction(3);
        var other = new SceneObject("Second");
        // Gets no heads, yet it still counts as one of the scheduler's junctions and takes its
        // share of the round.
        var c2 = other.AddComponent<TraficLightControl>();
        var sched = new SceneObject("Scheduler").AddComponent<TrafficLightScheduler>();
        sched.m_lightSwitchTime = 2f;
        e.RunPhysicsSteps(1);
        int before = first.SwitchCount;
        e.RunPhysicsSteps(500);   // 10 s: the pair shares the 2 s round, so each switches about five times
        Assert.Equal(2, sched.m_trafficLight.Count);
        // The round is divided by the number of junctions: 2 s over two gives a switch every 1 s.
        Assert.Equal(1f, sched.m_changeLightTime, 3);
        // 10 s of 2 s rounds make five switches; one either way is allowed for where the run
        // starts within a round.
        Assert.InRange(first.SwitchCount - before, 4, 6);
        Assert.Empty(c2.Traficlight);

        // A second engine becomes current here, so the new scheduler finds none of the junctions
        // above and has to stay alive with an empty list.
        var empty = new Engine(new EngineOptions { RethrowHookExceptions = true });
        empty.MakeCurrent();
        var lone = new SceneObject("Scheduler").AddComponent<TrafficLightScheduler>();
        empty.RunPhysicsSteps(100);
        Assert.True(lone.IsAlive && lone.Enabled);
        Assert.Empty(lone.m_trafficLight);
    }

    [Fact]
    public void A_junction_gives_green_to_the_approach_where_a_car_waits_instead_of_an_empty_one()
    {
        var (e, c, h) = Junction(3);
        foreach (var (head, i) in h.Select((x, i) => (x, i)))
        {
            head.HasDemandSensor = true;
            // The sensor boxes are centred 50 m apart and only 4 m wide, so the car can be in one
            // of them at most.
            head.DemandCenter = new Vector3(i * 50f, 1f, 0f);
            head.DemandHalfSize = new Vector3(2f, 1f, 5f);
        }
        var car = new SceneObject("Waiting car");
        // In turn, head 0 would get the first green, so a green at head 2 can only come from the
        // waiting car.
        car.Transform.Position = new Vector3(100f, 1f, 0f);   // at head 2
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.4f);
        e.RunPhysicsSteps(2);
        SwitchAndSettle(e, c);
        Assert.Equal(SignalState.Green, h[2].State);
        Assert.False(c.ShouldSwitchEarly(2f));   // the green serves the waiting car
        car.Transform.Position = new Vector3(0f, 1f, 0f); // now it waits at head 0
        // 120 steps are 2.4 s, longer than the 2 s passed to ShouldSwitchEarly, with the green
        // head's box now empty and a car at a red one.
        e.RunPhysicsSteps(120);
        Assert.True(c.ShouldSwitchEarly(2f));
        SwitchAndSettle(e, c);
        Assert.Equal(SignalState.Green, h[0].State);
    }

    /// <summary>
    /// The gaps between switches are 25 steps for 20 junctions and about 71.4 for 7, where rounding
    /// could gain or lose a turn over ten rounds. With 800 junctions the round has only 500 steps.
    /// </summary>
    [Theory]
    [InlineData(20, 10f)]    // a switch every 0.5 s, 25 steps
    [InlineData(7, 10f)]     // turns that fall between steps
    [InlineData(800, 10f)]   // more junctions than steps in the round: one a step, no backlog
    public void The_scheduler_switches_every_junction_once_a_round_however_the_steps_fall(int count, float round)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var all = new List<TraficLightControl>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Junction " + i);
            var c = o.AddComponent<TraficLightControl>();
            c.Traficlight.Add(new SceneObject("Head", true, o.Transform).AddComponent<TrafficLihgt>());
            all.Add(c);
        }
        var sched = new SceneObject("Scheduler").AddComponent<TrafficLightScheduler>();
        sched.m_lightSwitchTime = round;
        engine.RunPhysicsSteps(1);
        // Counts are taken after the first step and subtracted later, so switches made while
        // starting up do not matter.
        var before = all.Select(c => c.SwitchCount).ToList();
        int steps = (int)MathF.Round(10 * round / GameTime.FixedDeltaTime);   // ten rounds
        engine.RunPhysicsSteps(steps);
        var made = all.Select((c, i) => c.SwitchCount - before[i]).ToList();
        // At 0.02 s a step, 20 junctions need 0.4 s of a 10 s round and get exactly ten switches
        // each. 800 would need 16 s, so only the total is checked: 5000 steps, 5000 switches.
        if (count * GameTime.FixedDeltaTime <= round)
            Assert.All(made, m => Assert.Equal(10, m));
        else
            Assert.Equal(steps, made.Sum());   // one a step, every step
    }
}
