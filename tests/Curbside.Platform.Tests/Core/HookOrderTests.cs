/*
 * Checks that RunsAfter and RunsBefore decide the order in which component types get their hooks,
 * with creation order kept within a type. The small types at the top declare the relations, some
 * through interfaces and two as a deliberate cycle. The tests add them through the Add helper, run
 * physics steps and read the order back from a shared journal. Most clear the journal after a
 * first step, so that what they compare is a settled step.
 */
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public interface IOrderedInput;

/// <summary>
/// Declared between interfaces, the rule must hold for the classes that implement them: OrderedCar
/// runs after OrderedDriver though neither names the other.
/// </summary>
[RunsAfter(typeof(IOrderedInput))]
public interface IOrderedVehicle;

/// <summary>Journals its physics steps and frames under its label.</summary>
public abstract class Journaling : Component
{
    public List<string>? Journal;
    public string Label = "";
    protected override void OnPhysicsStep() => Journal?.Add(Label);
    protected override void OnFrame() => Journal?.Add(Label + ".frame");
}

public sealed class OrderedCar : Journaling, IOrderedVehicle;
public sealed class OrderedDriver : Journaling, IOrderedInput;
public sealed class Bystander : Journaling;

/// <summary>
/// Names a concrete class where the others name interfaces, so both forms are tried in one chain:
/// driver, car, mission.
/// </summary>
[RunsAfter(typeof(OrderedCar))]
public sealed class OrderedMission : Journaling;

[RunsBefore(typeof(IOrderedInput))]
public sealed class EarlyBird : Journaling;

/// <summary>
/// These two each ask to run after the other, so no order can satisfy both.
/// </summary>
[RunsAfter(typeof(LoopB))] public sealed class LoopA : Journaling;
[RunsAfter(typeof(LoopA))] public sealed class LoopB : Journaling;

public class HookOrderTests
{
    private static T Add<T>(List<string> journal, string label) where T : Journaling, new()
    {
        // The journal is attached after AddComponent returns, which is early enough because
        // Journaling records steps and frames, not creation hooks.
        var c = new SceneObject(label).AddComponent<T>();
        c.Journal = journal;
        c.Label = label;
        return c;
    }

    [Fact]
    public void Declared_order_holds_across_types_and_creation_order_within_each()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        // Created against the declared order on purpose: the mission first, the driver last.
        Add<OrderedMission>(log, "mission1");
        Add<OrderedCar>(log, "car1");
        Add<Bystander>(log, "bystander");
        Add<OrderedCar>(log, "car2");
        Add<OrderedDriver>(log, "driver1");
        Add<OrderedDriver>(log, "driver2");
        e.RunPhysicsSteps(1);
        log.Clear();
        // Running a physics step also runs frame hooks, so the journal holds both kinds and the
        // asserts below separate them by the ".frame" suffix.
        e.RunPhysicsSteps(1);
        // A type that declares nothing keeps rank 0 and runs with the inputs, in creation order.
        Assert.Equal(new[] { "bystander", "driver1", "driver2", "car1", "car2", "mission1" }, log.Where(l => !l.EndsWith(".frame")));
        Assert.Equal(new[] { "bystander.frame", "driver1.frame", "driver2.frame", "car1.frame", "car2.frame", "mission1.frame" },
            log.Where(l => l.EndsWith(".frame")));
    }

    [Fact]
    public void A_type_that_appears_later_and_must_run_before_others_moves_them_behind_it()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        Add<OrderedDriver>(log, "driver");
        Add<OrderedCar>(log, "car");
        // Lets the driver and car run in their order first, so EarlyBird has to be put ahead of
        // components that are already ranked.
        e.RunPhysicsSteps(1);
        Add<EarlyBird>(log, "early");
        e.RunPhysicsSteps(1);
        log.Clear();
        e.RunPhysicsSteps(1);
        Assert.Equal(new[] { "early", "driver", "car" }, log.Where(l => !l.EndsWith(".frame")));
    }

    [Fact]
    public void A_component_added_inside_a_hook_runs_neither_twice_nor_out_of_order()
    {
        var log = new List<string>();
        var e = TestEngine.Empty();
        var car = Add<OrderedCar>(log, "car");
        // A Probe declares no order, and it has no journal here, so it adds nothing to the log.
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        bool spawned = false;
        // The flag limits this to one driver. It is added in the middle of a step, while the
        // engine is going through its components.
        spawner.OnStepAction = _ => { if (!spawned) { spawned = true; Add<OrderedDriver>(log, "late driver"); } };
        e.RunPhysicsSteps(2);
        log.Clear();
        e.RunPhysicsSteps(1);
        // One entry for each shows nothing was registered twice, and the driver stands before the
        // car although it was created last.
        Assert.Equal(new[] { "late driver", "car" }, log.Where(l => !l.EndsWith(".frame")));
    }

    [Fact]
    public void A_cycle_is_refused_with_the_types_named()
    {
        var e = TestEngine.Empty();
        new SceneObject("a").AddComponent<LoopA>();
        // LoopA alone is accepted; the refusal comes when the second type closes the cycle, from
        // AddComponent itself and not from a later step.
        var ex = Assert.Throws<HookOrderException>(() => new SceneObject("b").AddComponent<LoopB>());
        Assert.Contains("LoopA", ex.Message);
        Assert.Contains("LoopB", ex.Message);
        Assert.Throws<HookOrderException>(() => HookOrder.Rank(new[] { typeof(LoopA), typeof(LoopB) }));
    }
}
