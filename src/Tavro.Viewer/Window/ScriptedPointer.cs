using System.Numerics;

namespace Tavro.Viewer.Window;

/// <summary>
/// Pointing built in code frame by frame (tests, measurements): click, move, wait a number of frames. Input scripts
/// point through <see cref="ScriptPointerSource"/> instead.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    private readonly List<PointerSample> frames = new();

    /// <summary>The pointer position before the first command and after the last one.</summary>
    private Vector2 position = new(-1, -1);

    /// <summary>Moves to the point and presses there (one frame), then releases (the next frame).</summary>
    public ScriptedPointer Click(float x, float y)
    {
        position = new Vector2(x, y);
        frames.Add(new PointerSample(position, false));
        frames.Add(new PointerSample(position, true));
        frames.Add(new PointerSample(position, false));
        return this;
    }

    public ScriptedPointer Move(float x, float y)
    {
        position = new Vector2(x, y);
        frames.Add(new PointerSample(position, false));
        return this;
    }

    public ScriptedPointer Wait(int count)
    {
        for (int i = 0; i < count; i++) frames.Add(new PointerSample(position, false));
        return this;
    }

    public void Read(long frame, List<PointerSample> into) =>
        into.Add(frame < 1 ? new PointerSample(new Vector2(-1, -1), false) : frame <= frames.Count ? frames[(int)frame - 1] : new PointerSample(position, false));
}
