/*
 * Draws a strip at the top left that says what the mouse steers in the VR simulator and, when
 * asked for, a two-column key list at the top right. It keeps no state: each call reads the
 * selected device and sizes both boxes from their content.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.XR;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Drawing;

/// <summary>The simulated headset's controls on screen: one line always, the full list with F1.</summary>
public static class VrLegend
{
    private static readonly Color Panel = new(12, 14, 18, 200);
    private static readonly Color Accent = new(120, 200, 255, 255);
    private static readonly Color Text = new(236, 236, 236, 255);

    /// <summary>
    /// Constant strings joined at compile time, so choosing a line in Draw builds no string per
    /// frame.
    /// </summary>
    private const string Keys = "   1/2 hands  H head   WASD walk   click trigger   F1 VR controls";
    private const string HeadLine = "VR: mouse looks" + Keys;
    private const string LeftLine = "VR: mouse aims the LEFT hand" + Keys;
    private const string RightLine = "VR: mouse aims the RIGHT hand" + Keys;

    public static void Draw(Fonts fonts, Vector2 screen, VrSimulatorInput simulator, bool full)
    {
        string line = simulator.Selected switch
        {
            TrackedDevice.LeftController => LeftLine,
            TrackedDevice.RightController => RightLine,
            _ => HeadLine,
        };
        // 24 is 12 pixels of padding on each side: the strip starts at x 12 and its text at x 24.
        float w = fonts.MeasureWidth(line, 18) + 24;
        Raylib.DrawRectangleRec(new Rectangle(12, 12, w, 32), Panel);
        fonts.Draw(line, new Vector2(24, 18), 18, Text);
        if (!full) return;

        const float size = 18, row = 25;
        var legend = VrSimulatorInput.Legend;
        // The 60 holds the title and the margins. Rows start 50 below the top, so 4 rows give a
        // height of 160 and end at 150, leaving 10 pixels below.
        float boxW = 640, boxH = 60 + legend.Count * row;
        var box = new Rectangle(screen.X - boxW - 24, 56, boxW, boxH);
        Raylib.DrawRectangleRec(box, Panel);
        fonts.Draw("VR controls (simulated headset)", new Vector2(box.X + 20, box.Y + 14), 22, Accent, bold: true);
        float y = box.Y + 50;
        foreach (var (keys, action) in legend)
        {
            fonts.Draw(keys, new Vector2(box.X + 20, y), size, Accent);
            fonts.Draw(action, new Vector2(box.X + 200, y), size, Text);
            y += row;
        }
    }
}
