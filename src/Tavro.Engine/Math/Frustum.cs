using System.Numerics;

namespace Tavro.Engine.Math;

/// <summary>
/// What a perspective camera can see: six planes facing inwards. Boxes wholly outside one plane are not drawn;
/// the test is conservative (a box near a corner may pass), never the other way round.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane near, far, left, right, top, bottom;

    private Frustum(Plane near, Plane far, Plane left, Plane right, Plane top, Plane bottom)
    {
        this.near = near;
        this.far = far;
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <param name="verticalFov">Full vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height.</param>
    public static Frustum Perspective(Vector3 eye, Quaternion rotation, float verticalFov, float aspect, float nearClip, float farClip)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var rightAxis = Vector3.Transform(Vector3.UnitX, rotation);
        float tanV = MathF.Tan(verticalFov * 0.5f * Rotations.Deg2Rad);
        float tanH = tanV * aspect;
        // Side planes pass through the eye; their normals lean from the side axis towards forward.
        return new Frustum(
            Through(eye + forward * nearClip, forward),
            Through(eye + forward * farClip, -forward),
            Through(eye, Vector3.Normalize(rightAxis + forward * tanH)),
            Through(eye, Vector3.Normalize(-rightAxis + forward * tanH)),
            Through(eye, Vector3.Normalize(-up + forward * tanV)),
            Through(eye, Vector3.Normalize(up + forward * tanV)));
    }

    /// <summary>
    /// What an orthographic view sees (a light's shadow map): a box around the axis from <paramref name="centre"/>
    /// along <paramref name="forward"/>, <paramref name="back"/> behind it to <paramref name="ahead"/> in front.
    /// </summary>
    public static Frustum Orthographic(Vector3 centre, Vector3 forward, Vector3 up, float halfWidth, float halfHeight, float back, float ahead)
    {
        forward = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(up, forward));
        var upright = Vector3.Cross(forward, side);
        return new Frustum(
            Through(centre - forward * back, forward),
            Through(centre + forward * ahead, -forward),
            Through(centre + side * halfWidth, -side),
            Through(centre - side * halfWidth, side),
            Through(centre + upright * halfHeight, -upright),
            Through(centre - upright * halfHeight, upright));
    }

    public bool Intersects(in Bounds box) =>
        Inside(near, box) && Inside(far, box) && Inside(left, box) && Inside(right, box) && Inside(top, box) && Inside(bottom, box);

    private static Plane Through(Vector3 point, Vector3 inward) => new(inward, -Vector3.Dot(inward, point));

    private static bool Inside(in Plane p, in Bounds box)
    {
        // The box's farthest reach towards the inside of the plane.
        float reach = MathF.Abs(p.Normal.X) * box.Extents.X + MathF.Abs(p.Normal.Y) * box.Extents.Y + MathF.Abs(p.Normal.Z) * box.Extents.Z;
        return Vector3.Dot(p.Normal, box.Center) + p.D >= -reach;
    }
}
