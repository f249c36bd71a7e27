/*
 * Checks the video player without real decoding, then two pure calculations next to it.
 * VideoPlayerTests uses a deterministic backend whose time moves only with World.Step, so
 * positions and notification frames can be stated exactly. Make builds world, player and backend;
 * a test gives orders to the player, steps, and looks at its state or at the backend's Opened
 * list. VideoUrlTests and VideoFrameSizeTests need no world and compare results from tables.
 */
using Tavro.Engine.Media;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Media;

/// <summary>The video player's contract on the deterministic backend: when notifications come and what early calls do.</summary>
public sealed class VideoPlayerTests
{
    private static (World World, VideoPlayer Player, DeterministicVideoBackend Backend) Make(VideoInfo? info = null)
    {
        var backend = new DeterministicVideoBackend();
        // Without an info the backend keeps its own default, which the tests that do not care
        // about size or length use.
        if (info is { } i) backend.DefaultInfo = i;
        var world = new World(new WorldOptions { Media = backend });
        var player = new VideoPlayer { Source = VideoSource.Url, Url = "http://127.0.0.1:9/a.mp4" };
        world.CreateObject("Player").AddComponent(player);
        return (world, player, backend);
    }

    [Fact]
    public void PreparationFinished_ArrivesInTheNextFramesEventStep_NotInsidePrepare()
    {
        var (world, player, _) = Make(new VideoInfo(640, 480, 25, 8));
        var seen = new List<string>();
        // Records size and frame number at the moment of the call, which proves that the size is
        // already known to listeners.
        player.PrepareCompleted.AddListener(p => seen.Add($"prepared {p.Width}x{p.Height} at frame {world.Time.FrameCount}"));

        player.Prepare();
        // The empty list shows that Prepare returned without notifying, so a caller may still add
        // listeners after it.
        Assert.Empty(seen);
        Assert.Equal((0u, 0u), (player.Width, player.Height));
        Assert.True(player.IsPreparing);
        world.Step(1f / 60f);

        Assert.Equal(["prepared 640x480 at frame 1"], seen);
        Assert.Equal(25, player.FrameRate);
        Assert.Equal(8, player.Length);
    }

    [Fact]
    public void ListenersAddedTwiceAfterRemoving_AreCalledOnce_AndARemovedOneNotAtAll()
    {
        var (world, player, _) = Make();
        int a = 0, b = 0;
        void A(VideoPlayer _) => a++;
        void B(VideoPlayer _) => b++;
        // Removing a listener that was never added must do no harm, since callers remove before
        // adding to avoid doubles.
        player.PrepareCompleted.RemoveListener(A);
        player.PrepareCompleted.AddListener(A);
        player.PrepareCompleted.RemoveListener(A);
        player.PrepareCompleted.AddListener(A);
        player.PrepareCompleted.AddListener(B);
        player.PrepareCompleted.RemoveListener(B);
        player.Prepare();
        // A second Prepare while the first is under way must not bring a second notification.
        player.Prepare();
        world.Step(1f / 60f);

        Assert.Equal((1, 0), (a, b));
    }

    [Fact]
    public void PlayAndPositionGivenBeforePreparing_ApplyOncePrepared()
    {
        var (world, player, _) = Make();
        player.Time = 3;
        player.Play();
        Assert.False(player.IsPlaying, "not before it is prepared");
        // The position reads back at once, although no session exists yet to seek in.
        Assert.Equal(3, player.Time);

        world.Step(1f / 60f);
        Assert.True(player.IsPlaying);
        // The step above only prepares and starts the video. These 60 steps add 1 s to the 3 s
        // given, so the time is 4 and, at the default 30 frames a second, the frame is 120.
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(4, player.Time, 3);
        Assert.Equal(120, player.Frame);
    }

    [Theory]
    [InlineData(true, 10, 2)]    // looping: wraps at the 8 s length and plays on
    [InlineData(false, 10, 8)]   // not looping: rests at the end
    public void PlayingPastTheEnd(bool looping, double seconds, double expected)
    {
        var (world, player, _) = Make(new VideoInfo(640, 480, 25, 8));
        player.IsLooping = looping;
        player.Play();
        world.Step(1f / 60f);
        // 10 s make 600 steps after the preparing one. Looping gives 10 - 8 = 2; otherwise the
        // time stays at the length and playing ends.
        for (int i = 0; i < seconds * 60; i++) world.Step(1f / 60f);

        Assert.Equal(expected, player.Time, 2);
        Assert.Equal(looping, player.IsPlaying);
    }

    [Fact]
    public void Stop_LetsTheVideoGo_AndTheRenderTextureShowsItsOwnPixelsAgain()
    {
        var (world, player, _) = Make();
        var target = new RenderTexture(8, 8);
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.TargetTexture = target;
        player.Play();
        world.Step(1f / 60f);
        player.Stop();

        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        Assert.Equal((0u, 0u), (player.Width, player.Height));
        // With no feed, the render texture no longer takes its picture from the video.
        Assert.Null(target.Feed);
    }

