using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavro.Viewer.Window.Events;

/// <summary>
/// Puts our key and mouse-button callbacks in front of Raylib's on its GLFW window, so every press and release the
/// window system sends is queued in order, even when a press and its release arrive between two frames (Raylib keeps
/// only the state at the end of its poll). Raylib's own callbacks are still called, so its key and mouse state stay right.
/// </summary>
/// <remarks>
/// Raylib links GLFW in without exporting it, but keeps the full symbol table: the setter functions are found there
/// and placed by comparing an exported function's address with its table entry. If anything does not match (another
/// build, another system), nothing is installed and the caller falls back to sampling once per frame.
/// </remarks>
internal static unsafe class GlfwEventHook
{
    private const string SetMouseButton = "glfwSetMouseButtonCallback";
    private const string SetKey = "glfwSetKeyCallback";
    private const string RaylibMouseButton = "MouseButtonCallback";
    private const string RaylibKey = "KeyCallback";
    private const string Anchor = "InitWindow";
    private const int Press = 1, Release = 0;
    private const int KeyF12 = 301;

    // GLFW calls plain functions without a context; the one open window's queue is reached through these fields.
    private static WindowEventQueue? target;
    private static nint window;
    private static delegate* unmanaged<nint, int, int, int, void> raylibMouseButton;
    private static delegate* unmanaged<nint, int, int, int, int, void> raylibKey;
    private static delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>> setMouseButton;
    private static delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>> setKey;

    // Reading the symbol table is a few milliseconds of file parsing that needs no window: Prepare starts it ahead.
    private static Task<(string? Path, Dictionary<string, ulong>? Symbols, string? Problem)>? symbolsAhead;

    /// <summary>Starts finding the window library's callback setters on a worker (once it is loaded), so installing later need not. Any thread.</summary>
    public static void Prepare()
    {
        if (Volatile.Read(ref symbolsAhead) is null && OperatingSystem.IsLinux()) Interlocked.CompareExchange(ref symbolsAhead, Task.Run(FindSymbols), null);
    }

    private static (string? Path, Dictionary<string, ulong>? Symbols, string? Problem) FindSymbols()
    {
        // Any call into the library loads it, if nothing has yet.
        _ = Raylib_cs.Raylib.IsWindowReady();
        var path = LoadedLibraryPath("libraylib");
        if (path is null) return (null, null, null);
        try { return (path, ElfSymbols.Find(path, [SetMouseButton, SetKey, RaylibMouseButton, RaylibKey, Anchor]), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (path, null, e.Message); }
    }

    /// <summary>Installs the callbacks on the open window; false with the reason when it cannot.</summary>
    public static bool TryInstall(WindowEventQueue queue, out string why)
    {
        if (target is not null) { why = "another window holds the callbacks"; return false; }
        if (!OperatingSystem.IsLinux()) { why = "queued input is read this way on Linux only"; return false; }
        var found = Volatile.Read(ref symbolsAhead)?.GetAwaiter().GetResult();
        // Looked up too early (before the library was loaded), or not at all: now.
        if (found is not { Path: not null }) found = FindSymbols();
        var (path, symbols, problem) = found.Value;
        if (path is null) { why = "the window library was not found among the loaded ones"; return false; }
        if (symbols is null) { why = problem!; return false; }
        if (symbols.Count < 5) { why = "the window library's symbol table lacks the callback setters"; return false; }
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, Anchor, out var anchor))
        {
            why = "the window library could not be opened";
            return false;
        }
        nint loadBase = anchor - (nint)symbols[Anchor];
        setMouseButton = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(loadBase + (nint)symbols[SetMouseButton]);
        setKey = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)(loadBase + (nint)symbols[SetKey]);
        window = (nint)Raylib.GetWindowHandle();
        if (window == 0) { why = "no window is open"; return false; }

        target = queue;
        raylibMouseButton = setMouseButton(window, &OnMouseButton);
        raylibKey = setKey(window, &OnKey);
        // The setters hand back the callbacks they replaced: they must be Raylib's, or the addresses were wrong.
        if ((nint)raylibMouseButton != loadBase + (nint)symbols[RaylibMouseButton] || (nint)raylibKey != loadBase + (nint)symbols[RaylibKey])
        {
            Uninstall();
            why = "the window library's callbacks were not where its symbol table says";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>Gives Raylib its own callbacks back; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (window != 0 && setMouseButton is not null && raylibMouseButton is not null) setMouseButton(window, raylibMouseButton);
        if (window != 0 && setKey is not null && raylibKey is not null) setKey(window, raylibKey);
        target = null;
        window = 0;
        raylibMouseButton = null;
        raylibKey = null;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint glfwWindow, int button, int action, int mods)
    {
        // Raylib first, so the position it reports is the one it has seen up to this event.
        if (raylibMouseButton is not null) raylibMouseButton(glfwWindow, button, action, mods);
        if (action is Press or Release)
            target?.Add(new WindowEvent(action == Press ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, button, MousePosition()));
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint glfwWindow, int key, int scancode, int action, int mods)
    {
        // Raylib saves its own "screenshotNNN.png" in the working folder on F12; the window saves F12 shots itself.
        if (raylibKey is not null && key != KeyF12) raylibKey(glfwWindow, key, scancode, action, mods);
        // Repeats of a held key are not presses.
        if (action is Press or Release && key >= 0)
            target?.Add(new WindowEvent(action == Press ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, key, MousePosition()));
    }

    private static Vector2 MousePosition() => Raylib.GetMousePosition();

    /// <summary>The file of a loaded native library whose name starts with <paramref name="prefix"/>, from the process's own map.</summary>
    private static string? LoadedLibraryPath(string prefix)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                var file = line[slash..];
                if (Path.GetFileName(file).StartsWith(prefix, StringComparison.Ordinal) && File.Exists(file)) return file;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
