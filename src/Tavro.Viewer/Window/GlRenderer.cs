using System.Runtime.InteropServices;

namespace Tavro.Viewer.Window;

/// <summary>What the current GL context's driver says it is (the context Raylib made when the window opened).</summary>
internal static partial class GlRenderer
{
    private const int RendererName = 0x1F01;
    private const int VersionText = 0x1F02;

    /// <summary>GL_RENDERER, such as "llvmpipe (LLVM 15.0.7, 256 bits)"; none without a context or the GL library.</summary>
    public static string? Name() => Text(RendererName);

    /// <summary>GL_VERSION, for the log.</summary>
    public static string? Version() => Text(VersionText);

    private static string? Text(int name)
    {
        try { return Marshal.PtrToStringUTF8(GetString(name)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);
}
