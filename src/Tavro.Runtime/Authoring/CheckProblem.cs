namespace Tavro.Runtime.Authoring;

/// <summary>One thing <see cref="SceneCheck"/> found: where it was written and what will go wrong, with the check that found it.</summary>
public sealed record CheckProblem(string File, int Line, string JsonPath, string Problem, string Check)
{
    /// <summary>"file:line: $.path: problem", the form compilers and editors jump to.</summary>
    public override string ToString() => $"{File}:{Line}: {JsonPath}: {Problem}";
}
