/*
 * Feeds damaged scene files and input scripts to the loaders and checks that each is either
 * accepted or refused in an orderly way. The scene test copies the demo into a temporary
 * directory, damages one file per case, loads the scene through LoadAndStep and restores the file;
 * the script test damages the text in memory. RunWithin runs the loading and the playing on a
 * separate thread with a deadline, and turns hangs and unexpected exceptions into failures that
 * name the case. One seeded Random per test makes all choices, so the order of its calls decides
 * what each case number means.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Tavro.Engine.Input;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;
using Xunit.Abstractions;

namespace Tavro.Runtime.Tests.Robustness;

/// <summary>
/// Mutations of the demo's scene files and input scripts, from a fixed seed: each must load (and run a few frames) or be
/// refused with one escaped line naming its file; none may throw anything else, hang or run away with memory.
/// </summary>
public sealed partial class GeneratedInputTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Adding, removing or reordering a draw from Random changes the later cases, so a reported
    /// case number can be repeated only with the same code and the same demo files.
    /// </summary>
    private const int Seed = 20261224;
    private const int SceneCases = 240;
    private const int ScriptCases = 300;
    private static readonly TimeSpan CaseDeadline = TimeSpan.FromSeconds(60);
    /// <summary>
    /// 2^30 bytes, which the failure message prints as 1024 MiB.
    /// </summary>
    private const long HeapLimitBytes = 1L << 30;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has a directory of its
    /// own, and Dispose deletes it with everything in it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tavro-generated-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// A mutation is drawn as a number below the count of values, so the values must stay
    /// consecutive from 0.
    /// </summary>
    private enum SceneMutation { FlipByte, Truncate, DeleteKey, DuplicateKey, WrongKind, HugeNumber, DeepNesting, SpecialFile, ControlCharacters }

    /// <summary>
    /// Covers values beyond float (1e39) and beyond double (1e400), one at the bottom of float's
    /// range (1e-45), an integer too large for 64 bits, and NaN and Infinity, which JSON does not
    /// allow as numbers.
    /// </summary>
    private static readonly string[] HugeNumbers = ["1e39", "-1e39", "1e30", "-3e6", "1e400", "3.4e38", "1e-45", "-0", "NaN", "Infinity", "99999999999999999999", "0"];

    /// <summary>
    /// Text that could disturb a console or break a line if echoed raw, the two characters JSON
    /// strings must escape, a lone surrogate, and é as an ordinary letter beyond ASCII.
    /// </summary>
    private static readonly string[] Inserted = ["\u001b[2J", "\u202e", "\n", "\r\n", "\0", "\"", "\\", "\ud800", "é"];

    [Fact]
    public void Mutated_demo_scenes_load_or_are_refused_with_one_escaped_line_naming_the_file()
    {
        var demo = Path.GetDirectoryName(DemoFiles.Path("museum.json"))!;
        CopyTree(demo, root);
        string fifo = Path.Combine(root, "pipe.json");
        // Opening a named pipe for reading blocks until something writes to it, so a loader that
        // opens one blindly hangs.
        bool haveFifo = OperatingSystem.IsLinux() && MakeFifo(fifo);
        // The name filter must come before the one that reads the files, because reading pipe.json
        // would block here. Sorting is needed since the order of a directory listing is not
        // guaranteed, and the seed picks targets by index.
        var targets = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "avatars" + Path.DirectorySeparatorChar) && Path.GetFileName(f) is not ("scene-data.json" or "session-demo.json" or "pipe.json"))
            .Where(f => File.ReadAllText(f).Contains("\"objects\"", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        string[] topLevel = ["museum.json", "climb-test.json", "avatar-test.json", "video-test.json", "window-test.json"];
        var random = new Random(Seed);
        var outcomes = new Dictionary<string, int>();

        for (int i = 0; i < SceneCases; i++)
        {
            string target = targets[random.Next(targets.Length)];
            var mutation = (SceneMutation)random.Next(Enum.GetValues<SceneMutation>().Length);
            if (mutation == SceneMutation.SpecialFile && !haveFifo) mutation = SceneMutation.Truncate;
            string original = File.ReadAllText(target);
            // FlipByte works on the raw bytes, because decoding to a string and back would replace
            // the invalid UTF-8 it is meant to produce.
            byte[] mutated = mutation == SceneMutation.FlipByte ? FlipByte(File.ReadAllBytes(target), random) : Lenient.GetBytes(Mutate(original, mutation, random, fifo));
            // A room or template is loaded as the demo uses it; a scene of its own, as itself.
            string scene = topLevel.Contains(Path.GetFileName(target)) && Path.GetDirectoryName(target) == root ? target : Path.Combine(root, "museum.json");
            string what = $"case {i}: {mutation} of {Path.GetRelativePath(root, target)}";
            // The file is damaged in place, so that a scene that refers to it meets the damage
            // through its normal path.
            File.WriteAllBytes(target, mutated);
            try
            {
                string outcome = RunWithin(what, () => LoadAndStep(scene, what));
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            }
            finally { File.WriteAllText(target, original); }
            // Passing false reads the managed heap without forcing a collection, so garbage not
            // yet collected counts too.
            Assert.True(GC.GetTotalMemory(false) < HeapLimitBytes, $"{what}: the heap grew past {HeapLimitBytes >> 20} MiB");
        }

        output.WriteLine($"{SceneCases} scene cases: " + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}")));
        // Guards the test itself: if all cases loaded or all were refused, the mutations would
        // prove little. More than 60 of the 240 must be refused.
        Assert.True(outcomes.GetValueOrDefault("loaded") > 0, "some mutations still load (the demo itself loads)");
        Assert.True(outcomes.GetValueOrDefault("refused") > SceneCases / 4, "most mutations are refused");
    }

    /// <summary>
    /// Catches only SceneFileException, the one accepted way to refuse a file; anything else passes
    /// through to RunWithin and fails the case.
    /// </summary>
    private string LoadAndStep(string scene, string what)
    {
        var world = TestWorlds.Create();
        try
        {
            new SceneLoader(world).LoadFile(scene);
        }
        catch (SceneFileException e)
        {
            AssertOneEscapedLine(e.Message, what);
            // The file named is one that exists (or the special file that was given as one).
            Assert.True(File.Exists(e.File) || Directory.Exists(e.File) || e.File.StartsWith("/dev/", StringComparison.Ordinal),
                $"{what}: the message names no file: {e.Message}");
            // A refused load must leave nothing behind, including objects created before the error
            // was met.
            Assert.Empty(world.Objects);
            return "refused";
        }
        // A file can load and still hold values that break an update, so a few frames have to run
        // as well.
        for (int f = 0; f < 3; f++) world.Step(1 / 60f);
        // Log messages are escaped first, as the console does it, while the exception's message
        // above must arrive already escaped.
        foreach (var entry in world.Log.Entries) AssertOneEscapedLine(AppLine(entry.Message), what);
        return "loaded";
    }

    // What the app's console shows of a log message.
    private static string AppLine(string message) => PrintableText.Escape(message);

    [Fact]
    public void Mutated_input_scripts_parse_or_are_refused_with_file_and_line()
    {
        var walks = Directory.GetFiles(Path.GetDirectoryName(DemoFiles.Path("walks/climb.txt"))!, "*.txt").Order(StringComparer.Ordinal).ToArray();
        // Mixes valid command words, near misses of key and control names, extreme numbers and
        // unprintable text, so that a line can go wrong in its command, its arguments or its
        // characters.
        string[] words = ["A,B", "LeftShift,W", "vr.lft.trigger", "VR.LEFT.TRIGGER", "vr.left.stik", "\u001b[2J", "\u202ehold", "1e400", "1e308",
                          "-1", "NaN", "Infinity", "0x10", "5", "None", "Ctrl", "Esc", "on", "off", "maybe", "hold", "press", "wait", "control", "pose", "click", "move", ""];
        var random = new Random(Seed);
        int parsed = 0, refused = 0;

        for (int i = 0; i < ScriptCases; i++)
        {
            string file = walks[random.Next(walks.Length)];
            var lines = File.ReadAllText(file).Split('\n').ToList();
            string what = $"case {i} of {Path.GetFileName(file)}";
            switch (random.Next(6))
            {
                case 0: // a word replaced
                {
                    int l = random.Next(lines.Count);
                    var parts = lines[l].Split(' ');
                    parts[random.Next(parts.Length)] = words[random.Next(words.Length)];
                    lines[l] = string.Join(' ', parts);
                    break;
                }
                // The upper bound is Count + 1 because a line may also be added after the last
                // one.
                case 1: lines.Insert(random.Next(lines.Count + 1), words[random.Next(words.Length)] + " " + words[random.Next(words.Length)] + " " + words[random.Next(words.Length)]); break;
                case 2: lines.RemoveAt(random.Next(lines.Count)); break;
                case 3: { int l = random.Next(lines.Count); lines.Insert(l, lines[l]); break; }
                case 4:
                {
                    var text = string.Join('\n', lines).ToCharArray();
                    // The range stops below the surrogates, so the result is still valid text. An
                    // empty text is skipped because it has no index to write to.
                    if (text.Length > 0) text[random.Next(text.Length)] = (char)random.Next(0, 0x3000);
                    lines = new string(text).Split('\n').ToList();
                    break;
                }
                // Keeps a random prefix, from nothing up to the whole text.
                default: { var text = string.Join('\n', lines); lines = text[..random.Next(text.Length + 1)].Split('\n').ToList(); break; }
            }
            string mutated = string.Join('\n', lines);
            InputScript script;
            try { script = InputScript.Parse(mutated, Path.GetFileName(file)); }
            catch (InputScriptException e)
            {
                refused++;
                AssertOneEscapedLine(e.Message, what);
                // The prefix is file name, colon, line number, colon, as in "climb.txt:3: ", and
                // it must agree with the exception's own Line, counted from 1.
                Assert.StartsWith($"{Path.GetFileName(file)}:{e.Line}: ", e.Message);
                Assert.InRange(e.Line, 1, lines.Count);
                continue;
            }
            parsed++;
            RunWithin(what, () =>
            {
                var world = TestWorlds.Create();
                world.Input.AddSource(new InputScriptPlayer(script));
                // One second of play, under the deadline, since a script that parses may still
                // make the player throw or hang.
                for (int f = 0; f < 60; f++) world.Step(1 / 60f);
                return "played";
            });
        }

        output.WriteLine($"{ScriptCases} script cases: parsed {parsed}, refused {refused}");
        Assert.True(parsed > 0 && refused > 0, $"the mutations both keep and break scripts (parsed {parsed}, refused {refused})");
    }

    private static void AssertOneEscapedLine(string message, string what)
    {
        Assert.False(string.IsNullOrWhiteSpace(message), $"{what}: an empty message");
        // The message is escaped again for the failure text, so that a bad one does not disturb
        // the test output.
        Assert.False(PrintableText.NeedsEscaping(message), $"{what}: the message carries raw control or invisible characters: {PrintableText.Escape(message)}");
    }

    /// <summary>Runs one case on its own thread with a deadline: a hang fails the case that hangs instead of the whole run.</summary>
    private static string RunWithin(string what, Func<string> run)
    {
        string? result = null;
        Exception? failure = null;
        // The loader recurses once per nesting level: give the case a stack like the app's main thread.
        var thread = new Thread(() =>
        {
            // An exception that left the thread would end the whole test process, so it is kept
            // and judged after Join. Join also makes both variables safe to read here.
            try { result = run(); }
            catch (Exception e) { failure = e; }
        }, 16 * 1024 * 1024) { IsBackground = true };
        // As a background thread, a hung case does not keep the process alive after the test has
        // failed.
        thread.Start();
        Assert.True(thread.Join(CaseDeadline), $"{what}: still running after {CaseDeadline.TotalSeconds:0} s");
        // A failed assertion inside the case is passed on as it is, instead of being reported as
        // an unexpected exception.
        if (failure is Xunit.Sdk.XunitException) throw failure;
        Assert.True(failure is null, $"{what}: threw {failure?.GetType().Name}: {failure?.Message}\n{failure?.StackTrace}");
        return result!;
    }

    // A lone surrogate inserted raw is written as the replacement character, as an editor would save it.
    private static readonly UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>One byte set to any value: broken UTF-8 reaches the reader as it is.</summary>
    private static byte[] FlipByte(byte[] bytes, Random random)
    {
        // Changes the array it was given. The new value may equal the old one, in which case the
        // file stays intact and simply loads.
        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        return bytes;
    }

    /// <summary>
    /// Returns the text unchanged when nothing matches the chosen mutation. FlipByte is handled by
    /// the caller and must not arrive here, where it would fall into the default branch with
    /// ControlCharacters.
    /// </summary>
    private static string Mutate(string text, SceneMutation mutation, Random random, string fifo)
    {
        switch (mutation)
        {
            case SceneMutation.Truncate:
                // The bound is exclusive, so at least one character is cut off.
                return text[..random.Next(text.Length)];
            case SceneMutation.DeleteKey:
            {
                var keys = KeyPattern().Matches(text);
                if (keys.Count == 0) return text;
                var key = keys[random.Next(keys.Count)];
                // Cuts up to the first comma or closing brace after the key, taking a comma along
                // but leaving a brace. From "a": 1, "b": 2 only "b": 2 remains, while "p": [1, 2]
                // loses just its start and leaves broken JSON.
                int end = text.IndexOfAny([',', '}'], key.Index + key.Length);
                return end < 0 ? text[..key.Index] : text[..key.Index] + text[(end + (text[end] == ',' ? 1 : 0))..];
            }
            case SceneMutation.DuplicateKey:
            {
                var keys = KeyPattern().Matches(text);
                if (keys.Count == 0) return text;
                var key = keys[random.Next(keys.Count)];
                int end = text.IndexOf(',', key.Index + key.Length);
                if (end < 0) return text;
                // Copies the key and its value up to the comma: "a": 1, "b": 2 becomes "a": 1,
                // "a": 1, "b": 2.
                return text[..(end + 1)] + " " + text[key.Index..(end + 1)] + text[(end + 1)..];
            }
            case SceneMutation.WrongKind:
            {
                var values = ValuePattern().Matches(text);
                if (values.Count == 0) return text;
                var v = values[random.Next(values.Count)];
                string[] wrong = ["\"text\"", "42", "true", "null", "[1, 2]", "{ }", "\"/No/Such/Object\""];
                // Only group 1, the value, is replaced; the colon stays. The new value may happen
                // to be of the right kind, so such a case can load.
                return text[..v.Groups[1].Index] + wrong[random.Next(wrong.Length)] + text[(v.Groups[1].Index + v.Groups[1].Length)..];
            }
            case SceneMutation.HugeNumber:
            {
                var numbers = NumberPattern().Matches(text);
                if (numbers.Count == 0) return text;
                var n = numbers[random.Next(numbers.Count)];
                return text[..n.Index] + HugeNumbers[random.Next(HugeNumbers.Length)] + text[(n.Index + n.Length)..];
            }
            case SceneMutation.DeepNesting:
            {
                var numbers = NumberPattern().Matches(text);
                if (numbers.Count == 0) return text;
                var n = numbers[random.Next(numbers.Count)];
                int depth = new[] { 100, 300, 20000 }[random.Next(3)];
                // The brackets are balanced, so the JSON stays well formed and only its depth and
                // kind are unusual.
                return text[..n.Index] + new string('[', depth) + new string(']', depth) + text[(n.Index + n.Length)..];
            }
            case SceneMutation.SpecialFile:
            {
                var paths = PathPattern().Matches(text);
                if (paths.Count == 0) return text;
                var p = paths[random.Next(paths.Count)];
                // An endless device, a pipe that blocks, an empty device and two directories: each
                // is a path that exists but is no normal file to read.
                string[] special = ["/dev/zero", fifo, "/dev/null", "/tmp", ".."];
                return text[..p.Groups[1].Index] + special[random.Next(special.Length)] + text[(p.Groups[1].Index + p.Groups[1].Length)..];
            }
            default:
            {
                var strings = StringPattern().Matches(text);
                if (strings.Count == 0) return text;
                var s = strings[random.Next(strings.Count)];
                string insert = Inserted[random.Next(Inserted.Length)];
                // Written as JSON escapes half of the time, raw the other half.
                if (random.Next(2) == 0) insert = string.Concat(insert.Select(c => $"\\u{(int)c:x4}"));
                // Goes in right after the opening quote, so it becomes the start of the string.
                return text[..(s.Index + 1)] + insert + text[(s.Index + 1)..];
            }
        }
    }

    /// <summary>
    /// The match includes the colon and the spaces after it, so its end is where the value begins.
    /// </summary>
    [GeneratedRegex("\"[A-Za-z_][A-Za-z0-9_]*\"\\s*:\\s*")]
    private static partial Regex KeyPattern();

    /// <summary>
    /// Group 1 is a string on one line, a number, a boolean or an array without nested arrays;
    /// objects and null are not matched.
    /// </summary>
    [GeneratedRegex(":\\s*(\"[^\"\\n]*\"|-?[0-9][0-9.eE+-]*|true|false|\\[[^\\[\\]\\n]*\\])")]
    private static partial Regex ValuePattern();

    /// <summary>
    /// The checks on both sides keep out digits that belong to a name or touch a quote, such as the
    /// 2 in "room2".
    /// </summary>
    [GeneratedRegex("(?<![\\w.\"])-?[0-9]+(\\.[0-9]+)?([eE][+-]?[0-9]+)?(?![\\w\"])")]
    private static partial Regex NumberPattern();

    /// <summary>
    /// The key must begin with one of the listed words, and group 1 is the path without its quotes,
    /// so "imagePath": "a.png" yields a.png.
    /// </summary>
    [GeneratedRegex("\"(?:template|Texture|texture|image|sprite|Mesh|clip|picture)[A-Za-z]*\"\\s*:\\s*\"([^\"\\n]+\\.(?:json|png|jpg|glb|gltf|txt))\"")]
    private static partial Regex PathPattern();

    [GeneratedRegex("\"[^\"\\n]{1,40}\"")]
    private static partial Regex StringPattern();

    /// <summary>
    /// Creates the directories first, because File.Copy does not. The target must hold none of the
    /// files yet, since copying does not overwrite.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Relies on the mkfifo command, and a non-zero exit code gives false, after which the caller
    /// uses truncation in place of special files.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
        mkfifo?.WaitForExit();
        return mkfifo?.ExitCode == 0;
    }
}
