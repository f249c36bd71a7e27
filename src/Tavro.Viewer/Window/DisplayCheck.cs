using System.Globalization;
using System.Net.Sockets;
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
    /// Whether the X server that DISPLAY names is there. The window library crashes the process when it cannot reach
    /// it, so the app looks first: for a display on this machine, its socket; for one across the network, its port.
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
        return socketProblem is null ? null : $"the display {shown} cannot be reached ({socketProblem})";
    }

    /// <summary>
    /// Whether a local X server listens for display <paramref name="number"/>, read from the system's list of sockets
    /// (a file socket or the abstract one of the same name) without connecting: a virtual server started with its
    /// defaults starts over when its last client leaves, and a probing connection would be such a client.
    /// </summary>
    private static string? LocalSocket(int number)
    {
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        try
        {
            foreach (var line in File.ReadLines("/proc/net/unix"))
            {
                if (line.EndsWith(" " + path, StringComparison.Ordinal) || line.EndsWith(" @" + path, StringComparison.Ordinal)) return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // cannot tell; let the window library try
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

    public static string NoDisplayMessage(string why) =>
        $"tavro: cannot open a window: {why}.{Environment.NewLine}" +
        $"  Run it on a desktop, or under a virtual display: xvfb-run -a tavro [SCENE] [--screenshot out.png --frames 60]{Environment.NewLine}" +
        $"  (install: {InstallLine}), or step the scene without a window: tavro --headless --frames N";
}
