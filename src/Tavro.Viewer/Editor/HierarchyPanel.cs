/*
 * Draws the scene tree as a scrolling list and handles its mouse input in the same pass, so a row
 * is tested exactly where it is drawn. Each Draw takes the visible rows from the tree, moves and
 * limits the scroll, then walks the rows. A click either opens or closes a parent, kept in the
 * tree, or is returned as the picked object for the caller to select. Only the scroll offset and
 * the tree's open set last between frames.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Editor;

/// <summary>
/// The object tree down the left side (see <see cref="HierarchyTree"/>): one row per object, children indented under an
/// open parent, a [+]/[-] box to open and close, a click on the name to select.
/// </summary>
public sealed class HierarchyPanel(Fonts fonts)
{
    public const float Width = 290f;
    private const float Indent = 16f;
    private const float ToggleWidth = 20f;

    private float scroll;

    public HierarchyTree Tree { get; } = new();

    /// <summary>
    /// Also used by EditorView to keep clicks and wheel turns over the panel from the scene, so the
    /// drawn area and the blocked area stay the same.
    /// </summary>
    public static Rectangle Bounds(Vector2 screen) => new(0, 0, Width, screen.Y);

    public void Reveal(SceneObject o) => Tree.Reveal(o);

    /// <summary>Draws the panel; answers the object whose name was clicked, if any.</summary>
    public SceneObject? Draw(World world, Vector2 screen, SceneObject? selected, PanelInput input)
    {
        var bounds = Bounds(screen);
        bool inside = Raylib.CheckCollisionPointRec(input.Mouse, bounds);
        Raylib.DrawRectangleRec(bounds, PanelStyle.Background);
        fonts.Draw("Hierarchy", new Vector2(PanelStyle.Margin, PanelStyle.Margin), PanelStyle.TitleSize, PanelStyle.Title, bold: true);
        float top = PanelStyle.Margin * 2 + PanelStyle.TitleSize;

        var shown = Tree.Rows(world);
        float content = shown.Count * PanelStyle.RowHeight;
        float view = bounds.Height - top;
        if (inside) scroll -= input.Wheel * PanelStyle.ScrollPerWheel;
        // Limited on each frame because closing a parent or resizing the window changes the range.
        // With 900 pixels of rows in a view of 600, scroll stays within 0 to 300. Max gives 0 for
        // a short list, as Clamp throws when the upper limit is below the lower.
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, content - view));

        SceneObject? clicked = null;
        Raylib.BeginScissorMode(0, (int)top, (int)Width, (int)view);
        for (int i = 0; i < shown.Count; i++)
        {
            float y = top + i * PanelStyle.RowHeight - scroll;
            if (y + PanelStyle.RowHeight < top || y > bounds.Height) continue;
            var (o, depth) = shown[i];
            var row = new Rectangle(0, y, Width, PanelStyle.RowHeight);
            bool over = inside && Raylib.CheckCollisionPointRec(input.Mouse, row);
            if (o == selected) Raylib.DrawRectangleRec(row, PanelStyle.Selected);
            else if (over) Raylib.DrawRectangleRec(row, PanelStyle.Hover);
            float x = PanelStyle.Margin + depth * Indent;
            bool hasChildren = o.Transform.ChildCount > 0;
            if (hasChildren) fonts.Draw(Tree.IsOpen(o) ? "[-]" : "[+]", new Vector2(x, y + 2), PanelStyle.RowSize, PanelStyle.Dim);
            fonts.Draw(o.Name, new Vector2(x + ToggleWidth + 4, y + 2), PanelStyle.RowSize, o.ActiveInHierarchy ? PanelStyle.Text : PanelStyle.Dim);
            if (!over || !input.Clicked) continue;
            // The toggle area runs from the row's left edge, indent included, to the end of the
            // box. Without children the whole row selects. The new open state shows on the next
            // Draw, since the rows are already listed.
            if (hasChildren && input.Mouse.X < x + ToggleWidth) Tree.SetOpen(o, !Tree.IsOpen(o));
            else clicked = o;
        }
        Raylib.EndScissorMode();
        return clicked;
    }
}
