using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio, resizing it as soon as the ratio or mode changes.</summary>
public sealed class AspectRatioFitter : Component
{
    private AspectMode mode = AspectMode.None;
    private float aspectRatio = 1f;

    public AspectMode Mode { get => mode; set { mode = value; Apply(); } }

    /// <summary>Width over height.</summary>
    public float AspectRatio { get => aspectRatio; set { aspectRatio = value; Apply(); } }

    /// <summary>Sizes the rectangle on this object; does nothing without one or with a ratio that is not positive.</summary>
    public void Apply()
    {
        if (!IsAttached || mode == AspectMode.None || !(aspectRatio > 0) || !float.IsFinite(aspectRatio)) return;
        var rect = SceneObject.GetComponent<RectLayout>();
        if (rect is null) return;
        var size = rect.Size;
        switch (mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.Size = new Vector2(size.X, size.X / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.Size = new Vector2(size.Y * aspectRatio, size.Y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rect.ParentRect.Size;
                if (parent.X <= 0 || parent.Y <= 0) return;
                bool widthLimits = parent.X / parent.Y < aspectRatio;
                if (mode == AspectMode.EnvelopeParent) widthLimits = !widthLimits;
                var fitted = widthLimits ? new Vector2(parent.X, parent.X / aspectRatio) : new Vector2(parent.Y * aspectRatio, parent.Y);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = fitted - parent;
                break;
        }
    }

    internal override void OnAttached() => Apply();
}
