using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Finds the UI graphic under a screen point or along a ray: topmost overlay first, then the nearest world-space canvas.</summary>
public static class UiRaycast
{
    // Pointers are routed every frame; these lists are reused rather than allocated each time. One set per thread, as
    // each world runs on one thread and nothing here calls back out while a list is in use.
    [ThreadStatic] private static List<Canvas>? canvases;
    [ThreadStatic] private static List<SceneObject>? order;
    [ThreadStatic] private static HashSet<Canvas>? tried;

    /// <summary>The topmost overlay graphic at a screen pixel (origin top left, y down) on canvases with a <see cref="GraphicRaycaster"/>.</summary>
    public static UiHit? Overlay(World world, Vector2 pixel, Vector2 screenPixels)
    {
        ArgumentNullException.ThrowIfNull(world);
        UiHit? best = null;
        int bestOrder = int.MinValue;
        var all = canvases ??= new List<Canvas>();
        world.FindAll(all);
        foreach (var canvas in all)
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenOverlay || !canvas.IsRoot) continue;
            if (canvas.GetComponent<GraphicRaycaster>() is null) continue;
            // Later canvases of equal order draw on top, so they win ties.
            if (best is not null && canvas.SortOrder < bestOrder) continue;
            float scale = canvas.ScaleFactor;
            var point = new Vector2(pixel.X, screenPixels.Y - pixel.Y) / scale;
            var hit = Topmost(canvas, point, 0f);
            if (hit is null) continue;
            best = hit;
            bestOrder = canvas.SortOrder;
        }
        return best;
    }

    /// <summary>
    /// The nearest world-space graphic a ray meets, on canvases carrying a <typeparamref name="TRaycaster"/>
    /// (<see cref="GraphicRaycaster"/> for the mouse, <see cref="TrackedDeviceRaycaster"/> for XR controllers).
    /// </summary>
    public static UiHit? World<TRaycaster>(World world, Ray ray, float maxDistance = float.PositiveInfinity) where TRaycaster : Component
    {
        ArgumentNullException.ThrowIfNull(world);
        float length = ray.Direction.Length();
        if (!(length > 0f)) return null;
        var direction = ray.Direction / length;
        var grid = WorldCanvasGrid.Of(world);
        grid.Update();
        UiHit? best = null;
        var tried = UiRaycast.tried ??= new HashSet<Canvas>(ReferenceEqualityComparer.Instance);
        tried.Clear();
        // An index loop: enumerating the read-only list interface would allocate its enumerator every ray.
        var everywhere = grid.Everywhere;
        for (int i = 0; i < everywhere.Count; i++) Try<TRaycaster>(everywhere[i], ray, direction, maxDistance, ref best);
        // Cells nearest first: once a hit is nearer than where the next cell begins, no canvas further on can beat it.
        var walk = grid.Walk(ray.Origin, direction, maxDistance);
        while (walk.Next(out var cell, out float entersAt))
        {
            if (best is { } b && b.Distance < entersAt) break;
            for (int i = 0; i < cell.Count; i++)
            {
                if (tried.Add(cell[i])) Try<TRaycaster>(cell[i], ray, direction, maxDistance, ref best);
            }
        }
        return best;
    }

    private static void Try<TRaycaster>(Canvas canvas, Ray ray, Vector3 direction, float maxDistance, ref UiHit? best) where TRaycaster : Component
    {
        if (canvas.IsDestroyed || canvas.RenderMode != CanvasRenderMode.WorldSpace || !canvas.SceneObject.ActiveInHierarchy) return;
        // The canvas's rectangle lies within a sphere about its position: a ray that passes the sphere, points away
        // from it or (with a reach) ends before it cannot meet the canvas, so it is not looked at further.
        var toCentre = canvas.Transform.Position - ray.Origin;
        float radius = WorldRadius(canvas);
        float along = Vector3.Dot(toCentre, direction);
        if (along < -radius || toCentre.LengthSquared() - along * along > radius * radius) return;
        if (float.IsFinite(maxDistance) && toCentre.Length() - radius > maxDistance) return;
        if (!canvas.IsRoot) return;
        var raycaster = canvas.GetComponent<TRaycaster>();
        if (raycaster is null) return;
        bool frontOnly = raycaster is GraphicRaycaster { IgnoreReversedGraphics: true } or TrackedDeviceRaycaster { IgnoreReversedGraphics: true };
        if (!canvas.TryRayToCanvas(ray, frontOnly, out var point, out float distance)) return;
        if (best is { } b && distance >= b.Distance) return;
        // A world-space canvas shows (and is hit) only within its own rectangle: the ray crossing its plane
        // elsewhere needs no walk of its elements.
        if (!canvas.Bounds.Contains(point)) return;
        var hit = Topmost(canvas, point, distance);
        if (hit is not null) best = hit;
    }

    /// <summary>How far from its position a world-space canvas's rectangle reaches, in metres.</summary>
    internal static float WorldRadius(Canvas canvas)
    {
        var r = canvas.Bounds;
        var far = Vector2.Max(Vector2.Abs(r.Min), Vector2.Abs(r.Max));
        var s = Vector3.Abs(canvas.Transform.LossyScale);
        return far.Length() * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>The graphic drawn last (on top) whose rectangle holds the canvas point.</summary>
    public static UiHit? Topmost(Canvas canvas, Vector2 canvasPoint, float distance)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var order = UiRaycast.order ??= new List<SceneObject>();
        order.Clear();
        canvas.CollectDrawOrder(order);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var o = order[i];
            var rect = o.GetComponent<RectLayout>();
            if (rect is null) continue;
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is not Graphic { Enabled: true, RaycastTarget: true } g || g.IsDestroyed) continue;
                if (rect.Rect.Contains(canvasPoint)) return new UiHit(canvas, g, canvasPoint, distance);
            }
        }
        return null;
    }
}
