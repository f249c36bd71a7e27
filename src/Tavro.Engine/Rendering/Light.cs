using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Rendering;

/// <summary>A light at its object's position (point, spot) or along its forward axis (directional).</summary>
public sealed class Light : Component
{
    public bool Enabled { get; set; } = true;

    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Metres within which a point or spot light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    /// <summary>Directional and spot lights cast shadows of renderers that cast them (point lights never do).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Flips <see cref="Enabled"/>; for switches bound in scene files.</summary>
    public void Toggle() => Enabled = !Enabled;
}
