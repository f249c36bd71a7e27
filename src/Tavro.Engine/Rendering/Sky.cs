using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Rendering;

/// <summary>
/// The scene's sky: a gradient from the ground colour below the horizon through the horizon colour to the top colour
/// overhead, drawn behind everything, with the sun's disc where a directional light comes from. It also gives the
/// ambient light: surfaces facing up get the top colour, facing sideways the horizon's, facing down the ground's,
/// each times <see cref="AmbientIntensity"/>. The first active sky of the scene is used.
/// </summary>
public sealed class Sky : Component
{
    public Color TopColor { get; set; } = new(0.33f, 0.55f, 0.86f);

    public Color HorizonColor { get; set; } = new(0.78f, 0.85f, 0.92f);

    public Color GroundColor { get; set; } = new(0.56f, 0.52f, 0.47f);

    /// <summary>How strongly the sky lights surfaces; 0 leaves shadows black.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Draw the sun's disc in the direction a directional light comes from.</summary>
    public bool SunDisc { get; set; } = true;
}
