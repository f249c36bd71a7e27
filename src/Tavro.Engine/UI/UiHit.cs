using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>A UI graphic a pointer is over: its canvas, the point in canvas units and the distance along the ray (0 on overlays).</summary>
public readonly record struct UiHit(Canvas Canvas, Graphic Graphic, Vector2 CanvasPoint, float Distance)
{
    /// <summary>The selectable that takes the pointer's events: on the graphic's object or the nearest above it in the canvas.</summary>
    public Selectable? Selectable
    {
        get
        {
            for (var t = Graphic.Transform; t is not null; t = t.Parent)
            {
                var s = t.SceneObject.GetComponent<Selectable>();
                if (s is not null) return s;
                if (t == Canvas.Transform) break;
            }
            return null;
        }
    }
}
