using System.Reflection;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

/// <summary>
/// The component classes and static-call classes a scene file may name, by simple class name, taken from the
/// assemblies it was given. The engine's own assembly is always in it; the app adds the assemblies it ships.
/// </summary>
public sealed class ComponentCatalogue
{
    private readonly object gate = new();
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> classes = new(StringComparer.Ordinal);
    private readonly List<Assembly> assemblies = new();

    public ComponentCatalogue(params Assembly[] assemblies)
    {
        Register(typeof(World).Assembly);
        foreach (var a in assemblies) Register(a);
    }

    /// <summary>The assemblies scanned, the engine's first.</summary>
    public IReadOnlyList<Assembly> Assemblies
    {
        get { lock (gate) return assemblies.ToArray(); }
    }

    /// <summary>Every nameable component class, by name.</summary>
    public IReadOnlyList<Type> Components
    {
        get { lock (gate) return components.Values.OrderBy(t => t.Name, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Makes the public component and static classes of <paramref name="assembly"/> nameable; the first class of a name wins.</summary>
    public ComponentCatalogue Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return this;
            assemblies.Add(assembly);
            foreach (var t in assembly.GetExportedTypes())
            {
                if (t.IsGenericTypeDefinition || t.IsNested) continue;
                classes.TryAdd(t.Name, t);
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null)
                    components.TryAdd(t.Name, t);
            }
        }
        return this;
    }

    public Type? Component(string name)
    {
        lock (gate) return components.GetValueOrDefault(name);
    }

    public Type? Class(string name)
    {
        lock (gate) return classes.GetValueOrDefault(name);
    }

    /// <summary>The known component names closest to <paramref name="name"/>, for error messages.</summary>
    public IReadOnlyList<string> Similar(string name)
    {
        lock (gate) return NearestNames.Of(name, components.Keys, 3);
    }
}
