namespace Tavro.Viewer.App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    /// <summary>The scene file; none means the demo exhibition.</summary>
    public string? ScenePath { get; set; }

    /// <summary>Start with the simulated headset: every XR fact on.</summary>
    public bool Vr { get; set; }

    public bool Headless { get; set; }

    /// <summary>Edit mode: not playing; only behaviours that run in edit mode get moments.</summary>
    public bool Edit { get; set; }

    /// <summary>Frames to run before exiting; none runs until the window closes (or, headless, until the input script ends).</summary>
    public int? Frames { get; set; }

    public string? DumpPath { get; set; }

    public string? InputScriptPath { get; set; }

    public string? ScreenshotPath { get; set; }

    /// <summary>The app's data folder (session copies, log, screenshots); none takes the default.</summary>
    public string? DataPath { get; set; }

    /// <summary>Seeds the random source; none draws the seed from the operating system, so sessions started together differ.</summary>
    public int? Seed { get; set; }

    /// <summary>In a window, step the world by 1/60 s a frame instead of the measured frame time.</summary>
    public bool FixedStep { get; set; }

    /// <summary>The window's text size for this run; none takes the remembered one.</summary>
    public float? UiScale { get; set; }

    /// <summary>Anti-aliasing of the window's 3D view forced on or off; none decides by the GL renderer.</summary>
    public bool? Msaa { get; set; }

    /// <summary>Write log lines to the console as they happen.</summary>
    public bool EchoLog { get; set; } = true;
}
