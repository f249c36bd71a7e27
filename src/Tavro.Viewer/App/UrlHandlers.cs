using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.App;

/// <summary>The URL handler the app uses for outside links.</summary>
internal static class UrlHandlers
{
    /// <summary>
    /// A window run opens web and mail links with the desktop's opener; a headless run only records them,
    /// so scripted runs and CI never start a browser.
    /// </summary>
    public static IUrlHandler Create(World world, AppOptions options) =>
        options.Headless ? world.UrlHandler : new SystemUrlHandler(world.Log);
}
