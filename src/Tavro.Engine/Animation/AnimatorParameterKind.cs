namespace Tavro.Engine.Animation;

/// <summary>What an animator parameter holds: a number, a switch, or a one-shot signal that a transition consumes.</summary>
public enum AnimatorParameterKind
{
    Float,
    Bool,
    Trigger,
}
