using Tavro.Engine.Rendering;

namespace Tavro.Engine.UI;

/// <summary>A texture (a picture or a render texture) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;

    public Texture? Texture { get => texture; set { if (texture != value) { texture = value; Changed(); } } }
}
