using Raylib_cs;

namespace Tavro.Viewer.Drawing;

/// <summary>Our floating-point colours as Raylib's bytes.</summary>
public static class ColorConversion
{
    public static Color ToRaylib(this Tavro.Engine.Math.Color c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Tavro.Engine.Math.Color Multiply(Tavro.Engine.Math.Color a, Tavro.Engine.Math.Color b) =>
        new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>An sRGB colour (as authored and as pictures store it) in linear light, for lighting sums.</summary>
    public static System.Numerics.Vector3 ToLinear(Tavro.Engine.Math.Color c) => ToLinear(new System.Numerics.Vector3(c.R, c.G, c.B));

    public static System.Numerics.Vector3 ToLinear(System.Numerics.Vector3 c) =>
        new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));

    // The exact sRGB curve; the shader uses a close polynomial of it.
    public static float ToLinear(float v) =>
        v <= 0.04045f ? System.Math.Max(v, 0f) / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static byte Byte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
