using Tavro.Engine.Platform;

namespace Tavro.Runtime.Tests.Locomotion;

/// <summary>Finds the demo exhibition's files from the test's output folder.</summary>
internal static class DemoFiles
{
    public static string Path(string relative) =>
        FileSearch.FindAbove("scenes/demo/" + relative) ?? throw new FileNotFoundException($"scenes/demo/{relative} not found above {AppContext.BaseDirectory}");
}
