namespace Tavro.Engine.Rendering;

/// <summary>A picture from an image file (decoded by the drawing layer) or from pixels made in code.</summary>
public sealed class Texture2D : Texture
{
    private readonly int width;
    private readonly int height;

    private Texture2D(int width, int height, string? sourcePath, byte[]? pixels)
    {
        this.width = width;
        this.height = height;
        SourcePath = sourcePath;
        Pixels = pixels;
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>The image file this texture comes from, if any.</summary>
    public string? SourcePath { get; }

    /// <summary>RGBA8 pixels, rows bottom to top, when made in code.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Reads the pixel size from the file's header; the pixels themselves are decoded when drawn.</summary>
    public static Texture2D FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        var (w, h) = ImageHeader.ReadSize(full);
        return new Texture2D(w, h, full, null) { Name = Path.GetFileNameWithoutExtension(full) };
    }

    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Expected width*height*4 bytes.", nameof(rgba));
        return new Texture2D(width, height, null, rgba) { Name = name };
    }
}
