using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The one place where our left-handed space (y up, +z forward, +x right) becomes Raylib's right-handed one: z is mirrored.
/// Mesh data lives in Raylib's space (its generated primitives, loaded model files, the few meshes we build in it), so a
/// model matrix is mirrored on both sides: mirroring the mesh data into our space flips its winding, our transform places
/// it, and mirroring the result back flips the winding again, so Raylib's front faces stay front faces.
/// </summary>
public static class SpaceConversion
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Position(Vector3 ours) => new(ours.X, ours.Y, -ours.Z);

    public static Vector3 Direction(Vector3 ours) => new(ours.X, ours.Y, -ours.Z);

    /// <summary>Our object-to-world matrix as Raylib's model matrix (its column-vector layout).</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    /// <summary>Raylib's camera for ours.</summary>
    public static Camera3D Camera(Camera camera)
    {
        var t = camera.Transform;
        var position = Position(t.Position);
        return new Camera3D(position, position + Direction(t.Forward), Direction(t.Up), camera.FieldOfView, CameraProjection.Perspective);
    }
}
