using System.Numerics;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.Drawing;

/// <summary>The ambient light of a view in linear light: what surfaces facing up, sideways and down receive.</summary>
public readonly record struct Ambient(Vector3 Top, Vector3 Horizon, Vector3 Ground)
{
    /// <summary>A scene without a sky: a soft, even grey-blue, as the window had before skies.</summary>
    public static readonly Ambient Indoor = Uniform(new Vector3(0.30f, 0.30f, 0.33f));

    public static Ambient Uniform(Vector3 srgb)
    {
        var linear = ColorConversion.ToLinear(srgb);
        return new Ambient(linear, linear, linear);
    }

    /// <summary>
    /// What the sky gives, times its ambient strength: a surface facing up sees the whole dome (as much horizon as
    /// zenith), one facing sideways half the dome and half the ground, one facing down the ground.
    /// </summary>
    // Light that reaches a surface only indirectly has bounced off walls and ground on its way and lost much of the
    // sky's colour: halfway to a grey of the same brightness.
    private static Vector3 Softened(Vector3 c)
    {
        float grey = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        return Vector3.Lerp(c, new Vector3(grey), 0.6f);
    }

    public static Ambient Of(Sky sky)
    {
        float k = MathF.Max(sky.AmbientIntensity, 0f);
        var dome = Softened((ColorConversion.ToLinear(sky.TopColor) + ColorConversion.ToLinear(sky.HorizonColor)) * 0.5f);
        var ground = Softened(ColorConversion.ToLinear(sky.GroundColor));
        return new Ambient(dome * k, (dome + ground) * 0.5f * k, ground * k);
    }
}
