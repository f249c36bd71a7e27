/*
 * Reads the script at the path and wraps its player for the run.
 */
using Tavro.Engine.Input;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.App;

/// <summary>Loads <c>--input</c> scripts.</summary>
internal static class InputScripts
{
    public static InputScriptRun Load(string path, World world) => new(new InputScriptPlayer(InputScript.Load(path)));
}
