namespace Curbside.Platform;

/// <summary>Feeds device input into the platform's input model at the start of each frame.</summary>
public interface IInputSource { void Poll(Engine engine); }

/// <summary>Draws the current state of the scenes at the end of each frame.</summary>
public interface IRenderer { void Draw(Engine engine); }

/// <summary>Plays what the audio sources ask for.</summary>
public interface IAudioOutput { void Update(Engine engine); }

/// <summary>Real or simulated time for the host loop.</summary>
public interface IClock { double Now { get; } }

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch sw = System.Diagnostics.Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
}

/// <summary>Marks a static method of a content assembly as the builder of a named scene. The method takes a
/// <see cref="Scene"/> and returns void, or IEnumerator&lt;float&gt; with build progress 0..1.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneBuilderAttribute : Attribute
{
    public SceneBuilderAttribute(string name, int order = 1000) { Name = name; Order = order; }
    public string Name { get; }
    /// <summary>Build index order; lower registers first.</summary>
    public int Order { get; }
}

public static class SceneBuilderDiscovery
{
    /// <summary>Registers every [SceneBuilder] method of the assembly, ordered by Order then name.</summary>
    public static void RegisterAll(SceneRegistry registry, System.Reflection.Assembly assembly)
    {
        var found = new List<(SceneBuilderAttribute A, System.Reflection.MethodInfo M)>();
        foreach (var t in assembly.GetTypes())
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes(typeof(SceneBuilderAttribute), false).Cast<SceneBuilderAttribute>())
                    found.Add((a, m));
        foreach (var (a, m) in found.OrderBy(x => x.A.Order).ThenBy(x => x.A.Name, StringComparer.Ordinal))
        {
            var ps = m.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType != typeof(Scene))
                throw new InvalidOperationException($"Scene builder {m.DeclaringType?.Name}.{m.Name} must take one Scene.");
            if (m.ReturnType == typeof(void))
                registry.Register(a.Name, (Action<Scene>)(s => m.Invoke(null, new object[] { s })));
            else if (typeof(IEnumerator<float>).IsAssignableFrom(m.ReturnType))
                registry.Register(a.Name, (Func<Scene, IEnumerator<float>>)(s => (IEnumerator<float>)m.Invoke(null, new object[] { s })!));
            else
                throw new InvalidOperationException($"Scene builder {m.Name} must return void or IEnumerator<float>.");
        }
    }
}
