namespace Tavro.Engine.Rendering;

/// <summary>A picture for UI images: a texture, whole.</summary>
public sealed class Sprite(Texture2D texture)
{
    public Texture2D Texture { get; } = texture ?? throw new ArgumentNullException(nameof(texture));

    public string Name => Texture.Name;

    public static Sprite FromFile(string path) => new(Texture2D.FromFile(path));

    public override string ToString() => Name;
}
