namespace Tavro.Engine.Media;

/// <summary>Where a video player's pictures go.</summary>
public enum VideoRenderMode
{
    /// <summary>Into <see cref="VideoPlayer.TargetTexture"/>, scaled to its size.</summary>
    RenderTexture,

    /// <summary>Into a texture of the video's own size that becomes the main texture of the target renderer's material.</summary>
    MaterialOverride,
}
