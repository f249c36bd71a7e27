/*
 * Records wireframe hints for the enabled colliders, cameras and lights of one object into a
 * shared MarkerList. Draw walks the components and hands each to a helper by its type, then labels
 * the object if it is selected. The helpers set the list's colour, and for boxes, meshes and
 * cameras its matrix too, and leave them changed, so Draw does the resetting. MarkerPass stamps
 * the list's Source before calling in, which is how each marker gets tied to its object.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Editor;

/// <summary>
/// The markers of what the engine itself knows and nothing draws: collider and trigger shapes, camera frusta and
/// lights. Each object's engine markers come before its behaviours' own.
/// </summary>
public static class EngineMarkers
{
    public static readonly Color SolidColor = new(0.35f, 0.95f, 0.45f, 1f);
    public static readonly Color TriggerColor = new(1f, 0.6f, 0.15f, 1f);
    public static readonly Color MoverColor = new(0.3f, 0.85f, 1f, 1f);
    public static readonly Color CameraColor = new(0.9f, 0.9f, 0.9f, 1f);

    // Mesh colliders with more triangles than this are level geometry; their edges would hide the scene.
    private const int MaxMeshTriangles = 64;

    // How far in front of a camera its frustum is drawn: a sign of where it looks, not of its far plane.
    private const float FrustumDepth = 0.6f;

    /// <summary>Adds the engine markers of <paramref name="o"/> (more of them when it is the selection).</summary>
    public static void Draw(MarkerList markers, SceneObject o, bool selected)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // The sphere, capsule and light helpers pass world-space points and count on an
            // identity matrix. Without this reset, a sphere after a box would be transformed a
            // second time by the box's LocalToWorld.
            markers.ResetState();
            switch (components[i])
            {
                case Collider { Enabled: true } c: DrawCollider(markers, c); break;
                case Camera { Enabled: true } cam: DrawCamera(markers, cam); break;
                case Light { Enabled: true } light: DrawLight(markers, light, selected); break;
            }
        }
        if (selected)
        {
            markers.ResetState();
            markers.Label(o.Transform.Position, o.Name);
        }
        markers.ResetState();
    }

    private static void DrawCollider(MarkerList m, Collider c)
    {
        var t = c.Transform;
        // The mover test comes first, so a CharacterMover keeps its own colour even when IsTrigger
        // is set.
        m.Color = c is CharacterMover ? MoverColor : c.IsTrigger ? TriggerColor : SolidColor;
        switch (c)
        {
            case BoxCollider box:
                m.Matrix = t.LocalToWorld;
                m.WireCube(box.Center, box.Size);
                break;
            case SphereCollider sphere:
            {
                var a = Abs(t.LossyScale);
                // Drawn in world space because LocalToWorld would squash the sphere under uneven
                // scale. The largest axis wins: radius 0.5 at scale (1, 3, 2) gives 1.5.
                m.WireSphere(t.TransformPoint(sphere.Center), MathF.Abs(sphere.Radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
                break;
            }
            case CapsuleCollider capsule:
                DrawCapsule(m, t, capsule.Center, capsule.Radius, capsule.Height);
                break;
            case CharacterMover mover:
                DrawCapsule(m, t, mover.Center, mover.Radius, mover.Height);
                break;
            // A missing mesh, or one over the limit, matches no case and draws nothing.
            case MeshCollider { Mesh: { } mesh } when mesh.TriangleCount <= MaxMeshTriangles:
                m.Matrix = t.LocalToWorld;
                var v = mesh.Vertices;
                var idx = mesh.Indices;
                // Stops before an incomplete last triple: 7 indices give two triangles and the
                // seventh is ignored.
                for (int k = 0; k + 2 < idx.Count; k += 3)
                {
                    m.Line(v[idx[k]], v[idx[k + 1]]);
                    m.Line(v[idx[k + 1]], v[idx[k + 2]]);
                    m.Line(v[idx[k + 2]], v[idx[k]]);
                }
                break;
        }
    }

    /// <summary>A capsule upright in its object's axes: two end spheres joined by four lines.</summary>
    private static void DrawCapsule(MarkerList m, Transform t, Vector3 center, float radius, float height)
    {
        // Here half is the distance from the centre to each end sphere's centre, so the caps reach
        // r beyond it.
        var (r, half) = CapsuleCollider.CapsuleSize(radius, height, t.LossyScale);
        var c = t.Position + Vector3.Transform(center * t.LossyScale, t.Rotation);
        var up = t.Up * half;
        var right = t.Right * r;
        var forward = t.Forward * r;
        m.WireSphere(c + up, r);
        m.WireSphere(c - up, r);
        m.Line(c + up + right, c - up + right);
        m.Line(c + up - right, c - up - right);
        m.Line(c + up + forward, c - up + forward);
        m.Line(c + up - forward, c - up - forward);
    }

    private static void DrawCamera(MarkerList m, Camera camera)
    {
        var t = camera.Transform;
        m.Color = CameraColor;
        // Leaves out the object's scale, so the frustum keeps its size on a stretched or shrunken
        // object.
        m.Matrix = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        // Dividing by 360 both halves the full angle and turns degrees into radians: 60 degrees
        // gives tan(30°) * 0.6, about 0.35.
        float h = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * FrustumDepth;
        // The floor keeps the frustum from collapsing to no width when the aspect is zero.
        float w = h * System.Math.Max(camera.Aspect, 0.01f);
        // Listed in order around the rim, so joining each corner to the next closes the rectangle.
        Vector3[] corners = [new(-w, -h, FrustumDepth), new(w, -h, FrustumDepth), new(w, h, FrustumDepth), new(-w, h, FrustumDepth)];
        for (int i = 0; i < 4; i++)
        {
            m.Line(Vector3.Zero, corners[i]);
            m.Line(corners[i], corners[(i + 1) % 4]);
        }
        // A tick on the top edge says which way is up.
        m.Line(new Vector3(-w * 0.3f, h, FrustumDepth), new Vector3(0, h * 1.4f, FrustumDepth));
        m.Line(new Vector3(0, h * 1.4f, FrustumDepth), new Vector3(w * 0.3f, h, FrustumDepth));
    }

    private static void DrawLight(MarkerList m, Light light, bool selected)
    {
        var t = light.Transform;
        m.Color = light.Color with { A = 1f };
        m.Sphere(t.Position, 0.08f);
        switch (light.Kind)
        {
            case LightKind.Directional:
                m.Line(t.Position, t.Position + t.Forward * 1.5f);
                break;
            case LightKind.Spot:
            {
                // An unselected spot with range 10 is drawn only 1.5 long; the radius below
                // follows reach, so the cone's angle stays true.
                float reach = selected ? light.Range : MathF.Min(light.Range, 1.5f);
                float radius = MathF.Tan(light.SpotAngle * MathF.PI / 360f) * reach;
                var end = t.Position + t.Forward * reach;
                m.Circle(end, t.Forward, radius);
                m.Line(t.Position, end + t.Right * radius);
                m.Line(t.Position, end - t.Right * radius);
                m.Line(t.Position, end + t.Up * radius);
                m.Line(t.Position, end - t.Up * radius);
                break;
            }
            // Other kinds show their range only when selected; otherwise just the small ball marks
            // them.
            default:
                if (selected) m.WireSphere(t.Position, light.Range);
                break;
        }
    }

    /// <summary>
    /// Drops the signs of a mirrored scale so the largest size wins: (-3, 1, 1) must yield 3, not
    /// 1.
    /// </summary>
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
