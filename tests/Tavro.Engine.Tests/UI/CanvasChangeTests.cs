/*
 * Covers two rules about UI state changes: a canvas raises its Version when an element is shown or
 * hidden, and a button's deselect handler leaves the event system's selection alone.
 */
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

public sealed class CanvasChangeTests
{
    [Fact]
    public void Showing_or_hiding_an_element_marks_its_canvas_changed_and_a_repeat_does_not()
    {
        var world = new World(new WorldOptions());
        var root = world.CreateObject("Sign");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        root.AddComponent<RectLayout>();
        var panel = world.CreateObject("Panel", root.Transform);
        panel.AddComponent<RectLayout>();
        panel.AddComponent<Image>();

        // Only differences between readings matter here, since building the scene may already have
        // raised the version.
        int before = canvas.Version;
        panel.SetActive(false);
        int hidden = canvas.Version;
        // The panel is already hidden, so this call changes nothing and must not cost a redraw.
        panel.SetActive(false);
        Assert.True(hidden > before, "hiding an element redraws its canvas");
        Assert.Equal(hidden, canvas.Version);
        panel.SetActive(true);
        Assert.True(canvas.Version > hidden, "showing it again redraws too");
    }

    [Fact]
    public void An_elements_own_deselect_handler_clears_its_look_but_not_the_selection()
    {
        var world = new World(new WorldOptions());
        var system = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var button = world.CreateObject("Button").AddComponent<Button>();
        button.Select();
        // Called directly, not through the event system, so only the button's own flag may change.
        button.OnDeselect();
        Assert.False(button.IsSelected);
        Assert.Same(button.SceneObject, system.CurrentSelection);
    }
}
