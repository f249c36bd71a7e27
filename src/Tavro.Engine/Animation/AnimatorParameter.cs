namespace Tavro.Engine.Animation;

/// <summary>A parameter that a controller declares, with the value an animator starts from.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultValue)
{
    internal static string KindName(AnimatorParameterKind kind) => kind switch
    {
        AnimatorParameterKind.Float => "float",
        AnimatorParameterKind.Bool => "bool",
        _ => "trigger",
    };
}
