using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tavro.Engine.Platform;

namespace Tavro.Viewer.Window;

/// <summary>Tells whether a window can be opened here, and says how to run without a desktop when not.</summary>
public static class DisplayCheck
{
    public const string InstallLine = "sudo apt-get install xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0";

    // A display across the network that does not answer must not hold the start for the system's long connect timeout.
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    /// <summary>On Linux a window needs an X display (Raylib's GLFW speaks X11); elsewhere we just try.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Whether the X server that DISPLAY names answers. The window library crashes the process when it cannot reach
    /// it, so the app asks first: the server's socket, then a real connection (which also checks the authorisation).
    /// Null when it can be reached (or when this is not Linux); else why not.
    /// </summary>
    public static string? Unreachable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        string shown = PrintableText.Quote(display, 60);
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY is {shown}, not of the form HOST:N";
        string host = display[..colon];
        int slash = host.LastIndexOf('/');
        if (slash >= 0) host = host[(slash + 1)..];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 59535)
            return $"DISPLAY is {shown}, not of the form HOST:N";

        string? socketProblem = host is "" or "unix" ? LocalSocket(number) : TcpSocket(host, 6000 + number);
        if (socketProblem is not null) return $"the display {shown} cannot be reached ({socketProblem})";
        if (!OpensWithXlib(display)) return $"the display {shown} refused the connection (is this user allowed on it? see xauth)";
        return null;
    }

    private static string? LocalSocket(int number)
    {
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        // Linux X servers listen on an abstract socket of the same name as well as on the file.
        foreach (var endpoint in new[] { new UnixDomainSocketEndPoint("\0" + path), new UnixDomainSocketEndPoint(path) })
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(endpoint);
                return null;
            }
            catch (SocketException) { }
        }
        return "no X server listens on " + path;
    }

    private static string? TcpSocket(string host, int port)
    {
        using var client = new TcpClient();
        try
        {
            if (!client.ConnectAsync(host, port).Wait(ConnectTimeout))
                return $"no answer from {host}:{port.ToString(CultureInfo.InvariantCulture)} within {ConnectTimeout.TotalSeconds:0} s";
            return null;
        }
        catch (AggregateException e) when (e.InnerException is SocketException s)
        {
            return $"{host}:{port.ToString(CultureInfo.InvariantCulture)}: {s.Message}";
        }
    }

    private static nint probe;
    private static string? probed;

    private static bool OpensWithXlib(string display)
    {
        try
        {
            // Xlib must be made thread-safe before its first call: the window library does it when it starts, and a
            // connection opened here first would make that too late (and crash the process now and then later).
            if (probe != 0 && probed == display) return true;
            XInitThreads();
            nint connection = XOpenDisplay(display);
            if (connection == 0) return false;
            // Kept open for the process: GL drivers cache what they know of a display by its connection's address, and a
            // closed probe whose address the window library's own connection then reuses makes them hand out stale
            // state (the window's first GL calls then crash now and then).
            probe = connection;
            probed = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib the window library cannot open a window either; it reports that itself.
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string display);

    [DllImport("libX11.so.6")]
    private static extern int XInitThreads();

    public static string NoDisplayMessage(string why) =>
        $"tavro: cannot open a window: {why}.{Environment.NewLine}" +
        $"  Run it on a desktop, or under a virtual display: xvfb-run -a tavro [SCENE] [--screenshot out.png --frames 60]{Environment.NewLine}" +
        $"  (install: {InstallLine}), or step the scene without a window: tavro --headless --frames N";
}
