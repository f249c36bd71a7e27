using System.Runtime.CompilerServices;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

/// <summary>Where something was written: the file as it was named, the line and the JSON path.</summary>
public readonly record struct SceneSource(string File, int Line, string JsonPath)
{
    public override string ToString() => $"{File}:{Line}: {JsonPath}";
}

/// <summary>
/// Where a load's objects, components and author-set values stand in their files, for tools that report on a loaded
/// scene in the file's terms. An object from a template is where it was used; its components, where they were written.
/// </summary>
public sealed class SceneSources
{
    private readonly ConditionalWeakTable<object, StrongBox<SceneSource>> places = new();
    private readonly ConditionalWeakTable<Component, Dictionary<string, SceneSource>> members = new();

    internal void Add(object what, SceneSource source) => places.AddOrUpdate(what, new StrongBox<SceneSource>(source));

    internal void Add(Component component, string member, SceneSource source) =>
        members.GetOrCreateValue(component)[member] = source;

    /// <summary>Where <paramref name="what"/> (an object or a component) was written; none for what the load did not make.</summary>
    public SceneSource? Of(object what) => places.TryGetValue(what, out var box) ? box.Value : null;

    /// <summary>Where the value of <paramref name="member"/> was written on <paramref name="component"/>, else where the component was.</summary>
    public SceneSource? Of(Component component, string member) =>
        members.TryGetValue(component, out var map) && map.TryGetValue(member, out var s) ? s : Of(component);

    /// <summary>The nearest recorded place for <paramref name="o"/>: its own, else its closest ancestor's.</summary>
    public SceneSource? Nearest(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (Of(t.SceneObject) is { } s) return s;
        return null;
    }
}
