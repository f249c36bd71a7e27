using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Editor;

/// <summary>
/// The editor's debug drawing: a current colour and matrix, and the shapes drawn with them, recorded as a list that
/// the Viewer draws over the scene and tests read. Points are given in the matrix's space; each marker keeps the
/// colour and matrix it was drawn with, so changing them later does not move what is already drawn.
/// </summary>
public sealed class MarkerList
{
    /// <summary>Segments of a circle drawn with <see cref="Circle"/> when none are asked for.</summary>
    public const int DefaultCircleSegments = 48;

    private readonly List<Marker> items = new();

    /// <summary>The colour of what is drawn next; white at the start of each behaviour's turn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Maps the points of what is drawn next into world space; identity at the start of each behaviour's turn.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>The object whose markers are being drawn; stamped on each marker (selection, tests).</summary>
    public SceneObject? Source { get; set; }

    public IReadOnlyList<Marker> Items => items;

    public int Count => items.Count;

    /// <summary>Forgets every marker and resets colour, matrix and source.</summary>
    public void Clear()
    {
        items.Clear();
        ResetState();
        Source = null;
    }

    /// <summary>White and identity again, as each behaviour's turn starts.</summary>
    public void ResetState()
    {
        Color = Color.White;
        Matrix = Matrix4x4.Identity;
    }

    public void Line(Vector3 from, Vector3 to) => Add(MarkerKind.Line, from, to, 0f, null);

    /// <summary>The edges of a box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public void WireCube(Vector3 center, Vector3 size) => Add(MarkerKind.WireCube, center, size, 0f, null);

    public void WireSphere(Vector3 center, float radius) => Add(MarkerKind.WireSphere, center, Vector3.Zero, radius, null);

    public void Sphere(Vector3 center, float radius) => Add(MarkerKind.Sphere, center, Vector3.Zero, radius, null);

    /// <summary>A circle about <paramref name="normal"/> (in the matrix's space), drawn by the Viewer as a polygon.</summary>
    public void Circle(Vector3 center, Vector3 normal, float radius) => Add(MarkerKind.Circle, center, normal, radius, null);

    /// <summary>A text at <paramref name="position"/>, facing the screen; empty texts are not recorded.</summary>
    public void Label(Vector3 position, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Add(MarkerKind.Label, position, Vector3.Zero, 0f, text);
    }

    private void Add(MarkerKind kind, Vector3 a, Vector3 b, float radius, string? text) =>
        items.Add(new Marker(kind, Color, Matrix, a, b, radius, text, Source));
}
