using Tavro.Engine.Media;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class VideoHoldTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tavro-hold-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    // A window's videos wait for its first frame; a headless run's dump must not depend on a window, so they open at once.
    [Fact]
    public void A_window_hosts_videos_wait_for_the_release_and_a_headless_hosts_do_not()
    {
        using var window = new AppHost(new AppOptions { DataPath = data, EchoLog = false }, TextWriter.Null);
        using var headless = new AppHost(new AppOptions { Headless = true, DataPath = data, EchoLog = false }, TextWriter.Null);

        var held = Assert.IsType<HeldMediaBackend>(window.World.Media);
        Assert.False(held.IsReleased);
        Assert.Equal(window.Video.Name, held.Name);
        window.ReleaseVideos();
        Assert.True(held.IsReleased);
        Assert.Same(headless.Video, headless.World.Media);
    }
}
