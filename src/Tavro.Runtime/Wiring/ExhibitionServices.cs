using Tavro.Engine.Media;
using Tavro.Engine.Serialization;

namespace Tavro.Runtime.Wiring;

/// <summary>
/// The services every exhibition world is made with, whoever makes it (the app, tests, benchmarks): each call hands
/// out fresh objects, so worlds never share them.
/// </summary>
public static class ExhibitionServices
{
    /// <summary>The components an exhibition scene may name: the engine's and the exhibition behaviours'.</summary>
    public static ComponentCatalogue Components() => new(typeof(ExhibitionServices).Assembly);

    /// <summary>The asset loaders exhibition scenes use: the engine's built-in ones, and the further kinds registered here.</summary>
    public static AssetLoaders Assets() => new AssetLoaders()
        .Add<VideoClip>(VideoClip.FromFile);
}
