using System.Numerics;
using Tavro.Engine.Math;

namespace Tavro.Engine.Tests;

/// <summary>Assertions on vectors and rotations with a tolerance, with messages that say what differed.</summary>
internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string? what = null)
    {
        var d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"{what ?? "vector"}: expected {expected}, got {actual} (off by {d})");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what ?? "value"}: expected {expected}, got {actual}");

    /// <summary>Same rotation: compares where the three axes go, which stays well-conditioned near identity (unlike the quaternion angle).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f, string? what = null)
    {
        Equal(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, actual), tolerance, (what ?? "rotation") + " right");
        Equal(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual), tolerance, (what ?? "rotation") + " up");
        Equal(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual), tolerance, (what ?? "rotation") + " forward");
    }

    /// <summary>Euler angles that may differ by whole turns.</summary>
    public static void SameAngles(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        static float Gap(float a, float b)
        {
            var d = Rotations.Wrap360(a - b);
            return MathF.Min(d, 360f - d);
        }
        Assert.True(Gap(expected.X, actual.X) <= tolerance && Gap(expected.Y, actual.Y) <= tolerance && Gap(expected.Z, actual.Z) <= tolerance,
            $"angles: expected {expected}, got {actual}");
    }

    /// <summary>Parses "x,y,z" so that table rows stay readable.</summary>
    public static Vector3 V(string text)
    {
        var p = text.Split(',');
        return new Vector3(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));
    }
}
