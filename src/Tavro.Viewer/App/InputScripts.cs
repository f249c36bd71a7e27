using Tavro.Engine.Scene;

namespace Tavro.Viewer.App;

/// <summary>Loads <c>--input</c> scripts.</summary>
internal static class InputScripts
{
    public static InputScriptRun Load(string path, World world) =>
        throw new FormatException($"{path}: input scripts are not part of this build yet.");
}
