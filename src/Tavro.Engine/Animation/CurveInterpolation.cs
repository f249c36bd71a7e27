namespace Tavro.Engine.Animation;

/// <summary>How a curve runs between its keys: straight lines, or a smooth cubic through every key.</summary>
public enum CurveInterpolation
{
    Linear,
    Smooth,
}
