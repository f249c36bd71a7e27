using System.Runtime.InteropServices;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The few OpenGL calls Raylib's layer does not pass through: depth-compare sampling for shadow maps and polygon offset
/// for the shadow pass. They are core since OpenGL 1.4 and exported by the system's libGL, and act on the current
/// context, the one Raylib made.
/// </summary>
internal static partial class GlCalls
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int ClampToEdge = 0x812F;
    public const int PolygonOffsetFill = 0x8037;

    private const string Library = "libGL.so.1";

    /// <summary>Turns a depth texture into one sampled with a depth comparison and bilinear filtering (four taps in one).</summary>
    public static void MakeShadowSampler(uint texture)
    {
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        TexParameteri(Texture2D, TextureMinFilter, Linear);
        TexParameteri(Texture2D, TextureMagFilter, Linear);
        TexParameteri(Texture2D, TextureWrapS, ClampToEdge);
        TexParameteri(Texture2D, TextureWrapT, ClampToEdge);
        BindTexture(Texture2D, 0);
    }

    public const int DepthComponent = 0x1902;
    public const int UnsignedShort = 0x1403;

    /// <summary>The bound framebuffer's depth as 16-bit values, rows from the bottom.</summary>
    public static unsafe void ReadDepth(int width, int height, ushort* into) => ReadPixels(0, 0, width, height, DepthComponent, UnsignedShort, into);

    private const int PackRowLength = 0x0D02;

    /// <summary>
    /// A rectangle of the bound framebuffer's depth as 16-bit values into a buffer whose rows are <paramref name="stride"/>
    /// values long; <paramref name="into"/> points at the rectangle's first value there.
    /// </summary>
    public static unsafe void ReadDepth(int x, int y, int width, int height, int stride, ushort* into)
    {
        PixelStorei(PackRowLength, stride);
        ReadPixels(x, y, width, height, DepthComponent, UnsignedShort, into);
        PixelStorei(PackRowLength, 0);
    }

    private const int ViewportState = 0x0BA2;

    /// <summary>The viewport the current framebuffer is drawn with (x, y from the bottom left, width, height).</summary>
    public static unsafe (int X, int Y, int Width, int Height) Viewport()
    {
        int* v = stackalloc int[4];
        GetIntegerv(ViewportState, v);
        return (v[0], v[1], v[2], v[3]);
    }

    [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GetIntegerv(int name, int* values);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    private static partial void PixelStorei(int name, int value);

    [LibraryImport(Library, EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    [LibraryImport(Library, EntryPoint = "glPolygonOffset")]
    public static partial void PolygonOffset(float factor, float units);

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    public static partial void Disable(int capability);
}
