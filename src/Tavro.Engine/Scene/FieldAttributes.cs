namespace Tavro.Engine.Scene;

/// <summary>Groups the following author-set fields under a heading in the editor.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HeadingAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>The least value an author may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinimumAttribute(float value) : Attribute
{
    public float Value { get; } = value;
}

/// <summary>A slider between two values.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}

/// <summary>A text edited as a multi-line area of the given number of lines.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MultiLineTextAttribute(int minLines, int maxLines) : Attribute
{
    public int MinLines { get; } = minLines;
    public int MaxLines { get; } = maxLines;
}

/// <summary>Run-time state: not set from scene files, not copied when cloning.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeStateAttribute : Attribute;
