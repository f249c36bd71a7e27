using Tavro.Engine.Platform;

namespace Tavro.Viewer.App;

/// <summary>Finds the demo exhibition, and other files of the source tree, beside the app or above it.</summary>
public static class DemoScene
{
    public const string RelativePath = "scenes/demo/museum.json";

    /// <summary>The demo scene's path, searching the working folder, the app's folder and their parents.</summary>
    public static string? Find() => FindFile(RelativePath);

    /// <inheritdoc cref="FileSearch.FindAbove"/>
    public static string? FindFile(string relativePath) => FileSearch.FindAbove(relativePath);
}
