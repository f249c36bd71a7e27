using System.Globalization;
using System.Numerics;

namespace Tavro.Viewer.Window;

/// <summary>
/// Pointing from a script, one command a line: "click X Y" (press for a frame, release the next), "move X Y",
/// "wait N" (frames). Blank lines and lines starting with '#' are skipped. The script starts at frame 1.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    private readonly List<PointerSample> frames = new();

    /// <summary>The pointer position before the first command and after the last one.</summary>
    private Vector2 position = new(-1, -1);

    public static ScriptedPointer Parse(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var pointer = new ScriptedPointer();
        int lineNumber = 0;
        foreach (var raw in script.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0].ToLowerInvariant())
            {
                case "click" when parts.Length == 3: pointer.Click(Number(parts[1]), Number(parts[2])); break;
                case "move" when parts.Length == 3: pointer.Move(Number(parts[1]), Number(parts[2])); break;
                case "wait" when parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n): pointer.Wait(n); break;
                default: throw new FormatException($"Pointer script line {lineNumber}: expected 'click X Y', 'move X Y' or 'wait N', got '{line}'.");
            }
        }
        return pointer;

        float Number(string text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"Pointer script line {lineNumber}: '{text}' is not a number.");
    }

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

    public PointerSample Read(long frame)
    {
        if (frame < 1) return new PointerSample(new Vector2(-1, -1), false);
        return frame <= frames.Count ? frames[(int)frame - 1] : new PointerSample(position, false);
    }
}
