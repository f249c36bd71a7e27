using Tavro.Engine.Platform;

namespace Tavro.Engine.Serialization;

/// <summary>A scene file that cannot be loaded: the file, the line and the JSON path of the fault, and what is wrong.</summary>
public sealed class SceneFileException(string file, int line, string jsonPath, string problem)
    // Keys and values echoed from the file are shown escaped: an ESC sequence or a newline in them must not reach the terminal.
    : Exception($"{PrintableText.Escape(file)}:{line}: {PrintableText.Escape(jsonPath)}: {PrintableText.Escape(problem)}")
{
    public string File { get; } = file;

    public int Line { get; } = line;

    public string JsonPath { get; } = jsonPath;

    public string Problem { get; } = problem;
}
