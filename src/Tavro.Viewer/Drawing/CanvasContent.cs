using System.Numerics;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Image = Tavro.Engine.UI.Image;

namespace Tavro.Viewer.Drawing;

/// <summary>What part of a canvas actually shows something: the area its texture needs to cover.</summary>
public static class CanvasContent
{
    /// <summary>The union of what the canvas draws, within its bounds, and a stamp that changes when any of it does.</summary>
    public static Rect Measure(Canvas canvas, Rect bounds, List<SceneObject> scratch, out long stamp)
    {
        // Pictures and video frames change without the canvas knowing; their versions count too.
        stamp = canvas.Version;
        scratch.Clear();
        canvas.CollectDrawOrder(scratch);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < scratch.Count; i++)
        {
            var o = scratch[i];
            var layout = o.GetComponent<RectLayout>();
            if (layout is null || !ShowsSomething(o, ref stamp)) continue;
            var r = layout.Rect;
            min = Vector2.Min(min, r.Min);
            max = Vector2.Max(max, r.Max);
        }
        min = Vector2.Max(min, bounds.Min);
        max = Vector2.Min(max, bounds.Max);
        if (max.X <= min.X || max.Y <= min.Y) return Rect.Zero;
        stamp = stamp * 31 + HashCode.Combine(min, max);
        return new Rect(min, max - min);
    }

    private static bool ShowsSomething(SceneObject o, ref long stamp)
    {
        bool shows = false;
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case Image { Enabled: true } image when image.Sprite is not null || image.Color.A > 0: shows = true; break;
                case RawImage { Enabled: true } raw when raw.Texture is not null:
                    stamp = stamp * 31 + raw.Texture.Version + 1;
                    shows = true;
                    break;
                case TextLabel { Enabled: true } label when label.Text.Length > 0 && label.Color.A > 0: shows = true; break;
            }
        }
        return shows;
    }
}
