namespace Tavro.Engine.Animation;

/// <summary>
/// One clip of a state. <see cref="Threshold"/> places it on the state's blend parameter; <see cref="CurveTargets"/>
/// gives, per curve of the clip, the index of its path in the controller's path table.
/// </summary>
public sealed record AnimatorMotion(AnimationClip Clip, float Threshold, int[] CurveTargets);
