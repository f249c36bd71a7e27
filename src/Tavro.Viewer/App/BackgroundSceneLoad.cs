using System.Runtime.ExceptionServices;

namespace Tavro.Viewer.App;

/// <summary>
/// Loads the scene (making the app's host first) on a thread of its own while the main thread opens the window and
/// sets up drawing, so start-up costs the longer of the two rather than both. The window's loading step then waits for
/// it, showing its progress. Nothing else reads the world until the load has finished; the log takes entries from both
/// threads, and the videos the scene opens meanwhile are held back until the first frame (HeldMediaBackend).
/// </summary>
internal sealed class BackgroundSceneLoad
{
    // Loading recurses as deep as the scene nests; the main thread's stack size, not a worker's smaller default.
    private const int StackBytes = 8 * 1024 * 1024;

    // How often the waiting window redraws its loading bar (it draws no faster than it can show anyway).
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(20);

    private readonly Thread thread;
    private readonly ManualResetEventSlim done = new();
    private ExceptionDispatchInfo? failure;
    private float progress;

    private BackgroundSceneLoad(Action<IProgress<float>> load)
    {
        thread = new Thread(() => Run(load), StackBytes) { Name = "Scene load", IsBackground = true };
    }

    /// <summary>Starts <paramref name="load"/> (given a progress sink) on its own thread.</summary>
    public static BackgroundSceneLoad Start(Action<IProgress<float>> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var started = new BackgroundSceneLoad(load);
        started.thread.Start();
        return started;
    }

    /// <summary>How far the load is, 0 to 1, as it last reported.</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>
    /// Waits for the load on the calling thread, handing its progress to <paramref name="shown"/> meanwhile (which
    /// draws, so it must be called where drawing happens). A failed load rethrows its exception here, unchanged.
    /// A load done by the time this is called shows nothing: the next step's loading screen follows at once anyway.
    /// </summary>
    public void Wait(IProgress<float> shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        while (!done.Wait(PollInterval)) shown.Report(Progress);
        failure?.Throw();
    }

    /// <summary>Waits for the load and drops its outcome: for a run that ends before it used the scene (no window).</summary>
    public void Abandon() => done.Wait();

    private void Run(Action<IProgress<float>> load)
    {
        try { load(new Sink(this)); }
        catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        finally { done.Set(); }
    }

    private sealed class Sink(BackgroundSceneLoad owner) : IProgress<float>
    {
        public void Report(float value) => Volatile.Write(ref owner.progress, value);
    }
}
