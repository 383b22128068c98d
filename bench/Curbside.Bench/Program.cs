/*
 * Finds the modes by reflection, so a class joins by carrying the attribute. The first argument
 * picks the mode, and the number its Run returns becomes the exit code.
 */
using System.Reflection;

namespace Curbside.Bench;

/// <summary>Marks a benchmark mode: a static class with <c>public static int Run(string[] args)</c>.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchModeAttribute : Attribute
{
    public BenchModeAttribute(string name) { Name = name; }
    public string Name { get; }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // ToDictionary throws on a duplicate name, so two classes sharing one would stop every
        // mode from starting.
        var modes = typeof(Program).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<BenchModeAttribute>()))
            .Where(x => x.Attr != null)
            .ToDictionary(x => x.Attr!.Name, x => x.Type);
        if (args.Length == 0 || !modes.TryGetValue(args[0], out var type))
        {
            Console.Error.WriteLine("usage: dotnet run --project bench/Curbside.Bench -c Release -- <mode> [options]");
            Console.Error.WriteLine("modes: " + string.Join(", ", modes.Keys.OrderBy(k => k)));
            return 2;
        }
        var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) });
        if (run == null) { Console.Error.WriteLine($"mode {args[0]} has no Run(string[])"); return 2; }
        // The mode's name is dropped: "loop 500" reaches Run as just "500".
        return (int)run.Invoke(null, new object[] { args.Skip(1).ToArray() })!;
    }
}
