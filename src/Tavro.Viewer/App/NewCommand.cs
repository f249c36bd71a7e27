/*
 * Creates an exhibition folder by copying the starter folder with its subfolders. Run checks the
 * single argument, finds the starter through DemoScene and refuses a target already in use, all
 * before the first write, then hands over to the recursive Copy. Each refusal writes a line to
 * error and returns an exit code.
 */
namespace Tavro.Viewer.App;

/// <summary><c>tavro new DIR</c>: copies the starter exhibition into a new folder, so an author starts from one that works.</summary>
public static class NewCommand
{
    public const string StarterFolder = "scenes/starter";
    public const string StarterScene = "exhibition.json";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1 || args[0].Length == 0 || args[0].StartsWith('-'))
        {
            error.WriteLine("tavro: usage: tavro new DIR");
            return ExitCodes.Usage;
        }
        var target = args[0];
        // The search is for the scene file, not just its folder; the folder to copy is then taken
        // from the path found.
        var starter = DemoScene.FindFile($"{StarterFolder}/{StarterScene}");
        if (starter is null)
        {
            error.WriteLine($"tavro: the starter exhibition ({StarterFolder}) was not found; run from the Tavro folder.");
            return ExitCodes.BadScene;
        }
        // An author's existing work is never overwritten.
        if (File.Exists(target) || (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any()))
        {
            error.WriteLine($"tavro: {target} already exists and is not empty; give a new folder.");
            return ExitCodes.Usage;
        }
        var source = Path.GetDirectoryName(starter)!;
        try { Copy(source, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tavro: cannot create {target}: {e.Message}");
            return ExitCodes.BadScene;
        }
        output.WriteLine($"Created {target}; open it with: tavro {Path.Combine(target, StarterScene)}");
        return ExitCodes.Ok;
    }

    private static void Copy(string from, string to)
    {
        // Creates missing parents too and accepts a folder that exists, so an empty target let
        // through by Run works.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
