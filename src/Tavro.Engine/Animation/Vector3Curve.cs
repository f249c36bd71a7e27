using System.Numerics;

namespace Tavro.Engine.Animation;

/// <summary>
/// Keyframes of a three-number value at increasing times. Smooth curves are cubic Hermite segments whose slopes
/// are the finite differences of the neighbouring keys, so a curve passes through every key. A looping curve is
/// periodic: after its last key it runs on to its first key one clip length later; a last key at the clip's end
/// is reached there and the curve starts again from the first key.
/// </summary>
public sealed class Vector3Curve
{
    private const float SameTime = 1e-5f;

    private readonly float[] times;
    private readonly Vector3[] values;
    private readonly Vector3[] slopes;

    /// <param name="length">The clip's length, the period of a looping curve.</param>
    public Vector3Curve(float[] times, Vector3[] values, CurveInterpolation interpolation, bool loop, float length)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("a curve needs one value per key and at least one key");
        for (int i = 1; i < times.Length; i++)
        {
            if (!(times[i] > times[i - 1])) throw new ArgumentException("key times must increase");
        }
        this.times = times;
        this.values = values;
        Interpolation = interpolation;
        Loop = loop && length > 0f;
        Length = length;
        slopes = interpolation == CurveInterpolation.Smooth ? Slopes() : [];
    }

    public CurveInterpolation Interpolation { get; }

    public bool Loop { get; }

    public float Length { get; }

    public int KeyCount => times.Length;

    /// <summary>The value at clip time <paramref name="t"/>: periodic for looping curves, held at the end keys otherwise.</summary>
    public Vector3 Sample(float t)
    {
        int n = times.Length;
        if (n == 1) return values[0];
        if (Loop)
        {
            t %= Length;
            if (t < 0f) t += Length;
            float wrapFrom = times[n - 1] - Length;
            if (t < times[0]) return Segment(n - 1, 0, t - wrapFrom, times[0] - wrapFrom);
            if (t >= times[n - 1]) return Segment(n - 1, 0, t - times[n - 1], times[0] + Length - times[n - 1]);
            return Inner(t);
        }
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        return Inner(t);
    }

    private Vector3 Inner(float t)
    {
        int i = Array.BinarySearch(times, t);
        if (i >= 0) return values[i];
        i = ~i - 1;
        return Segment(i, i + 1, t - times[i], times[i + 1] - times[i]);
    }

    private Vector3 Segment(int a, int b, float elapsed, float span)
    {
        if (span <= SameTime) return values[b];
        float s = System.Math.Clamp(elapsed / span, 0f, 1f);
        if (Interpolation == CurveInterpolation.Linear) return Vector3.Lerp(values[a], values[b], s);
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * values[a] + h10 * span * slopes[a] + h01 * values[b] + h11 * span * slopes[b];
    }

    private Vector3[] Slopes()
    {
        int n = times.Length;
        var m = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int prev = i - 1, next = i + 1;
            float tPrev, tNext;
            if (prev >= 0) tPrev = times[prev];
            else if (Loop)
            {
                // The key before the first, one period back; a last key at the clip's end stands on the first and is passed over.
                prev = n - 1;
                while (prev > 0 && times[prev] - Length >= times[0] - SameTime) prev--;
                tPrev = times[prev] - Length;
            }
            else continue; // a curve that holds its end keys comes to rest at them
            if (next < n) tNext = times[next];
            else if (Loop)
            {
                next = 0;
                while (next < n - 1 && times[next] + Length <= times[n - 1] + SameTime) next++;
                tNext = times[next] + Length;
            }
            else continue;
            if (tNext - tPrev > SameTime) m[i] = (values[next] - values[prev]) / (tNext - tPrev);
        }
        return m;
    }
}
