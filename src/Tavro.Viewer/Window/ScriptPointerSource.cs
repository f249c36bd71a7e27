using System.Numerics;
using Tavro.Engine.Input;

namespace Tavro.Viewer.Window;

/// <summary>The window's pointer taken from an input script's clicks and moves instead of the mouse.</summary>
public sealed class ScriptPointerSource(InputScriptPlayer player) : IPointerSource
{
    private PointerSample last = new(new Vector2(-1, -1), false);

    public ScriptPointerSource Attach()
    {
        player.PointerMoved = (position, down) => last = new PointerSample(position, down);
        return this;
    }

    // The script plays while the world steps, after the window has read the pointer: its state shows a frame later.
    public void Read(long frame, List<PointerSample> into) => into.Add(last);
}
