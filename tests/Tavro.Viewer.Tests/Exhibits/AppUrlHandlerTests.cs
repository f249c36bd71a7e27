/*
 * Builds an AppHost with and without Headless and checks the exact type of link handler its world
 * receives, without opening any link.
 */
using Tavro.Engine.Platform;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.Exhibits;

public sealed class AppUrlHandlerTests
{
    [Theory]
    [InlineData(true, typeof(LoggingUrlHandler))]
    [InlineData(false, typeof(SystemUrlHandler))]
    public void HeadlessRunsOnlyRecordLinks_WindowRunsOpenThemWithTheSystem(bool headless, Type expected)
    {
        using var host = new AppHost(new AppOptions { Headless = headless, EchoLog = false }, TextWriter.Null);
        Assert.IsType(expected, host.World.UrlHandler);
    }
}
