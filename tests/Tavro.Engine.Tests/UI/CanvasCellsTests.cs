using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>
/// The drawer takes its overlays and the world canvases in view from the canvas index, not from a walk over every
/// canvas: a canvas that moved, changed mode, became nested or was added or destroyed must be answered as it is now.
/// </summary>
public sealed class CanvasCellsTests
{
    private static readonly Frustum North = Frustum.Perspective(new Vector3(0, 1.5f, 0), Quaternion.Identity, 60f, 16f / 9f, 0.1f, 60f);

    private static Canvas Panel(World world, string name, Vector3 at, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(0.01f);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.WorldSpace;
        o.AddComponent<RectLayout>().SizeDelta = new Vector2(100, 100);
        return c;
    }

    /// <summary>"in view | overlays": the world canvases in view by name, then the overlays in their order.</summary>
    private static string Ask(World world)
    {
        var cells = CanvasCells.Of(world);
        cells.Update();
        var found = new List<Canvas>();
        cells.Query(North, found);
        return string.Join(",", found.Select(c => c.SceneObject.Name).Order()) + " | " + string.Join(",", cells.Overlays.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void World_canvases_in_view_and_overlays_follow_what_happened_to_them()
    {
        var world = new World();
        var hud = world.CreateObject("Hud").AddComponent<Canvas>();
        var sign = Panel(world, "Sign", new Vector3(0, 1.5f, 10));
        var far = Panel(world, "Far", new Vector3(0, 1.5f, -10));
        var label = Panel(world, "Label", new Vector3(2, 1.5f, 12));
        Assert.Equal("Label,Sign | Hud", Ask(world));

        far.Transform.LocalPosition = new Vector3(0, 1.5f, 30); // turned up in front
        sign.RenderMode = CanvasRenderMode.ScreenOverlay; // now drawn over the screen
        label.Transform.SetParent(far.Transform); // now part of the far canvas
        var toast = world.CreateObject("Toast").AddComponent<Canvas>();
        Assert.Equal("Far | Hud,Sign,Toast", Ask(world));

        // Switched off canvases are left out of the view, not forgotten; destroyed ones go.
        far.SceneObject.SetActive(false);
        world.Destroy(hud.SceneObject);
        world.Step(1 / 60f);
        Assert.Equal(" | Sign,Toast", Ask(world));
        far.SceneObject.SetActive(true);
        label.Transform.SetParent(null);
        Assert.Equal("Far,Label | Sign,Toast", Ask(world));
        _ = toast;
    }

    [Fact]
    public void A_canvas_resized_to_reach_into_view_is_found()
    {
        var world = new World();
        // Beside the view: 1 m wide it stays out, 30 m wide it reaches in.
        var wide = Panel(world, "Wide", new Vector3(-25, 1.5f, 10));
        Assert.Equal(" | ", Ask(world));
        wide.GetComponent<RectLayout>()!.SizeDelta = new Vector2(3000, 100);
        Assert.Equal("Wide | ", Ask(world));
    }
}
