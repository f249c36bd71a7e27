/*
 * Paints a canvas in the order CollectDrawOrder gives, so later objects cover earlier ones. Draw
 * turns an object's layout rectangle into target pixels once, then hands it to the helper for each
 * enabled image, raw image or label on that object. Pictures end in DrawTexture, while text is
 * wrapped in canvas units through the layout cache and scaled to pixels only when drawn. The
 * object list is reused between calls, so one instance cannot run two draws at once.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using EngineColor = Tavro.Engine.Math.Color;
using Rectangle = Raylib_cs.Rectangle;
using Image = Tavro.Engine.UI.Image;

namespace Tavro.Viewer.Drawing;

/// <summary>Draws a canvas's UI tree with Raylib's 2D calls onto the current target (the screen or a canvas texture).</summary>
public sealed class CanvasDrawer(GpuTextures textures, Fonts fonts)
{
    private readonly List<SceneObject> order = new();
    private readonly TextLayoutCache layouts = new(fonts);

    /// <summary>The labels' wrapped lines, kept between draws.</summary>
    public TextLayoutCache Layouts => layouts;

    /// <summary>
    /// Draws <paramref name="canvas"/>; its <paramref name="bounds"/> (canvas units, y up) fill the target from
    /// <paramref name="origin"/> (pixels, y down) at <paramref name="scale"/> pixels per unit.
    /// </summary>
    public void Draw(Canvas canvas, Rect bounds, Vector2 origin, float scale)
    {
        order.Clear();
        canvas.CollectDrawOrder(order);
        foreach (var o in order)
        {
            var layout = o.GetComponent<RectLayout>();
            if (layout is null) continue;
            var r = layout.Rect;
            // Canvas y points up and pixel y down, so the rectangle's top edge is measured down
            // from the bounds' top: with bounds up to 100, a top at 90, scale 2 and origin 0, it
            // lands at pixel 20.
            var px = new Rectangle(origin.X + (r.Min.X - bounds.Min.X) * scale, origin.Y + (bounds.Max.Y - r.Max.Y) * scale, r.Width * scale, r.Height * scale);
            var tint = o.GetComponent<Selectable>()?.StateTint ?? EngineColor.White;
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case Image { Enabled: true } image: DrawImage(image, px, tint); break;
                    case RawImage { Enabled: true } raw: DrawTexture(textures.Get(raw.Texture), px, Tint(raw.Color, tint), false); break;
                    case TextLabel { Enabled: true } label: DrawText(label, layout.Size, px, scale); break;
                }
            }
        }
    }

    private void DrawImage(Image image, Rectangle px, EngineColor tint)
    {
        var color = Tint(image.Color, tint);
        if (image.Sprite is null) { Raylib.DrawRectangleRec(px, color); return; }
        DrawTexture(textures.Get(image.Sprite.Texture), px, color, image.PreserveAspect);
    }

    private static void DrawTexture(Texture2D texture, Rectangle px, Color color, bool preserveAspect)
    {
        if (preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            // The smaller ratio fits the whole picture inside and centres it: 200x100 in a 100x100
            // box gives 0.5, so 100x50, moved down 25.
            float s = MathF.Min(px.Width / texture.Width, px.Height / texture.Height);
            float w = texture.Width * s, h = texture.Height * s;
            px = new Rectangle(px.X + (px.Width - w) / 2, px.Y + (px.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), px, Vector2.Zero, 0, color);
    }

    private void DrawText(TextLabel label, Vector2 box, Rectangle px, float scale)
    {
        if (label.Text.Length == 0) return;
        // Wrapping uses the box in canvas units, not pixels, so widths and sizes below still need
        // multiplying by scale.
        var laid = layouts.For(label, box);
        float size = laid.Size;
        var lines = laid.Lines;
        float lineHeight = fonts.LineHeight(size) * scale;
        float fontPx = size * scale;
        float blockHeight = lines.Count * lineHeight;
        // The arithmetic relies on Alignment's values running row by row, three to a row: 5 gives
        // column 2 and row 1, right and middle.
        int column = (int)label.Alignment % 3; // left, centre, right
        int row = (int)label.Alignment / 3;    // top, middle, bottom
        // Nothing is clipped here: a block taller than its box makes the offset negative, so
        // middle text spills out equally above and below, and bottom text upwards.
        float y = row switch { 0 => px.Y, 1 => px.Y + (px.Height - blockHeight) / 2, _ => px.Y + px.Height - blockHeight };
        var color = label.Color.ToRaylib();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = laid.Widths[i] * scale;
            float x = column switch { 0 => px.X, 1 => px.X + (px.Width - w) / 2, _ => px.X + px.Width - w };
            // Half the extra line height above the glyphs keeps single lines centred.
            fonts.Draw(line, new Vector2(x, y + (lineHeight - fontPx) / 2), fontPx, color, label.Bold);
            y += lineHeight;
        }
    }

    private static Color Tint(EngineColor own, EngineColor state) => ColorConversion.Multiply(own, state).ToRaylib();
}
