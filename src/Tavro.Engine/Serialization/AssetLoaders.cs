using Tavro.Engine.Animation;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

/// <summary>
/// How a scene file's asset paths become objects: one loader per kind of asset (the type of the field it fills), optionally
/// narrowed to file extensions. The engine's textures, sprites, texts and model files come built in; other areas add
/// theirs (clips, controllers, further model formats) before the world loads a scene.
/// </summary>
public sealed class AssetLoaders
{
    private readonly object gate = new();
    private readonly Dictionary<Type, Func<string, object>> anyExtension = new();
    private readonly Dictionary<(Type, string), Func<string, object>> byExtension = new();

    public AssetLoaders()
    {
        Add<Texture2D>(Texture2D.FromFile);
        Add<Texture>(Texture2D.FromFile);
        Add<Sprite>(Sprite.FromFile);
        Add<TextAsset>(TextAsset.FromFile);
        Add<Mesh>(Mesh.FromFile);
        Add<AnimatorController>(AnimatorController.Load);
        Add<AnimationClip>(AnimationClip.Load);
    }

    /// <summary>
    /// Loads assets of kind <typeparamref name="T"/> with <paramref name="load"/>: for files ending in one of
    /// <paramref name="extensions"/> (".glb", ".clip.json"), or for every file of the kind when none are given.
    /// A later loader for the same kind and extension replaces the earlier one.
    /// </summary>
    public AssetLoaders Add<T>(Func<string, T> load, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (gate)
        {
            if (extensions.Length == 0) anyExtension[typeof(T)] = load;
            foreach (var e in extensions) byExtension[(typeof(T), Normalise(e))] = load;
        }
        return this;
    }

    /// <summary>Whether any loader makes assets of <paramref name="kind"/>.</summary>
    public bool Handles(Type kind)
    {
        lock (gate) return anyExtension.ContainsKey(kind) || byExtension.Keys.Any(k => k.Item1 == kind);
    }

    /// <summary>The loader for a file of <paramref name="kind"/>: the one for its longest matching extension, else the kind's general one.</summary>
    public Func<string, object>? Find(Type kind, string path)
    {
        lock (gate)
        {
            Func<string, object>? best = null;
            int bestLength = -1;
            foreach (var ((type, extension), load) in byExtension)
            {
                if (type != kind || extension.Length <= bestLength || !path.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) continue;
                best = load;
                bestLength = extension.Length;
            }
            return best ?? anyExtension.GetValueOrDefault(kind);
        }
    }

    /// <summary>The extensions registered for <paramref name="kind"/>, for messages.</summary>
    public IReadOnlyList<string> Extensions(Type kind)
    {
        lock (gate) return byExtension.Keys.Where(k => k.Item1 == kind).Select(k => k.Item2).Order(StringComparer.Ordinal).ToList();
    }

    private static string Normalise(string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        return extension.StartsWith('.') ? extension : "." + extension;
    }
}
