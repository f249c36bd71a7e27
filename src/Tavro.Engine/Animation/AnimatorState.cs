namespace Tavro.Engine.Animation;

/// <summary>
/// A state of a controller: one clip, a 1D blend of clips over a float parameter (motions sorted by threshold), or a
/// skeletal clip of the figure's model file, named by <see cref="ModelClip"/>.
/// </summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }

    public required AnimatorMotion[] Motions { get; init; }

    /// <summary>The float parameter that blends the motions; -1 for a single clip.</summary>
    public int BlendParameter { get; init; } = -1;

    /// <summary>Name of a clip carried by the model file of a renderer under the animator; none for keyframe states.</summary>
    public string? ModelClip { get; init; }

    /// <summary>Whether a model clip loops; keyframe clips say so themselves.</summary>
    public bool ModelClipLoops { get; init; } = true;

    /// <summary>Playback rate; multiplied by <see cref="SpeedParameter"/>'s value when one is given.</summary>
    public float Speed { get; init; } = 1f;

    public int SpeedParameter { get; init; } = -1;

    /// <summary>Transitions out of this state, tried in order after the controller's any-state transitions.</summary>
    public AnimatorTransition[] Transitions { get; internal set; } = [];
}
