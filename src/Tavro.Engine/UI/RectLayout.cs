using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>
/// A UI element's rectangle inside its parent's: anchors (fractions of the parent), a pivot (fraction of itself),
/// the pivot's offset from the anchors and the size beyond the anchors' span. Units are canvas units, y up.
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Where the pivot sits relative to the anchor point the pivot picks between the anchors.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size beyond the anchors' span: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>The parent's layout, or none at the root of a canvas.</summary>
    public RectLayout? ParentLayout => Transform.Parent?.SceneObject.GetComponent<RectLayout>();

    /// <summary>The parent's rectangle in the canvas frame; see <see cref="Rect"/>.</summary>
    public Rect ParentRect => ParentLayout?.Rect ?? Rect.Zero;

    /// <summary>
    /// This element's rectangle in its canvas's frame: an overlay canvas spans the screen from (0, 0) at the lower left;
    /// a world-space root is centred on its object's pivot, in canvas units before the object's scale.
    /// </summary>
    public Rect Rect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is { RenderMode: CanvasRenderMode.ScreenOverlay }) return new Rect(Vector2.Zero, canvas.ScreenSize);
            return Compute(ParentRect);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var span = (anchorMax - anchorMin) * ParentRect.Size;
            SizeDelta = value - span;
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => Rect.Min - AnchorPoint(ParentRect, anchorMin);
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => Rect.Max - AnchorPoint(ParentRect, anchorMax);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            Changed();
        }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>The rectangle within a given parent rectangle.</summary>
    public Rect Compute(Rect parent)
    {
        var size = (anchorMax - anchorMin) * parent.Size + sizeDelta;
        var reference = AnchorPoint(parent, anchorMin) + (AnchorPoint(parent, anchorMax) - AnchorPoint(parent, anchorMin)) * pivot;
        var pivotPoint = reference + anchoredPosition;
        return new Rect(pivotPoint - size * pivot, size);
    }

    // Showing or hiding an element changes its canvas's picture as much as moving it does.
    internal override void OnActiveChanged(bool activeInHierarchy) => Changed();

    private static Vector2 AnchorPoint(Rect parent, Vector2 anchor) => parent.Min + parent.Size * anchor;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        if (IsAttached) Canvas.MarkChanged(SceneObject);
    }
}
