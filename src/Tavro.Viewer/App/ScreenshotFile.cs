using Raylib_cs;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.App;

/// <summary>Saves a frame read back from the screen: PNG files through our fast encoder, other kinds through Raylib.</summary>
internal static unsafe class ScreenshotFile
{
    /// <summary>Writes <paramref name="image"/> to <paramref name="path"/>; false when Raylib could not (I/O errors of a PNG throw).</summary>
    public static bool Write(Image image, string path)
    {
        bool png = string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase);
        if (!png || image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Mipmaps > 1)
            return Raylib.ExportImage(image, path);
        PngEncoder.WriteFile(path, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        return true;
    }
}
