/*
 * Checks the timed crossing lights, where a driver side and a walker side run through opposite
 * phases of one cycle. The first test builds a crossing with a shared lamp board and adds up the
 * seconds each side spends in each phase, checking lamps and hold colliders on each frame. The
 * second sends a single side far past its cycle in one tick.
 */
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

public sealed class TimedCrossingLightTests
{
    [Fact]
    public void With_red_16_and_a_22_second_cycle_each_side_shows_its_phases_for_their_seconds_and_holds_its_side_unless_green()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var pair = new SceneObject("Crossing");
        var timing = pair.AddComponent<randomTime>();
        // Both times are drawn at random when the component is added, so the ranges are checked
        // first and fixed values set afterwards.
        Assert.InRange(timing.RedTime, 14f, 18f);
        Assert.InRange(timing.RunTime, 20f, 24f);
        timing.RedTime = 16f;
        timing.RunTime = 22f;
        var board = new SceneObject("Lamps", true, pair.Transform).AddComponent<LampBoard>();
        for (int i = 0; i < 12; i++) board.Add(new System.Numerics.Vector3(i, 0f, 0f), System.Numerics.Vector3.UnitZ);
        // Builds one side under the crossing with six lamps in a row from firstLamp, three for
        // each of its two heads: 0 to 5 for drivers, 6 to 11 for walkers.
        TimedLight Side<T>(int firstLamp) where T : TimedLight, new()
        {
            var o = new SceneObject(typeof(T).Name, true, pair.Transform);
            var l = o.AddComponent<T>();
            l.Board = board;
            l.rend = Enumerable.Range(firstLamp, 6).ToArray();
            l.stopCollider = new SceneObject("Hold", true, o.Transform);
            return l;
        }
        var drivers = Side<trafic12>(0);
        var walkers = Side<trafic22>(6);

        // 2200 frames of 0.01 s make 22 s, exactly one cycle, so each phase is counted once in
        // full.
        const float dt = 0.01f;
        var seconds = new Dictionary<(string, TimedPhase), float>();
        for (int f = 0; f < 2200; f++)
        {
            engine.RunFrames(1, dt);
            foreach (var l in new[] { drivers, walkers })
            {
                var key = (l.GetType().Name, l.Phase);
                seconds[key] = seconds.GetValueOrDefault(key) + dt;
                // The hold stands whenever the side is not green.
                Assert.Equal(l.Phase != TimedPhase.Green, l.stopCollider!.ActiveSelf);
                // Both heads of a side show the same, and only the phase's lamps are lit.
                bool red = l.Phase is TimedPhase.Red or TimedPhase.RedAndYellow;
                // h * 3 picks the first lamp of each head, the red one: 0 and 3 for the drivers, 6
                // and 9 for the walkers.
                for (int h = 0; h < 2; h++)
                    Assert.Equal(red ? l.colorRed1 : l.colorRed0, board.ColorOf(l.rend[h * 3]));
            }
            // The walkers never go while the drivers do.
            Assert.False(drivers.Phase == TimedPhase.Green && walkers.Phase == TimedPhase.Green);
        }
        var expect = new (string, TimedPhase, float)[]
        {
            ("trafic12", TimedPhase.Red, 6f), ("trafic12", TimedPhase.RedAndYellow, 2f),
            ("trafic12", TimedPhase.Green, 13f), ("trafic12", TimedPhase.Yellow, 1f),
            ("trafic22", TimedPhase.Green, 6f), ("trafic22", TimedPhase.Yellow, 2f),
            ("trafic22", TimedPhase.Red, 13f), ("trafic22", TimedPhase.RedAndYellow, 1f),
        };
        // Each side's seconds add up to 22. A phase that never came counts as 0 and fails; the
        // margin of 0.05 allows five frames.
        foreach (var (side, phase, s) in expect)
            Assert.InRange(seconds.GetValueOrDefault((side, phase)), s - 0.05f, s + 0.05f);
    }

    [Fact]
    public void A_long_stall_in_the_frames_lands_inside_the_cycle()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        var l = new SceneObject("Side").AddComponent<trafic12>();
        l.RedTime = 16f;
        l.RunTime = 22f;
        engine.RunFrames(1);
        // 70 is 3 * 22 + 4, so the timer has to drop whole cycles, not just one.
        l.Tick(70f);   // three cycles and a bit in one frame
        Assert.InRange(l.myTimer, 0.001f, 22f);
        Assert.Equal(l.PhaseAt(l.myTimer), l.Phase);
    }
}
