/*
 * Measures how much of a canvas really shows something, using a picture's click canvas from the
 * demo's gallery room. The constructor builds a fresh world for each test, loads the room and runs
 * one frame; the tests then call CanvasContent.Measure and compare the rectangle and the stamp it
 * gives out.
 */
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Drawing;

public sealed class CanvasContentTests
{
    private readonly World world = TestWorlds.Create();
    private readonly List<SceneObject> scratch = new();

    public CanvasContentTests()
    {
        // Created before the room is loaded, so the event system is already in the world when the
        // room's canvases arrive.
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        new SceneLoader(world).LoadFile(Path.Combine(Path.GetDirectoryName(DemoScene.Find()!)!, "rooms", "gallery.json"));
        world.Step(1f / 60f);
    }

    private Canvas ClickCanvas => world.FindByPath("/Pictures/Dawn")!.Transform.Find("ClickCanvas/Canvas")!.SceneObject.GetComponent<Canvas>()!;

    [Fact]
    public void A_pictures_click_canvas_needs_only_its_title_strip()
    {
        var canvas = ClickCanvas;
        var strip = canvas.Transform.Find("BackgroundFrameTextTitle")!.SceneObject.GetComponent<RectLayout>()!.Rect;

        var content = CanvasContent.Measure(canvas, canvas.Bounds, scratch, out _);

        // The transparent button that covers the whole picture draws nothing, so the texture is the strip's size.
        Assert.Equal(strip, content);
        // Equality with the strip would prove little if the strip filled the canvas; this holds it
        // under a tenth of the canvas's area.
        Assert.True(content.Width * content.Height < 0.1f * canvas.Bounds.Width * canvas.Bounds.Height);
    }

    [Fact]
    public void A_canvas_showing_nothing_needs_no_texture_and_a_change_of_what_it_shows_changes_the_stamp()
    {
        var canvas = ClickCanvas;
        var strip = canvas.Transform.Find("BackgroundFrameTextTitle")!.SceneObject;
        // The stamp must be taken while the strip is still active, as it is the value the hidden
        // state is compared with.
        CanvasContent.Measure(canvas, canvas.Bounds, scratch, out long shown);

        strip.SetActive(false);
        var content = CanvasContent.Measure(canvas, canvas.Bounds, scratch, out long hidden);

        Assert.Equal(Rect.Zero, content);
        Assert.NotEqual(shown, hidden);
    }
}
