using System.Numerics;
using System.Runtime.InteropServices;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using EngineCamera = Tavro.Engine.Rendering.Camera;
using EngineTexture = Tavro.Engine.Rendering.Texture;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Which renderers and world canvases of a view stand wholly behind walls: the view's big opaque boxes are drawn into
/// a coarse depth picture (<see cref="OcclusionBuffer"/>) before anything is submitted, and what they hide is skipped.
/// Shadow maps are drawn from the lights, not through this: a hidden caster still casts its shadow.
/// </summary>
/// <remarks>
/// Walls do not move while the visitor stands still, yet the picture cost a good part of the frame to draw. So the
/// steps that made it (each cell asked, each wall drawn, with its pose) are kept, and a view from the same eye and
/// lens checks its own steps against them as it goes: while they match, the picture is the one the view would draw
/// and stays. At the first step that differs, the picture is drawn again from the matching steps and goes on from
/// there, as a fresh one would. Boxes that moved lately (a figure walking, a turning sculpture) are no steps: their
/// cells come after the still ones, drawn over the still ones' picture every view.
/// </remarks>
public sealed class ViewOcclusion
{
    // Thin pieces (frame bars, rails, a sign's edge) hide little and would only cost time to draw into the picture.
    private const float MinOccluderSize = 0.25f;
    private readonly OcclusionBuffer buffer = new();
    private readonly Func<EngineTexture?, bool> isOpaque;
    private readonly List<Step> steps = new();
    // The eye and lens the picture and its steps are for; checking while a view from them matches the steps so far.
    private PictureView pictureView;
    private bool pictureEnabled, pictureBlocksLight, hasPicture, checking, repeated, movingPhase;
    private int matched;
    // Boxes that moved lately drawn over the still ones' picture, which must go before the next view draws its own.
    private int drawnMovers;

    public ViewOcclusion(GpuTextures textures) : this(textures.IsOpaque) { }

    /// <param name="isOpaque">Whether a picture has no see-through pixel (none: plain colour).</param>
    public ViewOcclusion(Func<EngineTexture?, bool> isOpaque) => this.isOpaque = isOpaque;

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

    /// <summary>How many times the still boxes' picture was drawn (from the start or from a step that differed); a view that kept it adds none.</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>
    /// Starts a view. Then ask <see cref="SkipsCell"/> of each cell of still renderers the view's frustum holds,
    /// nearest first, and <see cref="Consider"/> each renderer of those it keeps; then <see cref="BeginMoving"/> and
    /// the same for the cells of renderers that moved lately; then <see cref="End"/>.
    /// </summary>
    public void Begin(EngineCamera camera)
    {
        Hidden = 0;
        movingPhase = false;
        var view = PictureView.Of(camera);
        matched = 0;
        checking = repeated = hasPicture && Same(view, pictureView) && pictureEnabled == Enabled && pictureBlocksLight == BlocksLight;
        pictureView = view;
        (pictureEnabled, pictureBlocksLight) = (Enabled, BlocksLight);
        hasPicture = true;
        if (!checking) Restart();
    }

    /// <summary>
    /// Whether a cell of <paramref name="count"/> renderers in <paramref name="box"/> stands wholly behind the walls
    /// drawn so far, so its renderers need no look (and give no walls).
    /// </summary>
    public bool SkipsCell(in Bounds box, int count)
    {
        if (movingPhase) return HidesAll(box, count);
        if (checking)
        {
            if (matched < steps.Count && steps[matched] is { Renderer: null } step)
            {
                // A cell seen before stays seen while no part of its new box is hidden even by the whole picture: it
                // is then not hidden by the part drawn before it either.
                if (Same(step.Bounds, box) || (!step.Hidden && !buffer.IsHidden(box)))
                {
                    steps[matched++] = step with { Bounds = box };
                    if (step.Hidden) Hidden += count;
                    return step.Hidden;
                }
            }
            Diverge();
        }
        bool hidden = HidesAll(box, count);
        steps.Add(new Step(null, default, box, hidden));
        return hidden;
    }

    /// <summary>Takes an enabled, opaque box renderer in view (of <paramref name="bounds"/>) as an occluder and a blocker of light; others pass.</summary>
    public void Consider(MeshRenderer r, in Bounds bounds)
    {
        if (r.Mesh.ModelPath is not null || r.Mesh.Primitive != PrimitiveMesh.Cube) return;
        if (SecondLargest(bounds.Extents * 2f) < MinOccluderSize || !HidesWhatIsBehind(r.SharedMaterial)) return;
        var pose = r.Transform.LocalToWorld;
        if (movingPhase)
        {
            Draw(pose, bounds);
            drawnMovers++;
            return;
        }
        if (checking)
        {
            if (matched < steps.Count && steps[matched] is var step && ReferenceEquals(step.Renderer, r) && Same(step.Pose, pose) && Same(step.Bounds, bounds))
            {
                matched++;
                return;
            }
            Diverge();
        }
        Draw(pose, bounds);
        steps.Add(new Step(r, pose, bounds, false));
    }

