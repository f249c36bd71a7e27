using Tavro.Engine.Input;

namespace Tavro.Viewer.App;

/// <summary>An input script feeding the world, and whether it has played to its end.</summary>
public sealed class InputScriptRun(InputScriptPlayer player)
{
    public InputScriptPlayer Player { get; } = player ?? throw new ArgumentNullException(nameof(player));

    public IInputSource Source => Player;

    public bool IsFinished => Player.IsFinished;

    /// <summary>Whether the script clicks or moves the pointer.</summary>
    public bool UsesPointer => Player.Script.UsesPointer;
}
