namespace Tavro.Engine.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A trigger is set or a boolean is true.</summary>
    If,
    /// <summary>A boolean is false.</summary>
    IfNot,
    Greater,
    Less,
}
