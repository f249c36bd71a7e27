using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Which renderers and world canvases of a view stand wholly behind walls: the view's big opaque boxes are drawn into
/// a coarse depth picture (<see cref="OcclusionBuffer"/>) before anything is submitted, and what they hide is skipped.
/// Shadow maps are drawn from the lights, not through this: a hidden caster still casts its shadow.
/// </summary>
public sealed class ViewOcclusion
{
    // Thin pieces (frame bars, rails, a sign's edge) hide little and would only cost time to draw into the picture.
    private const float MinOccluderSize = 0.25f;
    private readonly OcclusionBuffer buffer = new();
    private readonly GpuTextures textures;

    public ViewOcclusion(GpuTextures textures) => this.textures = textures;

    /// <summary>Off draws everything the frustum holds, for comparisons; the depth picture is still made (see <see cref="WouldHide"/>).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Off lets lamps light surfaces through the walls between, as before there were blockers.</summary>
    public bool BlocksLight { get; set; } = true;

    /// <summary>The same boxes, as what may stand between a lamp and a surface.</summary>
    public LightBlockers Blockers { get; } = new();

    /// <summary>Boxes drawn into the depth picture for the last view.</summary>
    public int Occluders => buffer.Occluders;

    /// <summary>Renderers, canvases and lamps left out of the last view because walls hid them.</summary>
    public int Hidden { get; private set; }

    /// <summary>Starts a view; then <see cref="Consider"/> each renderer the view's frustum holds.</summary>
    public void Begin(EngineCamera camera)
    {
        var t = camera.Transform;
        buffer.Begin(t.Position, t.Rotation, camera.FieldOfView, camera.Aspect, camera.NearClip);
        Hidden = 0;
        Blockers.Clear();
    }

    /// <summary>Takes an enabled, opaque box renderer in view (of <paramref name="bounds"/>) as an occluder and a blocker of light; others pass.</summary>
    public void Consider(MeshRenderer r, in Bounds bounds)
    {
        if (r.Mesh.ModelPath is not null || r.Mesh.Primitive != PrimitiveMesh.Cube) return;
        if (SecondLargest(bounds.Extents * 2f) < MinOccluderSize || !HidesWhatIsBehind(r.SharedMaterial)) return;
        buffer.AddBox(r.Transform.LocalToWorld, Vector3.Zero, new Vector3(0.5f));
        if (BlocksLight) Blockers.Add(r.Transform.LocalToWorld, bounds);
    }

    /// <summary>True when <paramref name="bounds"/> stands wholly behind the occluders of the view being drawn.</summary>
    public bool Hides(in Bounds bounds) => HidesAll(bounds, 1);

    /// <summary>
    /// Whether the walls hide <paramref name="bounds"/>, switched on or not: what the view is taken to show (the sun's
    /// shadow map covers that) stays the same when hidden things are drawn for a comparison.
    /// </summary>
    public bool WouldHide(in Bounds bounds) => buffer.IsHidden(bounds);

    /// <summary>About what share of the view <paramref name="bounds"/> may show in past the walls, switched on or not.</summary>
    public float VisibleShare(in Bounds bounds) => buffer.VisibleShare(bounds);

    /// <summary>True when <paramref name="bounds"/>, around <paramref name="count"/> renderers, stands wholly behind the occluders: all of them are hidden.</summary>
    public bool HidesAll(in Bounds bounds, int count)
    {
        if (!Enabled || !buffer.IsHidden(bounds)) return false;
        Hidden += count;
        return true;
    }

    /// <summary>False when a light at <paramref name="position"/> reaching <paramref name="range"/> lights nothing the view shows.</summary>
    public bool MayLight(Vector3 position, float range)
    {
        if (!Enabled || buffer.MayReachSeen(position, range)) return true;
        Hidden++;
        return false;
    }

    private bool HidesWhatIsBehind(Material? m) =>
        m is null || (m.Color.A >= 0.999f && textures.IsOpaque(m.MainTexture));

    private static float SecondLargest(Vector3 v)
    {
        float max = MathF.Max(v.X, MathF.Max(v.Y, v.Z)), min = MathF.Min(v.X, MathF.Min(v.Y, v.Z));
        return v.X + v.Y + v.Z - max - min;
    }
}
