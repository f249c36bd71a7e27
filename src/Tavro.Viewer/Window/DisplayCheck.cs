namespace Tavro.Viewer.Window;

/// <summary>Tells whether a window can be opened here, and says how to run without a desktop when not.</summary>
public static class DisplayCheck
{
    public const string InstallLine = "sudo apt-get install xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0";

    /// <summary>On Linux a window needs an X display (Raylib's GLFW speaks X11); elsewhere we just try.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string NoDisplayMessage(string why) =>
        $"tavro: cannot open a window: {why}.{Environment.NewLine}" +
        $"  Run it on a desktop, or under a virtual display: xvfb-run -a tavro [SCENE] [--screenshot out.png --frames 60]{Environment.NewLine}" +
        $"  (install: {InstallLine}), or step the scene without a window: tavro --headless --frames N";
}
