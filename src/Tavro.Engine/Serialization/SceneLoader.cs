using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

/// <summary>
/// Loads scene files into a world. A file is checked whole before anything enters the world: objects and components
/// are built detached, then every value is converted and every reference resolved, and only then are the roots added,
/// all of them at once, before any behaviour gets its creation moment. Any fault raises one <see cref="SceneFileException"/>.
/// </summary>
public sealed partial class SceneLoader
{
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "children", "components", "template", "keepAcrossLoads"];
    private static readonly string[] SceneKeys = ["objects", "gravity", "bindings", "fallLimit"];

    private readonly World world;
    private readonly Dictionary<string, SObject> parsedFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly Stack<string> templateChain = new();

    // Work of the current load: values are assigned after the whole tree exists, so references can point anywhere in it.
    private List<Action> assignments = new();
    private readonly List<SceneObject> newRoots = new();

    public SceneLoader(World world) => this.world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>The default of <see cref="MaxObjects"/>: over ten times the largest exhibition we build, far below what fills memory.</summary>
    public const int DefaultMaxObjects = 250_000;

    /// <summary>How deep templates may include templates: deeper than any author nests, shallow enough for the stack.</summary>
    public const int MaxTemplateDepth = 32;

    /// <summary>
    /// How many objects one load may expand to: a few small templates that each use the previous one ten times
    /// would otherwise build 10^8 objects.
    /// </summary>
    public int MaxObjects { get; init; } = DefaultMaxObjects;

    // Objects built by the load in progress, templates' included.
    private int built;

    /// <summary>Loads a scene file; returns its root objects, now in the world.</summary>
    public IReadOnlyList<SceneObject> LoadFile(string path, IProgress<float>? progress = null)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new SceneFileException(path, 0, "$", "no such scene file");
        return Load(ReadFile(full, path, FileKind.Scene), new FileContext(path, full), progress);
    }

    /// <summary>Loads scene text as if it were the file <paramref name="fileName"/> (assets resolve beside it).</summary>
    public IReadOnlyList<SceneObject> LoadText(string text, string fileName, IProgress<float>? progress = null)
    {
        var root = SceneJson.Parse(text, fileName);
        return Load(AsSceneObject(root, fileName), new FileContext(fileName, Path.GetFullPath(fileName)), progress);
    }

    private IReadOnlyList<SceneObject> Load(SObject scene, FileContext file, IProgress<float>? progress)
    {
        assignments.Clear();
        newRoots.Clear();
        built = 0;
        try
        {
            progress?.Report(0.1f);
            CheckSceneKeys(scene, file);
            var gravity = scene["gravity"] is { } g ? (Vector3?)ConvertVector3(g, file) : null;
            var fallLimit = scene["fallLimit"] is { } fl ? (float?)ExpectFloat(fl, file) : null;
            var bindings = ReadBindings(scene["bindings"], file);
            // Actions must exist before values referring to them are converted.
            foreach (var (name, control) in bindings) world.Input.Actions[name] = new InputAction(name, control, world.Input);

            var objects = scene["objects"] is { } list ? ExpectArray(list, file) : null;
            if (objects is not null)
            {
                foreach (var node in objects.Items) newRoots.AddRange(BuildEntry(node, file));
            }
            progress?.Report(0.5f);
            RunAssignments();
            progress?.Report(0.9f);

            if (gravity is { } gv) world.Physics.Gravity = gv;
            if (fallLimit is not null) world.Falls.Height = fallLimit;
            var roots = newRoots.ToArray();
            // Indexed whole before any is switched on, so every creation moment can find every object of the file.
            world.AddToWorld(roots);
            foreach (var warning in LoadWarnings.Find(world, roots, file.Shown)) world.Log.Warning(warning);
            progress?.Report(1f);
            return roots;
        }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
        {
            // A fault of ours or of a component met while building is still this file's fault to report, never a crash.
            throw Unexpected(file, e);
        }
        finally
        {
            assignments.Clear();
            newRoots.Clear();
            // The parsed text is not needed once the objects exist (a live reload reads the file again); a loader the
            // app keeps for the session must not hold a large scene's tree all that time.
            parsedFiles.Clear();
        }
    }

    /// <summary>A template file as a detached object tree (never in the world), cached per loader.</summary>
    public SceneObject LoadTemplate(string path)
    {
        var full = Path.GetFullPath(path);
        if (templates.TryGetValue(full, out var cached)) return cached;
        if (!File.Exists(full)) throw new SceneFileException(path, 0, "$", "no such template file");
        var file = new FileContext(path, full);
        // A template asked for while values are being assigned gets its own round of assignments.
        var outer = assignments;
        assignments = new List<Action>();
        try
        {
            var roots = BuildFileRoots(ReadFile(full, path, FileKind.Template), file, new SString(path, 0, "$"));
            var template = roots.Count == 1 ? roots[0] : Group(Path.GetFileNameWithoutExtension(full), roots);
            RunAssignments();
            templates[full] = template;
            return template;
        }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
        {
            throw Unexpected(file, e);
        }
        finally { assignments = outer; }
    }

    private SceneObject Group(string name, List<SceneObject> members)
    {
        var group = world.CreateDetached(name);
        foreach (var m in members) m.Transform.SetParent(group.Transform, keepWorldPose: false);
        return group;
    }

    private static SceneFileException Unexpected(FileContext file, Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return new(file.Shown, 0, "$", $"the scene could not be built ({e.GetType().Name}: {PrintableText.FirstLine(e.Message, 300)})");
    }

    private SObject ReadFile(string full, string shown, FileKind kind)
    {
        if (parsedFiles.TryGetValue(full, out var cached)) return cached;
        string text;
        // Regular files only, within the kind's size: a FIFO would hang the load and /dev/zero would fill memory.
        try { text = RegularFile.ReadAllText(full, kind); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(shown, 0, "$", $"cannot read the file: {PrintableText.FirstLine(e.Message, 300)}");
        }
        var parsed = AsSceneObject(SceneJson.Parse(text, shown), shown);
        parsedFiles[full] = parsed;
        return parsed;
    }

    private static SObject AsSceneObject(SNode root, string file) =>
        root as SObject ?? throw new SceneFileException(file, root.Line, "$", "a scene file is an object: {\"objects\": [...]}");

    private List<(string, string)> ReadBindings(SNode? node, FileContext file)
    {
        var list = new List<(string, string)>();
        if (node is null) return list;
        var o = node as SObject ?? throw file.Error(node, $"expected an object of action names to controls, found {node.KindName}");
        foreach (var (key, value) in o.Members) list.Add((key, ExpectControl(value, file)));
        return list;
    }

    /// <summary>A control name an action can bind to; any other name is refused, as it would bind to nothing.</summary>
    private static string ExpectControl(SNode node, FileContext file)
    {
        var control = ExpectString(node, file);
        if (!Tavro.Engine.XR.XRControls.IsKnown(control))
            throw file.Error(node, $"unknown control '{control}' (expected one of {string.Join(", ", Tavro.Engine.XR.XRControls.Buttons)})");
        return control;
    }

    /// <summary>The root objects of a template or scene file, built detached, their values queued.</summary>
    private List<SceneObject> BuildFileRoots(SObject scene, FileContext file, SNode usedAt)
    {
        if (templateChain.Contains(file.FullPath))
            throw new SceneFileException(file.Shown, usedAt.Line, usedAt.Path, "the template includes itself");
        if (templateChain.Count >= MaxTemplateDepth)
            throw new SceneFileException(file.Shown, usedAt.Line, usedAt.Path, $"templates nest deeper than the limit of {MaxTemplateDepth} levels of template depth");
        templateChain.Push(file.FullPath);
        try
        {
            CheckKeys(scene, SceneKeys, file);
            if (scene["bindings"] is { } b)
            {
                foreach (var (name, control) in ReadBindings(b, file))
                    world.Input.Actions.TryAdd(name, new InputAction(name, control, world.Input));
            }
            var roots = new List<SceneObject>();
            if (scene["objects"] is { } list)
            {
                foreach (var node in ExpectArray(list, file).Items) roots.AddRange(BuildEntry(node, file));
            }
            if (roots.Count == 0) throw file.Error(scene, "the file holds no objects");
            return roots;
        }
        finally { templateChain.Pop(); }
    }

    /// <summary>One entry of an "objects" or "children" list: usually one object; a multi-root template's roots under a group.</summary>
    private IEnumerable<SceneObject> BuildEntry(SNode node, FileContext file)
    {
        var o = node as SObject ?? throw file.Error(node, $"expected an object, found {node.KindName}");
        CheckKeys(o, ObjectKeys, file);
        if (++built > MaxObjects)
            throw file.Error(node, $"the scene expands to more than {MaxObjects} objects, the limit of objects a scene may expand to (are templates using each other many times over?)");
        SceneObject obj;
        if (o["template"] is { } templateNode)
        {
            var relative = ExpectString(templateNode, file);
            var templateFile = file.Resolve(relative);
            if (!File.Exists(templateFile.FullPath))
            {
                // When collecting problems the entry stands as an empty object, so what refers to it still resolves.
                Fault(file.Error(templateNode, $"missing template '{relative}' (no file {templateFile.FullPath})"));
                obj = world.CreateDetached("Object");
            }
            else
            {
                var roots = BuildFileRoots(ReadFile(templateFile.FullPath, templateFile.Shown, FileKind.Template), templateFile, templateNode);
                obj = roots.Count == 1 ? roots[0] : Group(Path.GetFileNameWithoutExtension(templateFile.FullPath), roots);
            }
        }
        else obj = world.CreateDetached("Object");
        RecordSource(obj, file, o);
        ApplyObjectFields(obj, o, file);
        yield return obj;
    }

    private void ApplyObjectFields(SceneObject obj, SObject o, FileContext file)
    {
        if (o["name"] is { } name) obj.Name = ExpectString(name, file);
        if (o["tag"] is { } tag) obj.Tag = ExpectString(tag, file);
        if (o["active"] is { } active) obj.SetActive(ExpectBool(active, file));
        if (o["keepAcrossLoads"] is { } keep) obj.KeepAcrossLoads = ExpectBool(keep, file);
        if (o["position"] is { } p) obj.Transform.LocalPosition = ConvertVector3(p, file);
        if (o["rotation"] is { } r) obj.Transform.LocalRotation = Rotations.FromEuler(ConvertVector3(r, file));
        if (o["scale"] is { } s) obj.Transform.LocalScale = ConvertVector3(s, file);

        if (o["components"] is { } comps)
        {
            // The n-th entry of a type overrides the n-th component of that type a template brought; later ones are added.
            var fromTemplate = obj.Components.Where(c => c is not Transform).ToList();
            foreach (var cnode in ExpectArray(comps, file).Items) BuildComponent(obj, cnode, fromTemplate, file);
        }
        if (o["children"] is { } children)
        {
            foreach (var child in ExpectArray(children, file).Items)
            {
                foreach (var c in BuildEntry(child, file)) c.Transform.SetParent(obj.Transform, keepWorldPose: false);
            }
        }
    }

    private void BuildComponent(SceneObject obj, SNode node, List<Component> fromTemplate, FileContext file)
    {
        var c = node as SObject ?? throw file.Error(node, $"expected a component object, found {node.KindName}");
        var typeNode = c["type"] ?? throw file.Error(c, "a component needs a \"type\"");
        var typeName = ExpectString(typeNode, file);
        var type = world.Components.Component(typeName);
        if (type is null)
        {
            var similar = world.Components.Similar(typeName);
            Fault(file.Error(typeNode, $"unknown component type '{typeName}'" + (similar.Count > 0 ? $" (did you mean {string.Join(", ", similar)}?)" : "")));
            return;
        }
        // Two entries of one type are two components, as authors expect of ten timers on one object.
        int i = fromTemplate.FindIndex(c => c.GetType() == type);
        Component component;
        if (i >= 0)
        {
            component = fromTemplate[i];
            fromTemplate.RemoveAt(i);
        }
        else component = obj.AddComponent(type);
        RecordSource(component, file, c);
        foreach (var (key, value) in c.Members)
        {
            if (key == "type") continue;
            var member = ComponentMembers.Find(type, key);
            if (member is null)
            {
                Fault(file.Error(value, $"unknown field '{key}' on {typeName}" + Suggest(type, key)));
                continue;
            }
            if (member.IsRuntimeState)
            {
                Fault(file.Error(value, $"'{key}' of {typeName} is run-time state and cannot be set in a scene file"));
                continue;
            }
            RecordSource(component, key, file, value);
            var target = component;
            assignments.Add(() => Assign(target, member, value, file));
        }
    }

    private static string Suggest(Type type, string key)
    {
        var near = NearestNames.Of(key, ComponentMembers.For(type).Where(m => !m.IsRuntimeState).Select(m => m.Name));
        return near.Count == 0 ? "" : $" (did you mean {string.Join(" or ", near.Select(n => $"'{n}'"))}?)";
    }

    private void Assign(Component target, ComponentMember member, SNode value, FileContext file)
    {
        if (member.Type == typeof(EventList))
        {
            var list = (EventList)member.Get(target)!;
            foreach (var call in ConvertEventList(value, target, file)) list.AddBound(call);
            return;
        }
        var converted = Convert(value, member.Type, target, file);
        try { member.Set!(target, converted); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
        {
            throw file.Error(value, $"{target.GetType().Name}.{member.Name}: {e.InnerException.Message}");
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
        {
            // A component that fails on a value is a fault of this value's line, not a crash of the app.
            throw file.Error(value, $"{target.GetType().Name}.{member.Name} could not take the value ({inner.GetType().Name}: {PrintableText.FirstLine(inner.Message, 300)})");
        }
    }

    private void CheckKeys(SObject o, string[] allowed, FileContext file)
    {
        foreach (var (key, value) in o.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
                Fault(file.Error(value, $"unknown key '{key}' (expected one of {string.Join(", ", allowed)})"));
        }
    }

    /// <summary>Which file a value came from: for messages, and to resolve asset paths beside it.</summary>
    private sealed record FileContext(string Shown, string FullPath)
    {
        public string Directory => System.IO.Path.GetDirectoryName(FullPath) ?? ".";

        public FileContext Resolve(string relative)
        {
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Directory, relative));
            var shownDir = System.IO.Path.GetDirectoryName(Shown);
            return new FileContext(string.IsNullOrEmpty(shownDir) ? relative : System.IO.Path.Combine(shownDir, relative), full);
        }

        public SceneFileException Error(SNode at, string problem) => new(Shown, at.Line, at.Path, problem);
    }
}
