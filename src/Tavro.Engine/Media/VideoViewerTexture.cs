using Tavro.Engine.Rendering;

namespace Tavro.Engine.Media;

/// <summary>The app's shared render texture for full-screen video viewers, registered by name in the world's resources.</summary>
public static class VideoViewerTexture
{
    public const string Name = "RT_VideoViewer";

    /// <summary>Full HD: a viewer shows it at most screen-sized, and videos of other shapes are scaled into it.</summary>
    public const int Width = 1920;

    public const int Height = 1080;

    public static RenderTexture Create() => new(Width, Height, Name);
}
