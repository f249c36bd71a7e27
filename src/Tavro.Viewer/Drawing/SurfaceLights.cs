using System.Numerics;
using Tavro.Engine.Rendering;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Which of a view's lights reach a surface: a point or spot light whose range does not meet the surface's box, or a
/// spot whose cone passes it by, gives it nothing, and each light a surface is shaded with costs every one of its
/// pixels. Directional lights reach everything their shadow maps do not hold wholly in shadow. The lights with a shadow
/// map come first, in the order of their maps.
/// </summary>
public sealed class SurfaceLights
{
    private readonly List<Entry> lights = new();
    private IShadowTest? shadows;
    private LightBlockers? blockers;
    private ViewClip? view;

    /// <summary>
    /// Takes the view's lights (in the order the shader gets them) and the lights of the frame's shadow maps, in map
    /// order; with <paramref name="shadows"/>, a directional light whose map holds a whole surface in shadow does not
    /// reach it, and with <paramref name="blockers"/>, neither does a lamp that one of them hides a whole surface from.
    /// With <paramref name="view"/>, only the part of a surface inside the view's clip volume counts: nothing else of it is drawn.
    /// </summary>
    public void BeginFrame(IReadOnlyList<Light> frameLights, IReadOnlyList<Light> mapped, IShadowTest? shadows = null, LightBlockers? blockers = null, ViewClip? view = null)
    {
        if (!ReferenceEquals(shadows, this.shadows) || sunAnswers.Count > MaxSunAnswers) sunAnswers.Clear();
        this.shadows = shadows;
        this.blockers = blockers;
        this.view = view;
        lights.Clear();
        int n = System.Math.Min(frameLights.Count, LitShader.MaxFrameLights);
        for (int i = 0; i < n; i++)
        {
            var l = frameLights[i];
            float half = System.Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            float strength = MathF.Max(l.Intensity, 0f) * MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B));
            lights.Add(new Entry(l.Kind, l.Transform.Position, Vector3.Normalize(l.Transform.Forward), MathF.Max(l.Range, 0.01f),
                MathF.Cos(half), MathF.Sin(half), MapOf(l, mapped), strength));
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the indices of the lights that reach <paramref name="box"/>, at most
    /// <see cref="LitShader.MaxLights"/>, shadowed ones first by map; returns how many, and in
    /// <paramref name="shadowMask"/> the maps among them (bit i: map i).
    /// </summary>
    /// <remarks>
    /// <para>With <paramref name="faces"/> (the flat faces of the surface the eye sees the front of, the only ones drawn),
    /// a light must also fall on the front of one of them: light from behind every face adds nothing, so leaving it out
    /// changes no pixel; unless <paramref name="bentNormals"/> (a normal map turns the shading normal off the face's).
    /// An empty span skips that test. Directional lights' maps are asked about those faces alone.</para>
    /// <para>A directional light is tested against a flat drawn face without the bands along its own edges
    /// (<see cref="IShadowTest.ContactBand"/>): where a floor meets the foot of a wall the map holds the wall at the
    /// floor's own depth, so no test within the map's reach could clear that edge, though the shader lights nothing
    /// there (the sun's map holds both sides of its casters). A patch of sun lying wholly within such a band of a
    /// surface's own edge would be drawn without it; the view's cut edges have no band.</para>
    /// </remarks>
    public int Choose(in Bounds whole, Span<int> into, out int shadowMask, ReadOnlySpan<FacePlane> faces = default, bool bentNormals = false)
    {
        var drawn = DrawnPart(whole, faces);
        // What is drawn of it and inside the view: nothing else of the surface gets a pixel.
        return ChooseFor(view?.Clip(drawn) ?? drawn, drawn, view, into, out shadowMask, faces, bentNormals, inParts: false, among: default);
    }

    /// <summary>
    /// As <see cref="Choose"/>, for what <paramref name="within"/> (a part of the view, <see cref="ScreenTiles"/>) shows
    /// of the surface, from the lights <paramref name="among"/> (those chosen for the whole surface: what reaches none
    /// of it reaches no part of it; empty, from all); false when it shows nothing of it.
    /// </summary>
    public bool TryChooseWithin(ViewClip within, in Bounds whole, ReadOnlySpan<int> among, Span<int> into, out int count, out int shadowMask,
        ReadOnlySpan<FacePlane> faces = default, bool bentNormals = false)
    {
        var drawn = DrawnPart(whole, faces);
        if (!within.TryClip(drawn, out var part))
        {
            (count, shadowMask) = (0, 0);
            return false;
        }
        // Only large surfaces are drawn tile by tile: the sun's map is asked about each tile's part in parts too.
        count = ChooseFor(part, drawn, within, into, out shadowMask, faces, bentNormals, inParts: true, among);
        return true;
    }

