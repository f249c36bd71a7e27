using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Information;

/// <summary>
/// The markers' pulse, 1 + 0.05 × sin(2t) with t the seconds since start: one value per frame that every marker of the
/// world shares (they pulse in step), so a thousand markers work it out once.
/// </summary>
internal sealed class MarkerPulse
{
    /// <summary>The marker swells and shrinks by this fraction of its authored size...</summary>
    public const float Amount = 0.05f;

    /// <summary>...at this rate in radians per second: a period of π seconds.</summary>
    public const float Rate = 2f;

    private readonly FrameTime clock;
    private double time = double.NaN;
    private float factor = 1f;

    private MarkerPulse(FrameTime clock) => this.clock = clock;

    /// <summary>The world's pulse, made on first use.</summary>
    public static MarkerPulse Of(World world)
    {
        var pulse = world.Singletons.Get<MarkerPulse>();
        if (pulse is null) world.Singletons.Set(pulse = new MarkerPulse(world.Time));
        return pulse;
    }

    /// <summary>The scale factor at the world's current time since start.</summary>
    public float Current => At(clock.TimeSinceStart);

    /// <summary>The scale factor at <paramref name="timeSinceStart"/>.</summary>
    public float At(double timeSinceStart)
    {
        if (timeSinceStart != time)
        {
            time = timeSinceStart;
            factor = Compute(timeSinceStart);
        }
        return factor;
    }

    /// <summary>The factor worked out afresh, for comparison.</summary>
    public static float Compute(double timeSinceStart) => 1f + Amount * (float)System.Math.Sin(Rate * timeSinceStart);
}
