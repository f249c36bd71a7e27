using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Tavro.Engine.Media.Vlc;

/// <summary>
/// Finds the system's libvlc. LibVLCSharp asks for "libvlc", which only the -dev package links to a plain libvlc.so;
/// the run-time package installs libvlc.so.5, so the versioned names are tried as well.
/// </summary>
internal static class LibVlcLibrary
{
    public const string InstallLine = "sudo apt-get install libvlc5 vlc-plugin-base";

    private static readonly string[] LibVlcNames = ["libvlc.so.5", "libvlc.so", "libvlc"];
    private static readonly string[] LibVlcCoreNames = ["libvlccore.so.9", "libvlccore.so", "libvlccore"];
    private static readonly object gate = new();
    private static bool? loaded;
    private static string? problem;

    /// <summary>Loads libvlc once per process; the answer (and why not) is the same for every later caller.</summary>
    public static bool TryLoad(out string? why)
    {
        lock (gate)
        {
            loaded ??= Load(out problem);
            why = problem;
            return loaded.Value;
        }
    }

    private static bool Load(out string? why)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere LibVLCSharp's own search applies.
            try { Core.Initialize(); why = null; return true; }
            catch (Exception e) when (e is VLCException or DllNotFoundException) { why = e.Message; return false; }
        }
        if (!TryLoadAny(LibVlcCoreNames, out _) || !TryLoadAny(LibVlcNames, out var libvlc))
        {
            why = "libvlc was not found";
            return false;
        }
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (name, _, _) =>
                name.StartsWith("libvlc", StringComparison.Ordinal) && !name.StartsWith("libvlccore", StringComparison.Ordinal) ? libvlc : IntPtr.Zero);
        }
        catch (InvalidOperationException)
        {
            // Someone in this process set a resolver already; the default search then has to find it.
        }
        why = null;
        return true;
    }

    private static bool TryLoadAny(string[] names, out IntPtr handle)
    {
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out handle)) return true;
        }
        handle = IntPtr.Zero;
        return false;
    }
}
