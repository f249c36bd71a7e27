namespace Tavro.Engine.Rendering;

/// <summary>Assets loaded by name ("RT_VideoViewer"): registered by the app or the scene, looked up by behaviours.</summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> byName = new(StringComparer.Ordinal);

    public void Register(string name, object asset) => byName[name] = asset ?? throw new ArgumentNullException(nameof(asset));

    public T? Load<T>(string name) where T : class => byName.TryGetValue(name, out var a) ? a as T : null;

    public IEnumerable<KeyValuePair<string, object>> All => byName;
}
