using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Editor;

/// <summary>
/// The author-set values of every behaviour of a world, keyed by object path, component type and place, taken before
/// a live reload so that afterwards each behaviour whose values changed gets its <c>OnEdited</c>. Values are compared
/// as the author wrote them: references by the path of what they point at, assets by their file, event lists by
/// their calls, so the fresh objects of a reload compare equal to the old ones when nothing was edited.
/// </summary>
public sealed class AuthorValues
{
    // Nested plain values (a material, a camera view) are compared this deep; deeper is the author's own data structure.
    private const int MaxDepth = 4;

    private readonly Dictionary<string, string> byKey;

    private AuthorValues(Dictionary<string, string> byKey) => this.byKey = byKey;

    /// <summary>How many behaviours were recorded.</summary>
    public int Count => byKey.Count;

    public static AuthorValues Take(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, b) in Behaviours(world)) map[key] = Fingerprint(b);
        return new AuthorValues(map);
    }

    /// <summary>
    /// Runs <c>OnEdited</c> on each behaviour of <paramref name="world"/> whose counterpart (same object path, same
    /// component type and place among its kind) was recorded here with other values; answers the behaviours called.
    /// New and vanished behaviours are not edits and get no call.
    /// </summary>
    public List<Behaviour> RunEdited(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var edited = new List<Behaviour>();
        foreach (var (key, b) in Behaviours(world).ToList())
        {
            if (!byKey.TryGetValue(key, out var before) || before == Fingerprint(b)) continue;
            edited.Add(b);
        }
        using var scope = world.Enter();
        foreach (var b in edited)
        {
            if (b.IsDestroyed) continue;
            world.Log.Info($"Edited: {b.SceneObject.Path} ({b.GetType().Name})");
            try { b.OnEdited(); }
            catch (Exception e) { world.Log.Exception(e, b); }
        }
        return edited;
    }

    private static IEnumerable<(string Key, Behaviour B)> Behaviours(World world)
    {
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed) continue;
            string? path = null;
            var seen = new Dictionary<Type, int>();
            foreach (var c in o.Components)
            {
                if (c is not Behaviour b || c.IsDestroyed) continue;
                path ??= KeyPath(o);
                seen[c.GetType()] = seen.TryGetValue(c.GetType(), out var n) ? n + 1 : 0;
                yield return ($"{path}|{c.GetType().FullName}#{seen[c.GetType()]}", b);
            }
        }
    }

    /// <summary>The object's path with each name's place among same-named siblings, so twins stay apart.</summary>
    private static string KeyPath(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            int twin = 0;
            var siblings = t.Parent is { } p ? p.Children : (IEnumerable<Transform>)o.World.Roots.Select(r => r.Transform);
            foreach (var s in siblings)
            {
                if (s == t) break;
                if (s.SceneObject.Name == t.SceneObject.Name) twin++;
            }
            parts.Add(twin == 0 ? t.SceneObject.Name : $"{t.SceneObject.Name}[{twin}]");
        }
        parts.Reverse();
        return "/" + string.Join('/', parts);
    }

    /// <summary>The behaviour's author-set values as one comparable text.</summary>
    public static string Fingerprint(Component c)
    {
        var sb = new StringBuilder();
        foreach (var m in ComponentMembers.For(c.GetType()))
        {
            if (m.IsRuntimeState) continue;
            object? value;
            try { value = m.Get(c); }
            catch (TargetInvocationException) { continue; }
            sb.Append(m.Name).Append('=');
            Append(sb, value, 0);
            sb.Append(';');
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, object? v, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s.Replace("\"", "\\\"")).Append('"'); return;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case IFormattable when v.GetType().IsPrimitive || v is Enum: sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case Vector2 or Vector3 or Vector4 or Quaternion or Math.Color: sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); return;
            case SceneObject o: sb.Append("@").Append(o.Path); return;
            case Component c: sb.Append("@").Append(c.IsDestroyed ? "destroyed" : c.SceneObject.Path).Append(':').Append(c.GetType().Name); return;
            case TextAsset t: sb.Append("text:").Append(t.SourcePath ?? t.Name); return;
            case Texture2D t: sb.Append("texture:").Append(t.SourcePath ?? t.Name); return;
            case Sprite s: sb.Append("sprite:"); Append(sb, s.Texture, depth + 1); return;
            case EventList e:
                sb.Append('[');
                foreach (var call in e.Bound)
                {
                    sb.Append(call.Description).Append('(');
                    foreach (var a in call.Args) { Append(sb, a, depth + 1); sb.Append(','); }
                    sb.Append(')');
                }
                sb.Append(']');
                return;
            case IEnumerable list:
                sb.Append('[');
                foreach (var item in list) { Append(sb, item, depth + 1); sb.Append(','); }
                sb.Append(']');
                return;
        }
        var type = v.GetType();
        if (depth >= MaxDepth) { sb.Append(type.Name); return; }
        // A plain holder of values (a material, a record of settings): its public fields and properties.
        sb.Append(type.Name).Append('{');
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            sb.Append(f.Name).Append('=');
            Append(sb, f.GetValue(v), depth + 1);
            sb.Append(';');
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is null) continue;
            object? value;
            try { value = p.GetValue(v); }
            catch (TargetInvocationException) { continue; }
            sb.Append(p.Name).Append('=');
            Append(sb, value, depth + 1);
            sb.Append(';');
        }
        sb.Append('}');
    }
}
