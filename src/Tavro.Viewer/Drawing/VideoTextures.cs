using Raylib_cs;
using EngineRenderTexture = Tavro.Engine.Rendering.RenderTexture;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Uploads video pictures straight from the decoder's buffer to the GPU texture of a render texture. It runs only when
/// the texture's version moved, which the engine does once per new decoded picture, and it allocates nothing.
/// </summary>
public sealed unsafe class VideoTextures
{
    /// <summary>How many video pictures have gone to the GPU.</summary>
    public long Uploads { get; private set; }

    /// <summary>Uploads the newest picture of <paramref name="texture"/>'s feed into <paramref name="gpu"/>; false when it has no usable feed.</summary>
    public bool TryUpload(EngineRenderTexture texture, Texture2D gpu)
    {
        if (texture.Feed is not { } feed || feed.Width != gpu.Width || feed.Height != gpu.Height) return false;
        var pixels = feed.AcquireLatest();
        fixed (byte* p = pixels) Raylib.UpdateTexture(gpu, p);
        Uploads++;
        return true;
    }
}
