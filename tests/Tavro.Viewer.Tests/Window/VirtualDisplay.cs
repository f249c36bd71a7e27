using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavro.Viewer.Tests.Window;

/// <summary>
/// A display for window tests: the desktop's when DISPLAY is set, otherwise an Xvfb server started for the test run.
/// The native environment is set too, as the window library reads DISPLAY through the C library.
/// The server is started with -terminate and this fixture keeps one connection to it open: however the test process
/// ends (normally, killed, crashed), that connection closes and the server goes with it instead of outliving the run.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? server;
    private IntPtr keepAlive;

    public VirtualDisplay()
    {
        Display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(Display)) return;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Window tests need a display: install Xvfb (sudo apt-get install xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0) or run under a desktop.");
        server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp -terminate")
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
        // Thread-safe Xlib first, as the window library will want it; a plain connection first would make that too late.
        try { InitThreads(); keepAlive = OpenDisplay(Display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { keepAlive = IntPtr.Zero; }
        if (keepAlive == IntPtr.Zero)
        {
            server.Kill();
            throw new InvalidOperationException($"Xvfb started on {Display} but no X connection could be opened (is libX11 installed?).");
        }
    }

    public string? Display { get; }

    public void Dispose()
    {
        if (server is null) return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        UnsetNativeEnvironment("DISPLAY");
        if (keepAlive != IntPtr.Zero) CloseDisplay(keepAlive);
        keepAlive = IntPtr.Zero;
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeEnvironment(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int InitThreads();
}