    [Fact]
    public void AnObjectThatIsDeactivated_StopsItsPlayer_AndANewSourceLetsTheOldVideoGo()
    {
        var (world, player, backend) = Make();
        player.Play();
        world.Step(1f / 60f);
        player.SceneObject.SetActive(false);
        Assert.False(player.IsPrepared);
        // Deactivating also takes the player off the world's list of videos, not just out of the
        // prepared state.
        Assert.Equal(0, world.Videos.Count);

        player.SceneObject.SetActive(true);
        player.Prepare();
        world.Step(1f / 60f);
        Assert.True(player.IsPrepared);
        // Changing the address drops the prepared video at once, without a step.
        player.Url = "http://127.0.0.1:9/b.mp4";
        Assert.False(player.IsPrepared);
        // One opening for Play and one for the later Prepare; setting a new address opens nothing
        // by itself.
        Assert.Equal(2, backend.Opened.Count);
    }

    [Fact]
    public void WithoutABackend_VideosNeverPrepare_AndNothingIsLogged()
    {
        // No media option is given: the world must cope with Play and stay silent rather than
        // warn.
        var world = new World();
        var player = new VideoPlayer { Source = VideoSource.Url, Url = "http://127.0.0.1:9/a.mp4" };
        world.CreateObject("Player").AddComponent(player);
        player.Play();
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);

        Assert.False(player.IsPrepared);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void AMissingLibrary_IsReportedOnce_WithTheInstallLine()
    {
        var backend = new NoMediaBackend(Tavro.Engine.Media.Vlc.LibVlcBackend.MissingWarning("libvlc was not found"));
        var world = new World(new WorldOptions { Media = backend });
        // Three players ask the same backend, yet a single log entry is expected, so the warning
        // belongs to the backend and not to the player.
        for (int i = 0; i < 3; i++)
        {
            var player = new VideoPlayer { Source = VideoSource.Url, Url = $"http://127.0.0.1:9/{i}.mp4" };
            world.CreateObject($"Player {i}").AddComponent(player);
            player.Prepare();
        }
        world.Step(1f / 60f);

        var warning = Assert.Single(world.Log.Entries);
        Assert.Contains("sudo apt-get install libvlc5 vlc-plugin-base", warning.Message);
    }
}

/// <summary>
/// Checks how a video address is resolved against the path of the scene that names it.
/// </summary>
public sealed class VideoUrlTests
{
    /// <summary>
    /// A relative path starts from the scene's folder: "../clips/a.mp4" beside /s/demo/museum.json
    /// leaves /s/demo and becomes /s/clips/a.mp4. The result is a URL, so a space turns into %20.
    /// Without a scene path there is nothing to resolve against and the text comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/a.mp4", "/s/demo/museum.json", "http://127.0.0.1:8080/a.mp4")]
    [InlineData("file:///srv/clips/a.webm", "/s/demo/museum.json", "file:///srv/clips/a.webm")]
    [InlineData("videos/wide clip.mp4", "/s/demo/museum.json", "file:///s/demo/videos/wide%20clip.mp4")]
    [InlineData("../clips/a.mp4", "/s/demo/museum.json", "file:///s/clips/a.mp4")]
    [InlineData("videos/a.mp4", null, "videos/a.mp4")]
    public void UrlsWithASchemeGoAsTheyAre_RelativeOnesAreFilesBesideTheScene(string url, string? scene, string expected) =>
        Assert.Equal(expected, VideoPlayer.ResolveUrl(url, scene));
}

/// <summary>
/// Checks the size pictures are decoded to, worked out from the video's size and the request.
/// </summary>
public sealed class VideoFrameSizeTests
{
    /// <summary>
    /// The longer side is brought to the limit and the other follows: 1280 / 1920 is 2/3, and 1080
    /// * 2/3 is 720. A limit of 0 switches scaling off, and small videos are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 1280, 720)]
    [InlineData(1080, 1920, 1280, 720, 1280)]
    [InlineData(640, 480, 1280, 640, 480)]     // smaller than the limit: its own size
    [InlineData(1920, 1080, 0, 1920, 1080)]    // no limit
    public void InMaterialMode_PicturesAreScaledDownToTheLongestSide_KeepingTheProportions(int width, int height, int maxSide, int w, int h) =>
        Assert.Equal((w, h), new VideoRequest("a.mp4", false, MaxSide: maxSide).FrameSize(width, height));

    /// <summary>
    /// The target's size wins over both the proportions and the limit: 64 stays although MaxSide is
    /// 16.
    /// </summary>
    [Fact]
    public void IntoARenderTexture_PicturesTakeItsSize() =>
        Assert.Equal((64, 36), new VideoRequest("a.mp4", false, 64, 36, MaxSide: 16).FrameSize(1920, 1080));
}
