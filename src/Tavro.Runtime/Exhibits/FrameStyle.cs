using System.Numerics;
using Tavro.Engine.Math;

namespace Tavro.Runtime.Exhibits;

/// <summary>
/// The author's values that size and colour a frame, with the quad's current width and height:
/// the picture exhibit and the video exhibits pass their own fields through this.
/// </summary>
public readonly record struct FrameStyle(
    float Width,
    float Height,
    Vector3 Offset,
    bool ShowPassepartout,
    float PassepartoutSize,
    Color PassepartoutColor,
    bool ShowFrame,
    float FrameThickness,
    float FrameDepth,
    Color FrameColor)
{
    /// <summary>The opening the bars wrap: the passepartout's outline, whether or not it is shown.</summary>
    public Vector2 Opening => new(Width + 2f * PassepartoutSize, Height + 2f * PassepartoutSize);
}
