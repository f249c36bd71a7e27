namespace Tavro.Engine.Animation;

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the state has played that far),
/// cross-fading over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(int To, AnimatorCondition[] Conditions, float Duration, float? ExitTime);
