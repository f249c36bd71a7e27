/*
 * Turns the text of an input script into an ordered list of steps, which InputScriptPlayer later
 * plays into the input state. Load reads the file and hands its text to Parse, which strips
 * comments, splits each line into words and passes them to ParseLine; its first word picks the
 * command. Helpers for keys, seconds and numbers get an error factory that already knows the file
 * and line, so a bad word deep in a line is still reported at its place. Parsing stops at the
 * first bad line, so a script exists only if all its lines were understood.
 */
using System.Globalization;
using System.Numerics;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Input;

/// <summary>
/// A timed list of key holds, presses, waits and control settings, read from a small line-based text format
/// (see docs/input-scripts.md), that replays a visit headless.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Short names tried before the enum's own. Plain modifiers mean the left-hand key, and digits
    /// need an entry because an enum member's name cannot start with one.
    /// </summary>
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = Key.UpArrow, ["Down"] = Key.DownArrow, ["Left"] = Key.LeftArrow, ["Right"] = Key.RightArrow,
        ["Shift"] = Key.LeftShift, ["Ctrl"] = Key.LeftControl, ["Control"] = Key.LeftControl, ["Alt"] = Key.LeftAlt,
        ["Esc"] = Key.Escape, ["Return"] = Key.Enter,
        ["0"] = Key.Alpha0, ["1"] = Key.Alpha1, ["2"] = Key.Alpha2, ["3"] = Key.Alpha3, ["4"] = Key.Alpha4,
        ["5"] = Key.Alpha5, ["6"] = Key.Alpha6, ["7"] = Key.Alpha7, ["8"] = Key.Alpha8, ["9"] = Key.Alpha9,
    };

    /// <summary>
    /// Keeps the list without copying it; Parse, the only caller, drops its own reference on
    /// returning.
    /// </summary>
    private InputScript(string fileName, IReadOnlyList<InputScriptStep> steps)
    {
        FileName = fileName;
        Steps = steps;
    }

    public string FileName { get; }

    /// <summary>
    /// In file order, which is play order: the player walks it by index. Line numbers may skip,
    /// since blank and comment lines make no step.
    /// </summary>
    public IReadOnlyList<InputScriptStep> Steps { get; }

    /// <summary>Seconds the script takes at its timing (presses take one frame each, not counted here).</summary>
    public double Duration => Steps.Sum(s => s.Seconds);

    /// <summary>Whether any line points (click, move): the app then routes the script's pointer to the UI.</summary>
    public bool UsesPointer => Steps.Any(s => s.Action is InputScriptAction.Click or InputScriptAction.Move);

    /// <summary>Reads a script file: a regular file of at most <see cref="FileKind.InputScript"/>'s size (a FIFO or a device is refused, not waited on).</summary>
    public static InputScript Load(string path) => Parse(RegularFile.ReadAllText(path, FileKind.InputScript), Path.GetFileName(path));

    /// <summary>Reads a script; a bad line throws <see cref="InputScriptException"/> naming the file and the line.</summary>
    public static InputScript Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(fileName);
        // Stays empty for a text of only blanks and comments; a player of such a script is
        // finished from the start.
        var steps = new List<InputScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Counted before blank lines are skipped, so messages match what an editor shows.
            int lineNumber = i + 1;
            var line = lines[i];
            // A # starts a comment even inside a word: "press Space#jump" reads as "press Space".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space, which also drops the carriage return
            // left by Windows line ends.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            steps.Add(ParseLine(words, lineNumber, fileName));
        }
        return new InputScript(fileName, steps);
    }

    private static InputScriptStep ParseLine(string[] words, int line, string file)
    {
        // Builds the exception without throwing it; the throw stays with the caller, so the
        // compiler sees that the path ends there.
        InputScriptException Error(string problem) => new(file, line, problem);
        var verb = words[0].ToLowerInvariant();
        switch (verb)
        {
            case "hold":
            {
                if (words.Length < 3) throw Error("'hold' needs one or more keys and a time in seconds: hold W 2");
                var keys = new List<Key>();
                // Everything between the verb and the last word is a key: "hold W Shift 2" gives W
                // and LeftShift for 2 seconds.
                for (int k = 1; k < words.Length - 1; k++) keys.Add(ParseKey(words[k], Error));
                return new InputScriptStep(line, InputScriptAction.Hold, keys, ParseSeconds(words[^1], Error));
            }
            case "press":
            {
                if (words.Length != 2) throw Error("'press' takes exactly one key: press Space");
                // The player presses Keys[0], so a press step must carry exactly one key.
                return new InputScriptStep(line, InputScriptAction.Press, [ParseKey(words[1], Error)], 0);
            }
            case "wait":
            {
                if (words.Length != 2) throw Error("'wait' takes a time in seconds: wait 0.5");
                return new InputScriptStep(line, InputScriptAction.Wait, [], ParseSeconds(words[1], Error));
            }
            case "control":
                return ParseControl(words, line, Error);
            case "pose":
                return ParsePose(words, line, Error);
            case "click":
            case "move":
            {
                if (words.Length != 3) throw Error($"'{verb}' takes a screen point in pixels from the top left: {verb} 640 360");
                var point = new Vector2(ParseFloat(words[1], Error), ParseFloat(words[2], Error));
                // Only the lower bound is checked; the screen's size is not known while parsing.
                if (point.X < 0 || point.Y < 0) throw Error($"a screen point cannot be negative ({words[1]} {words[2]})");
                return new InputScriptStep(line, verb == "click" ? InputScriptAction.Click : InputScriptAction.Move, [], 0, Value: point);
            }
            default:
                throw Error($"unknown command {Shown(words[0])}; use hold, press, wait, control, pose, click or move");
        }
    }

    /// <summary>
    /// The name is checked only when the word count fits, so a line of the wrong length gets the
    /// usage message instead. The name is passed on as written, and the input state compares
    /// control names by exact case.
    /// </summary>
    private static InputScriptStep ParseControl(string[] words, int line, Func<string, InputScriptException> error)
    {
        if (words.Length is 3 or 4 && !Tavro.Engine.XR.XRControls.IsKnown(words[1]))
            throw error($"unknown control {Shown(words[1])}; use one of {string.Join(", ", Tavro.Engine.XR.XRControls.Buttons)}");
        // control NAME on|off, or control NAME X Y for a stick.
        if (words.Length == 3)
        {
            // An on/off line leaves Value at zero, so it sets the pressed state but no stick
            // position.
            bool pressed = words[2].ToLowerInvariant() switch
            {
                "on" => true,
                "off" => false,
                _ => throw error($"'control' expects on or off, found {Shown(words[2])}"),
            };
            return new InputScriptStep(line, InputScriptAction.Control, [], 0, words[1], pressed);
        }
        if (words.Length == 4)
        {
            float x = ParseFloat(words[2], error), y = ParseFloat(words[3], error);
            var value = new Vector2(x, y);
            // A stick counts as pressed whenever it is off centre: "0 0.5" is pressed, while "0 0"
            // centres and releases it.
            return new InputScriptStep(line, InputScriptAction.Control, [], 0, words[1], value != Vector2.Zero, value);
        }
        throw error("'control' takes a control name and on, off or two numbers: control vr.left.trigger on");
    }

    /// <summary>
    /// Five words give a position with zero rotation and eight add the angles; six or seven are
    /// refused rather than filled up with zeros.
    /// </summary>
    private static InputScriptStep ParsePose(string[] words, int line, Func<string, InputScriptException> error)
    {
        // pose head|left|right X Y Z [RX RY RZ]: metres and Euler degrees in the rig's tracking space.
        if (words.Length != 5 && words.Length != 8)
            throw error("'pose' takes head, left or right, a position and optionally Euler angles: pose right 0.2 -0.4 0.5 0 90 0");
        // The device travels in the step's Control field, from which the player hands it to
        // SetPose.
        string device = words[1].ToLowerInvariant() switch
        {
            "head" => Tavro.Engine.XR.XRControls.Head,
            "left" => Tavro.Engine.XR.XRControls.Left,
            "right" => Tavro.Engine.XR.XRControls.Right,
            _ => throw error($"'pose' moves head, left or right, found {Shown(words[1])}"),
        };
        var position = new Vector3(ParseFloat(words[2], error), ParseFloat(words[3], error), ParseFloat(words[4], error));
        var euler = words.Length == 8 ? new Vector3(ParseFloat(words[5], error), ParseFloat(words[6], error), ParseFloat(words[7], error)) : Vector3.Zero;
        return new InputScriptStep(line, InputScriptAction.Pose, [], 0, device)
        {
            Pose = new Tavro.Engine.XR.Pose(position, Tavro.Engine.Math.Rotations.FromEuler(euler)),
        };
    }

    // The key names exactly (in any case): Enum.TryParse would also read "A,B" as flags, and "5" as a number.
    private static readonly Dictionary<string, Key> KeyNames = Enum.GetValues<Key>().Where(k => k != Key.None)
        .ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Key.None is not among the names, so "none" is refused like any unknown word.
    /// </summary>
    private static Key ParseKey(string word, Func<string, InputScriptException> error)
    {
        if (Aliases.TryGetValue(word, out var alias)) return alias;
        if (KeyNames.TryGetValue(word, out var key)) return key;
        // Still a failure; the comma only earns a more helpful message, as for "hold A,B 1".
        if (word.Contains(',')) throw error($"unknown key {Shown(word)}; keys held together are separated by spaces: hold A B 1");
        throw error($"unknown key {Shown(word)}");
    }

    /// <summary>A word of the script as a message shows it: quoted, control characters escaped, cut when long.</summary>
    private static string Shown(string word) => "'" + PrintableText.Escape(word.Length > 60 ? word[..60] + "..." : word) + "'";

    /// <summary>
    /// Accepts a trailing lower-case s, so "1.5s" equals "1.5", while a lone "s" leaves nothing to
    /// parse and fails. Zero is allowed: the player then passes the step at once, and a hold of 0
    /// holds nothing.
    /// </summary>
    private static double ParseSeconds(string word, Func<string, InputScriptException> error)
    {
        var text = word.EndsWith('s') ? word[..^1] : word;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds))
            throw error($"expected a time in seconds, found {Shown(word)}");
        if (seconds < 0) throw error($"a time cannot be negative ({Shown(word)})");
        return seconds;
    }

    /// <summary>
    /// The invariant culture makes the point the decimal mark on every machine, and "1,5" is
    /// refused. The finite check stops "NaN" and "Infinity", which TryParse accepts, from reaching
    /// positions and stick values.
    /// </summary>
    private static float ParseFloat(string word, Func<string, InputScriptException> error)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw error($"expected a number, found {Shown(word)}");
        return v;
    }
}
