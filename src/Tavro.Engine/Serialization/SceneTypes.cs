using System.Reflection;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

/// <summary>Component classes and static-call classes that scene files may name, by simple class name.</summary>
public static class SceneTypes
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> classes = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();

    static SceneTypes()
    {
        Register(typeof(World).Assembly);
        // The exhibition behaviours live beside the engine; take them when the app ships them.
        try { Register(Assembly.Load("Tavro.Runtime")); }
        catch (FileNotFoundException) { }
    }

    /// <summary>Makes the public component and static classes of <paramref name="assembly"/> nameable.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!scanned.Add(assembly)) return;
            foreach (var t in assembly.GetExportedTypes())
            {
                if (t.IsGenericTypeDefinition || t.IsNested) continue;
                classes.TryAdd(t.Name, t);
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null)
                    components.TryAdd(t.Name, t);
            }
        }
    }

    public static Type? Component(string name)
    {
        lock (gate) return components.GetValueOrDefault(name);
    }

    public static Type? Class(string name)
    {
        lock (gate) return classes.GetValueOrDefault(name);
    }

    /// <summary>The known component names closest to <paramref name="name"/>, for error messages.</summary>
    public static IEnumerable<string> Similar(string name)
    {
        lock (gate)
        {
            return components.Keys
                .Where(k => k.Contains(name, StringComparison.OrdinalIgnoreCase) || name.Contains(k, StringComparison.OrdinalIgnoreCase)
                            || string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).Take(3).ToList();
        }
    }
}
