using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LibVLCSharp.Shared;
using Tavro.Engine.Media;
using Tavro.Engine.Media.Vlc;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// From asking for a 1080p clip to its first decoded picture: a video player preparing through the world (its
/// notification arriving in a frame's queued-events step, the frames stepped back to back), against a bare LibVLCSharp
/// program that opens the same file with the same options and waits for its first display callback.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 20, invocationCount: 1)]
[MedianColumn]
public class VideoPrepareBenchmarks
{
    private const int Width = 1920, Height = 1080;

    private string clip = "";
    private LibVLC bare = null!;
    private MediaPlayer? barePlayer;
    private LibVLCSharp.Shared.Media? bareMedia;
    private readonly ManualResetEventSlim firstPicture = new();
    private byte[] buffer = [];
    private MediaPlayer.LibVLCVideoLockCb? lockCallback;
    private MediaPlayer.LibVLCVideoDisplayCb? displayCallback;

    private IMediaBackend backend = null!;
    private World world = null!;
    private VideoPlayer player = null!;

    [GlobalSetup]
    public void SetUp()
    {
        clip = FileSearch.FindAbove("scenes/demo/videos/landscape-1920x1080.mp4") ?? throw new FileNotFoundException("the demo's landscape clip");
        backend = LibVlcBackend.CreateOrFallback(audio: false);
        if (backend is not LibVlcBackend) throw new InvalidOperationException(LibVlcBackend.MissingWarning(null));
        bare = new LibVLC("--quiet", "--no-video-title-show", "--no-osd", "--no-stats", "--no-snapshot-preview", "--no-sub-autodetect-file", "--no-audio");
        buffer = GC.AllocateArray<byte>(Width * Height * 4, pinned: true);
        lockCallback = (_, planes) =>
        {
            Marshal.WriteIntPtr(planes, Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0));
            return IntPtr.Zero;
        };
        displayCallback = (_, _) => firstPicture.Set();
        world = new World(TestWorlds.Options() with { Media = backend });
        player = new VideoPlayer { Clip = VideoClip.FromFile(clip) };
        world.CreateObject("Player").AddComponent(player);
        // The first preparation also makes libvlc's instance; that is start-up, not what is compared.
        TavroPrepare();
        AfterTavro();
    }

    [Benchmark(Baseline = true, Description = "bare LibVLCSharp, open to first picture")]
    public void BareLibVlcSharp()
    {
        firstPicture.Reset();
        bareMedia = new LibVLCSharp.Shared.Media(bare, clip, FromType.FromPath);
        barePlayer = new MediaPlayer(bareMedia);
        barePlayer.SetVideoFormat("RGBA", Width, Height, Width * 4);
        barePlayer.SetVideoCallbacks(lockCallback!, null, displayCallback);
        barePlayer.Play();
        firstPicture.Wait();
    }

    [IterationCleanup(Target = nameof(BareLibVlcSharp))]
    public void AfterBare()
    {
        barePlayer?.Stop();
        barePlayer?.Dispose();
        bareMedia?.Dispose();
    }

    [Benchmark(Description = "tavro VideoPlayer, Prepare to prepared")]
    public void TavroPrepare()
    {
        player.Prepare();
        while (!player.IsPrepared) world.Step(1f / 60f);
    }

    [IterationCleanup(Target = nameof(TavroPrepare))]
    public void AfterTavro()
    {
        player.Stop();
        // Stopping finishes on the session's own thread; let it, so it does not fall into the next measurement.
        Thread.Sleep(300);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        bare.Dispose();
        (backend as IDisposable)?.Dispose();
    }
}
