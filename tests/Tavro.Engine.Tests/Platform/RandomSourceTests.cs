/*
 * Checks the numbers drawn by RandomSource in two ways. Seeded sources are sampled many times,
 * which tests spread and bounds statistically yet gives the same result on each run. The nested
 * Extreme generator is passed in place of a seed to force the highest or lowest draw, an end that
 * sampling would hardly ever hit. The float range is closed at both ends, while the integer range
 * leaves out its maximum.
 */
using System.Numerics;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Platform;

public sealed class RandomSourceTests
{
    private const int Draws = 20_000;

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(1000f, 1000.5f)]
    [InlineData(5f, -5f)]   // given the wrong way round: the same range
    public void FloatRange_StaysWithinTheClosedRangeAndSpansIt(float a, float b)
    {
        var random = new RandomSource(7);
        // The bounds are sorted here because one row passes them reversed. The extremes start at
        // the opposite ends of float, so the first draw replaces both.
        float min = MathF.Min(a, b), max = MathF.Max(a, b), lowest = float.MaxValue, highest = float.MinValue;

        for (int i = 0; i < Draws; i++)
        {
            var v = random.Range(a, b);
            Assert.InRange(v, min, max);
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);
        }

        // Being in range is not enough, since a constant would pass. For -5 to 5 the margin is
        // 0.1, so some draw must fall below -4.9 and another above 4.9.
        Assert.True(lowest < min + (max - min) * 0.01f && highest > max - (max - min) * 0.01f, $"draws spanned only [{lowest}, {highest}]");
    }

    // Regression: at the top draw, min + span rounded one float step past max for ranges like these.
    [Theory]
    [InlineData(-590.1915893554688f, 206.11734008789062f)]
    [InlineData(-0.1f, 0.7f)]
    [InlineData(0f, 1f)]
    [InlineData(3f, 3f)]
    public void FloatRange_BothEndsCanComeOutAndNothingBeyond(float min, float max)
    {
        Assert.Equal(max, new RandomSource(new Extreme(top: true)).Range(min, max));
        Assert.Equal(min, new RandomSource(new Extreme(top: false)).Range(min, max));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void IntRange_IsHalfOpenAndReachesEveryValue(int min, int max)
    {
        var random = new RandomSource(11);
        var seen = new HashSet<int>();

        for (int i = 0; i < 1000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // With each draw already known to be in range, the distinct count proves full coverage: -2
        // to 2 must yield the four values -2, -1, 0 and 1.
        Assert.Equal(max - min, seen.Count);
        Assert.Equal(max - 1, new RandomSource(new Extreme(top: true)).Range(min, max));
    }

    /// <summary>
    /// An empty or reversed integer range returns its first argument, so (4, 2) gives 4; unlike the
    /// float range, the ends are not swapped.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 2)]
    public void IntRange_EmptyGivesMin(int min, int max) => Assert.Equal(min, new RandomSource(3).Range(min, max));

    [Fact]
    public void InsideUnitCircle_IsUniformOverTheDisk()
    {
        var random = new RandomSource(42);
        double sumR2 = 0;
        var quadrants = new int[4];
        var sum = Vector2.Zero;

        for (int i = 0; i < Draws; i++)
        {
            var p = random.InsideUnitCircle();
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the unit disk");
            sumR2 += p.LengthSquared();
            // The signs pick the index: a negative X adds 1 and a negative Y adds 2, so (-, -)
            // lands in 3. Points on an axis count as positive.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
            sum += p;
        }

        // Uniform over area: the mean squared radius is 1/2 (it would be 1/3 if the radius itself were uniform).
        Assert.InRange(sumR2 / Draws, 0.48, 0.52);
        foreach (var q in quadrants) Assert.InRange(q / (double)Draws, 0.23, 0.27);
        Assert.True((sum / Draws).Length() < 0.02f, "centred on the origin");
        Assert.True(new RandomSource(new Extreme(top: true)).InsideUnitCircle().LengthSquared() <= 1f, "the top draw stays inside");
    }

    [Fact]
    public void TheSameSeed_GivesTheSameSequence()
    {
        var a = new RandomSource(99);
        var b = new RandomSource(99);
        var c = new RandomSource(100);

        // ToArray fixes the values; a lazy query would draw afresh from the source at the second
        // comparison.
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0f, 1f)).ToArray();

        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0f, 1f)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.Range(0f, 1f)));
    }

    /// <summary>A generator that always draws its highest or its lowest value.</summary>
    private sealed class Extreme(bool top) : Random
    {
        public override int Next(int maxValue) => top ? maxValue - 1 : 0;
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
        /// <summary>
        /// Doubles just below 1 lie about 1.1e-16 apart, so this rounds to the largest one under 1
        /// and stays within NextDouble's half-open range.
        /// </summary>
        public override double NextDouble() => top ? 1.0 - 1e-16 : 0.0;
    }
}
