using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>
/// One pointing device (the mouse, or one XR controller's ray) routed to UI buttons: hover, press and click.
/// The app updates it once per frame before stepping the world; what it found is delivered in that frame's
/// queued-events phase, and only while a UI event system is current.
/// </summary>
public sealed class UiPointer
{
    private readonly World world;
    // What each update found waits here for its delivery; one cached delegate delivers the oldest, so routing a
    // pointer allocates nothing per frame.
    private readonly Queue<(Selectable? Target, bool PressedNow, bool ReleasedNow)> pending = new();
    private readonly Action deliverNext;
    private bool wasDown;

    public UiPointer(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        deliverNext = DeliverNext;
    }

    /// <summary>The element under the pointer as of the last delivered event.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The element the button went down on, until it comes up.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>What the last update found under the pointer.</summary>
    public UiHit? LastHit { get; private set; }

    /// <summary>
    /// The mouse at a screen pixel (origin top left, y down) of a screen of <paramref name="screenPixels"/>: overlay canvases first,
    /// then world-space canvases along the main camera's ray through the point.
    /// </summary>
    public void UpdateScreen(Vector2 pixel, Vector2 screenPixels, bool buttonDown)
    {
        UiHit? hit = UiRaycast.Overlay(world, pixel, screenPixels);
        if (hit is null && world.MainCamera is { } camera && screenPixels.X > 0 && screenPixels.Y > 0)
        {
            var viewport = new Vector2(pixel.X / screenPixels.X, 1f - pixel.Y / screenPixels.Y);
            hit = UiRaycast.World<GraphicRaycaster>(world, camera.ViewportPointToRay(viewport));
        }
        Route(hit, buttonDown);
    }

    /// <summary>An XR controller's ray: reaches world-space canvases that carry a <see cref="TrackedDeviceRaycaster"/>, up to <paramref name="maxDistance"/>.</summary>
    public void UpdateRay(Ray ray, bool buttonDown, float maxDistance = float.PositiveInfinity)
    {
        var hit = UiRaycast.World<TrackedDeviceRaycaster>(world, ray, maxDistance);
        Route(hit is { } h && h.Distance <= maxDistance ? hit : null, buttonDown);
    }

    private void Route(UiHit? hit, bool buttonDown)
    {
        LastHit = hit;
        var target = hit?.Selectable;
        bool pressedNow = buttonDown && !wasDown;
        bool releasedNow = !buttonDown && wasDown;
        wasDown = buttonDown;
        // A pointer resting on what it already hovers, with nothing still to deliver, posts no event that frame
        // (so a headless run does not wait on it at its end).
        if (pending.Count == 0 && !pressedNow && !releasedNow && Reachable(target) == Hovered) return;
        pending.Enqueue((target, pressedNow, releasedNow));
        world.Post(deliverNext);
    }

    private void DeliverNext()
    {
        if (!pending.TryDequeue(out var next)) return;
        Deliver(next.Target, next.PressedNow, next.ReleasedNow);
    }

    /// <summary>The element as events can reach it: none without a current event system, or when it is gone or inactive.</summary>
    private Selectable? Reachable(Selectable? target) =>
        world.Ui.CurrentEventSystem is null || target is null || target.IsDestroyed || !target.SceneObject.ActiveInHierarchy ? null : target;

    private void Deliver(Selectable? target, bool pressedNow, bool releasedNow)
    {
        target = Reachable(target);

        if (Hovered != target)
        {
            if (Hovered is { IsDestroyed: false }) Hovered.IsHovered = false;
            Hovered = target;
            if (target is not null) target.IsHovered = true;
        }

        if (pressedNow && target is { Interactable: true })
        {
            Pressed = target;
            target.IsPressed = true;
        }

        if (releasedNow && Pressed is { } pressed)
        {
            Pressed = null;
            if (!pressed.IsDestroyed) pressed.IsPressed = false;
            // A click is a press and release on the same element.
            if (pressed == target && pressed.Interactable)
            {
                pressed.Select();
                if (pressed is Button button) button.Click();
            }
        }
    }
}
