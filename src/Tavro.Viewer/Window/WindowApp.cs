using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Window;

/// <summary>The desktop window: runs the world's frames, draws what its main camera sees and routes mouse and keyboard into it.</summary>
public static class WindowApp
{
    public const int Ok = ExitCodes.Ok;
    public const int Failed = ExitCodes.BadScene;
    public const int NoDisplay = ExitCodes.NoDisplay;

    /// <summary>Opens the window over the host's world; the host steps it.</summary>
    public static int Run(AppHost host, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Run(host.World, host.Step, options);
    }

    /// <summary>Opens the window over <paramref name="world"/>, calling <paramref name="step"/> once per frame, until closed or the frame count is reached.</summary>
    public static int Run(World world, Action<float> step, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(options);
        if (!Open(options)) return NoDisplay;
        int code;
        Task<bool>? saving;
        try
        {
            using var session = new WindowSession(world, step, options);
            code = session.Run(writeLater: true);
            saving = session.Saving;
        }
        finally
        {
            Raylib.CloseWindow();
        }
        // The last frame's screenshot is written beside the tear-down; the run has not succeeded until it is.
        if (saving is not null && !saving.GetAwaiter().GetResult()) code = Failed;
        return code;
    }

    /// <summary>Opens the Raylib window; false (with one message on the error stream) when there is no display.</summary>
    internal static bool Open(WindowOptions options)
    {
        if (Raylib.IsWindowReady()) return true; // opened ahead by the app's start, beside its loading
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage("no display (DISPLAY is not set)"));
            return false;
        }
        if (DisplayCheck.Unreachable() is { } why)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage(why));
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // No multisampled window: the 3D view gets a target of its own once the renderer is known (WindowSession).
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage("the window system refused to open one"));
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        return true;
    }
}
