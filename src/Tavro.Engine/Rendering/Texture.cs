namespace Tavro.Engine.Rendering;

/// <summary>An image the renderer can sample, with its size in pixels.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Bumped whenever the pixels change, so the drawing layer re-uploads only then.</summary>
    public int Version { get; protected set; }

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"{GetType().Name} {Width}x{Height}" : Name;
}
