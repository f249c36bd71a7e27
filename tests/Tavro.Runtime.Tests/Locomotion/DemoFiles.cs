namespace Tavro.Runtime.Tests.Locomotion;

/// <summary>Finds the demo exhibition's files from the test's output folder.</summary>
internal static class DemoFiles
{
    public static string Path(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "scenes", "demo", relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"scenes/demo/{relative} not found above {AppContext.BaseDirectory}");
    }
}
