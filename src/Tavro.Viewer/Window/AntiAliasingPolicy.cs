namespace Tavro.Viewer.Window;

/// <summary>
/// Whether the 3D view is multisampled, decided once the window is open and the GL driver has named its renderer.
/// A software renderer draws every sample on the processor: 4x roughly halves its frame rate, so it goes without
/// unless asked for. A renderer that names no one is taken as the cheap case too.
/// </summary>
public static class AntiAliasingPolicy
{
    public const int Samples = 4;

    // Mesa's software drivers, Windows' GDI fallback and macOS's software path.
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "apple software renderer"];

    /// <summary>
    /// The choice for <paramref name="renderer"/> (the driver's GL_RENDERER text) unless <paramref name="forced"/>
    /// says on or off; the description is what the log and the F3 overlay show.
    /// </summary>
    public static (bool Multisample, string Description) Choose(bool? forced, string? renderer) => forced switch
    {
        true => (true, $"{Samples}x MSAA (asked for)"),
        false => (false, "off (asked for)"),
        _ when string.IsNullOrWhiteSpace(renderer) => (false, "off (the GL driver did not name its renderer; --msaa turns it on)"),
        _ when IsSoftware(renderer) => (false, "off on a software renderer (--msaa turns it on)"),
        _ => (true, $"{Samples}x MSAA"),
    };

    public static bool IsSoftware(string? renderer)
    {
        if (renderer is null) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
