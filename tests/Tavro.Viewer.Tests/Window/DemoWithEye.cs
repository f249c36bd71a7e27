using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Tests.Window;

/// <summary>The demo exhibition with its own cameras set aside and one of the test's own, "Eye", as the main camera.</summary>
internal static class DemoWithEye
{
    public static (World World, SceneObject Eye) Load(string scene = "scenes/demo/museum.json")
    {
        var world = TestWorlds.Load(DemoScene.FindFile(scene)!);
        foreach (var c in world.FindAll<EngineCamera>(includeInactive: true)) c.IsMain = false;
        var eye = world.CreateObject("Eye");
        eye.AddComponent<EngineCamera>().IsMain = true;
        return (world, eye);
    }
}
