using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Editor-only marker of an interaction point: a small wire cube at the object and circles of its interaction and
/// visibility radii in the object's horizontal plane. Its values are its own; nothing reads or writes them.
/// </summary>
public sealed class TAVROSpatialInteractableGizmo : Behaviour
{
    public const int CircleSegments = 48;
    public const float CubeSize = 0.35f;
    public const float VisibilityAlpha = 0.45f;

    public Color markerColor = new(1f, 0.15f, 0.05f, 0.85f);
    public string objectName = "";
    public string interactText = "Interact";
    public string iconType = "None";
    public float interactiveRadius = 5f;
    public float visibilityRadius = 10f;
    public string eventSummary = "";
    public bool drawVisibilityRadius = true;
    public bool drawInteractiveRadius = true;
    public bool drawLabel = true;

    protected override void OnDrawMarkers()
    {
        var oldColor = Markers.Color;
        Markers.Color = markerColor;
        Markers.WireCube(Transform.Position, new Vector3(CubeSize));
        if (drawInteractiveRadius && interactiveRadius > 0) DrawCircle(interactiveRadius);
        if (drawVisibilityRadius && visibilityRadius > 0)
        {
            Markers.Color = markerColor with { A = markerColor.A * VisibilityAlpha };
            DrawCircle(visibilityRadius);
            Markers.Color = markerColor;
        }
        if (drawLabel) Markers.Label(Transform.Position + Vector3.UnitY * CubeSize, LabelText());
        Markers.Color = oldColor;
    }

    /// <summary>A closed polygon in the object's right/forward plane, from its right axis towards its forward axis.</summary>
    internal void DrawCircle(float radius)
    {
        var t = Transform;
        var c = t.Position;
        var right = t.Right;
        var forward = t.Forward;
        var previous = c + right * radius;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float theta = i * 6.2831855f / CircleSegments;
            var p = c + MathF.Cos(theta) * right * radius + MathF.Sin(theta) * forward * radius;
            Markers.Line(previous, p);
            previous = p;
        }
    }

    /// <summary>The name (the object's own when none is set), the prompt, the icon kind and the summary, one a line.</summary>
    internal string LabelText()
    {
        var lines = new List<string> { string.IsNullOrEmpty(objectName) ? SceneObject.Name : objectName };
        if (!string.IsNullOrEmpty(interactText)) lines.Add(interactText);
        if (!string.IsNullOrEmpty(iconType) && iconType != "None") lines.Add("Icon: " + iconType);
        if (!string.IsNullOrEmpty(eventSummary)) lines.Add(eventSummary);
        return string.Join('\n', lines);
    }
}
