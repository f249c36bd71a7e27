namespace Tavro.Viewer.Window;

/// <summary>How the window runs: its size, when to take a screenshot and stop, and optional scripted pointing.</summary>
public sealed class WindowOptions
{
    public const int DefaultScreenshotFrames = 60;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Tavro";

    /// <summary>Write a PNG here after <see cref="Frames"/> frames (60 when not given), then close.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Close after this many frames; none runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds per frame handed to the world; none uses the measured frame time. Counted runs default to 1/60 unless <see cref="MeasuredStep"/>.</summary>
    public float? FixedStep { get; init; }

    /// <summary>Step by the measured frame time in a counted run too (the app's own runs: what a window shows moves as fast as it would for a visitor).</summary>
    public bool MeasuredStep { get; init; }

    /// <summary>Wait for the display's refresh; off for measuring.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>4x multisampled anti-aliasing of the 3D view: true on, false off; none decides by the GL renderer (off on a software one).</summary>
    public bool? Msaa { get; init; }

    /// <summary>Start with the frame-rate overlay shown.</summary>
    public bool ShowStats { get; init; }

    /// <summary>The window's keyboard and mouse; give one to read them elsewhere too (the VR simulator). None makes one.</summary>
    public DesktopInput? Input { get; init; }

    /// <summary>Where pointing comes from instead of the mouse (tests, input scripts).</summary>
    public IPointerSource? Pointer { get; init; }

    /// <summary>Work done behind the loading screen before the first frame (loading the scene), reporting 0 to 1.</summary>
    public Action<IProgress<float>>? Load { get; init; }

    /// <summary>Asked at the start of each frame; a line it returns is shown for a few seconds (live reload reports here).</summary>
    public Func<string?>? BeforeFrame { get; init; }

    /// <summary>Whether a line from <see cref="BeforeFrame"/> reports a failure: such a line stays on screen until the next one.</summary>
    public Func<string, bool>? IsErrorNotice { get; init; }

    /// <summary>The UI scale for this run (overlays, toasts, viewers); none takes the remembered one.</summary>
    public float? UiScale { get; init; }

    /// <summary>Called after each frame is drawn with the frame's number; for tests and measurements.</summary>
    public Action<WindowFrame>? AfterFrame { get; init; }

    /// <summary>How edit mode starts and switches to play; none starts as the world is (playing or editing) and switches it in place.</summary>
    public Tavro.Viewer.Editor.EditorOptions? Editor { get; init; }
}
