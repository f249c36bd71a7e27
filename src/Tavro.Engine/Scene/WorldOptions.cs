using Tavro.Engine.Media;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Scene;

/// <summary>Services a world is made with; anything left empty gets the default.</summary>
public sealed class WorldOptions
{
    public bool IsPlaying { get; init; } = true;
    public Log? Log { get; init; }
    public RandomSource? Random { get; init; }
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    public PlatformServices? Platform { get; init; }
    public IHttpService? Http { get; init; }
    public IUrlHandler? UrlHandler { get; init; }
    /// <summary>Video decoding; none: videos never prepare.</summary>
    public IVideoBackend? Media { get; init; }
}
