using System.Numerics;
using Tavro.Engine.Animation;

namespace Tavro.Engine.Tests.Animation;

public sealed class CurveTests
{
    private static Vector3Curve Curve(string keys, CurveInterpolation interpolation, bool loop, float length)
    {
        // "t:x t:x ..." with y and z at 0.
        var pairs = keys.Split(' ').Select(k => k.Split(':').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        return new Vector3Curve(pairs.Select(p => p[0]).ToArray(), pairs.Select(p => new Vector3(p[1], 0, 0)).ToArray(), interpolation, loop, length);
    }

    [Theory]
    // keys, loop, length, time, value
    [InlineData("0:0 1:10", false, 1f, 0.25f, 2.5f)]
    [InlineData("0:0 1:10", false, 1f, -1f, 0f)]         // before the first key: held
    [InlineData("0:0 1:10", false, 1f, 5f, 10f)]         // after the last key: held
    [InlineData("0:0 1:10", true, 1f, 1.25f, 2.5f)]      // a last key at the end: the loop starts again from the first
    [InlineData("0:0 1:10", true, 1f, -0.75f, 2.5f)]     // backwards too
    [InlineData("0:0 0.5:10", true, 1f, 0.75f, 5f)]      // a last key before the end runs on to the first
    [InlineData("0.5:10", true, 1f, 0.2f, 10f)]          // one key: constant
    [InlineData("0.25:0 0.75:10", true, 1f, 0f, 5f)]     // before the first key a loop is on its way from the last
    public void Linear_curves_hold_or_wrap_at_their_ends(string keys, bool loop, float length, float time, float value)
    {
        var curve = Curve(keys, CurveInterpolation.Linear, loop, length);
        Approx.Equal(value, curve.Sample(time).X, 1e-4f, $"at {time}");
    }

    [Fact]
    public void Smooth_curves_pass_through_their_keys_and_ease_between_them()
    {
        var curve = Curve("0:0 0.5:10 1:0", CurveInterpolation.Smooth, loop: false, length: 1f);
        Assert.Equal([0f, 10f, 0f], new[] { 0f, 0.5f, 1f }.Select(t => curve.Sample(t).X));
        // Both end keys come to rest and the middle key is a peak, so the first quarter rises by half, as a cosine would.
        Approx.Equal(5f, curve.Sample(0.25f).X, 1e-4f, "a quarter in");
        Assert.True(curve.Sample(0.1f).X < 10f * 0.1f / 0.5f, "eases out of the first key, below the straight line");
    }

    [Fact]
    public void A_smooth_loop_runs_through_its_seam_without_a_kink()
    {
        // A swing: 0 -> 10 -> 0 -> -10 -> 0 over one second, the last key standing on the first.
        var curve = Curve("0:0 0.25:10 0.5:0 0.75:-10 1:0", CurveInterpolation.Smooth, loop: true, length: 1f);
        float before = curve.Sample(1f - 0.01f).X, after = curve.Sample(0.01f).X;
        Approx.Equal(-before, after, 1e-3f, "the slope is the same on both sides of the seam");
        Assert.True(after > 0f, "rising after the seam");
    }
}
