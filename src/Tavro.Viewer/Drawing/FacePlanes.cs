using System.Numerics;

namespace Tavro.Viewer.Drawing;

/// <summary>The plane of one flat face of a surface: its outward normal and a point on it (our space).</summary>
public readonly record struct FacePlane(Vector3 Normal, Vector3 Point)
{
    // Grazing cases count as facing: a light or eye in a face's plane may still touch it through rounding.
    private const float Margin = 1e-3f;

    /// <summary>Whether <paramref name="position"/> lies on the face's front side (or about in its plane).</summary>
    public bool Faces(Vector3 position) => Vector3.Dot(position - Point, Normal) > -Margin;

    /// <summary>Whether light travelling along <paramref name="direction"/> falls on the face's front.</summary>
    public bool FacesAgainst(Vector3 direction) => Vector3.Dot(direction, Normal) < Margin;

    /// <summary>
    /// The faces of the unit cube (±0.5) carried by <paramref name="localToWorld"/> that <paramref name="eye"/> sees the
    /// front of, into <paramref name="into"/> (room for six); returns how many. Back faces are culled, so a light that
    /// reaches none of these adds nothing to any pixel of the cube.
    /// </summary>
    public static int VisibleCubeFaces(in Matrix4x4 localToWorld, Vector3 eye, Span<FacePlane> into)
    {
        // Normals go through the inverse transpose (stays square to faces under non-uniform scale): the normal of
        // local axis i is column i of the inverse.
        // A mirroring transform flips the winding, so other faces are culled: no answer then (every light is kept).
        if (localToWorld.GetDeterminant() <= 0 || !Matrix4x4.Invert(localToWorld, out var inverse)) return 0;
        int count = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            var normal = axis switch
            {
                0 => new Vector3(inverse.M11, inverse.M21, inverse.M31),
                1 => new Vector3(inverse.M12, inverse.M22, inverse.M32),
                _ => new Vector3(inverse.M13, inverse.M23, inverse.M33),
            };
            if (normal.LengthSquared() < 1e-12f) return 0;
            normal = Vector3.Normalize(normal);
            var local = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * 0.5f;
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var face = new FacePlane(normal * sign, Vector3.Transform(local * sign, localToWorld));
                if (face.Faces(eye)) into[count++] = face;
            }
        }
        return count;
    }
}
