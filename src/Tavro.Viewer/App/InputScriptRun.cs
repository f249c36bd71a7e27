using Tavro.Engine.Input;

namespace Tavro.Viewer.App;

/// <summary>An input script feeding the world, and whether it has played to its end.</summary>
public sealed class InputScriptRun(IInputSource source, Func<bool> isFinished)
{
    public IInputSource Source { get; } = source;

    public bool IsFinished => isFinished();
}
