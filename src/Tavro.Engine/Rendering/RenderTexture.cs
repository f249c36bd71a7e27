using Tavro.Engine.Media;

namespace Tavro.Engine.Rendering;

/// <summary>A texture that something draws into at run time (a video player's frames).</summary>
public sealed class RenderTexture : Texture
{
    private int width;
    private int height;
    private byte[] pixels = [];

    public RenderTexture(int width, int height, string name = "")
    {
        Resize(width, height);
        Name = name;
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>The decoded video pictures shown in place of <see cref="Pixels"/> while a video player draws here.</summary>
    public VideoFrameBuffer? Feed { get; private set; }

    /// <summary>Lets a video player's pictures show here (none: the texture's own pixels again).</summary>
    internal void AttachFeed(VideoFrameBuffer? feed)
    {
        if (ReferenceEquals(Feed, feed)) return;
        Feed = feed;
        Version++;
    }

    /// <summary>A new picture arrived in the feed, so the drawing layer uploads it once.</summary>
    internal void FeedAdvanced() => Version++;

    /// <summary>RGBA8 pixels, rows top to bottom as decoders give them.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    public void Resize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Copies a whole frame in; sizes must match.</summary>
    public void Write(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(pixels);
        Version++;
    }
}
