/*
 * Holds the colours and measures shared by the edit-mode panels, so that they look alike and a
 * change here reaches every user of a value.
 */
using Raylib_cs;

namespace Tavro.Viewer.Editor;

/// <summary>The colours and sizes the edit-mode panels share.</summary>
internal static class PanelStyle
{
    public static readonly Color Background = new(16, 18, 23, 225);
    public static readonly Color Title = new(232, 184, 92, 255);
    public static readonly Color Heading = new(140, 180, 235, 255);
    public static readonly Color Text = new(232, 232, 232, 255);
    public static readonly Color Dim = new(140, 144, 152, 255);
    public static readonly Color Hover = new(48, 54, 66, 255);
    public static readonly Color Selected = new(86, 70, 30, 255);

    public const float Margin = 10f;
    public const float TitleSize = 20f;
    public const float RowSize = 15f;
    public const float RowHeight = 20f;
    /// <summary>
    /// Derived from the row height, so one wheel step stays three rows, now 60, if that height
    /// changes.
    /// </summary>
    public const float ScrollPerWheel = 3 * RowHeight;
}
