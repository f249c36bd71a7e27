using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.App;

/// <summary>The HTTP service the app uses for form posts.</summary>
internal static class HttpServices
{
    public static IHttpService Create(World world) => world.Http;
}
