using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>The root of a UI tree: drawn over the screen, or as a panel in the 3D world (canvas units times the object's scale).</summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode renderMode = CanvasRenderMode.ScreenOverlay;
    private Vector2 screenSize = new(1280, 720);

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set { if (renderMode != value) { renderMode = value; Version++; } }
    }

    /// <summary>Higher orders draw on top among overlay canvases.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen in canvas units (pixels over the scaler's factor); the app sets it from the window.</summary>
    [RuntimeState]
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (screenSize == value) return;
            screenSize = value;
            Version++;
            RefitToScreen();
        }
    }

    /// <summary>Screen pixels per canvas unit of an overlay canvas; the app sets it through <see cref="FitToScreen"/>.</summary>
    [RuntimeState]
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Canvas units per metre a world-space canvas is drawn at, before its object's scale (the texture's resolution).</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Bumped whenever something under the canvas changes, so drawing can skip unchanged canvases.</summary>
    [RuntimeState]
    public int Version
    {
        get => version;
        private set
        {
            version = value;
            Changed?.Invoke(this);
        }
    }

    private int version;

    /// <summary>Raised whenever <see cref="Version"/> moves (the canvas's rectangle may have changed with it).</summary>
    internal event Action<Canvas>? Changed;

    public void MarkChanged() => Version++;

    /// <summary>True when no canvas sits above this one; nested canvases draw as part of their root.</summary>
    public bool IsRoot => Transform.Parent is null || Of(Transform.Parent.SceneObject) is null;

    /// <summary>The canvas's own rectangle in its frame: the screen for overlays, the root layout's rectangle in world space.</summary>
    public Rect Bounds
    {
        get
        {
            if (renderMode == CanvasRenderMode.ScreenOverlay) return new Rect(Vector2.Zero, screenSize);
            return SceneObject.GetComponent<RectLayout>()?.Rect ?? new Rect(new Vector2(-50, -50), new Vector2(100, 100));
        }
    }

    /// <summary>
    /// Sizes an overlay canvas for a screen of <paramref name="screenPixels"/>, through its scaler if it has one, and
    /// larger still by <paramref name="uiScale"/> (the visitor's text size; the canvas then lays out on fewer units).
    /// </summary>
    public void FitToScreen(Vector2 screenPixels, float uiScale = 1f)
    {
        float scale = (SceneObject.GetComponent<CanvasScaler>()?.ScaleFor(screenPixels) ?? 1f) * (uiScale > 0 && float.IsFinite(uiScale) ? uiScale : 1f);
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        if (ScaleFactor != scale) { ScaleFactor = scale; Version++; }
        ScreenSize = screenPixels / scale;
    }

    // Fitters that fit or envelope their parent depend on the screen, which only the window knows; parents come first.
    private void RefitToScreen()
    {
        if (!IsAttached) return;
        foreach (var fitter in SceneObject.GetComponentsInChildren<AspectRatioFitter>(includeInactive: true)) fitter.Apply();
    }

    /// <summary>A point of a world-space canvas in the world: canvas units times the object's world scale.</summary>
    public Vector3 CanvasToWorld(Vector2 point) => Transform.TransformPoint(new Vector3(point, 0f));

    /// <summary>
    /// Where a ray meets the plane of a world-space canvas, in canvas units, and how far along the ray (in metres).
    /// With <paramref name="frontOnly"/> a ray reaching the canvas from behind (from its +z side) misses.
    /// </summary>
    public bool TryRayToCanvas(Ray ray, bool frontOnly, out Vector2 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        if (ray.Direction == Vector3.Zero) return false;
        var toLocal = Transform.WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(direction.Z) < 1e-9f) return false;
        if (frontOnly && direction.Z < 0) return false;
        float t = -origin.Z / direction.Z;
        if (t < 0) return false;
        var local = origin + direction * t;
        point = new Vector2(local.X, local.Y);
        distance = Vector3.Distance(ray.Origin, CanvasToWorld(point));
        return float.IsFinite(distance);
    }

    /// <summary>The active objects of this canvas in drawing order: depth first, children after their parent and later siblings on top.</summary>
    public void CollectDrawOrder(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!SceneObject.ActiveInHierarchy) return;
        Walk(Transform, into);

        // Called for every canvas every frame: an index loop, as enumerating the children interface would allocate.
        static void Walk(Transform t, List<SceneObject> into)
        {
            into.Add(t.SceneObject);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject.ActiveSelf) Walk(children[i], into);
            }
        }
    }

    /// <summary>The nearest canvas on the object or above it.</summary>
    public static Canvas? Of(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Tells the canvas above <paramref name="o"/> that its picture changed.</summary>
    public static void MarkChanged(SceneObject o) => Of(o)?.MarkChanged();
}