    /// <summary>
    /// Ends the still renderers' steps (a kept picture with steps left over, a wall gone, is drawn again without
    /// them); the cells of renderers that moved lately follow, drawn over the still ones' picture.
    /// <paramref name="any"/> tells whether there are such cells in view.
    /// </summary>
    public void BeginMoving(bool any)
    {
        if (movingPhase) return;
        if (checking && matched < steps.Count) Diverge();
        bool kept = checking;
        checking = false;
        movingPhase = true;
        if (kept && drawnMovers > 0)
        {
            // The kept picture still holds the last view's moving boxes.
            if (!buffer.ReturnToMark())
            {
                DrawStill();
                buffer.Mark();
            }
            Blockers.Clear();
            if (BlocksLight) foreach (var s in steps) if (s.Renderer is not null) Blockers.Add(s.Pose, s.Bounds);
        }
        // Only a view that stands still comes back to the still boxes' picture.
        else if (any && (kept || repeated) && !buffer.HasMark) buffer.Mark();
        drawnMovers = 0;
    }

    /// <summary>Ends the view.</summary>
    public void End()
    {
        BeginMoving(any: false);
        movingPhase = false;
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

    /// <summary>The farthest depth drawn at a pixel of the picture, for tests that compare pictures.</summary>
    internal float DepthAt(int x, int y) => buffer.DepthAt(x, y);

    internal int PictureWidth => buffer.Width;

    internal int PictureHeight => buffer.Height;

    private void Draw(in Matrix4x4 pose, in Bounds bounds)
    {
        buffer.AddBox(pose, Vector3.Zero, new Vector3(0.5f));
        if (BlocksLight) Blockers.Add(pose, bounds);
    }

    /// <summary>A clear picture for <see cref="pictureView"/>, with no steps.</summary>
    private void Restart()
    {
        var v = pictureView;
        buffer.Begin(v.Eye, v.Rotation, v.FieldOfView, v.Aspect, v.Near);
        Blockers.Clear();
        steps.Clear();
        drawnMovers = 0;
        PicturesDrawn++;
    }

    /// <summary>
    /// The view has stopped making the kept picture's steps: the picture is drawn again from those it made, so
    /// the rest of the view goes on from where a fresh picture would be.
    /// </summary>
    private void Diverge()
    {
        checking = false;
        steps.RemoveRange(matched, steps.Count - matched);
        DrawStill();
        Blockers.Clear();
        if (BlocksLight) foreach (var s in steps) if (s.Renderer is not null) Blockers.Add(s.Pose, s.Bounds);
    }

    /// <summary>A clear picture with the still boxes of the steps drawn into it. Asking a cell does not change the picture: only the walls need drawing.</summary>
    private void DrawStill()
    {
        var v = pictureView;
        buffer.Begin(v.Eye, v.Rotation, v.FieldOfView, v.Aspect, v.Near);
        foreach (var s in steps) if (s.Renderer is not null) buffer.AddBox(s.Pose, Vector3.Zero, new Vector3(0.5f));
        drawnMovers = 0;
        PicturesDrawn++;
    }

    private bool HidesWhatIsBehind(Material? m) =>
        m is null || (m.Color.A >= 0.999f && isOpaque(m.MainTexture));

    private static float SecondLargest(Vector3 v)
    {
        float max = MathF.Max(v.X, MathF.Max(v.Y, v.Z)), min = MathF.Min(v.X, MathF.Min(v.Y, v.Z));
        return v.X + v.Y + v.Z - max - min;
    }

    /// <summary>
    /// Bit for bit: the picture is made from these numbers, and a zero's sign or a NaN changes what arithmetic
    /// gives, where == would call them the same.
    /// </summary>
    private static bool Same<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    /// <summary>One step of making the picture: a cell asked (no renderer), with its box and answer, or a wall drawn at its pose.</summary>
    private readonly record struct Step(MeshRenderer? Renderer, Matrix4x4 Pose, Bounds Bounds, bool Hidden);

    /// <summary>Besides the steps and the switches, what the picture depends on: the eye and the lens (the far end bounds what the view holds).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly record struct PictureView(Vector3 Eye, Quaternion Rotation, float FieldOfView, float Aspect, float Near, float Far)
    {
        public static PictureView Of(EngineCamera c) =>
            new(c.Transform.Position, c.Transform.Rotation, c.FieldOfView, c.Aspect, c.NearClip, c.FarClip);
    }
}
