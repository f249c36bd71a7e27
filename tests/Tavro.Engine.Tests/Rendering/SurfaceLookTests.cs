/*
 * Loads small JSON scenes into a world and checks what the components and materials hold
 * afterwards. Load writes the text to a file in a temporary directory and runs SceneLoader on it;
 * the tests then look objects up by name or path, and the lamp test also steps the world. xUnit
 * makes a new instance for each test case, so the directory and world are not shared, and Dispose
 * removes the directory.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Rendering;

/// <summary>Scene values that drive how surfaces look: tiling, skies, and glows that follow their light.</summary>
public sealed class SurfaceLookTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-look-").FullName;
    /// <summary>
    /// The catalogue is built from the assembly that holds Sky, which lets the scenes name engine
    /// components by type.
    /// </summary>
    private readonly World world = new(new WorldOptions { Components = new ComponentCatalogue(typeof(Sky).Assembly) });

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Load(string text)
    {
        var path = Path.Combine(dir, "scene.json");
        File.WriteAllText(path, text);
        new SceneLoader(world).LoadFile(path);
    }

    [Fact]
    public void A_fixture_glows_while_its_light_is_on_and_goes_dark_when_it_is_switched_off()
    {
        Load("""
            { "objects": [ { "name": "Lamp", "components": [ { "type": "Light" } ], "children": [
                { "name": "Bulb", "components": [
                    { "type": "MeshRenderer", "SharedMaterial": { "Emission": [0.9, 0.7, 0.4, 1] } },
                    { "type": "EmissionFromLight" } ] } ] } ] }
            """);
        var light = world.Find("Lamp")!.GetComponent<Light>()!;
        var material = world.FindByPath("/Lamp/Bulb")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        world.Step(1 / 60f);
        Assert.Equal(new Color(0.9f, 0.7f, 0.4f, 1), material.Emission);

        light.Toggle();
        world.Step(1 / 60f);
        // Dark means black with alpha still 1. The same material object is read throughout, so the
        // glow is written into it, and the loaded colour has to be remembered for the light coming
        // on again.
        Assert.Equal(new Color(0, 0, 0, 1), material.Emission);

        light.Toggle();
        world.Step(1 / 60f);
        Assert.Equal(new Color(0.9f, 0.7f, 0.4f, 1), material.Emission);
    }

    [Theory]
    [InlineData("[0.5, 0.25]", 0.5f, 0.25f)]
    [InlineData("[2]", 2f, 2f)]
    public void Tiling_is_read_as_repeats_per_metre(string value, float u, float v)
    {
        Load($$"""{ "objects": [ { "name": "Wall", "components": [ { "type": "MeshRenderer", "SharedMaterial": { "Tiling": {{value}} } } ] } ] }""");
        // A single number counts for both axes, so [2] gives (2, 2).
        Assert.Equal(new Vector2(u, v), world.Find("Wall")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Tiling);
    }

    [Theory]
    [InlineData("[-1, 1]")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"wide\"")]
    public void A_bad_tiling_refuses_the_file_with_its_place(string value)
    {
        var e = Assert.Throws<SceneFileException>(() =>
            Load($$"""{ "objects": [ { "name": "Wall", "components": [ { "type": "MeshRenderer", "SharedMaterial": { "Tiling": {{value}} } } ] } ] }"""));
        Assert.Contains("Tiling", e.Message);
        // A refused file leaves nothing behind: the wall whose material was wrong is not in the
        // world either.
        Assert.Null(world.Find("Wall"));
    }

    [Fact]
    public void A_sky_and_a_light_that_casts_no_shadows_are_read_from_the_scene()
    {
        Load("""
            { "objects": [
                { "name": "Sky", "components": [ { "type": "Sky", "TopColor": "#3366cc", "AmbientIntensity": 0.5, "SunDisc": false } ] },
                { "name": "Sun", "components": [ { "type": "Light", "Kind": "Directional", "CastShadows": false } ] } ] }
            """);
        var sky = world.Find("Sky")!.GetComponent<Sky>()!;
        Assert.Equal((0.5f, false), (sky.AmbientIntensity, sky.SunDisc));
        // The red byte 0x33 is 51, and 51 / 255 = 0.2, compared to two decimals.
        Assert.Equal(0.2f, sky.TopColor.R, 2);
        Assert.False(world.Find("Sun")!.GetComponent<Light>()!.CastShadows);
    }
}
