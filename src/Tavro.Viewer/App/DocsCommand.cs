using Tavro.Engine.Serialization;
using Tavro.Runtime.Wiring;

namespace Tavro.Viewer.App;

/// <summary><c>tavro docs [FILE]</c>: writes the component reference (default docs/components.md of the source tree).</summary>
public static class DocsCommand
{
    public const string RelativePath = "docs/components.md";

    /// <summary>The reference of the components the app's scenes may name.</summary>
    public static string Generate() => ComponentReference.Markdown(ExhibitionServices.Components(), ExhibitionServices.Assets());

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 1 || (args.Length == 1 && (args[0].Length == 0 || args[0].StartsWith('-'))))
        {
            error.WriteLine("tavro: usage: tavro docs [FILE]");
            return ExitCodes.Usage;
        }
        var path = args.Length == 1 ? args[0] : DefaultPath();
        var text = Generate();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tavro: cannot write {path}: {e.Message}");
            return ExitCodes.BadScene;
        }
        output.WriteLine($"Wrote {path}");
        return ExitCodes.Ok;
    }

    /// <summary>docs/components.md beside the demo's source tree when there is one, else under the working folder.</summary>
    private static string DefaultPath()
    {
        var demo = DemoScene.Find();
        if (demo is null) return RelativePath;
        var root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(demo))))!;
        return Path.Combine(root, RelativePath);
    }
}
