namespace Tavro.Viewer.App;

/// <summary>Finds the demo exhibition, and other files of the source tree, beside the app or above it.</summary>
public static class DemoScene
{
    public const string RelativePath = "scenes/demo/museum.json";

    /// <summary>The demo scene's path, searching the working folder, the app's folder and their parents.</summary>
    public static string? Find() => FindFile(RelativePath);

    /// <summary>
    /// A file given relative to the source tree ("scenes/demo/climb-test.json"), looked for above the working folder and
    /// above the app's folder (tests and benchmarks run from deep inside bin/); none when it is not found.
    /// </summary>
    public static string? FindFile(string relativePath)
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, relativePath);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
