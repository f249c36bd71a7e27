/*
 * Carries layout results from RectLayout to the hit tests, with the far corner derived from corner
 * plus size.
 */
using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>An axis-aligned rectangle: lower-left corner and size, y up.</summary>
public readonly record struct Rect(Vector2 Min, Vector2 Size)
{
    public static readonly Rect Zero = new(Vector2.Zero, Vector2.Zero);

    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + Size * 0.5f;

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>
    /// Edges count as inside, so Zero still contains (0, 0); a negative size contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}
