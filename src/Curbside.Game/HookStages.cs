using Curbside.Platform;

namespace Curbside.Game;

// The order the game's hooks run in within a physics step and a frame:
//   driving inputs → vehicles → mission and stars → cameras → HUD.
// A component takes its place by implementing one of these interfaces (a base class that does passes it on),
// or declares a finer order with its own RunsAfter / RunsBefore. A type in no stage runs first, in creation
// order, as every type did before stages existed (the blackboard's measurements among them).

/// <summary>Whatever decides what a car is asked to do: the player's touch controls, the autopilot, traffic
/// drivers. Their physics step runs before the vehicles', so a car gets this step's decision.</summary>
public interface IDrivingInputStage;

/// <summary>The cars: they ask their input source and drive.</summary>
[RunsAfter(typeof(IDrivingInputStage))]
public interface IVehicleStage;

/// <summary>The mission controller, the jobs, the star objectives and their counters: they judge what the
/// vehicles did this step.</summary>
[RunsAfter(typeof(IVehicleStage))]
public interface IMissionStage;

/// <summary>The vehicle cameras: they frame the car where the vehicles and the mission left it.</summary>
[RunsAfter(typeof(IMissionStage))]
public interface ICameraStage;

/// <summary>The heads-up display, the result screens and readouts: they show the frame the cameras framed.</summary>
[RunsAfter(typeof(ICameraStage))]
public interface IHudStage;

/// <summary>Checks the declared order of every component type the game ships, so a contradiction is one clear
/// error at start-up rather than a failure when some level first builds the offending pair.</summary>
public static class GameHookOrder
{
    /// <summary>Ranks every concrete component type of the loaded Curbside assemblies; throws
    /// <see cref="HookOrderException"/> naming a cycle.</summary>
    public static int Check()
    {
        var types = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Curbside", StringComparison.Ordinal) == true)
            .SelectMany(a => { try { return a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); } })
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .ToList();
        return HookOrder.Rank(types).Count;
    }
}
