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

    /// <summary>
    /// Takes the view's lights (in the order the shader gets them) and the lights of the frame's shadow maps, in map
    /// order; with <paramref name="shadows"/>, a directional light whose map holds a whole surface in shadow does not
    /// reach it, and with <paramref name="blockers"/>, neither does a lamp that one of them hides a whole surface from.
    /// </summary>
    public void BeginFrame(IReadOnlyList<Light> frameLights, IReadOnlyList<Light> mapped, IShadowTest? shadows = null, LightBlockers? blockers = null)
    {
        this.shadows = shadows;
        this.blockers = blockers;
        lights.Clear();
        int n = System.Math.Min(frameLights.Count, LitShader.MaxFrameLights);
        for (int i = 0; i < n; i++)
        {
            var l = frameLights[i];
            float half = System.Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            lights.Add(new Entry(l.Kind, l.Transform.Position, Vector3.Normalize(l.Transform.Forward), MathF.Max(l.Range, 0.01f),
                MathF.Cos(half), MathF.Sin(half), MapOf(l, mapped)));
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the indices of the lights that reach <paramref name="box"/>, at most
    /// <see cref="LitShader.MaxLights"/>, shadowed ones first by map; returns how many, and in
    /// <paramref name="shadowMask"/> the maps among them (bit i: map i).
    /// </summary>
    public int Choose(in Bounds box, Span<int> into, out int shadowMask)
    {
        shadowMask = 0;
        int count = 0;
        // Shadowed lights first, by map index: the shader's variant expects them there.
        for (int map = 0; map < ShadowMaps.MaxShadows; map++)
        {
            for (int i = 0; i < lights.Count; i++)
            {
                if (lights[i].Map != map || !Reaches(lights[i], box)) continue;
                if (lights[i].Kind == LightKind.Directional && shadows is not null && shadows.InShadow(map, box)) break;
                into[count++] = i;
                shadowMask |= 1 << map;
                break;
            }
        }
        for (int i = 0; i < lights.Count && count < LitShader.MaxLights; i++)
        {
            if (lights[i].Map >= 0 || !Reaches(lights[i], box)) continue;
            into[count++] = i;
        }
        return count;
    }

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
        // A lamp in the next room lights nothing through the wall between.
        if (blockers is { Count: > 0 } && blockers.Blocks(l.Position, box)) return false;
        if (l.Kind != LightKind.Spot) return true;
        // The box's bounding sphere against the cone: its centre's distance from the cone's side, taken in the plane
        // through the axis, must be within the radius (or the sphere holds the apex).
        var v = box.Center - l.Position;
        float radius = box.Extents.Length();
        float along = Vector3.Dot(v, l.Axis);
        float across = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0f));
        return l.CosHalf * across - l.SinHalf * along <= radius || v.LengthSquared() <= radius * radius;
    }

    private readonly record struct Entry(LightKind Kind, Vector3 Position, Vector3 Axis, float Range, float CosHalf, float SinHalf, int Map);
}
