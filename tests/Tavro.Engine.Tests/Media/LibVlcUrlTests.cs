/*
 * Plays videos by URL through the real libvlc backend. One test streams the bundled clip from a
 * LoopbackFileServer in the same process; the other asks for an address where nothing listens and
 * expects one warning and no prepared video. Both step a RealVideo world until the awaited result
 * or a time limit.
 */
using Tavro.Engine.Media;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Media;

/// <summary>Videos given by URL, streamed for real from a server on this machine.</summary>
public sealed class LibVlcUrlTests
{
    [Fact]
    public void AClipStreamedOverHttp_PreparesWithItsSize_AndPlays()
    {
        using var server = new LoopbackFileServer(RealVideo.Clip(RealVideo.ShortClip), "short.mp4");
        // Declared after the server and therefore disposed before it, so the backend goes while
        // its source still answers.
        using var v = new RealVideo();
        var player = v.Player(p => { p.Source = VideoSource.Url; p.Url = server.Url; });

        player.Play();
        v.StepUntil(() => player.IsPrepared, 15, "prepared over HTTP");
        v.StepFor(0.5);

        Assert.True(server.Requests > 0);
        Assert.Equal((320u, 240u), (player.Width, player.Height));
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.2, 1.5);
        Assert.True(player.OutputTexture!.Feed!.Sequence > 5, "pictures keep arriving");
    }

    [Fact]
    public void AnUnreachableUrl_NeverPrepares_AndWarnsOnceNamingThePlayerAndTheUrl()
    {
        using var v = new RealVideo();
        // FreePort has closed its probe by the time it returns, so a connection to this port finds
        // no listener.
        var url = $"http://127.0.0.1:{LoopbackFileServer.FreePort()}/missing.mp4";
        var player = v.Player(p => { p.Source = VideoSource.Url; p.Url = url; });
        int errors = 0;
        player.ErrorReceived.AddListener(_ => errors++);

        player.Prepare();
        v.StepUntil(() => errors > 0, 25, "the failure reported");
        v.StepFor(0.2);

        Assert.False(player.IsPrepared);
        var warning = Assert.Single(v.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("/Video Player", warning.Message);
        Assert.Contains(url, warning.Message);
    }
}
