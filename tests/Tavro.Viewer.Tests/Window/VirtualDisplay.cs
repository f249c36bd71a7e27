using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavro.Viewer.Tests.Window;

/// <summary>
/// A display for window tests: the desktop's when DISPLAY is set, otherwise an Xvfb server started for the test run.
/// The native environment is set too, as the window library reads DISPLAY through the C library.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    public VirtualDisplay()
    {
        Display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(Display)) return;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Window tests need a display: install Xvfb (sudo apt-get install xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0) or run under a desktop.");
        // -noreset: an X server resets when its last client leaves, refusing connections meanwhile; the app's display
        // check connects and leaves just before the window connects, so a reset would fail the window.
        server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes the display number it picked once it accepts connections.
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report a display.");
        Display = ":" + number.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        SetNativeEnvironment("DISPLAY", Display, 1);
    }

    public string? Display { get; }

    public void Dispose()
    {
        if (server is null) return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        UnsetNativeEnvironment("DISPLAY");
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeEnvironment(string name);
}
