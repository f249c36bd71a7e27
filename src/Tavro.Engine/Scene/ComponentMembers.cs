using System.Collections.Concurrent;
using System.Reflection;

namespace Tavro.Engine.Scene;

/// <summary>
/// The values of a component type that scene files set and clones copy: public instance fields and public
/// properties with a public setter (or a get-only event list), minus run-time state. Computed once per type.
/// </summary>
public static class ComponentMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ComponentMember>> cache = new();

    public static IReadOnlyList<ComponentMember> For(Type type) => cache.GetOrAdd(type, Build);

    public static ComponentMember? Find(Type type, string name)
    {
        foreach (var m in For(type)) if (m.Name == name) return m;
        return null;
    }

    private static IReadOnlyList<ComponentMember> Build(Type type)
    {
        var list = new List<ComponentMember>();
        // Base classes first, each in declaration order, as authors see them.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                list.Add(new ComponentMember(f.Name, f.FieldType, f.GetValue, f.SetValue, f.IsDefined(typeof(RuntimeStateAttribute)), f));
            }
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
                bool eventList = p.PropertyType == typeof(EventList);
                if (p.SetMethod is not { IsPublic: true } && !eventList) continue;
                list.Add(new ComponentMember(p.Name, p.PropertyType, p.GetValue, eventList ? null : p.SetValue,
                    p.IsDefined(typeof(RuntimeStateAttribute)), p));
            }
        }
        return list;
    }
}

/// <summary>One author-set value of a component type.</summary>
public sealed record ComponentMember(
    string Name,
    Type Type,
    Func<object, object?> Get,
    Action<object, object?>? Set,
    bool IsRuntimeState,
    MemberInfo Info);
