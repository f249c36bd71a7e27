using Raylib_cs;

namespace Tavro.Viewer.Drawing;

/// <summary>Our floating-point colours as Raylib's bytes.</summary>
public static class ColorConversion
{
    public static Color ToRaylib(this Tavro.Engine.Math.Color c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Tavro.Engine.Math.Color Multiply(Tavro.Engine.Math.Color a, Tavro.Engine.Math.Color b) =>
        new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte Byte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
