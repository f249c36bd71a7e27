/*
 * Flattens a scene object into an ordered list of text rows: its own values and transform first,
 * then a title row for each other component, followed by that component's headings and fields. For
 * gathers the values, partly by reflection, and passes them through Format, which calls itself for
 * lists and nested values. No state is kept between calls, so the rows show the object as it was
 * at the moment of the call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.Editor;

/// <summary>What the inspector shows of an object: its own values, then each component with its author-set fields under their headings.</summary>
public static class InspectorRows
{
    public enum Kind { Component, Heading, Field }

    public readonly record struct Row(Kind Kind, string Label, string Value = "");

    private const int MaxValueLength = 48;
    private const int MaxListItems = 4;

    public static List<Row> For(SceneObject o)
    {
        var rows = new List<Row>
        {
            new(Kind.Field, "path", o.Path),
            new(Kind.Field, "tag", o.Tag),
            new(Kind.Field, "active", o.ActiveSelf ? (o.ActiveInHierarchy ? "yes" : "yes (a parent is off)") : "no"),
            new(Kind.Component, "Transform"),
            new(Kind.Field, "position", Format(o.Transform.LocalPosition)),
            new(Kind.Field, "rotation", Format(o.Transform.LocalEulerAngles)),
            new(Kind.Field, "scale", Format(o.Transform.LocalScale)),
        };
        foreach (var c in o.Components)
        {
            // The transform's rows were already added by hand above, so listing it here would show
            // it twice.
            if (c is Transform) continue;
            // A component that is not a Behaviour is asked by reflection, which gives null when it
            // has no bool Enabled property. Only a definite false earns the "(off)" mark.
            var enabled = c switch { Behaviour b => b.Enabled, _ => EnabledOf(c) };
            rows.Add(new Row(Kind.Component, c.GetType().Name + (enabled == false ? "  (off)" : "")));
            foreach (var m in ComponentMembers.For(c.GetType()))
            {
                if (m.IsRuntimeState) continue;
                if (m.Info.GetCustomAttribute<HeadingAttribute>() is { } heading) rows.Add(new Row(Kind.Heading, heading.Text));
                object? value;
                // A getter called by reflection wraps its exception, so the inner message is the
                // useful one. It becomes the field's value, and one failing property does not cost
                // the other rows.
                try { value = m.Get(c); }
                catch (TargetInvocationException e) { value = "(" + (e.InnerException?.Message ?? e.Message) + ")"; }
                rows.Add(new Row(Kind.Field, m.Name, Clip(Format(value))));
            }
        }
        return rows;
    }

    private static bool? EnabledOf(Component c) =>
        c.GetType().GetProperty("Enabled", typeof(bool))?.GetValue(c) as bool?;

    /// <summary>
    /// The order of the cases matters: a string is also an IEnumerable, so it must be matched
    /// before the list case or it would be shown letter by letter.
    /// </summary>
    public static string Format(object? v) => v switch
    {
        null => "none",
        string s => "\"" + s.Replace("\n", "\\n") + "\"",
        bool b => b ? "true" : "false",
        float f => F(f),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        Vector2 p => $"({F(p.X)}, {F(p.Y)})",
        Vector3 p => $"({F(p.X)}, {F(p.Y)}, {F(p.Z)})",
        Quaternion q => Format(Rotations.ToEuler(q)),
        Color c => $"({F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)})",
        SceneObject o => o.IsDestroyed ? "(destroyed)" : o.Path,
        Component c => c.IsDestroyed ? "(destroyed)" : $"{c.SceneObject.Path} ({c.GetType().Name})",
        Texture2D t => t.SourcePath is { } p ? Path.GetFileName(p) + $" {t.Width}x{t.Height}" : t.Name,
        TextAsset t => t.SourcePath is { } p ? Path.GetFileName(p) : t.Name,
        Mesh m => m.ModelPath is { } p ? Path.GetFileName(p) : m.Primitive.ToString(),
        Material m => $"{m.Name} {Format(m.Color)}",
        Tavro.Engine.Input.InputActionReference r => r.ActionName ?? "none",
        EventList e => e.Bound.Count == 0 ? "(no calls)" : string.Join("; ", e.Bound.Select(b => b.Description)),
        IFormattable f when v.GetType().IsPrimitive || v is Enum => Convert.ToString(f, CultureInfo.InvariantCulture) ?? "",
        IEnumerable list => List(list),
        _ => v.ToString() ?? "",
    };

    private static string List(IEnumerable list)
    {
        // The whole sequence is read because the total is needed: the numbers 1 to 6 give "[1, 2,
        // 3, 4, ... 6 in all]".
        var items = list.Cast<object?>().ToList();
        var shown = string.Join(", ", items.Take(MaxListItems).Select(Format));
        return $"[{shown}{(items.Count > MaxListItems ? $", ... {items.Count} in all" : "")}]";
    }

    private static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The ellipsis counts towards the limit: 60 characters become 47 plus the ellipsis, 48 in all.
    /// </summary>
    private static string Clip(string s) => s.Length <= MaxValueLength ? s : s[..(MaxValueLength - 1)] + "…";
}
