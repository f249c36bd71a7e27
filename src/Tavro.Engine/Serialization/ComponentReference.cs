using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

/// <summary>
/// The authors' reference of every component a catalogue lets scene files name: its fields as scene files write
/// them, with their headings, value kinds, defaults and limits. Generated from the code, so it cannot drift from it.
/// </summary>
public static class ComponentReference
{
    public const string Header = """
        # Components

        Every component a scene file can name, with the fields a scene sets: the value's kind and the value a new component has.
        Generated from the code by `tavro docs`; do not edit by hand (a test fails when this file is out of step).
        How values are written is in [scene-files.md](scene-files.md).

        """;

    /// <summary>The reference as Markdown, components grouped by namespace and sorted by name; the same catalogue gives the same text.</summary>
    public static string Markdown(ComponentCatalogue catalogue, AssetLoaders assets)
    {
        var text = new StringBuilder(Header.ReplaceLineEndings("\n"));
        var holders = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var group in catalogue.Components.GroupBy(t => t.Namespace ?? "").OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            text.Append("\n## ").Append(group.Key).Append('\n');
            foreach (var type in group.OrderBy(t => t.Name, StringComparer.Ordinal)) WriteComponent(text, type, holders, assets);
        }
        if (holders.Count > 0)
        {
            text.Append("\n## Value holders\n\nWritten inline as an object of their fields.\n");
            foreach (var type in holders.Values.ToList()) WriteHolder(text, type, assets);
        }
        return text.ToString();
    }

    private static void WriteComponent(StringBuilder text, Type type, SortedDictionary<string, Type> holders, AssetLoaders assets)
    {
        text.Append("\n### ").Append(type.Name).Append('\n');
        var members = ComponentMembers.For(type).Where(m => !m.IsRuntimeState).ToList();
        if (members.Count == 0)
        {
            text.Append("\nNo fields.\n");
            return;
        }
        object? fresh = NewInstance(type);
        text.Append("\n| field | kind | default |\n|---|---|---|\n");
        foreach (var m in members)
        {
            if (m.Info.GetCustomAttribute<HeadingAttribute>() is { } heading) text.Append("| **").Append(Cell(heading.Text)).Append("** | | |\n");
            text.Append("| `").Append(m.Name).Append("` | ").Append(Cell(Kind(m.Type, holders, assets) + Limits(m.Info)))
                .Append(" | ").Append(Cell(fresh is null ? "" : Default(Read(m, fresh)))).Append(" |\n");
        }
    }

    private static void WriteHolder(StringBuilder text, Type type, AssetLoaders assets)
    {
        text.Append("\n### ").Append(type.Name).Append("\n\n| field | kind | default |\n|---|---|---|\n");
        object? fresh = NewInstance(type);
        var ignored = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral))
            text.Append("| `").Append(f.Name).Append("` | ").Append(Cell(Kind(f.FieldType, ignored, assets))).Append(" | ").Append(Cell(fresh is null ? "" : Default(f.GetValue(fresh)))).Append(" |\n");
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0))
            text.Append("| `").Append(p.Name).Append("` | ").Append(Cell(Kind(p.PropertyType, ignored, assets))).Append(" | ").Append(Cell(fresh is null ? "" : Default(p.GetValue(fresh)))).Append(" |\n");
    }

    private static object? NewInstance(Type type)
    {
        try { return Activator.CreateInstance(type); }
        catch (TargetInvocationException) { return null; }
        catch (MissingMethodException) { return null; }
    }

    private static object? Read(ComponentMember m, object owner)
    {
        try { return m.Get(owner); }
        catch (TargetInvocationException) { return null; }
    }

    /// <summary>What a scene file writes for a value of <paramref name="type"/>.</summary>
    private static string Kind(Type type, SortedDictionary<string, Type> holders, AssetLoaders assets)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Kind(underlying, holders, assets) + " or null";
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type == typeof(int)) return "whole number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "text";
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y, z]";
        if (type == typeof(Vector4)) return "[x, y, z, w]";
        if (type == typeof(Quaternion)) return "rotation [x, y, z] (degrees)";
        if (type == typeof(Color)) return "colour";
        if (type == typeof(Key)) return "key name";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => $"`{n}`"));
        if (type == typeof(EventList)) return "event list";
        if (type == typeof(SceneObject)) return "object path (or a template file)";
        if (type == typeof(Transform)) return "object path";
        if (typeof(Component).IsAssignableFrom(type)) return $"path of an object with a {type.Name}";
        if (type == typeof(Texture2D) || type == typeof(Texture)) return "image file";
        if (type == typeof(Sprite)) return "image file (sprite)";
        if (type == typeof(TextAsset)) return "text file";
        if (type == typeof(Mesh)) return "mesh name or model file" + Extensions(type, assets);
        if (type == typeof(Material)) return "material";
        if (type == typeof(InputActionReference)) return "input action";
        if (type.IsArray) return "list of " + Kind(type.GetElementType()!, holders, assets);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + Kind(type.GetGenericArguments()[0], holders, assets);
        if (assets.Handles(type)) return type.Name + " file" + Extensions(type, assets);
        if (IsHolder(type))
        {
            holders.TryAdd(type.Name, type);
            return type.Name;
        }
        return "set by code only";
    }

    private static string Extensions(Type type, AssetLoaders assets)
    {
        var known = assets.Extensions(type);
        return known.Count == 0 ? "" : " (" + string.Join(", ", known) + ")";
    }

    private static bool IsHolder(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && type.GetFields(BindingFlags.Public | BindingFlags.Instance).Length + type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length > 0;

    private static string Limits(MemberInfo info)
    {
        if (info.GetCustomAttribute<RangeAttribute>() is { } r) return $", {Number(r.Min)} to {Number(r.Max)}";
        if (info.GetCustomAttribute<MinimumAttribute>() is { } m) return $", at least {Number(m.Value)}";
        return "";
    }

    /// <summary>A value as a scene file would write it.</summary>
    private static string Default(object? value) => value switch
    {
        null => "none",
        bool b => b ? "`true`" : "`false`",
        string s => s.Length == 0 ? "`\"\"`" : $"`\"{s}\"`",
        float f => $"`{Number(f)}`",
        double d => $"`{d.ToString("0.######", CultureInfo.InvariantCulture)}`",
        int i => $"`{i.ToString(CultureInfo.InvariantCulture)}`",
        Enum e => $"`{e}`",
        Vector2 v => $"`[{Number(v.X)}, {Number(v.Y)}]`",
        Vector3 v => $"`[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]`",
        Vector4 v => $"`[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}, {Number(v.W)}]`",
        Quaternion q => Default(Rotations.ToEuler(q)),
        Color c => $"`{Hex(c)}`",
        EventList => "`[]`",
        Material m => m.Name.Length == 0 ? "a material" : $"material `{m.Name}`",
        Mesh mesh => $"`{mesh}`",
        ICollection { Count: 0 } => "`[]`",
        ICollection { Count: 1 } => "1 entry",
        ICollection items => $"{items.Count} entries",
        _ => $"`{value}`",
    };

    private static string Number(float f)
    {
        var text = System.Math.Round((double)f, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    private static string Hex(Color c)
    {
        static int Byte(float v) => (int)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);
        var rgb = $"#{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}";
        return Byte(c.A) == 255 ? rgb : rgb + $"{Byte(c.A):x2}";
    }

    private static string Cell(string text) => text.Replace("|", "\\|").Replace("\n", " ");
}
