/*
 * Copies an object and its descendants in two passes that share one map from each original object,
 * transform and component to its copy. CopyTree builds the whole tree and fills the map;
 * CopyValues then copies the member values, sending references through Remap. Values must wait for
 * the full map, since a component may refer to one that is copied later.
 */
using System.Collections;
using Tavro.Engine.Input;

namespace Tavro.Engine.Scene;

/// <summary>
/// Copies an object tree with its components' author-set values. References into the copied tree point at the copies;
/// references outside it, and assets, are shared.
/// </summary>
internal static class SceneCloner
{
    public static SceneObject CloneDetached(World world, SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(world, original, map);
        foreach (var (from, to) in map)
        {
            if (from is Component c && c is not Transform) CopyValues(c, (Component)to, map);
        }
        return copy;
    }

    private static SceneObject CopyTree(World world, SceneObject o, Dictionary<object, object> map)
    {
        var copy = world.CreateDetached(o.Name);
        copy.Tag = o.Tag;
        copy.SetActive(o.ActiveSelf);
        copy.Transform.LocalPosition = o.Transform.LocalPosition;
        copy.Transform.LocalRotation = o.Transform.LocalRotation;
        copy.Transform.LocalScale = o.Transform.LocalScale;
        map[o] = copy;
        map[o.Transform] = copy.Transform;
        foreach (var c in o.Components)
        {
            // The new object already has its Transform, whose pose was copied above.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var child in o.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            // The local pose was set before parenting, so it is kept as it is rather than
            // recomputed from a world pose.
            CopyTree(world, child.SceneObject, map).Transform.SetParent(copy.Transform, keepWorldPose: false);
        }
        return copy;
    }

    private static void CopyValues(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var m in ComponentMembers.For(from.GetType()))
        {
            if (m.IsRuntimeState) continue;
            var value = m.Get(from);
            // An event list is filled in place: the copy keeps the list it already has, and each
            // bound call is added to it with target and arguments remapped.
            if (m.Type == typeof(EventList))
            {
                var source = (EventList)value!;
                var target = (EventList)m.Get(to)!;
                foreach (var call in source.Bound) target.AddBound(call with { Target = Remap(call.Target, map), Args = call.Args.Select(a => Remap(a, map)).ToArray() });
                continue;
            }
            m.Set?.Invoke(to, CopyValue(value, m.Type, to, map));
        }
    }

    /// <summary>
    /// Arrays and lists get a new container, so changing one leaves the other alone; their elements
    /// are remapped one level deep. With A copied as A2 and B outside the tree, [A, B] becomes [A2,
    /// B].
    /// </summary>
    private static object? CopyValue(object? value, Type type, Component owner, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case InputActionReference r: return new InputActionReference(r.ActionName, owner.World.Input);
            case string: return value;
            case IList list when type.IsArray:
                var array = Array.CreateInstance(type.GetElementType()!, list.Count);
                for (int i = 0; i < list.Count; i++) array.SetValue(Remap(list[i], map), i);
                return array;
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            default: return Remap(value, map);
        }
    }

    /// <summary>
    /// The map compares by reference, so a value without an entry, such as a boxed number, comes
    /// back unchanged.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out var copy) ? copy : value;
}
