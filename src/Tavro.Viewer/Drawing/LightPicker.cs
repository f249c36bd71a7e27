using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.Drawing;

/// <summary>Chooses the lights the shader gets for a view: directional lights first, then the nearest to the eye, at most a given number (<see cref="LitShader.MaxLights"/> unless told).</summary>
public sealed class LightPicker
{
    private readonly Comparison<Light> byInfluence;
    private Vector3 eye;

    public LightPicker() => byInfluence = Compare;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the chosen lights among <paramref name="candidates"/>, strongest
    /// influence first. With a <paramref name="view"/>, point and spot lights whose reach lies wholly outside it are left
    /// out: they light nothing the eye sees, and each light costs every pixel.
    /// </summary>
    /// <remarks>With <paramref name="occlusion"/>, a point or spot light that reaches no surface the view shows (its light ends behind the view's walls) is left out too.</remarks>
    public void Pick(IReadOnlyList<Light> candidates, Vector3 eye, List<Light> into, Frustum? view = null, ViewOcclusion? occlusion = null, int max = LitShader.MaxLights)
    {
        into.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var l = candidates[i];
            if (!l.Enabled || !(l.Intensity > 0)) continue;
            if (l.Kind != LightKind.Directional)
            {
                var reach = new Bounds(l.Transform.Position, new Vector3(MathF.Max(l.Range, 0f)));
                if (view is { } v && !v.Intersects(reach)) continue;
                if (occlusion is not null && !occlusion.MayLight(l.Transform.Position, MathF.Max(l.Range, 0f))) continue;
            }
            into.Add(l);
        }
        this.eye = eye;
        // A delegate made once: a lambda capturing the eye would be a new allocation every frame.
        into.Sort(byInfluence);
        if (into.Count > max) into.RemoveRange(max, into.Count - max);
    }

    private int Compare(Light a, Light b)
    {
        int kind = (b.Kind == LightKind.Directional).CompareTo(a.Kind == LightKind.Directional);
        return kind != 0 ? kind : Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye));
    }
}
