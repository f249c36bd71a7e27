using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Editor;

/// <summary>
/// The object tree down the left side: one row per object, children indented under an open parent, a [+]/[-] box to
/// open and close, a click on the name to select. Which objects are open is kept by path, so it survives reloads.
/// </summary>
public sealed class HierarchyPanel(Fonts fonts)
{
    public const float Width = 290f;
    private const float Indent = 16f;
    private const float ToggleWidth = 20f;

    private readonly HashSet<string> open = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Object, int Depth)> rows = new();
    private bool openedRoots;
    private float scroll;

    public static Rectangle Bounds(Vector2 screen) => new(0, 0, Width, screen.Y);

    public bool IsOpen(SceneObject o) => open.Contains(o.Path);

    public void SetOpen(SceneObject o, bool value)
    {
        if (value) open.Add(o.Path);
        else open.Remove(o.Path);
    }

    /// <summary>Opens every ancestor of <paramref name="o"/>, so its row shows.</summary>
    public void Reveal(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) open.Add(t.SceneObject.Path);
    }

    /// <summary>The rows as they stand: each shown object with its depth.</summary>
    public IReadOnlyList<(SceneObject Object, int Depth)> Rows(World world)
    {
        if (!openedRoots)
        {
            // The first look shows the roots and what is directly under them.
            foreach (var r in world.Roots) open.Add(r.Path);
            openedRoots = true;
        }
        rows.Clear();
        foreach (var r in world.Roots) Add(r, 0);
        return rows;

        void Add(SceneObject o, int depth)
        {
            if (o.IsDestroyed) return;
            rows.Add((o, depth));
            if (!open.Contains(o.Path)) return;
            foreach (var c in o.Transform.Children) Add(c.SceneObject, depth + 1);
        }
    }

    /// <summary>Draws the panel; answers the object whose name was clicked, if any.</summary>
    public SceneObject? Draw(World world, Vector2 screen, SceneObject? selected, PanelInput input)
    {
        var bounds = Bounds(screen);
        bool inside = Raylib.CheckCollisionPointRec(input.Mouse, bounds);
        Raylib.DrawRectangleRec(bounds, PanelStyle.Background);
        fonts.Draw("Hierarchy", new Vector2(PanelStyle.Margin, PanelStyle.Margin), PanelStyle.TitleSize, PanelStyle.Title, bold: true);
        float top = PanelStyle.Margin * 2 + PanelStyle.TitleSize;

        var shown = Rows(world);
        float content = shown.Count * PanelStyle.RowHeight;
        float view = bounds.Height - top;
        if (inside) scroll -= input.Wheel * PanelStyle.ScrollPerWheel;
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
            if (hasChildren) fonts.Draw(open.Contains(o.Path) ? "[-]" : "[+]", new Vector2(x, y + 2), PanelStyle.RowSize, PanelStyle.Dim);
            fonts.Draw(o.Name, new Vector2(x + ToggleWidth + 4, y + 2), PanelStyle.RowSize, o.ActiveInHierarchy ? PanelStyle.Text : PanelStyle.Dim);
            if (!over || !input.Clicked) continue;
            if (hasChildren && input.Mouse.X < x + ToggleWidth) SetOpen(o, !open.Contains(o.Path));
            else clicked = o;
        }
        Raylib.EndScissorMode();
        return clicked;
    }
}
