using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.App;

/// <summary>The HTTP service the app uses for form posts: a real client reporting to the world's main thread.</summary>
internal static class HttpServices
{
    public static IHttpService Create(World world) => new HttpFormService(world);
}
