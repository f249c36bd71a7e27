/*
 * Registers loaders for ProbeClip and loads a scene naming a clip file, to see which loader is
 * picked or how the load is refused. LoadClip writes the clip and the scene into a temporary
 * directory, builds a world around the given AssetLoaders and returns the loaded component. Each
 * ProbeClip carries its path and the label of the loader that made it, which the first test
 * compares.
 */
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Serialization;

public sealed class AssetLoadersTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-assets-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The file name goes into the JSON as it is, so it must hold no quotes or backslashes. A
    /// refused clip throws from LoadFile before the component is looked up.
    /// </summary>
    private LoaderProbe LoadClip(AssetLoaders assets, string file)
    {
        File.WriteAllText(Path.Combine(dir, file), "clip");
        var scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(scene, $$"""{ "objects": [ { "components": [ { "type": "LoaderProbe", "clip": "{{file}}" } ] } ] }""");
        var world = new World(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly), Assets = assets });
        new SceneLoader(world).LoadFile(scene);
        return world.FindFirst<LoaderProbe>()!;
    }

    [Theory]
    [InlineData("walk.clip.json", "long")]
    [InlineData("walk.json", "short")]
    [InlineData("walk.CLIP.JSON", "long")]
    [InlineData("walk.bin", "any")]
    public void The_longest_matching_extension_picks_the_loader_else_the_kinds_general_one(string file, string expected)
    {
        // "walk.clip.json" ends with both ".json" and "clip.json", and the longer one wins
        // although it was added last; "walk.bin" matches neither and falls to the loader added
        // without an extension.
        var assets = new AssetLoaders()
            .Add(p => new ProbeClip(p, "any"))
            .Add(p => new ProbeClip(p, "short"), ".json")
            .Add(p => new ProbeClip(p, "long"), "clip.json");
        var clip = LoadClip(assets, file).clip!;
        Assert.Equal(expected, clip.LoadedBy);
        Assert.Equal(Path.Combine(dir, file), clip.Path);
    }

    [Fact]
    public void A_kind_with_loaders_for_other_extensions_only_names_them()
    {
        var assets = new AssetLoaders().Add(p => new ProbeClip(p, "glb"), ".glb", ".gltf");
        var e = Assert.Throws<SceneFileException>(() => LoadClip(assets, "walk.obj"));
        Assert.Contains("no loader for ProbeClip files like 'walk.obj' (expected .glb, .gltf)", e.Problem);
    }

    [Fact]
    public void Worlds_do_not_share_loaders()
    {
        var withClips = new AssetLoaders().Add(p => new ProbeClip(p, "any"));
        Assert.True(withClips.Handles(typeof(ProbeClip)));
        Assert.False(new AssetLoaders().Handles(typeof(ProbeClip)));
        // With no loader for the kind, the field itself cannot be set, which is a different
        // message from that for a wrong extension.
        var e = Assert.Throws<SceneFileException>(() => LoadClip(new AssetLoaders(), "walk.bin"));
        Assert.Contains("cannot be set from a scene file", e.Problem);
    }
}
