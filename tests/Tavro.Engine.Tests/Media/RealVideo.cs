/*
 * Sets up a world on libvlc for tests that need real decoding. The constructor makes the backend
 * and fails the test if libvlc is missing; Player then adds a configured player, and StepUntil or
 * StepFor runs frames while real time passes. The tests share nothing through it: an instance has
 * its own log, backend and world.
 */
using System.Diagnostics;
using Tavro.Engine.Media;
using Tavro.Engine.Media.Vlc;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Media;

/// <summary>A world on the real libvlc backend, silent, stepped at 60 frames a second in real time.</summary>
internal sealed class RealVideo : IDisposable
{
    public const string ShortClip = "scenes/demo/videos/short-320x240.mp4";

    public RealVideo()
    {
        Backend = LibVlcBackend.CreateOrFallback(audio: false);
        // CreateOrFallback may hand back another backend, with which a test would only time out;
        // this fails early with the install line.
        Assert.True(Backend is LibVlcBackend, $"libvlc must be installed for the video tests ({LibVlcLibrary.InstallLine})");
        World = new World(new WorldOptions { Log = Log, Media = Backend });
    }

    /// <summary>
    /// Initializers run before the constructor body, so the world receives this very log.
    /// </summary>
    public Log Log { get; } = new();

    public IMediaBackend Backend { get; }

    public World World { get; }

    public static string Clip(string relative) => FileSearch.FindAbove(relative) ?? throw new FileNotFoundException(relative);

    public VideoPlayer Player(Action<VideoPlayer>? configure = null)
    {
        var player = new VideoPlayer();
        // Configured before it joins the world, so the component is added with its source already
        // set.
        configure?.Invoke(player);
        World.CreateObject("Video Player").AddComponent(player);
        return player;
    }

    /// <summary>Steps frames in real time until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void StepUntil(Func<bool> done, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The log goes into the message because a warning there often tells why the condition
            // never held.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{what} within {seconds} s (log: {string.Join(" | ", Log.Entries.Select(e => e.Message))})");
            Step();
        }
    }

    /// <summary>Steps for <paramref name="seconds"/> of real time.</summary>
    public void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Step();
    }

    private void Step()
    {
        // The decoder works in real time, so roughly one frame's length has to pass for each 1/60
        // s step.
        Thread.Sleep(16);
        World.Step(1f / 60f);
    }

    public void Dispose() => (Backend as IDisposable)?.Dispose();
}
