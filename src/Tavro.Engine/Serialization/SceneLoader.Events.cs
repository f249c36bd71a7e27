/*
 * Turns the event entries of a scene file into BoundCall values that hold a target, a reflected
 * method and converted arguments. ConvertEventList checks each entry and sends it to StaticCall or
 * InstanceCall, which find the candidate methods by name. Both end in Bind, which picks the
 * overload by argument count and by whether Convert accepts the values. Faults travel as
 * SceneFileException, so Bind can try another overload and the list can skip an entry when
 * problems are collected.
 */
using System.Reflection;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

public sealed partial class SceneLoader
{
    private static readonly string[] CallKeys = ["target", "component", "method", "call", "args"];

    /// <summary>
    /// An event list: each entry calls a public operation of a component ("target", "component", "method"),
    /// of the target object itself when no component is named, or a static operation ("call": "Class.Method").
    /// </summary>
    private List<BoundCall> ConvertEventList(SNode node, Component owner, FileContext file)
    {
        var calls = new List<BoundCall>();
        // This check is outside the try, so a value that is not a list fails the whole conversion
        // rather than one entry.
        foreach (var item in ExpectArray(node, file).Items)
        {
            try
            {
                var entry = item as SObject ?? throw file.Error(item, $"expected an event entry object, found {item.KindName}");
                CheckKeys(entry, CallKeys, file);
                var args = entry["args"] is { } a ? ExpectArray(a, file).Items : [];
                calls.Add(entry["call"] is { } call ? StaticCall(call, args, owner, file) : InstanceCall(entry, args, owner, file));
            }
            // When collecting problems, one entry that cannot be bound leaves the others in the list.
            catch (SceneFileException e) when (Problems is not null) { Problems(e); }
        }
        return calls;
    }

    private BoundCall StaticCall(SNode callNode, List<SNode> args, Component owner, FileContext file)
    {
        var text = ExpectString(callNode, file);
        // The last dot splits the text, so "A.B.Run" gives class "A.B" and method "Run". Texts
        // without a dot, or with one at either end that leaves a part empty, are refused.
        int dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1) throw file.Error(callNode, $"expected \"Class.Method\", found '{text}'");
        var type = world.Components.Class(text[..dot]) ?? throw file.Error(callNode, $"unknown class '{text[..dot]}'");
        // These flags leave out static methods inherited from a base class.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == text[(dot + 1)..]).ToList();
        if (methods.Count == 0) throw file.Error(callNode, $"{type.Name} has no public static operation '{text[(dot + 1)..]}'");
        var (method, values) = Bind(methods, args, owner, file, callNode);
        return new BoundCall(null, method, values);
    }

    private BoundCall InstanceCall(SObject entry, List<SNode> args, Component owner, FileContext file)
    {
        var targetNode = entry["target"] ?? throw file.Error(entry, "an event entry needs \"target\" and \"method\", or \"call\"");
        var methodNode = entry["method"] ?? throw file.Error(entry, "an event entry needs a \"method\"");
        var path = ExpectString(targetNode, file);
        // A relative path starts at the object that owns the event, not at the scene's root.
        var targetObject = FindObject(path, owner.SceneObject) ?? throw file.Error(targetNode, $"no object at '{path}'");
        object target = targetObject;
        if (entry["component"] is { } componentNode)
        {
            var name = ExpectString(componentNode, file);
            // Transform is matched by name here, ahead of the lookup in the world's component
            // types.
            var type = name == nameof(Transform) ? typeof(Transform) : world.Components.Component(name) ?? throw file.Error(componentNode, $"unknown component type '{name}'");
            target = targetObject.GetComponent(type) ?? throw file.Error(componentNode, $"the object at '{path}' has no {name}");
        }
        var methodName = ExpectString(methodNode, file);
        // Special names are property and event accessors such as get_X, which are not offered as
        // operations.
        var methods = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == methodName && !m.IsSpecialName).ToList();
        if (methods.Count == 0) throw file.Error(methodNode, $"{target.GetType().Name} has no public operation '{methodName}'");
        var (method, values) = Bind(methods, args, owner, file, methodNode);
        return new BoundCall(target, method, values);
    }

    /// <summary>The first overload whose parameters take the given arguments (optional ones filled with their defaults).</summary>
    private (MethodInfo, object?[]) Bind(List<MethodInfo> overloads, List<SNode> args, Component owner, FileContext file, SNode at)
    {
        SceneFileException? firstProblem = null;
        // Shorter overloads are tried first. With one argument, Play() is passed over, and
        // Play(int a, float b = 1) fits because b has a default.
        foreach (var m in overloads.OrderBy(m => m.GetParameters().Length))
        {
            var ps = m.GetParameters();
            if (args.Count > ps.Length || ps.Skip(args.Count).Any(p => !p.HasDefaultValue) || ps.Any(p => p.ParameterType.IsByRef)) continue;
            // A value that does not convert rules out this overload, not the call: the loop goes
            // on to the next one.
            try
            {
                var values = new object?[ps.Length];
                for (int i = 0; i < ps.Length; i++) values[i] = i < args.Count ? Convert(args[i], ps[i].ParameterType, owner, file) : ps[i].DefaultValue;
                return (m, values);
            }
            catch (SceneFileException e) { firstProblem ??= e; }
        }
        // A conversion error from an overload that fitted by count says more than the count
        // message, which is left for when none fitted.
        if (firstProblem is not null) throw firstProblem;
        var name = overloads[0].Name;
        throw file.Error(at, $"{overloads[0].DeclaringType?.Name}.{name} does not take {args.Count} argument(s)");
    }
}
