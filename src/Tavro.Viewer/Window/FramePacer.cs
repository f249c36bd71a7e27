using System.Diagnostics;

namespace Tavro.Viewer.Window;

/// <summary>
/// Keeps the window from drawing faster than the display shows. With vsync asked for, the first frames tell whether
/// the driver really waits for the display (a software renderer or a virtual display does not); if it does not,
/// frames are held to the display's refresh rate. A paused window draws at most <see cref="PausedRate"/> frames a
/// second whatever the settings, so it leaves the processor alone. Without vsync (measuring) nothing is held back
/// except while paused.
/// </summary>
public sealed class FramePacer
{
    public const int PausedRate = 30;
    private const int ProbeFrames = 20;

    private readonly bool vsync;
    private readonly double refreshSeconds;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double next;
    private double probeSum;
    private int probed;

    /// <param name="vsync">Whether vsync was asked for.</param>
    /// <param name="refreshRate">The display's refresh rate in hertz; 0 or less when unknown (60 is assumed).</param>
    public FramePacer(bool vsync, int refreshRate)
    {
        this.vsync = vsync;
        refreshSeconds = 1.0 / (refreshRate > 0 ? refreshRate : 60);
    }

    /// <summary>True once the first frames showed that vsync does not hold the frame rate, so this pacer does.</summary>
    public bool Capping { get; private set; }

    /// <summary>The shortest frame allowed now, in seconds; 0 for none.</summary>
    public double MinimumFrameSeconds(bool paused)
    {
        double min = Capping ? refreshSeconds : 0;
        return paused ? System.Math.Max(min, 1.0 / PausedRate) : min;
    }

    /// <summary>Call after each frame with its length: waits as long as the frame rate must be held.</summary>
    public void AfterFrame(double frameSeconds, bool paused)
    {
        if (vsync && !Capping && probed < ProbeFrames && !paused)
        {
            probeSum += frameSeconds;
            // The first frame includes start-up; the ones after it are what vsync gives.
            if (++probed == ProbeFrames && probeSum / ProbeFrames < refreshSeconds * 0.7) Capping = true;
        }
        double min = MinimumFrameSeconds(paused);
        double now = clock.Elapsed.TotalSeconds;
        if (min <= 0) { next = now; return; }
        next += min;
        // Far behind (a long frame, a pause just begun): start counting from now instead of rushing to catch up.
        if (next < now - min) next = now;
        double wait = next - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
