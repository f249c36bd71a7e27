namespace Tavro.Engine.Rendering;

/// <summary>The cameras of active objects, so the main one is found without a scan.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> active = new();

    public IReadOnlyList<Camera> Active => active;

    /// <summary>The first enabled camera marked main.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in active) if (c.IsMain && c.Enabled) return c;
            return null;
        }
    }

    internal void Add(Camera c) { if (!active.Contains(c)) active.Add(c); }

    internal void Remove(Camera c) => active.Remove(c);
}
