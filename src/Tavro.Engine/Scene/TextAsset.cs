/*
 * Holds a text in memory with its name and, optionally, the path it came from.
 */
namespace Tavro.Engine.Scene;

/// <summary>A text file given to a behaviour as an asset.</summary>
public sealed class TextAsset(string name, string text, string? sourcePath = null)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public string? SourcePath { get; } = sourcePath;

    /// <summary>
    /// The name is the file's without its extension: "notes/intro.txt" gives "intro", and
    /// SourcePath the full path.
    /// </summary>
    public static TextAsset FromFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(full), Platform.RegularFile.ReadAllText(full, Platform.FileKind.Text), full);
    }

    public override string ToString() => Name;
}
