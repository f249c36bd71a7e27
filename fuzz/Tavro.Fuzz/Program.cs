using System.Text;
using SharpFuzz;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Wiring;
using Tavro.Viewer.Receiver;

namespace Tavro.Fuzz;

/// <summary>
/// Fuzzing targets for the readers that take outside input: scene files, input scripts and the receiver's form bodies.
/// Each target accepts anything without an exception other than its own refusal; any other exception, a hang or a
/// runaway is a finding. Run under afl-fuzz (see README.md), or with --replay DIR to run a folder of inputs once.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action<byte[]>> Targets = new()
    {
        ["scene"] = Scene,
        ["script"] = Script,
        ["form"] = Form,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Targets.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("Usage: Tavro.Fuzz scene|script|form [--replay DIR]");
            return 2;
        }
        if (args.Length == 3 && args[1] == "--replay") return Replay(target, args[2]);
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            target(buffer.ToArray());
        });
        return 0;
    }

    /// <summary>Runs every file of <paramref name="folder"/> through the target in this process: a quick check without afl-fuzz.</summary>
    private static int Replay(Action<byte[]> target, string folder)
    {
        int ran = 0, failed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            ran++;
            try { target(File.ReadAllBytes(file)); }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
            }
        }
        Console.WriteLine($"{ran} inputs, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    private static void Scene(byte[] input)
    {
        var world = new World(new WorldOptions { Components = ExhibitionServices.Components(), Assets = ExhibitionServices.Assets() });
        try { new SceneLoader(world).LoadText(Encoding.UTF8.GetString(input), "fuzz.json"); }
        catch (SceneFileException) { return; }
        for (int i = 0; i < 2; i++) world.Step(1 / 60f);
    }

    private static void Script(byte[] input)
    {
        try { InputScript.Parse(Encoding.UTF8.GetString(input), "fuzz.txt"); }
        catch (InputScriptException) { }
    }

    /// <summary>Read whole and read in pieces of every size the input's first byte picks, the fields must come out the same.</summary>
    private static void Form(byte[] input)
    {
        var whole = FormReader.Parse(input);
        int piece = input.Length == 0 ? 1 : 1 + input[0] % 13;
        var fields = new List<KeyValuePair<string, byte[]>>();
        var reader = new FormReader(name =>
        {
            var sink = new MemorySink(int.MaxValue);
            int index = fields.Count;
            fields.Add(new(name, []));
            sink.Ended = value => fields[index] = new(name, value);
            return sink;
        });
        bool ok = true;
        for (int at = 0; at < input.Length && ok; at += piece) ok = reader.Feed(input.AsSpan(at, Math.Min(piece, input.Length - at)));
        ok = ok && reader.Finish();
        if ((whole is null) != !ok) throw new InvalidOperationException("the form read in pieces and read whole disagree on whether it is well-formed");
        if (whole is null) return;
        if (whole.Count != fields.Count) throw new InvalidOperationException("the form read in pieces and read whole have different fields");
        for (int i = 0; i < whole.Count; i++)
        {
            if (whole[i].Key != fields[i].Key || !whole[i].Value.AsSpan().SequenceEqual(fields[i].Value))
                throw new InvalidOperationException($"field {i} differs between the form read in pieces and read whole");
        }
    }
}
