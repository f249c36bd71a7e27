using System.Numerics;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The view cut into a grid of screen rectangles, each with the clip volume a scissor over it lets the GL draw. A large
/// floor or wall is shaded with every light that reaches any part of it, and without a GPU each of those costs every
/// one of its pixels; drawn a rectangle at a time, each part gets only the lights that reach what that rectangle shows
/// of it (a spot's pool on the far side of the room costs nothing at the near end).
/// </summary>
public sealed class ScreenTiles
{
    public const int Columns = 4, Rows = 3;

    private readonly ViewClip[] clips = new ViewClip[Columns * Rows];
    private readonly PixelRect[] rects = new PixelRect[Columns * Rows];

    public ScreenTiles()
    {
        for (int i = 0; i < clips.Length; i++) clips[i] = new ViewClip();
    }

    /// <summary>Whether <see cref="Set"/> was given a viewport with room for the grid.</summary>
    public bool IsSet { get; private set; }

    public static int Count => Columns * Rows;

    /// <summary>
    /// Takes the view's matrix (as <see cref="ViewClip.Set(in Matrix4x4)"/>) and the viewport it is drawn into, in the
    /// framebuffer's pixels (origin bottom left, as the GL's scissor takes them).
    /// </summary>
    public void Set(in Matrix4x4 viewProjection, int x, int y, int width, int height)
    {
        IsSet = width >= Columns && height >= Rows;
        if (!IsSet) return;
        for (int row = 0; row < Rows; row++)
        {
            int y0 = row * height / Rows, y1 = (row + 1) * height / Rows;
            for (int column = 0; column < Columns; column++)
            {
                int x0 = column * width / Columns, x1 = (column + 1) * width / Columns;
                int tile = row * Columns + column;
                rects[tile] = new PixelRect(x + x0, y + y0, x1 - x0, y1 - y0);
                // The rectangle's edges in device coordinates: every pixel centre the scissor lets through lies within.
                clips[tile].Set(viewProjection, 2f * x0 / width - 1, 2f * y0 / height - 1, 2f * x1 / width - 1, 2f * y1 / height - 1);
            }
        }
    }

    /// <summary>The clip volume of tile <paramref name="tile"/> (row * <see cref="Columns"/> + column, rows from the bottom).</summary>
    public ViewClip Clip(int tile) => clips[tile];

    /// <summary>The pixels of tiles <paramref name="first"/> to <paramref name="last"/> (the rectangle they span).</summary>
    public PixelRect Span(int first, int last)
    {
        var a = rects[first];
        var b = rects[last];
        int x0 = System.Math.Min(a.X, b.X), y0 = System.Math.Min(a.Y, b.Y);
        int x1 = System.Math.Max(a.X + a.Width, b.X + b.Width), y1 = System.Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public readonly record struct PixelRect(int X, int Y, int Width, int Height);
}
