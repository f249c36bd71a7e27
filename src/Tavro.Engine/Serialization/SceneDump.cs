using System.Collections;
using System.Numerics;
using System.Text.Json;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

/// <summary>
/// Writes a world's state as JSON for authors and outside tools:
/// {"frame", "time", "objects": [{path, name, tag, activeSelf, activeInHierarchy, local and world pose, components}], "log"}.
/// A field holding a plain record (or a list of them) is written as an object of the record's fields.
/// Other tools read this format; keep it stable.
/// </summary>
public static class SceneDump
{
    public static void Write(World world, Stream output)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frame", world.Time.FrameCount);
        w.WritePropertyName("time");
        Number(w, world.Time.TimeSinceStart);
        w.WriteStartArray("objects");
        foreach (var root in world.Roots) WriteTree(w, root);
        w.WriteEndArray();
        w.WriteStartArray("log");
        foreach (var e in world.Log.Entries)
        {
            w.WriteStartObject();
            w.WriteString("level", e.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" });
            w.WriteString("message", e.Message);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the dump whole through a temporary file that never stays behind; a target that is there but is not a
    /// regular file (a folder, a device such as /dev/full) is refused rather than replaced.
    /// </summary>
    public static void WriteFile(World world, string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        if (RegularFile.WhatElse(full) is { } what) throw new FileRefusedException($"{full}: a dump is written to a regular file, not {what}.");
        using var buffer = new MemoryStream();
        Write(world, buffer);
        PlatformServices.WriteAllBytes(full, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    private static void WriteTree(Utf8JsonWriter w, SceneObject o)
    {
        if (o.IsDestroyed) return;
        var t = o.Transform;
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("activeSelf", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        Vector("localPosition", t.LocalPosition);
        Vector("localEuler", t.LocalEulerAngles);
        Vector("localScale", t.LocalScale);
        Vector("position", t.Position);
        Vector("euler", t.EulerAngles);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", EnabledOf(c));
            w.WritePropertyName("fields");
            WriteFields(w, c);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        foreach (var child in t.Children) WriteTree(w, child.SceneObject);

        void Vector(string name, Vector3 v)
        {
            w.WritePropertyName(name);
            Numbers(w, v.X, v.Y, v.Z);
        }
    }

    private static bool EnabledOf(Component c) => c switch
    {
        Behaviour b => b.Enabled,
        _ => c.GetType().GetProperty("Enabled")?.GetValue(c) is not false,
    };

    private static void WriteFields(Utf8JsonWriter w, Component c)
    {
        w.WriteStartObject();
        foreach (var (name, value) in Readable(c))
        {
            w.WritePropertyName(name);
            WriteValue(w, value, 0);
        }
        w.WriteEndObject();
    }

    /// <summary>Public fields and public readable properties declared below the component base classes.</summary>
    private static IEnumerable<(string, object?)> Readable(Component c) => Members(c, c.GetType());

    private static IEnumerable<(string, object?)> Members(object owner, Type type)
    {
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (IsBase(f.DeclaringType)) continue;
            yield return (f.Name, f.GetValue(owner));
        }
        foreach (var p in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (IsBase(p.DeclaringType) || p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            object? value;
            try { value = p.GetValue(owner); }
            catch (System.Reflection.TargetInvocationException) { continue; }
            yield return (p.Name, value);
        }
    }

    // Records inside records are written as objects this deep; below that, as their text.
    private const int MaxRecordDepth = 4;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> plainRecords = new();

    /// <summary>
    /// A holder of values (a camera view, a style) that has no text of its own: its ToString is the type's name, or the
    /// one a record declaration generates. Its fields are written instead. Assets and scene objects name themselves.
    /// </summary>
    private static bool IsPlainRecord(Type type) => plainRecords.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        var toString = t.GetMethod(nameof(ToString), Type.EmptyTypes)?.DeclaringType;
        bool generatedByRecord = t.GetMethod("PrintMembers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance) is not null;
        return toString == typeof(object) || toString == typeof(ValueType) || generatedByRecord;
    });

    private static bool IsBase(Type? t) => t == typeof(Component) || t == typeof(Behaviour) || t == typeof(object);

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case float f: Number(w, f); break;
            case double d: Number(w, d); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v: Numbers(w, v.X, v.Y); break;
            case Vector3 v: Numbers(w, v.X, v.Y, v.Z); break;
            case Vector4 v: Numbers(w, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: var e3 = Rotations.ToEuler(q); Numbers(w, e3.X, e3.Y, e3.Z); break;
            case Color col: Numbers(w, col.R, col.G, col.B, col.A); break;
            case SceneObject o: if (o.IsDestroyed) w.WriteNullValue(); else w.WriteStringValue(o.Path); break;
            case Component c: if (c.IsDestroyed) w.WriteNullValue(); else w.WriteStringValue(c.SceneObject.Path); break;
            case InputActionReference r: if (r.ActionName is null) w.WriteNullValue(); else w.WriteStringValue(r.ActionName); break;
            case EventList list:
                w.WriteStartArray();
                foreach (var call in list.Bound) w.WriteStringValue(call.Description);
                w.WriteEndArray();
                break;
            case IReadOnlyDictionary<string, object> map when depth < 2:
                // Named values (an animator's parameters) read best as one JSON object.
                w.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, item, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items when depth < 2:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            case var record when depth < MaxRecordDepth && IsPlainRecord(record.GetType()):
                w.WriteStartObject();
                foreach (var (name, member) in Members(record, record.GetType()))
                {
                    w.WritePropertyName(name);
                    WriteValue(w, member, depth + 1);
                }
                w.WriteEndObject();
                break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private static void Numbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) Number(w, v);
        w.WriteEndArray();
    }

    /// <summary>
    /// A number; JSON has none for NaN and the infinities, so those are written as the texts "NaN", "Infinity" and
    /// "-Infinity" (as .NET and JavaScript name them) rather than passed off as 0.
    /// </summary>
    private static void Number(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(Round(v));
        else NonFinite(w, v);
    }

    private static void Number(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else NonFinite(w, v);
    }

    private static void NonFinite(Utf8JsonWriter w, double v) =>
        w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");

    // Six decimals keep dumps readable and stable across tiny float noise.
    private static double Round(float v) => System.Math.Round((double)v, 6) + 0.0;
}
