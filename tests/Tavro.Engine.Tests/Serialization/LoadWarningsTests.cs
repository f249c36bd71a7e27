using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Serialization;

public sealed class LoadWarningsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-warn-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A world-space sign that can be clicked: the pieces each warning is about.
    private const string Events = """{ "name": "Events", "components": [ { "type": "EventSystem" } ] }""";
    private const string Button = """{ "name": "Button", "components": [ { "type": "RectLayout" }, { "type": "Image" }, { "type": "Button" } ] }""";

    private static string Sign(string canvasComponents, string scale = "[0.01, 0.01, 0.01]", string children = Button) =>
        $$"""{ "name": "Sign", "scale": {{scale}}, "components": [ { "type": "Canvas", "RenderMode": "WorldSpace" }{{canvasComponents}} ], "children": [ {{children}} ] }""";

    private const string Full = """, { "type": "RectLayout" }, { "type": "GraphicRaycaster" }""";

    public static TheoryData<string, string?> Scenes => new()
    {
        { $"{Events}, {Sign(Full)}", null },
        { $"{Events}, {Sign(""", { "type": "RectLayout" }, { "type": "TrackedDeviceRaycaster" }""")}", null },
        { Sign(Full), "/Sign/Button: 1 button but no EventSystem in the scene" },
        { $"{Events}, {Sign(""", { "type": "RectLayout" }""")}", "/Sign: a canvas with 1 button but no GraphicRaycaster or TrackedDeviceRaycaster" },
        { $"{Events}, {Sign(""", { "type": "GraphicRaycaster" }""")}", "/Sign: a Canvas without a RectLayout" },
        { $"{Events}, {Sign(Full, scale: "[1, 1, 1]")}", "/Sign: a world-space canvas at scale 1" },
        // A canvas of no buttons needs no raycaster, and nothing needs an event system.
        { Sign(""", { "type": "RectLayout" }""", children: """{ "name": "Label", "components": [ { "type": "RectLayout" }, { "type": "TextLabel" } ] }"""), null },
        // A nested canvas takes its root's scale.
        { $"{Events}, {Sign(Full, children: """{ "name": "Inner", "components": [ { "type": "Canvas" }, { "type": "RectLayout" } ] }""")}", null },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_nobody_can_click_in_is_loaded_with_a_warning_naming_file_and_path(string objects, string? expected)
    {
        var path = Path.Combine(dir, "scene.json");
        File.WriteAllText(path, $$"""{ "objects": [ {{objects}} ] }""");
        var world = new World();
        new SceneLoader(world).LoadFile(path);

        var warnings = world.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (expected is null)
        {
            Assert.Empty(warnings);
            return;
        }
        var warning = Assert.Single(warnings);
        Assert.StartsWith(path + ": ", warning);
        Assert.Contains(expected, warning);
    }
}
