using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Wiring;

namespace Tavro.Tests.Kit;

/// <summary>
/// Worlds for tests and benchmarks, made with the services the app gives its own (the exhibition's component catalogue
/// and asset loaders), so a scene behaves here as it does in the app. Vary a service with
/// <c>TestWorlds.Options() with { Seed = 7 }</c>.
/// </summary>
internal static class TestWorlds
{
    public static WorldOptions Options() => new()
    {
        Components = ExhibitionServices.Components(),
        Assets = ExhibitionServices.Assets(),
    };

    public static World Create() => new(Options());

    public static World Create(WorldOptions options) => new(options);

    /// <summary>A world with the scene file loaded whole (its creation moments have run; no frame has).</summary>
    public static World Load(string scenePath, WorldOptions? options = null)
    {
        var world = new World(options ?? Options());
        new SceneLoader(world).LoadFile(scenePath);
        world.ScenePath = Path.GetFullPath(scenePath);
        return world;
    }
}
