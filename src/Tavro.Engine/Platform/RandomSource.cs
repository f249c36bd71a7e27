using System.Numerics;

namespace Tavro.Engine.Platform;

/// <summary>Seedable random numbers in the ranges the behaviours ask for.</summary>
public class RandomSource
{
    private readonly Random random;

    public RandomSource(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    /// <summary>Draws from the given generator (tests hand in one that returns the extremes).</summary>
    internal RandomSource(Random random) => this.random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>A float in the closed range [min, max].</summary>
    public virtual float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // Drawing over 2^24 + 1 steps lets both ends come out.
        const int steps = 1 << 24;
        float value = min + (max - min) * (random.Next(steps + 1) / (float)steps);
        // Float rounding of min + span can land one step past max; the range is closed, not wider.
        return System.Math.Clamp(value, min, max);
    }

    /// <summary>An integer in the half-open range [min, max); min when the range is empty.</summary>
    public virtual int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A point uniformly inside the unit disk.</summary>
    public virtual Vector2 InsideUnitCircle()
    {
        double angle = random.NextDouble() * 2 * System.Math.PI;
        double radius = System.Math.Sqrt(random.NextDouble());
        return new Vector2((float)(radius * System.Math.Cos(angle)), (float)(radius * System.Math.Sin(angle)));
    }
}
