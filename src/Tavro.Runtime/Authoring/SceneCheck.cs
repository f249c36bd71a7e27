using Tavro.Engine.Physics;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Wiring;

namespace Tavro.Runtime.Authoring;

/// <summary>
/// Loads a scene without a window, in edit mode, collecting every fault the loader can go on past, then looks for what
/// would bite at run time: behaviours missing what their Parts need, keys that clash, exhibits nobody can reach.
/// Behaviours are found by their class names through the world's component catalogue, so a check stays quiet where the
/// app does not ship the behaviour it looks for.
/// </summary>
public sealed partial class SceneCheck
{
    private readonly World world;
    private readonly SceneSources sources = new();
    private readonly List<CheckProblem> problems = new();
    private readonly string file;

    private SceneCheck(World world, string file)
    {
        this.world = world;
        this.file = file;
    }

    /// <summary>Thrown when the file cannot be read as a scene at all; its message is the one line to show.</summary>
    public sealed class NotASceneException(string message) : Exception(message);

    /// <summary>Checks the scene file at <paramref name="path"/>; the problems come by file and line.</summary>
    public static IReadOnlyList<CheckProblem> Run(string path, WorldOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var world = new World((options ?? new WorldOptions { Components = ExhibitionServices.Components(), Assets = ExhibitionServices.Assets() }) with
        {
            IsPlaying = false,
            Log = new Log(),
        });
        var check = new SceneCheck(world, path);
        check.Load(path);
        check.CheckLoadLog();
        check.CheckTriggerColliders();
        check.CheckVideoPlayers();
        check.CheckVideoFiles();
        check.CheckSceneData();
        check.CheckReferences();
        check.CheckTextures();
        check.CheckInteractionKeys();
        check.CheckPlacements();
        // In the order of the files' lines, as a compiler lists its errors; the sort is stable within a line.
        return check.problems.OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToList();
    }

    private void Load(string path)
    {
        var loader = new SceneLoader(world) { Problems = e => problems.Add(new CheckProblem(e.File, e.Line, e.JsonPath, e.Problem, "load")), Sources = sources };
        try
        {
            loader.LoadFile(path);
            world.ScenePath = Path.GetFullPath(path);
        }
        catch (SceneFileException e)
        {
            // A file that is no scene at all, or one broken past reading (its syntax, its shape): one line says so.
            throw new NotASceneException(e.Message);
        }
    }

    /// <summary>What the load itself logged as a warning or an error (a behaviour's creation moment, the loader's own warnings).</summary>
    private void CheckLoadLog()
    {
        foreach (var e in world.Log.Entries)
        {
            if (e.Level == LogLevel.Info) continue;
            var at = e.Context switch
            {
                Component c => sources.Of(c) ?? (c.IsDestroyed ? null : sources.Nearest(c.SceneObject)),
                SceneObject o => sources.Nearest(o),
                _ => null,
            };
            // The loader's warnings name the file already, and then the object's path: that object's line is the place.
            var message = e.Message.StartsWith(file + ": ", StringComparison.Ordinal) ? e.Message[(file.Length + 2)..] : e.Message;
            int colon = message.IndexOf(": ", StringComparison.Ordinal);
            if (at is null && message.StartsWith('/') && colon > 0 && world.FindByPath(message[..colon]) is { } named)
            {
                at = sources.Nearest(named);
                message = message[(colon + 2)..] + $" ({named.Path})";
            }
            Report(at, message.Replace('\n', ' '), e.Level == LogLevel.Error ? "load-error" : "load-warning");
        }
    }

