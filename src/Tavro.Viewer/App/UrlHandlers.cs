using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.App;

/// <summary>The URL handler the app uses for outside links.</summary>
internal static class UrlHandlers
{
    public static IUrlHandler Create(World world) => world.UrlHandler;
}
