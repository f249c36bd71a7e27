namespace Tavro.Engine.Platform;

/// <summary>Finds files of the source tree (scenes, tools) from wherever the app, a test or a benchmark runs.</summary>
public static class FileSearch
{
    /// <summary>
    /// A file given relative to the source tree ("scenes/demo/climb-test.json"), looked for above the working folder and
    /// above the app's folder (tests and benchmarks run from deep inside bin/); none when it is not found.
    /// </summary>
    public static string? FindAbove(string relativePath)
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
