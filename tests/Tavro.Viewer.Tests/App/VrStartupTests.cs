using Tavro.Engine.UI;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class VrStartupTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-vr-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void With_vr_every_canvas_of_the_demo_gets_a_tracked_device_raycaster()
    {
        using var host = new AppHost(new AppOptions { Vr = true, EchoLog = false, DataPath = Path.Combine(dir, "data") }, TextWriter.Null);
        host.LoadScene(DemoScene.Find() ?? throw new InvalidOperationException("demo scene not found"));

        var canvases = host.World.FindAll<Canvas>(includeInactive: true);
        // The demo has a canvas in nearly every room; the start-up object sits among the first roots.
        Assert.True(canvases.Count > 10, $"only {canvases.Count} canvases in the demo");
        Assert.Empty(WithoutRaycaster(host));

        // Canvases made while the demo starts (the welcome toast's overlay) have one too.
        for (int i = 0; i < 120; i++) host.Step(1 / 60f);
        Assert.Empty(WithoutRaycaster(host));
    }

    private static List<string> WithoutRaycaster(AppHost host) =>
        host.World.FindAll<Canvas>(includeInactive: true)
            .Where(c => c.SceneObject.GetComponent<TrackedDeviceRaycaster>() is null).Select(c => c.SceneObject.Path).ToList();
}
