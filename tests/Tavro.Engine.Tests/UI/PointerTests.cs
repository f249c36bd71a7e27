/*
 * Tests UI picking and pointer input, both on a canvas standing in the world and on screen
 * overlays. UiRaycast answers what a ray or pixel hits; UiPointer takes a position and button
 * state, and World.Step then delivers the resulting hover, press and click. A pointer test
 * therefore alternates an update with a step. The nested Sign builds the world scene and counts
 * clicks, while Overlay and Box build the flat ones.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

public sealed class PointerTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    // A 2 m x 1 m sign (200 x 100 canvas units at 0.01 m each) at (2, 1.5, 5), turned 40 degrees about up,
    // with a 40 x 20 button whose centre is 50 units right of the sign's centre.
    private sealed class Sign
    {
        public World World = new();
        public Canvas Canvas = null!;
        public Image Panel = null!;
        public Button Button = null!;
        public int Clicks;

        public Sign(bool withEventSystem = true)
        {
            // Optional, so that one test can show that pointer input depends on an event system
            // being present.
            if (withEventSystem) World.CreateObject("EventSystem").AddComponent<EventSystem>();
            var root = World.CreateObject("Sign");
            root.Transform.LocalPosition = new Vector3(2, 1.5f, 5);
            root.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
            root.Transform.LocalScale = new Vector3(0.01f);
            Canvas = root.AddComponent<Canvas>();
            Canvas.RenderMode = CanvasRenderMode.WorldSpace;
            root.AddComponent<GraphicRaycaster>();
            root.AddComponent<RectLayout>().SizeDelta = new Vector2(200, 100);
            Panel = root.AddComponent<Image>();
            var b = World.CreateObject("Button", root.Transform);
            var rect = b.AddComponent<RectLayout>();
            rect.AnchoredPosition = new Vector2(50, 0);
            rect.SizeDelta = new Vector2(40, 20);
            b.AddComponent<Image>();
            Button = b.AddComponent<Button>();
            Button.OnClick.AddListener(() => Clicks++);
        }

        // Worked out by hand: local x turns 40 degrees from +x towards -z, and is scaled by 0.01.
        public static Vector3 WorldPoint(float x, float y)
        {
            float a = 40f * MathF.PI / 180f;
            return new Vector3(2 + 0.01f * x * MathF.Cos(a), 1.5f + 0.01f * y, 5 - 0.01f * x * MathF.Sin(a));
        }

        /// <summary>
        /// Aspect is set by hand to match Screen, because the mouse test turns viewport coordinates
        /// into pixels of that size.
        /// </summary>
        public Camera AddCamera(Vector3 position, Vector3 lookAt)
        {
            var o = World.CreateObject("Camera");
            o.Transform.LocalPosition = position;
            o.Transform.LookAt(lookAt);
            var camera = o.AddComponent<Camera>();
            camera.IsMain = true;
            camera.Aspect = Screen.X / Screen.Y;
            return camera;
        }
    }

    /// <summary>
    /// The direction has length 1, so a hit distance along the ray comes out in metres and can be
    /// compared with Vector3.Distance.
    /// </summary>
    private static Ray RayTo(Vector3 from, Vector3 to) => new(from, Vector3.Normalize(to - from));

    /// <summary>
    /// The button covers x 30 to 70 and y -10 to 10 in canvas units, and the sign x -100 to 100 and
    /// y -50 to 50. The points sit close to those edges, so a small error in rotation or scale
    /// changes the answer: 31 is on the button, 28 falls on the panel, 105 misses altogether.
    /// </summary>
    [Theory]
    [InlineData(50, 0, "Button")]      // the button's centre
    [InlineData(31, 9, "Button")]      // just inside its upper-left corner
    [InlineData(28, 0, "Sign")]        // just left of the button: the panel behind it
    [InlineData(-90, -45, "Sign")]     // the panel's far corner
    [InlineData(50, 55, null)]         // above the sign
    [InlineData(105, 0, null)]         // right of the sign
    public void Ray_from_an_angle_hits_what_is_at_that_point_of_the_sign(float x, float y, string? expected)
    {
        var sign = new Sign();
        var eye = new Vector3(-1, 1.7f, 0);

        var hit = UiRaycast.World<GraphicRaycaster>(sign.World, RayTo(eye, Sign.WorldPoint(x, y)));

        Assert.Equal(expected, hit?.Graphic.SceneObject.Name);
        if (hit is { } h)
        {
            // The point is reported in the units of the whole canvas, measured from the sign's
            // centre, even when the button is what was hit.
            Assert.Equal(x, h.CanvasPoint.X, 2);
            Assert.Equal(y, h.CanvasPoint.Y, 2);
            Assert.Equal(Vector3.Distance(eye, Sign.WorldPoint(x, y)), h.Distance, 3);
        }
    }

    [Fact]
    public void Sign_seen_from_behind_is_not_hit_unless_reversed_graphics_count()
    {
        var sign = new Sign();
        // The viewer in the other tests stands on the sign's local -Z side, so 3 m along its
        // rotated +Z axis is behind it.
        var behind = Sign.WorldPoint(50, 0) + 3 * Vector3.Transform(Vector3.UnitZ, sign.Canvas.Transform.Rotation);
        var ray = RayTo(behind, Sign.WorldPoint(50, 0));

        Assert.Null(UiRaycast.World<GraphicRaycaster>(sign.World, ray));
        sign.Canvas.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Equal("Button", UiRaycast.World<GraphicRaycaster>(sign.World, ray)?.Graphic.SceneObject.Name);
    }

    [Fact]
    public void Nearest_canvas_along_the_ray_wins_and_controller_rays_need_a_tracked_device_raycaster()
    {
        var sign = new Sign();
        var eye = new Vector3(-1, 1.7f, 0);
        var far = sign.World.CreateObject("Far");
        // The far canvas is 400 units at 0.1 m, so 40 m square. The ray to the button goes on to
        // cross its plane about 5 m from the centre, which means both canvases lie on the same
        // ray.
        far.Transform.LocalPosition = new Vector3(4, 1.5f, 14);
        far.Transform.LocalScale = new Vector3(0.1f);
        var farCanvas = far.AddComponent<Canvas>();
        farCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        far.AddComponent<RectLayout>().SizeDelta = new Vector2(400, 400);
        far.AddComponent<Image>();
        far.AddComponent<GraphicRaycaster>();
        far.AddComponent<TrackedDeviceRaycaster>();
        var ray = RayTo(eye, Sign.WorldPoint(50, 0));

        Assert.Equal("Button", UiRaycast.World<GraphicRaycaster>(sign.World, ray)?.Graphic.SceneObject.Name);
        // The sign has no TrackedDeviceRaycaster yet, so the search passes over it although it is
        // nearer.
        Assert.Equal("Far", UiRaycast.World<TrackedDeviceRaycaster>(sign.World, ray)?.Graphic.SceneObject.Name);

        // With this component the sign takes part in controller rays too, and being nearer it gets
        // the click.
        sign.Canvas.SceneObject.AddComponent<TrackedDeviceRaycaster>();
        var pointer = new UiPointer(sign.World);
        pointer.UpdateRay(ray, buttonDown: true);
        sign.World.Step(1 / 60f);
        pointer.UpdateRay(ray, buttonDown: false);
        sign.World.Step(1 / 60f);
        Assert.Equal(1, sign.Clicks);
    }

    [Fact]
    public void Mouse_click_at_the_buttons_screen_point_selects_it_and_runs_its_list_once()
    {
        var sign = new Sign();
        var camera = sign.AddCamera(new Vector3(-1, 1.7f, 0), Sign.WorldPoint(0, 0));
        var viewport = camera.WorldToViewportPoint(Sign.WorldPoint(50, 0));
        // Viewport y runs upwards from 0 to 1 while pixel y runs downwards, hence 1 - y.
        var pixel = new Vector2(viewport.X * Screen.X, (1 - viewport.Y) * Screen.Y);
        var pointer = new UiPointer(sign.World);

        pointer.UpdateScreen(pixel, Screen, buttonDown: false);
        // The update alone changes nothing visible; the state moves on at the next step.
        Assert.Equal(SelectionState.Normal, sign.Button.State);
        sign.World.Step(1 / 60f);
        Assert.Equal(SelectionState.Highlighted, sign.Button.State);

        pointer.UpdateScreen(pixel, Screen, buttonDown: true);
        sign.World.Step(1 / 60f);
        Assert.Equal(SelectionState.Pressed, sign.Button.State);
        Assert.Equal(0, sign.Clicks);

        pointer.UpdateScreen(pixel, Screen, buttonDown: false);
        sign.World.Step(1 / 60f);
        Assert.Equal(1, sign.Clicks);
        // The pointer still rests on the button, so Selected takes precedence over Highlighted.
        Assert.Equal(SelectionState.Selected, sign.Button.State);
        Assert.Same(sign.Button.SceneObject, sign.World.Ui.CurrentEventSystem!.CurrentSelection);

        // Moving away with the button up ends the hover and must not produce a second click.
        pointer.UpdateScreen(new Vector2(5, 5), Screen, buttonDown: false);
        sign.World.Step(1 / 60f);
        Assert.False(sign.Button.IsHovered);
        Assert.Equal(1, sign.Clicks);
    }

    [Fact]
    public void Press_on_the_button_and_release_elsewhere_is_no_click()
    {
        var sign = new Sign();
        var eye = new Vector3(-1, 1.7f, 0);
        sign.Canvas.SceneObject.AddComponent<TrackedDeviceRaycaster>();
        var pointer = new UiPointer(sign.World);
        pointer.UpdateRay(RayTo(eye, Sign.WorldPoint(50, 0)), true);
        sign.World.Step(1 / 60f);
        Assert.True(sign.Button.IsPressed);
        // Local x -50 is still on the sign's panel but outside the button, so the release lands on
        // another element of the same canvas.
        pointer.UpdateRay(RayTo(eye, Sign.WorldPoint(-50, 0)), false);
        sign.World.Step(1 / 60f);

        Assert.Equal(0, sign.Clicks);
        Assert.False(sign.Button.IsPressed, "releasing anywhere ends the press");
    }

    [Fact]
    public void Without_a_current_event_system_the_pointer_does_nothing()
    {
        var sign = new Sign(withEventSystem: false);
        // The raycaster is present, so the missing event system is the only thing that can stop
        // the click.
        sign.Canvas.SceneObject.AddComponent<TrackedDeviceRaycaster>();
        var ray = RayTo(new Vector3(-1, 1.7f, 0), Sign.WorldPoint(50, 0));
        var pointer = new UiPointer(sign.World);
        pointer.UpdateRay(ray, true);
        sign.World.Step(1 / 60f);
        pointer.UpdateRay(ray, false);
        sign.World.Step(1 / 60f);

        Assert.Equal(0, sign.Clicks);
        Assert.False(sign.Button.IsHovered);
    }

    [Fact]
    public void Clicks_are_delivered_in_the_next_frames_event_phase()
    {
        var sign = new Sign();
        sign.Canvas.SceneObject.AddComponent<TrackedDeviceRaycaster>();
        var ray = RayTo(new Vector3(-1, 1.7f, 0), Sign.WorldPoint(50, 0));
        var pointer = new UiPointer(sign.World);
        pointer.UpdateRay(ray, true);
        sign.World.Step(1 / 60f);
        pointer.UpdateRay(ray, false);

        // The release has been handed over, but the click waits for the next step.
        Assert.Equal(0, sign.Clicks);
        sign.World.Step(1 / 60f);
        Assert.Equal(1, sign.Clicks);
    }

    [Fact]
    public void Overlay_hit_takes_the_highest_sort_order_then_the_later_sibling()
    {
        var world = new World();
        var low = Overlay(world, "Low", 0);
        var high = Overlay(world, "High", 5);
        // Under covers 100 to 300 on both axes and Over 150 to 350, so they overlap from 150 to
        // 300.
        var under = Box(world, high, "Under", new Vector2(100, 100), new Vector2(200, 200));
        var over = Box(world, high, "Over", new Vector2(150, 150), new Vector2(200, 200));
        Box(world, low, "LowBox", new Vector2(0, 0), new Vector2(1280, 720));

        // Screen pixels have y down: canvas (160, 160) is pixel (160, 560).
        Assert.Equal("Over", UiRaycast.Overlay(world, new Vector2(160, 560), Screen)?.Graphic.SceneObject.Name);
        // Pixel (110, 610) is canvas (110, 110), which only Under covers on the upper canvas.
        Assert.Equal("Under", UiRaycast.Overlay(world, new Vector2(110, 610), Screen)?.Graphic.SceneObject.Name);
        // Canvas (1000, 620) is outside both boxes, so the search falls through to the canvas with
        // the lower sort order.
        Assert.Equal("LowBox", UiRaycast.Overlay(world, new Vector2(1000, 100), Screen)?.Graphic.SceneObject.Name);

        over.SceneObject.SetActive(false);
        Assert.Equal("Under", UiRaycast.Overlay(world, new Vector2(160, 560), Screen)?.Graphic.SceneObject.Name);
        // Under stays visible but no longer catches the pointer, so the hit passes to what lies
        // beneath.
        under.RaycastTarget = false;
        Assert.Equal("LowBox", UiRaycast.Overlay(world, new Vector2(160, 560), Screen)?.Graphic.SceneObject.Name);
    }

    [Fact]
    public void Overlay_scaler_maps_screen_pixels_to_canvas_units()
    {
        var world = new World();
        var canvas = Overlay(world, "Scaled", 0);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        // Overlay already fitted the canvas before the scaler existed, so it has to be fitted
        // again for the scale to take effect.
        canvas.FitToScreen(Screen);
        Box(world, canvas, "Box", new Vector2(100, 100), new Vector2(50, 50));

        // Twice the reference: canvas (120, 120) sits at pixel (240, 720 - 240).
        Assert.Equal(2f, canvas.ScaleFactor, 3);
        Assert.Equal("Box", UiRaycast.Overlay(world, new Vector2(240, 480), Screen)?.Graphic.SceneObject.Name);
        // This pixel would be canvas (120, 120), inside the box, if scaling were ignored. Halved
        // it is (60, 60), which is outside.
        Assert.Null(UiRaycast.Overlay(world, new Vector2(120, 600), Screen));
    }

    /// <summary>
    /// RenderMode is left at its starting value, which UiRaycast.Overlay accepts as an overlay.
    /// </summary>
    private static Canvas Overlay(World world, string name, int order)
    {
        var o = world.CreateObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = order;
        canvas.FitToScreen(Screen);
        o.AddComponent<RectLayout>();
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private static Image Box(World world, Canvas canvas, string name, Vector2 min, Vector2 size)
    {
        var o = world.CreateObject(name, canvas.Transform);
        var rect = o.AddComponent<RectLayout>();
        // Anchors and pivot at zero make min the box's lower-left corner, measured from the
        // canvas's lower-left corner.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        return o.AddComponent<Image>();
    }
}