    /// <summary>The active, enabled behaviours of the class named <paramref name="typeName"/>, in scene order; none when the app has no such class.</summary>
    private List<Behaviour> Behaviours(string typeName)
    {
        var type = world.Components.Component(typeName);
        var found = new List<Behaviour>();
        if (type is null) return found;
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is Behaviour { Enabled: true } b && type.IsInstanceOfType(b)) found.Add(b);
        }
        return found;
    }

    /// <summary>An author-set value of a behaviour by its field name; none when the class has no such field.</summary>
    private static object? Value(Component c, string member) => ComponentMembers.Find(c.GetType(), member)?.Get(c);

    private void Report(Component c, string problem, string check, string? member = null) =>
        Report(member is null ? sources.Of(c) ?? sources.Nearest(c.SceneObject) : sources.Of(c, member) ?? sources.Nearest(c.SceneObject), problem, check);

    private void Report(SceneObject o, string problem, string check) => Report(sources.Nearest(o), problem, check);

    private void Report(SceneSource? at, string problem, string check) =>
        problems.Add(at is { } s ? new CheckProblem(s.File, s.Line, s.JsonPath, problem, check) : new CheckProblem(file, 0, "$", problem, check));

    // ---- the checks that need nothing but the loaded scene ----

    /// <summary>A trigger volume's behaviour only hears enter and exit through a trigger collider on its own object.</summary>
    private void CheckTriggerColliders()
    {
        foreach (var name in (string[])["TAVROTrigger", "TAVROTeleporter"])
        {
            foreach (var b in Behaviours(name))
            {
                if (b.SceneObject.Components.Any(c => c is Collider { IsTrigger: true, Enabled: true })) continue;
                Report(b, $"{name} on {b.SceneObject.Path} has no trigger collider on its object; the visitor entering is never noticed", "trigger");
            }
        }
    }

    /// <summary>A video exhibit plays through the player its Part finds at "Video/Video Player".</summary>
    private void CheckVideoPlayers()
    {
        const string playerPath = "Video/Video Player";
        foreach (var name in (string[])["TAVROVideo", "TAVROVideoURL"])
        {
            foreach (var b in Behaviours(name))
            {
                var player = b.Transform.Find(playerPath);
                if (player is not null && player.SceneObject.Components.Any(c => c.GetType().Name == "VideoPlayer")) continue;
                Report(b, $"{name} on {b.SceneObject.Path} has no video player at \"{playerPath}\"; the video never plays", "video");
            }
        }
    }

    /// <summary>A URL video names a file beside the scene (no scheme) that is not there, or nothing at all.</summary>
    private void CheckVideoFiles()
    {
        foreach (var b in Behaviours("TAVROVideoURL"))
        {
            if (Value(b, "videoURL") is not string url) continue;
            if (string.IsNullOrWhiteSpace(url))
            {
                Report(b, $"TAVROVideoURL on {b.SceneObject.Path} has an empty videoURL; nothing plays", "media", "videoURL");
                continue;
            }
            var resolved = Tavro.Engine.Media.VideoPlayer.ResolveUrl(url, world.ScenePath);
            if (Uri.TryCreate(resolved, UriKind.Absolute, out var uri) && uri.IsFile && !File.Exists(uri.LocalPath))
                Report(b, $"missing video '{url}' (no file {uri.LocalPath})", "media", "videoURL");
        }
    }

    /// <summary>A scene-data marker whose export is not where its path says, or does not parse: the editor shows no boxes.</summary>
    private void CheckSceneData()
    {
        foreach (var b in Behaviours(nameof(TAVROSpatialSceneDataGizmos)))
        {
            var g = (TAVROSpatialSceneDataGizmos)b;
            if (g.sceneDataJson is null && !string.IsNullOrEmpty(g.sceneDataFilePath) && g.GetJsonText().Length == 0 && g.ResolvedPath() is { } path && !File.Exists(path))
            {
                Report(b, $"missing scene-data file '{g.sceneDataFilePath}' (no file {Path.GetFullPath(path)})", "media", nameof(g.sceneDataFilePath));
                continue;
            }
            int before = world.Log.Entries.Count;
            try { g.RefreshIfNeeded(force: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(b, $"cannot read the scene-data file '{g.sceneDataFilePath}': {e.Message}", "media", nameof(g.sceneDataFilePath));
                continue;
            }
            foreach (var e in world.Log.Entries.Skip(before).Where(e => e.Level == LogLevel.Warning))
                Report(b, e.Message.Replace('\n', ' ').TrimEnd(), "media", g.sceneDataJson is null ? nameof(g.sceneDataFilePath) : nameof(g.sceneDataJson));
        }
    }

    /// <summary>
    /// References that load but cannot work: a component on an inactive object (it gets no moments and, for colliders,
    /// takes no part in physics), and a player camera that is no camera.
    /// </summary>
    private void CheckReferences()
    {
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not Behaviour { Enabled: true } b) continue;
                foreach (var m in ComponentMembers.For(c.GetType()))
                {
                    if (m.IsRuntimeState || !typeof(Component).IsAssignableFrom(m.Type) || m.Type == typeof(Transform)) continue;
                    if (m.Get(c) is Component { IsDestroyed: false } target && !target.SceneObject.ActiveInHierarchy && !IsSwitchedBy(b, target.SceneObject))
                        Report(b, $"{c.GetType().Name}.{m.Name} refers to {target.SceneObject.Path} ({target.GetType().Name}), which is inactive", "reference", m.Name);
                }
            }
        }
        foreach (var name in (string[])["TAVROPlayerController", "TAVROAvatarPlayerController"])
        {
            foreach (var b in Behaviours(name))
            {
                if (Value(b, "playerCamera") is not Transform camera) continue;
                if (camera.SceneObject.Components.All(c => c is not Tavro.Engine.Rendering.Camera))
                    Report(b, $"{name}.playerCamera is {camera.SceneObject.Path}, which has no Camera", "reference", "playerCamera");
                else if (!camera.SceneObject.ActiveInHierarchy)
                    Report(b, $"{name}.playerCamera is {camera.SceneObject.Path}, which is inactive", "reference", "playerCamera");
            }
        }
    }

    /// <summary>Whether <paramref name="b"/> itself switches <paramref name="target"/> on (a rig selector, a viewer opening its panel).</summary>
    private static bool IsSwitchedBy(Behaviour b, SceneObject target) =>
        target.Transform.IsChildOf(b.Transform) || b.GetType().Name is "TAVROPlayerSelector" or "TAVROEventSystemSelector";

    /// <summary>Graphics cards commonly take textures up to 8192 pixels a side; larger ones fail to upload and show nothing.</summary>
    public const int MaxTextureSize = 8192;

    private void CheckTextures()
    {
        var reported = new HashSet<Tavro.Engine.Rendering.Texture>();
        foreach (var o in world.Objects)
        {
            foreach (var c in o.Components)
            {
                foreach (var m in ComponentMembers.For(c.GetType()))
                {
                    if (m.IsRuntimeState) continue;
                    var value = m.Get(c);
                    var textures = value switch
                    {
                        Tavro.Engine.Rendering.Texture t => [t],
                        Tavro.Engine.Rendering.Sprite s => [s.Texture],
                        Tavro.Engine.Rendering.Material mat => mat.PropertyNames.Select(mat.GetTexture).OfType<Tavro.Engine.Rendering.Texture>().ToArray(),
                        _ => Array.Empty<Tavro.Engine.Rendering.Texture>(),
                    };
                    foreach (var t in textures)
                    {
                        if (t.Width <= MaxTextureSize && t.Height <= MaxTextureSize || !reported.Add(t)) continue;
                        var name = t is Tavro.Engine.Rendering.Texture2D { SourcePath: { } p } ? Path.GetFileName(p) : t.Name;
                        Report(c, $"texture '{name}' is {t.Width}x{t.Height} px, larger than {MaxTextureSize} px a side; it will not show on many graphics cards", "texture", m.Name);
                    }
                }
            }
        }
    }

    /// <summary>Two interactables on one key whose reaches overlap: standing in both, one press fires both.</summary>
    private void CheckInteractionKeys()
    {
        var all = Behaviours("TAVROInteractable");
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                var (a, b) = (all[j], all[i]);
                var key = Value(a, "interactionKey")?.ToString();
                if (key is null or "None" || key != Value(b, "interactionKey")?.ToString()) continue;
                float ra = Value(a, "interactDistance") is float x ? x : 0f, rb = Value(b, "interactDistance") is float y ? y : 0f;
                float apart = System.Numerics.Vector3.Distance(a.Transform.Position, b.Transform.Position);
                if (apart > ra + rb) continue;
                Report(b, $"interactables {a.SceneObject.Path} and {b.SceneObject.Path} share the key {key} and their reaches overlap ({apart:0.##} m apart, reach {ra:0.##} m and {rb:0.##} m); one press fires both", "key", "interactionKey");
            }
        }
    }
}
