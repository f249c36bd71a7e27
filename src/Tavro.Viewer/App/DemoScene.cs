namespace Tavro.Viewer.App;

/// <summary>Finds the demo exhibition that ships beside the app or in the source tree.</summary>
public static class DemoScene
{
    public const string RelativePath = "scenes/demo/museum.json";

    /// <summary>The demo scene's path, searching the working folder, the app's folder and their parents.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, RelativePath);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
