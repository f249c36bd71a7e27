/*
 * Lists the values of the selected object in a scrolling column at the window's right edge. Each
 * Draw fetches the rows afresh, so changed values show on the next frame, and lays them out by
 * kind: component bar, heading, or label with value. The scroll offset belongs to the object last
 * shown and starts again at the top for another one. Nothing is edited here; the mouse only
 * scrolls.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Editor;

/// <summary>The selected object's values down the right side, read-only: its own, then each component's under their headings.</summary>
public sealed class InspectorPanel(Fonts fonts)
{
    public const float Width = 380f;
    /// <summary>
    /// Measured from the left margin, not from the panel's edge; labels start 12 pixels in, which
    /// leaves them 138 before the value.
    /// </summary>
    private const float ValueColumn = 150f;

    private float scroll;
    /// <summary>
    /// The object the scroll offset belongs to. It is left alone while nothing is selected, so
    /// picking the same object again returns to the same place.
    /// </summary>
    private SceneObject? shown;

    public static Rectangle Bounds(Vector2 screen) => new(screen.X - Width, 0, Width, screen.Y);

    public void Draw(Vector2 screen, SceneObject? selected, PanelInput input)
    {
        var bounds = Bounds(screen);
        Raylib.DrawRectangleRec(bounds, PanelStyle.Background);
        float x = bounds.X + PanelStyle.Margin;
        fonts.Draw(selected?.Name ?? "Inspector", new Vector2(x, PanelStyle.Margin), PanelStyle.TitleSize, PanelStyle.Title, bold: true);
        float top = PanelStyle.Margin * 2 + PanelStyle.TitleSize;
        if (selected is null || selected.IsDestroyed)
        {
            fonts.Draw("Click an object, or a name in the hierarchy.", new Vector2(x, top), PanelStyle.RowSize, PanelStyle.Dim);
            return;
        }
        // Compares objects, not paths, so the new object a reload puts at the same path also
        // starts at the top.
        if (selected != shown) { scroll = 0; shown = selected; }

        var rows = InspectorRows.For(selected);
        float view = bounds.Height - top;
        if (Raylib.CheckCollisionPointRec(input.Mouse, bounds)) scroll -= input.Wheel * PanelStyle.ScrollPerWheel;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, rows.Count * PanelStyle.RowHeight + PanelStyle.RowHeight - view));

        Raylib.BeginScissorMode((int)bounds.X, (int)top, (int)Width, (int)view);
        float y = top - scroll;
        foreach (var row in rows)
        {
            // Added before the visibility test, so components scrolled out of sight still take up
            // their gap and the rows below don't jump.
            if (row.Kind == InspectorRows.Kind.Component) y += PanelStyle.RowHeight * 0.4f;
            // Skips rows wholly outside the window's height; those behind the title pass and are
            // cut by the scissor area.
            if (y > -PanelStyle.RowHeight && y < bounds.Height)
            {
                switch (row.Kind)
                {
                    case InspectorRows.Kind.Component:
                        Raylib.DrawRectangleRec(new Rectangle(bounds.X, y, Width, PanelStyle.RowHeight), PanelStyle.Hover);
                        fonts.Draw(row.Label, new Vector2(x, y + 2), PanelStyle.RowSize, PanelStyle.Text, bold: true);
                        break;
                    case InspectorRows.Kind.Heading:
                        fonts.Draw(row.Label, new Vector2(x + 4, y + 3), PanelStyle.RowSize - 1, PanelStyle.Heading, bold: true);
                        break;
                    default:
                        fonts.Draw(row.Label, new Vector2(x + 12, y + 2), PanelStyle.RowSize, PanelStyle.Dim);
                        fonts.Draw(row.Value, new Vector2(x + ValueColumn, y + 2), PanelStyle.RowSize, PanelStyle.Text);
                        break;
                }
            }
            y += PanelStyle.RowHeight;
        }
        // Must pair with the begin above, or later drawing stays cut to this panel; the return for
        // no selection comes before both.
        Raylib.EndScissorMode();
    }
}
