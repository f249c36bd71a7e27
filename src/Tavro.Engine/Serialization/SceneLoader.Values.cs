/*
 * Converts parsed nodes into the .NET values that components, event arguments and nested settings
 * need. Convert is the centre: it picks a conversion from the wanted type, and calls itself for
 * nullable values, list items and inline fields. References go through FindObject, files through
 * LoadAsset or LoadTemplateAt, and the Expect methods check the node's kind at the bottom. A
 * mismatch is raised through file.Error with the node at fault, so the message can point to the
 * exact value. The loader's assets dictionary is shared, so a file already loaded as the same kind
 * is reused.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

public sealed partial class SceneLoader
{
    /// <summary>Converts a scene-file value to <paramref name="type"/>; references resolve from <paramref name="owner"/>'s object.</summary>
    private object? Convert(SNode node, Type type, Component owner, FileContext file)
    {
        // int? and the like accept null here; any other value is converted as the inner type.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return node is SNull ? null : Convert(node, underlying, owner, file);

        if (type == typeof(float)) return ExpectFloat(node, file);
        if (type == typeof(double)) return ExpectNumber(node, file);
        if (type == typeof(int))
        {
            double d = ExpectNumber(node, file);
            // The parser keeps numbers as double, so 2.0 passes as 2 while 2.5 and 3e9 are
            // refused. The range test must precede the cast, which has no dependable result
            // outside int.
            if (d != System.Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw file.Error(node, $"expected a whole number, found {d.ToString(CultureInfo.InvariantCulture)}");
            return (int)d;
        }
        if (type == typeof(bool)) return ExpectBool(node, file);
        if (type == typeof(string)) return node is SNull ? null : ExpectString(node, file);
        if (type == typeof(Vector3)) return ConvertVector3(node, file);
        if (type == typeof(Vector2)) { var v = ExpectFloats(node, 2, 2, file); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector4)) { var v = ExpectFloats(node, 4, 4, file); return new Vector4(v[0], v[1], v[2], v[3]); }
        // A rotation is written as three numbers, so the length and limit checks of a vector apply
        // to it as well.
        if (type == typeof(Quaternion)) return Rotations.FromEuler(ConvertVector3(node, file));
        if (type == typeof(Color)) return ConvertColor(node, file);
        if (type.IsEnum) return ConvertEnum(node, type, file);

        // The types above deal with null themselves. From here on, null clears a reference type,
        // and a struct refuses it.
        if (node is SNull) return type.IsValueType ? throw file.Error(node, $"expected {Describe(type)}, found null") : null;

        // This must come before the reference case: for a SceneObject, a text ending in .json
        // names a template file, and other text is a path to an object.
        if (type == typeof(SceneObject) && node is SString { Value: var t } && t.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return LoadTemplateAt(node, t, file);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ResolveReference(node, type, owner, file);
        if (type == typeof(Mesh)) return ConvertMesh(node, file);
        if (type == typeof(InputActionReference)) return ConvertAction(node, file);
        if (type == typeof(Material)) return ConvertMaterial(node, owner, file);

        if (type.IsArray)
        {
            var items = ExpectArray(node, file).Items;
            // The element type is known only at run time, so the array is made by reflection and
            // each item goes back through Convert. A null item is accepted or refused by the
            // element type's own rule.
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], type.GetElementType()!, owner, file), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ExpectArray(node, file).Items) list.Add(Convert(item, type.GetGenericArguments()[0], owner, file));
            return list;
        }
        // Asset types are taken before the inline case, so a class with a loader is read from its
        // file and not built field by field.
        if (world.Assets.Handles(type)) return LoadAsset(node, type, file);
        if (node is SObject inline && IsInlineType(type)) return ConvertInline(inline, type, owner, file);
        throw file.Error(node, $"values of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>Plain value holders (a camera view, a record of settings) are written inline as objects of their fields.</summary>
    private static bool IsInlineType(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !typeof(Component).IsAssignableFrom(type)
        && type != typeof(SceneObject) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private object ConvertInline(SObject node, Type type, Component owner, FileContext file)
    {
        // The value stays boxed as object until it is returned. For a struct, SetValue then
        // changes this one box; unboxing it in between would write to a copy.
        var value = Activator.CreateInstance(type)!;
        // Keys that are not written keep what the constructor, or a struct's default, gave them.
        foreach (var (key, member) in node.Members)
        {
            var field = type.GetField(key, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            // A readonly or const field does not match, and the key is then tried as a property.
            if (field is { IsInitOnly: false, IsLiteral: false })
            {
                field.SetValue(value, Convert(member, field.FieldType, owner, file));
                continue;
            }
            var property = type.GetProperty(key, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            if (property?.SetMethod is { IsPublic: true })
            {
                property.SetValue(value, Convert(member, property.PropertyType, owner, file));
                continue;
            }
            // The names are gathered under the same rules as the two tests above, so a suggestion
            // is always a key that can be set.
            var names = type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name)
                .Concat(type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name));
            var near = NearestNames.Of(key, names);
            throw file.Error(member, $"unknown field '{key}' on {type.Name}" + (near.Count == 0 ? "" : $" (did you mean {string.Join(" or ", near.Select(n => $"'{n}'"))}?)"));
        }
        return value;
    }

    private SceneObject LoadTemplateAt(SNode node, string relative, FileContext file)
    {
        var target = file.Resolve(relative);
        // Checked before loading so that the error points to the value that names the template.
        if (!File.Exists(target.FullPath)) throw file.Error(node, $"missing template '{relative}' (no file {target.FullPath})");
        return LoadTemplate(target.FullPath);
    }

    private object ResolveReference(SNode node, Type type, Component owner, FileContext file)
    {
        var path = ExpectString(node, file);
        var target = FindObject(path, owner.SceneObject) ?? throw file.Error(node, $"no object at '{path}'");
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        // The object may exist and still lack the component; this gets its own message, so the
        // author knows the path was right.
        return target.GetComponent(type) ?? throw file.Error(node, $"the object at '{path}' has no {type.Name}");
    }

    /// <summary>"/Root/Child" from the scene's roots (the file being loaded first), else relative to <paramref name="from"/>.</summary>
    private SceneObject? FindObject(string path, SceneObject from)
    {
        if (path.StartsWith('/'))
        {
            // "/Room/Lamp/Bulb" looks for a root named Room and then asks it for "Lamp/Bulb". A
            // lone "/" has no parts and finds nothing.
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            // Roots may share a name, so one that lacks the rest of the path does not end the
            // search. Roots of the load in progress come first and win over those already in the
            // world.
            foreach (var root in newRoots.Concat(world.Roots))
            {
                if (root.Name != parts[0]) continue;
                var found = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
                if (found is not null) return found.SceneObject;
            }
            return null;
        }
        // "../Door" goes to the parent and then to its Door. An empty path or "." stays on the
        // starting object, and going above a root gives null.
        var t = from.Transform;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") { t = t.Parent; if (t is null) return null; continue; }
            t = t.Find(part);
            if (t is null) return null;
        }
        return t.SceneObject;
    }

    /// <summary>The asset of <paramref name="kind"/> at a path beside the file, loaded once per loader.</summary>
    private object LoadAsset(SNode node, Type kind, FileContext file)
    {
        var relative = ExpectString(node, file);
        var target = file.Resolve(relative);
        // The kind is part of the key because the same file can be asked for as two kinds, and the
        // cached object must fit the one requested.
        var key = kind.FullName + "|" + target.FullPath;
        // Users of the same file get the same instance, so a change to it shows in all of them.
        if (assets.TryGetValue(key, out var cached)) return cached;
        // The loader is looked up before the file, so an unsupported extension is reported as such
        // even when the file is missing too.
        var load = world.Assets.Find(kind, target.FullPath);
        if (load is null)
        {
            var known = world.Assets.Extensions(kind);
            throw file.Error(node, $"no loader for {kind.Name} files like '{relative}'" + (known.Count > 0 ? $" (expected {string.Join(", ", known)})" : ""));
        }
        if (!File.Exists(target.FullPath)) throw file.Error(node, $"missing asset '{relative}' (no file {target.FullPath})");
        try
        {
            var asset = load(target.FullPath);
            // Stored only after the load succeeds, so a failed file is tried again at its next
            // use.
            assets[key] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            // Read and format failures become a scene error at this node, which the problem
            // collector can take. Other exception types pass through unchanged.
            throw file.Error(node, $"cannot read asset '{relative}': {e.Message}");
        }
    }

    private object ConvertMesh(SNode node, FileContext file)
    {
        var text = ExpectString(node, file);
        // Built-in shapes are tried before files, and case matters. TryParse also accepts digits,
        // so IsDefined turns away a number that no member has.
        if (Enum.TryParse<PrimitiveMesh>(text, ignoreCase: false, out var primitive) && Enum.IsDefined(primitive) && !text.Contains('.'))
            return Mesh.Of(primitive);
        // Without an extension the text cannot name a model file, so the message lists the shapes
        // instead of reporting a missing asset.
        if (!Path.HasExtension(text))
            throw file.Error(node, $"unknown mesh '{text}' (expected {string.Join(", ", Enum.GetNames<PrimitiveMesh>().Skip(1))} or a model file)");
        return LoadAsset(node, typeof(Mesh), file);
    }

    private InputActionReference ConvertAction(SNode node, FileContext file)
    {
        var name = ExpectString(node, file);
        // A bare control name acts as an action bound to that control; a name that is neither an action nor a control binds to nothing.
        if (!world.Input.Actions.ContainsKey(name))
        {
            if (!Tavro.Engine.XR.XRControls.IsKnown(name))
                throw file.Error(node, $"unknown input action or control '{name}' (name one from \"bindings\" or a control: {string.Join(", ", Tavro.Engine.XR.XRControls.Buttons)})");
            // The new action is stored in the world's input under the control's name, so later
            // uses of that name find it and skip this branch.
            world.Input.Actions[name] = new InputAction(name, name, world.Input);
        }
        return new InputActionReference(name, world.Input);
    }

    private Material ConvertMaterial(SNode node, Component owner, FileContext file)
    {
        var o = node as SObject ?? throw file.Error(node, $"expected a material object such as {{\"Color\": \"#ffffff\"}}, found {node.KindName}");
        // Each conversion makes a new material, so two components with the same description do not
        // share one. Textures do come from the shared cache.
        var m = new Material();
        foreach (var (key, value) in o.Members)
        {
            switch (key)
            {
                case "Name": m.Name = ExpectString(value, file); break;
                case "Color": m.Color = ConvertColor(value, file); break;
                case "Emission": m.Emission = ConvertColor(value, file); break;
                case "Unlit": m.Unlit = ExpectBool(value, file); break;
                default:
                    // Any other key must be a property the material already has, and its value is
                    // read as the path of a texture file.
                    if (!m.HasProperty(key))
                        throw file.Error(value, $"unknown material property '{key}' (expected Name, Color, Emission, Unlit or a texture property: {string.Join(", ", m.PropertyNames.Where(n => n.StartsWith('_')))})");
                    m.SetTexture(key, (Texture2D)LoadAsset(value, typeof(Texture2D), file));
                    break;
            }
        }
        // Done after the loop, since "Name" may stand anywhere in the object. A name written as
        // empty text also falls back to the owner's.
        if (m.Name.Length == 0) m.Name = owner.SceneObject.Name;
        return m;
    }

    private static object ConvertEnum(SNode node, Type type, FileContext file)
    {
        var text = ExpectString(node, file);
        // Names are compared exactly. Enum.Parse alone would also accept numbers and
        // comma-separated lists.
        foreach (var name in Enum.GetNames(type))
        {
            if (name == text) return Enum.Parse(type, name);
        }
        throw file.Error(node, $"unknown {type.Name} '{text}' (expected one of {string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// Positions, sizes, scales and directions: far beyond any exhibition (a thousand kilometres), far below where the
    /// physics engine's arithmetic overflows.
    /// </summary>
    public const float MaxCoordinate = 1e6f;

    private static Vector3 ConvertVector3(SNode node, FileContext file)
    {
        // This call guarantees an array of three, which the cast in the error below and the three
        // indexes depend on.
        var v = ExpectFloats(node, 3, 3, file);
        for (int i = 0; i < 3; i++)
        {
            // Exactly 1000000 is still accepted. The error is placed on the single item, so its
            // path shows which axis is too large.
            if (System.Math.Abs(v[i]) > MaxCoordinate)
                throw file.Error(((SArray)node).Items[i], $"{Shown(v[i])} is beyond the limit of ±{MaxCoordinate.ToString("0", CultureInfo.InvariantCulture)} for a vector");
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Six significant digits keep messages short: 1234567 is shown as 1.23457E+06.
    /// </summary>
    private static string Shown(double v) => v.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>A number that fits a 32-bit float: 1e39 would silently become infinity.</summary>
    private static float ExpectFloat(SNode node, FileContext file)
    {
        double d = ExpectNumber(node, file);
        // Tested while still a double, because after the cast an oversized value could not be told
        // from infinity.
        if (System.Math.Abs(d) > float.MaxValue) throw file.Error(node, $"{Shown(d)} is beyond the range of a 32-bit number (about ±3.4e38)");
        return (float)d;
    }

    private static Color ConvertColor(SNode node, FileContext file)
    {
        if (node is SString s)
        {
            if (Color.TryParseHex(s.Value, out var c)) return c;
            throw file.Error(node, $"bad colour '{s.Value}' (expected \"#rrggbb\" or \"#rrggbbaa\")");
        }
        // The list form is [r, g, b] or [r, g, b, a]; without a fourth number the alpha is 1.
        var v = ExpectFloats(node, 3, 4, file);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static float[] ExpectFloats(SNode node, int min, int max, FileContext file)
    {
        string want = min == max ? $"a list of {min} numbers" : $"a list of {min} to {max} numbers";
        // The count is checked before any item is read, so callers can index up to min without a
        // test of their own.
        if (node is not SArray a || a.Items.Count < min || a.Items.Count > max)
            throw file.Error(node, $"expected {want}, found {Describe(node)}");
        var result = new float[a.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = a.Items[i] is SNumber ? ExpectFloat(a.Items[i], file) : throw file.Error(a.Items[i], $"expected a number, found {a.Items[i].KindName}");
        }
        return result;
    }

    /// <summary>
    /// A list is described with its length, so a vector with two numbers is reported as "found a
    /// list of 2".
    /// </summary>
    private static string Describe(SNode node) => node is SArray a ? $"a list of {a.Items.Count}" : node.KindName;

    private static string Describe(Type type) =>
        type == typeof(Vector3) ? "a vector [x, y, z]" : type == typeof(Color) ? "a colour" : type.IsEnum ? $"a {type.Name} name" : $"a {type.Name}";

    /// <summary>
    /// The Expect methods do not coerce: the text "5" is not a number, and null is refused too.
    /// Callers that allow null test for it first.
    /// </summary>
    private static double ExpectNumber(SNode node, FileContext file) =>
        node is SNumber n ? n.Value : throw file.Error(node, $"expected a number, found {Describe(node)}");

    private static bool ExpectBool(SNode node, FileContext file) =>
        node is SBool b ? b.Value : throw file.Error(node, $"expected true or false, found {Describe(node)}");

    private static string ExpectString(SNode node, FileContext file) =>
        node is SString s ? s.Value : throw file.Error(node, $"expected a text, found {Describe(node)}");

    private static SArray ExpectArray(SNode node, FileContext file) =>
        node as SArray ?? throw file.Error(node, $"expected a list, found {node.KindName}");
}
