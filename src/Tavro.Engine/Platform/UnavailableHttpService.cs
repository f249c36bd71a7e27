namespace Tavro.Engine.Platform;

/// <summary>Used when no HTTP service was given: every request fails on the next frame with a clear reason.</summary>
internal sealed class UnavailableHttpService(Scene.World world) : IHttpService
{
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var request = new WebRequest(url);
        world.Post(() => request.Complete(false, 0, "No HTTP service is configured.", ""));
        return request;
    }
}