    // With lights to choose among, the rest are not asked about (an empty span: all are).
    private int ChooseFor(in Bounds box, in Bounds drawn, ViewClip? view, Span<int> into, out int shadowMask, ReadOnlySpan<FacePlane> faces, bool bentNormals,
        bool inParts, ReadOnlySpan<int> among)
    {
        shadowMask = 0;
        int count = 0;
        var drawnFaces = faces;
        if (bentNormals) faces = default;
        // Shadowed lights first, by map index: the shader's variant expects them there.
        for (int map = 0; map < ShadowMaps.MaxShadows; map++)
        {
            for (int i = 0; i < lights.Count; i++)
            {
                if (lights[i].Map != map || (!among.IsEmpty && !among.Contains(i)) || !Falls(lights[i], faces) || !Reaches(lights[i], box)) continue;
                if (lights[i].Kind == LightKind.Directional && shadows is not null && SunShadows(map, drawn, drawnFaces, view, inParts)) break;
                into[count++] = i;
                shadowMask |= 1 << map;
                break;
            }
        }
        int shadowed = count;
        Span<int> reaching = stackalloc int[LitShader.MaxFrameLights];
        int found = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].Map >= 0 || (!among.IsEmpty && !among.Contains(i)) || !Falls(lights[i], faces) || !Reaches(lights[i], box)) continue;
            reaching[found++] = i;
        }
        // More than the slots left: the strongest where the surface is nearest them (the frame's order is the eye's,
        // which put a dim lamp by the eye before the light of the room a surface is in).
        int room = LitShader.MaxLights - count;
        if (found > room) KeepStrongest(reaching[..found], room, box);
        for (int k = 0; k < found && count < LitShader.MaxLights; k++) if (reaching[k] >= 0) into[count++] = reaching[k];
        // The rest grouped by kind (suns, lamps, spots; in frame order within each): the shader's program then
        // depends on how many of each a surface has, not on their order, so fewer programs are built as things move.
        for (int i = shadowed + 1; i < count; i++)
        {
            int light = into[i], rank = Rank(lights[light].Kind), j = i;
            for (; j > shadowed && Rank(lights[into[j - 1]].Kind) > rank; j--) into[j] = into[j - 1];
            into[j] = light;
        }
        return count;
    }

    /// <summary>
    /// Whether a directional light's map holds what the view shows of a surface in shadow. A box whose drawn faces
    /// face different ways (a wall and the jamb of its door) is asked about face by face: each one is flat, so the
    /// bands along the ceiling and floor it meets stay out of the question, which the box as a whole cannot pass.
    /// </summary>
    private bool SunShadows(int map, in Bounds drawn, ReadOnlySpan<FacePlane> faces, ViewClip? view, bool inParts)
    {
        if (faces.Length > 1 && IsBox(drawn))
        {
            for (int f = 0; f < faces.Length; f++)
            {
                var face = DrawnPart(drawn, faces.Slice(f, 1));
                if (IsBox(face)) return SunShadowsPart(map, drawn, view, inParts);
                // A face this part of the view shows nothing of has no pixel to light.
                if (view is not null && !view.TryClip(face, out _)) continue;
                if (!SunShadowsPart(map, face, view, inParts)) return false;
            }
            return true;
        }
        return SunShadowsPart(map, drawn, view, inParts);
    }

    private bool SunShadowsPart(int map, in Bounds drawn, ViewClip? view, bool inParts)
    {
        var part = SunTest(drawn, map, view);
        return InSunShadow(map, part, inParts || view is null || view.Size(part) >= LargeInView);
    }

    // Not flat along any axis (a face's box is).
    private static bool IsBox(in Bounds b) => b.Extents.X > 0 && b.Extents.Y > 0 && b.Extents.Z > 0;

    /// <summary>
    /// The part of a surface a directional light's map is asked about: what the view sees of its drawn faces, less the
    /// bands along their edges (only along sides long enough to keep most of their length; the view's cut edges keep
    /// theirs, so a patch of sun coming into view is lit from its first pixels).
    /// </summary>
    private Bounds SunTest(in Bounds drawn, int map, ViewClip? view)
    {
        var e = drawn.Extents;
        // Only a flat part has a band: its plane tells how far the map's reach goes on it.
        int flat = e.X == 0 ? 0 : e.Y == 0 ? 1 : e.Z == 0 ? 2 : -1;
        var band = flat < 0 ? Vector3.Zero : shadows!.ContactBand(map, flat);
        var inner = band == Vector3.Zero || !drawn.IsFinite ? drawn : new Bounds(drawn.Center, new Vector3(
            e.X >= 2 * band.X ? e.X - band.X : e.X, e.Y >= 2 * band.Y ? e.Y - band.Y : e.Y, e.Z >= 2 * band.Z ? e.Z - band.Z : e.Z));
        if (view is null) return inner;
        // Seen only within its bands: asked about what is seen, bands and all.
        return view.TryClip(inner, out var part) ? part : view.Clip(drawn);
    }

    /// <summary>Surfaces at least this large in the view (<see cref="ViewClip.Size"/>) are worth asking the map about in parts.</summary>
    public const float LargeInView = 0.8f;

    /// <summary>
    /// Whether a directional light's map holds the part of a surface it is asked about in shadow: tested in parts when
    /// the part is large in the view (a floor, a wall beside the eye), where the sun's shading costs most; whole when
    /// it is small (a room seen through a door), where asking in parts would cost more than it saves.
    /// </summary>
    private bool InSunShadow(int map, in Bounds part, bool inParts)
    {
        int pieces = inParts ? ShadowMapCopy.MaxPieces : 1;
        // Asked in parts, an answer costs up to a hundred tests of the map: kept for as long as the map stays as it is
        // and the part asked about does (a still view, surfaces wholly in view as it moves).
        if (pieces == 1) return shadows!.InShadow(map, part);
        var key = new SunQuestion(map, shadows!.Version(map), part);
        if (sunAnswers.TryGetValue(key, out bool known)) return known;
        bool answer = shadows.InShadow(map, part, pieces);
        sunAnswers[key] = answer;
        return answer;
    }

    private readonly record struct SunQuestion(int Map, long Version, Bounds Part);

    // Kept answers; forgotten all at once when there are more than this (a moving view asks new questions every frame).
    // Made with room for them and a frame's worth more, so keeping them never allocates.
    private const int MaxSunAnswers = 512;
    private readonly Dictionary<SunQuestion, bool> sunAnswers = new(2 * MaxSunAnswers);

    /// <summary>
    /// The box around the faces of <paramref name="box"/> that are drawn: a box square to the world axes whose drawn
    /// faces all face one way along an axis (a floor seen from above) is as flat as those faces along it.
    /// </summary>
    private static Bounds DrawnPart(in Bounds box, ReadOnlySpan<FacePlane> faces)
    {
        if (faces.IsEmpty) return box;
        var n = faces[0].Normal;
        int axis = MathF.Abs(n.X) > 0.9999f ? 0 : MathF.Abs(n.Y) > 0.9999f ? 1 : MathF.Abs(n.Z) > 0.9999f ? 2 : -1;
        if (axis < 0) return box;
        for (int i = 1; i < faces.Length; i++) if (Vector3.Distance(faces[i].Normal, n) > 1e-4f) return box;
        float at = axis == 0 ? faces[0].Point.X : axis == 1 ? faces[0].Point.Y : faces[0].Point.Z;
        var min = box.Min;
        var max = box.Max;
        // The face's plane within the box (a face of a box square to the axes lies on one of its sides).
        at = System.Math.Clamp(at, axis == 0 ? min.X : axis == 1 ? min.Y : min.Z, axis == 0 ? max.X : axis == 1 ? max.Y : max.Z);
        if (axis == 0) (min.X, max.X) = (at, at);
        else if (axis == 1) (min.Y, max.Y) = (at, at);
        else (min.Z, max.Z) = (at, at);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The kinds of the lights <paramref name="chosen"/> by <see cref="Choose"/>, as <see cref="LitVariant.Kinds"/> takes them.</summary>
    public int KindsOf(ReadOnlySpan<int> chosen)
    {
        int kinds = 0;
        for (int slot = 0; slot < chosen.Length; slot++) kinds |= LitVariant.KindBits(lights[chosen[slot]].Kind, slot);
        return kinds;
    }

    private static int Rank(LightKind kind) => kind switch { LightKind.Directional => 0, LightKind.Point => 1, _ => 2 };

    private static int MapOf(Light light, IReadOnlyList<Light> mapped)
    {
        for (int i = 0; i < mapped.Count; i++) if (ReferenceEquals(mapped[i], light)) return i;
        return -1;
    }

    private bool Reaches(in Entry l, in Bounds box)
    {
        if (l.Kind == LightKind.Directional) return true;
        var nearest = Vector3.Clamp(l.Position, box.Min, box.Max);
        if (Vector3.DistanceSquared(nearest, l.Position) >= l.Range * l.Range) return false;
        if (l.Kind == LightKind.Spot && !InCone(l, box)) return false;
        // A lamp in the next room lights nothing through the wall between (asked last: it is the dearest test).
        return blockers is not { Count: > 0 } || !blockers.Blocks(l.Position, box);
    }

    private static bool InCone(in Entry l, in Bounds box)
    {
        if (BehindApex(l, box)) return false;
        // The box's bounding sphere against the cone: its centre's distance from the cone's side, taken in the plane
        // through the axis, must be within the radius (or the sphere holds the apex).
        var v = box.Center - l.Position;
        float radius = box.Extents.Length();
        float along = Vector3.Dot(v, l.Axis);
        float across = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0f));
        return l.CosHalf * across - l.SinHalf * along <= radius || v.LengthSquared() <= radius * radius;
    }

    /// <summary>Whether the light falls on the front of one of <paramref name="faces"/> (always, without faces).</summary>
    private static bool Falls(in Entry l, ReadOnlySpan<FacePlane> faces)
    {
        if (faces.IsEmpty) return true;
        foreach (var f in faces)
            if (l.Kind == LightKind.Directional ? f.FacesAgainst(l.Axis) : f.Faces(l.Position)) return true;
        return false;
    }

    /// <summary>
    /// True when a plane through the spot's apex that has the whole cone on its front side has the whole box behind it:
    /// the cone's own base plane, or one square to a world axis the cone leans away from (the ceiling a downward spot
    /// hangs under). The bounding-sphere test passes such boxes when they are large.
    /// </summary>
    private static bool BehindApex(in Entry l, in Bounds box)
    {
        var toCenter = box.Center - l.Position;
        // The base plane (normal the axis), for cones narrower than a half space.
        if (l.CosHalf > 0 && Vector3.Dot(toCenter, l.Axis) + Vector3.Dot(Vector3.Abs(l.Axis), box.Extents) < 0) return true;
        // Along a world axis m the cone lies in front of the plane when its axis is within 90 degrees less the half
        // angle of m: cos(angle) >= sin(half).
        for (int k = 0; k < 3; k++)
        {
            float a = k == 0 ? l.Axis.X : k == 1 ? l.Axis.Y : l.Axis.Z;
            float lo = k == 0 ? box.Min.X : k == 1 ? box.Min.Y : box.Min.Z;
            float hi = k == 0 ? box.Max.X : k == 1 ? box.Max.Y : box.Max.Z;
            float apex = k == 0 ? l.Position.X : k == 1 ? l.Position.Y : l.Position.Z;
            if (a >= l.SinHalf && hi < apex) return true;   // the cone points up this axis; the box lies below the apex
            if (-a >= l.SinHalf && lo > apex) return true;  // the cone points down it; the box lies above
        }
        return false;
    }

    /// <summary>Leaves the <paramref name="keep"/> strongest of <paramref name="candidates"/> at <paramref name="box"/>, the rest set to -1; the order stays.</summary>
    private void KeepStrongest(Span<int> candidates, int keep, in Bounds box)
    {
        Span<float> strength = stackalloc float[candidates.Length];
        for (int k = 0; k < candidates.Length; k++) strength[k] = StrengthAt(lights[candidates[k]], box);
        for (int dropped = candidates.Length - keep; dropped > 0; dropped--)
        {
            int weakest = -1;
            for (int k = 0; k < candidates.Length; k++)
                if (candidates[k] >= 0 && (weakest < 0 || strength[k] < strength[weakest])) weakest = k;
            candidates[weakest] = -1;
        }
    }

    /// <summary>About how much of a light reaches the nearest point of a box, by the shader's falloff; a sun's is its strength.</summary>
    private static float StrengthAt(in Entry l, in Bounds box)
    {
        if (l.Kind == LightKind.Directional) return l.Strength;
        float d2 = Vector3.DistanceSquared(Vector3.Clamp(l.Position, box.Min, box.Max), l.Position);
        float x2 = d2 / (l.Range * l.Range);
        float window = System.Math.Clamp(1f - x2 * x2, 0f, 1f);
        return l.Strength * window * window / (1f + d2 * 0.25f);
    }

    private readonly record struct Entry(LightKind Kind, Vector3 Position, Vector3 Axis, float Range, float CosHalf, float SinHalf, int Map, float Strength);
}
