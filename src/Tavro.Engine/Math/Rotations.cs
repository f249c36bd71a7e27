using System.Numerics;

namespace Tavro.Engine.Math;

/// <summary>Rotation helpers in our left-handed, y-up space (forward +z, right +x).</summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler angles in degrees applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>The Euler angles (degrees, each in [0, 360)) that <see cref="FromEuler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        float horizontal = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        // atan2 rather than asin: asin loses x next to straight up or down, where its slope is infinite.
        float x = MathF.Atan2(-forward.Y, horizontal);
        // Looking (nearly) straight up or down, y and z turn about one axis and forward says nothing of y;
        // the right axis still gives their combination, which is put into y.
        float y = horizontal > GimbalHorizontal ? MathF.Atan2(forward.X, forward.Z) : MathF.Atan2(-right.Z, right.X);
        // z is what remains once y and x are undone. Taking it from the remainder, not from the axes,
        // keeps the three angles one rotation even where y alone is poorly conditioned.
        var rest = Quaternion.Conjugate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x)) * q;
        float z = 2f * MathF.Atan2(rest.Z, rest.W);
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    // Below this horizontal length the forward axis is within float noise of vertical.
    private const float GimbalHorizontal = 1e-4f;

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float v = degrees % 360f;
        if (v < 0f) v += 360f;
        // Adding zero turns -0 into 0, so that read-backs and dumps never say "-0".
        return v >= 360f ? 0f : v + 0f;
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right axis perpendicular to forward will do.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle between two vectors in degrees; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z;
        double la = ax * ax + ay * ay + az * az, lb = bx * bx + by * by + bz * bz;
        if (System.Math.Sqrt(la * lb) < 1e-15) return 0f;
        // atan2 of sine and cosine parts stays exact for nearly parallel vectors, where acos of the cosine does not.
        double cx = ay * bz - az * by, cy = az * bx - ax * bz, cz = ax * by - ay * bx;
        double sin = System.Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double cos = ax * bx + ay * by + az * bz;
        return (float)(System.Math.Atan2(sin, cos) * (180.0 / System.Math.PI));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, System.Math.Clamp(t, 0f, 1f));
}
