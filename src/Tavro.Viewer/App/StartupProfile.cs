using System.Runtime;

namespace Tavro.Viewer.App;

/// <summary>
/// Has the runtime compile, on other cores from the start, what the previous run of the same kind compiled as it
/// went (its multi-core JIT). Ahead-of-time code covers our own methods, but not the framework's collections made over
/// our value types, nor what other libraries make of them: in the museum's start that was hundreds of methods, and
/// tens of milliseconds of the main thread.
/// </summary>
/// <remarks>
/// The profile is kept beside the app's files, so each build has its own and a stale one cannot outlive its build
/// (the runtime also skips what no longer matches). Where that folder cannot be written, the run goes on without one.
/// Each kind of run keeps its own: a short check must not replace what a window's start had recorded. A window's
/// recording ends with its first frame (<see cref="EndSoon"/>), and its profile is written then, on a worker beside the
/// frames, rather than as a thousand small writes at the process's exit, after the last frame.
/// </remarks>
internal static class StartupProfile
{
    // How long the process's end waits for a profile still being written, at most: a slow disk costs the profile, not the exit.
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(2);

    private static int begun;
    private static Task? writing;

    /// <summary>The profile's file name for a run of <paramref name="verb"/>; none for a run worth no profile (help).</summary>
    public static string? FileName(Verb verb, bool headless) => verb switch
    {
        Verb.Run => headless ? "headless.jitprofile" : "window.jitprofile",
        Verb.Help => null,
        _ => verb.ToString().ToLowerInvariant() + ".jitprofile",
    };

    /// <summary>Starts playing the last profile of this kind, and recording the next one (written as the process ends).</summary>
    public static void Begin(Verb verb, bool headless)
    {
        if (FileName(verb, headless) is not { } name) return;
        ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        ProfileOptimization.StartProfile(name);
        Volatile.Write(ref begun, 1);
    }

    /// <summary>Ends the recording <see cref="Begin"/> started (once, if it did) and writes its profile on a worker.</summary>
    public static void EndSoon()
    {
        if (Interlocked.Exchange(ref begun, 0) == 1) Volatile.Write(ref writing, Task.Run(() => ProfileOptimization.StartProfile(null)));
    }

    /// <summary>Waits (briefly) for a profile still being written, so that the process's end does not cut it short.</summary>
    public static void Finish() => Volatile.Read(ref writing)?.Wait(WriteWait);
}
