/*
 * Plays a real clip through LibVLC in a window and checks that clicking it carries playback over
 * to a full-screen viewer. The test loads the scene, then passes WindowApp.Run a step callback
 * that advances the world, clicks the buttons at chosen frames and notes where the viewer's player
 * began. After the run it checks both players' states and samples the saved screenshot for the
 * video's colours. The callback shares its frame counter, clock and noted times with the test body
 * through captured locals.
 */
using System.Diagnostics;
using Raylib_cs;
using Tavro.Engine.Media;
using Tavro.Engine.Media.Vlc;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class VideoWindowTests(VirtualDisplay display)
{
    /// <summary>
    /// The sample points further down are fixed pixels of a 1280x720 picture, so they must change
    /// along with this size.
    /// </summary>
    private const int Width = 1280, Height = 720;

    [Fact]
    public void A_clicked_playing_clip_continues_full_screen_and_its_decoded_picture_is_on_the_screen()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        // The factory may return another backend, so the type check stops the test before it could
        // run without LibVLC decoding.
        var backend = LibVlcBackend.CreateOrFallback(audio: false);
        Assert.IsType<LibVlcBackend>(backend);
        var world = new World(TestWorlds.Options() with { Media = backend });
        world.Resources.Register(VideoViewerTexture.Name, VideoViewerTexture.Create());
        var scene = DemoScene.FindFile("scenes/demo/video-test.json") ?? throw new FileNotFoundException("video-test.json");
        world.ScenePath = Path.GetFullPath(scene);
        new SceneLoader(world).LoadFile(scene);
        var exhibitPlayer = world.FindByPath("/Videos/Landscape/Video/Video Player")!.GetComponent<VideoPlayer>()!;
        var viewerPlayer = world.FindByPath("/Videos/Landscape/ViewerVideoPlayer/Video Player")!.GetComponent<VideoPlayer>()!;
        var viewer = world.FindByPath("/Videos/Landscape/ViewCanvas/ImageViewerCanvas")!;
        var playButton = world.FindByPath("/Videos/Landscape/ClickCanvas/Canvas/PlayPause/BtnPlayPause")!.GetComponent<Tavro.Engine.UI.Button>()!;
        var clipButton = world.FindByPath("/Videos/Landscape/ClickCanvas/Canvas/Button")!.GetComponent<Tavro.Engine.UI.Button>()!;
        // The test clicks for itself, when the clip is ready: on a busy machine preparing may take longer than the scene's timing allows.
        world.FindByPath("/Script")!.SetActive(false);
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-video-{Guid.NewGuid():N}.png");
        var clock = Stopwatch.StartNew();
        // Callbacks are counted from 1, so -1 can't be mistaken for a frame and means that play
        // has not been clicked yet.
        long frames = 0, playedAt = -1;
        double? viewerStartedAt = null;

        int code = WindowApp.Run(world, dt =>
        {
            world.Step(dt);
            frames++;
            if (playedAt < 0 && exhibitPlayer.IsPrepared) { playButton.Click(); playedAt = frames; }
            // The exhibit gets 40 steps to play before it is clicked: play at step 30 means this
            // click at step 70. The equality makes it fire once.
            if (playedAt > 0 && frames == playedAt + 40) clipButton.Click();
            // Only the first moment the viewer is seen playing is kept, since its time moves on
            // while the exhibit's stays put for the comparison below.
            if (viewerStartedAt is null && viewerPlayer.IsPrepared && viewerPlayer.IsPlaying) viewerStartedAt = viewerPlayer.Time;
            // The decoder runs in real time; so do the frames, at most.
            var ahead = TimeSpan.FromSeconds(frames * (double)dt) - clock.Elapsed;
            // Sixty steps of 1/60 s make 1 s of world time; if the clock shows 0.8 s, this sleeps
            // 0.2 s. When the frames run late the difference is negative and nothing waits.
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }, new WindowOptions { Width = Width, Height = Height, Frames = 180, ScreenshotPath = shot, VSync = false });

        try
        {
            Assert.Equal(WindowApp.Ok, code);
            Assert.True(viewer.ActiveSelf, "the click opened the viewer");
            Assert.True(viewerPlayer.IsPlaying, $"the viewer continues playing (prepared {viewerPlayer.IsPrepared}, at {viewerPlayer.Time:0.00} s, exhibit at {exhibitPlayer.Time:0.00} s, {clock.Elapsed.TotalSeconds:0.0} s; log: {string.Join(" | ", world.Log.Entries.Select(e => e.Message))})");
            Assert.False(exhibitPlayer.IsPlaying, "the exhibit rests while its viewer is open");
            Assert.True(exhibitPlayer.Time > 0.3, $"the exhibit played before the click, to {exhibitPlayer.Time:0.00} s");
            Assert.NotNull(viewerStartedAt);
            // The exhibit is paused by now, so its final time still tells where the viewer should
            // have taken over.
            Assert.True(System.Math.Abs(viewerStartedAt!.Value - exhibitPlayer.Time) < 0.5, $"the viewer started at {viewerStartedAt:0.00} s, where the exhibit was paused at {exhibitPlayer.Time:0.00} s");

            // The large image of the viewer shows the pattern's colour bars: red on the left, cyan on the right, and
            // the dark box of the burned-in frame number in the middle.
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.True(Matches(image, 75, 110, 560, c => c.R > 180 && c.G < 80 && c.B < 80), "red bar at the left of the video");
                Assert.True(Matches(image, 835, 110, 560, c => c.B > 180 && c.G > 180 && c.R < 80), "cyan bar at the right");
                var box = Raylib.GetImageColor(image, 400, 300);
                Assert.True(box.R < 110 && box.G < 110, $"the frame number's dark box in the middle, not {box}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            File.Delete(shot);
            (backend as IDisposable)?.Dispose();
        }
    }

    // Most points of a column match: the pattern's moving lines may cross a few of them.
    private static bool Matches(Image image, int x, int top, int bottom, Func<Color, bool> wanted)
    {
        // From 110 to 560 in steps of 20 there are 23 points (110 to 550), and 23 * 3 / 4 rounds
        // down to 17 hits needed. The total is counted in the loop header, so it grows whether or
        // not the point matches.
        int hits = 0, total = 0;
        for (int y = top; y < bottom; y += 20, total++) if (wanted(Raylib.GetImageColor(image, x, y))) hits++;
        return hits >= total * 3 / 4;
    }
}
