/*
 * Plays a short bundled clip through the real libvlc backend and checks what the player reports
 * and delivers. RealVideo supplies the world, the player and the real-time stepping. Decoding runs
 * at its own pace, so the tests wait for a condition with a time limit and compare positions with
 * ranges instead of exact values. The last test feeds in a text file to see the failure path.
 */
using Tavro.Engine.Media;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Tests.Media;

/// <summary>Real decoding of a bundled clip without a window or sound.</summary>
public sealed class LibVlcPlaybackTests
{
    [Fact]
    public void PreparesHeadless_WithTheClipsPixelSize_AndDecodedPictures()
    {
        using var v = new RealVideo();
        var player = v.Player(p => p.Clip = VideoClip.FromFile(RealVideo.Clip(RealVideo.ShortClip)));
        int notified = 0;
        player.PrepareCompleted.AddListener(_ => notified++);
        // The size is 0 until the video is prepared, since it comes from the opened clip.
        Assert.Equal(0u, player.Width);

        player.Prepare();
        v.StepUntil(() => player.IsPrepared, 15, "prepared");

        Assert.Equal(1, notified);
        Assert.Equal((320u, 240u), (player.Width, player.Height));
        Assert.Equal(30, player.FrameRate, 1);
        Assert.InRange(player.Length, 1.9, 2.1);
        Assert.False(player.IsPlaying, "a prepared video rests until played");
        var texture = player.OutputTexture!;
        Assert.Equal((320, 240), (texture.Width, texture.Height));
        var pixels = texture.Feed!.AcquireLatest();
        // One non-zero byte is enough to tell a decoded picture from a buffer that was never
        // filled.
        Assert.Contains(pixels.ToArray(), b => b != 0);
    }

    [Fact]
    public void SeekWhilePaused_ReadsBackAtOnce_ThenPlaysOnFromThere()
    {
        using var v = new RealVideo();
        var player = v.Player(p => p.Clip = VideoClip.FromFile(RealVideo.Clip(RealVideo.ShortClip)));
        player.Prepare();
        v.StepUntil(() => player.IsPrepared, 15, "prepared");

        player.Time = 1.0;
        Assert.Equal(1.0, player.Time, 3);
        // 1.0 s at 30 frames a second is frame 30. No step has run since the seek, so the player
        // answers with the position it was given.
        Assert.Equal(30, player.Frame);
        v.StepFor(0.3);
        // Time passed in the world, but a paused video must stay where it was put.
        Assert.Equal(1.0, player.Time, 3);

        player.Play();
        v.StepFor(0.5);
        Assert.True(player.IsPlaying);
        // Half a second from 1.0 would be 1.5. The lower bound allows for a slow start and still
        // rules out a restart from 0; the upper one stays short of the end at about 2 s.
        Assert.InRange(player.Time, 1.2, 1.9);
    }

    [Fact]
    public void LoopingVideo_StartsOverAtItsEnd_AndKeepsDeliveringPictures()
    {
        using var v = new RealVideo();
        var player = v.Player(p => { p.Clip = VideoClip.FromFile(RealVideo.Clip(RealVideo.ShortClip)); p.IsLooping = true; });
        player.Play();
        v.StepUntil(() => player.IsPrepared, 15, "prepared");
        // Longer than the clip's 2 s or so, so the end is passed once while stepping.
        v.StepFor(2.6);

        Assert.True(player.IsPlaying, "still playing after its end");
        Assert.InRange(player.Time, 0.0, player.Length);
        // Time alone could run on without decoding, so the buffer's picture count must grow too.
        long before = player.OutputTexture!.Feed!.Sequence;
        v.StepFor(0.5);
        Assert.True(player.OutputTexture!.Feed!.Sequence > before, "new pictures after starting over");
    }

    [Fact]
    public void IntoARenderTexture_PicturesAreScaledToIt_WhileTheVideoKeepsItsOwnSize()
    {
        using var v = new RealVideo();
        var target = new RenderTexture(64, 36, "RT_VideoViewer");
        var player = v.Player(p =>
        {
            p.Clip = VideoClip.FromFile(RealVideo.Clip(RealVideo.ShortClip));
            p.RenderMode = VideoRenderMode.RenderTexture;
            p.TargetTexture = target;
        });
        int version = target.Version;
        player.Play();
        // Waits for at least three version changes after the start, so that more than a single
        // first picture has reached the target.
        v.StepUntil(() => player.IsPrepared && target.Version > version + 2, 15, "pictures in the render texture");

        Assert.Equal((320u, 240u), (player.Width, player.Height));
        Assert.Equal((64, 36), (target.Feed!.Width, target.Feed.Height));
    }

    [Fact]
    public void AFileThatIsNoVideo_NeverPrepares_AndWarnsOnceNamingThePlayerAndTheFile()
    {
        using var v = new RealVideo();
        // The random part keeps test runs on the same machine from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"tavro-not-a-video-{Guid.NewGuid():N}.mp4");
        File.WriteAllText(path, "this is plain text, not a video");
        try
        {
            var player = v.Player(p => p.Clip = VideoClip.FromFile(path));
            int errors = 0;
            player.ErrorReceived.AddListener(_ => errors++);
            player.Prepare();
            v.StepUntil(() => errors > 0, 25, "the failure reported");
            // Steps on after the first error, so that a repeated warning would be in the log
            // before Assert.Single counts.
            v.StepFor(0.2);

            Assert.False(player.IsPrepared);
            var warning = Assert.Single(v.Log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains("/Video Player", warning.Message);
            Assert.Contains(path, warning.Message);
        }
        finally { File.Delete(path); }
    }
}
