using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Editor;

/// <summary>
/// One recorded marker: its shape, the colour and matrix that were current when it was drawn, and its points in the
/// matrix's space (see <see cref="MarkerKind"/> for what <see cref="A"/> and <see cref="B"/> mean per shape).
/// </summary>
public readonly record struct Marker(
    MarkerKind Kind,
    Color Color,
    Matrix4x4 Matrix,
    Vector3 A,
    Vector3 B,
    float Radius,
    string? Text,
    SceneObject? Source)
{
    /// <summary><see cref="A"/> in world space.</summary>
    public Vector3 WorldA => Vector3.Transform(A, Matrix);

    /// <summary><see cref="B"/> in world space, for a line's end (other shapes keep a size or a direction there).</summary>
    public Vector3 WorldB => Vector3.Transform(B, Matrix);
}
