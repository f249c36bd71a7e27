namespace Tavro.Engine.Input;

/// <summary>A malformed input script: the message names the file and the line.</summary>
public sealed class InputScriptException(string fileName, int line, string problem)
    : FormatException($"{Platform.PrintableText.Escape(fileName)}:{line}: {problem}")
{
    public string FileName { get; } = fileName;

    public int Line { get; } = line;

    public string Problem { get; } = problem;
}
