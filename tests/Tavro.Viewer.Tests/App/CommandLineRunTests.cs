/*
 * Drives the program from its command line and checks the exit codes, printed text, JSON dump and
 * error messages. Most tests go through Run, which captures both outputs and keeps the program's
 * data in a temporary folder deleted after each test. Arguments that cannot work must be refused
 * before a scene runs, while faulty scene or script files have an exit code of their own. The last
 * test steps an AppHost directly instead, because it has to move the visitor between frames.
 */
using Tavro.Runtime;
using System.Text.Json;
using Tavro.Viewer;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class CommandLineRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data option is appended last, so a case ending in an option that lacks its value,
        // such as a lone "--frames", is really followed by "--data" and not by the end of the
        // line.
        int code = Program.Run([.. args, "--data", Path.Combine(dir, "data")], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static string Demo => DemoScene.Find() ?? throw new InvalidOperationException("demo scene not found");

    /// <summary>
    /// Each case pairs the log line for the chosen mode with the start of the player's path, so the
    /// selection and the rig that results from it are both checked.
    /// </summary>
    [Theory]
    [InlineData(false, "TAVROEventSystemSelector -> HTML/Desktop", "player /Desktop Rig/")]
    [InlineData(true, "TAVROEventSystemSelector -> VR", "player /VR Rig")]
    public void Headless_demo_run_picks_the_mode_and_prints_one_summary(bool vr, string logLine, string player)
    {
        var args = new List<string> { Demo, "--headless", "--frames", "120" };
        if (vr) args.Add("--vr");
        var (code, output, error) = Run([.. args]);
        Assert.True(code == 0, error);
        Assert.Contains("info: " + logLine, output);
        // The summary has to be the final line; the trailing newline is trimmed first, or the last
        // piece of the split would be empty.
        var summary = output.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("frames 120, objects ", summary);
        Assert.Contains(", warnings 0, errors 0", summary);
        Assert.Contains(player, summary);
    }

    [Fact]
    public void Dump_lists_every_object_with_its_pose_and_components()
    {
        var dump = Path.Combine(dir, "state.json");
        var (code, _, error) = Run(Demo, "--headless", "--frames", "3", "--dump", dump, "--quiet");
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("frame").GetInt32());
        // Three frames of 1/60 second make 0.05 seconds.
        Assert.Equal(0.05, root.GetProperty("time").GetDouble(), 4);
        var objects = root.GetProperty("objects").EnumerateArray().ToList();
        var vrRig = objects.Single(o => o.GetProperty("path").GetString() == "/VR Rig");
        Assert.False(vrRig.GetProperty("activeSelf").GetBoolean());
        // In desktop mode the VR rig is switched off at its root. The camera below it keeps its
        // own active flag and is inactive only through its parent, so the dump must report the two
        // states separately.
        var vrHead = objects.Single(o => o.GetProperty("path").GetString() == "/VR Rig/Camera Offset/Main Camera");
        Assert.True(vrHead.GetProperty("activeSelf").GetBoolean());
        Assert.False(vrHead.GetProperty("activeInHierarchy").GetBoolean());
        foreach (var key in new[] { "localPosition", "localEuler", "localScale", "position", "euler" })
            Assert.Equal(3, vrRig.GetProperty(key).GetArrayLength());
        var selector = objects.Single(o => o.GetProperty("path").GetString() == "/Startup")
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "TAVROPlayerSelector");
        Assert.True(selector.GetProperty("enabled").GetBoolean());
        Assert.Equal("/Desktop Rig", selector.GetProperty("fields").GetProperty("avatarPlayer").GetString());
        // The run was started with --quiet, yet the log in the dump must still hold the info
        // entries.
        Assert.Contains(root.GetProperty("log").EnumerateArray(), e =>
            e.GetProperty("level").GetString() == "info" && e.GetProperty("message").GetString() == "TAVROEventSystemSelector -> HTML/Desktop");
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", ":1: $.objects[0].components[0].type: unknown component type 'Nope'")]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\",\n   \"components\": [ { \"type\": \"TAVROPlayerSelector\", \"avatarPlayer\": 3 } ] } ] }", ":3: $.objects[0].components[0].avatarPlayer: expected a text, found a number")]
    public void A_bad_scene_exits_non_zero_naming_file_line_and_path(string text, string expected)
    {
        var scene = Path.Combine(dir, "bad.json");
        File.WriteAllText(scene, text);
        var (code, _, error) = Run(scene, "--headless", "--frames", "1");
        Assert.Equal(ExitCodes.BadScene, code);
        Assert.Contains(scene + expected, error);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("a.json", "b.json")]
    public void A_bad_command_line_is_a_usage_error(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("tavro: ", error);
    }

    // Empty paths and outputs that cannot be written are refused before the run, not after it (a crash and a .tmp left behind).
    [Theory]
    [InlineData(new[] { "" }, "the scene needs a path, not an empty text")]
    [InlineData(new[] { "--input", "" }, "--input needs a path, not an empty text")]
    [InlineData(new[] { "--data", " " }, "--data needs a path, not an empty text")]
    [InlineData(new[] { "--dump", "" }, "--dump needs a path, not an empty text")]
    [InlineData(new[] { "--dump", "{dir}" }, "--dump cannot write '{dir}': it is a folder, not a regular file")]
    [InlineData(new[] { "--dump", "{dir}/" }, "--dump cannot write '{dir}/': it names a folder, not a file")]
    [InlineData(new[] { "--dump", "{dir}/missing/d.json" }, "--dump cannot write '{dir}/missing/d.json': its folder {dir}/missing does not exist")]
    [InlineData(new[] { "--dump", "/dev/full" }, "--dump cannot write '/dev/full': it is a device, not a regular file")]
    [InlineData(new[] { "--dump", "/proc/tavro-dump.json" }, "--dump cannot write '/proc/tavro-dump.json': its folder /proc cannot be written")]
    [InlineData(new[] { "--screenshot", "/dev/null" }, "--screenshot cannot write '/dev/null': it is a device, not a regular file")]
    [InlineData(new[] { "--bogus\u001b[2J" }, "unknown option '--bogus\\u001B[2J'")]
    public void Empty_paths_and_unwritable_outputs_are_usage_errors_before_running(string[] args, string message)
    {
        // The demo comes first, so the case with an empty scene path adds a second, empty one and
        // must be told about the empty text. Attribute values have to be constants, so {dir} is
        // replaced here by the folder made for this test.
        var (code, output, error) = Run([Demo, "--headless", "--frames", "1", .. args.Select(a => a.Replace("{dir}", dir))]);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("tavro: " + message.Replace("{dir}", dir), error);
        // Empty output shows that the refusal came before the run had printed anything.
        Assert.Empty(output);
        Assert.Equal([], Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        // The device must still exist and not be a folder, which ties this test to a system that
        // has /dev/full.
        Assert.True(File.Exists("/dev/full") && (File.GetAttributes("/dev/full") & FileAttributes.Directory) == 0);
    }

    [Fact]
    public void A_fifo_as_input_script_is_refused_not_waited_on()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string fifo = Path.Combine(dir, "walk.txt");
        // Nothing ever writes to this FIFO, so a program that simply opened it for reading would
        // block and the test would hang rather than fail.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();

        var (code, _, error) = Run(Demo, "--headless", "--input", fifo);

        // A bad input script shares the exit code of a bad scene; it is not a usage error.
        Assert.Equal(ExitCodes.BadScene, code);
        Assert.Equal($"tavro: {fifo}: an input script must be a regular file, not a FIFO.", error.TrimEnd());
    }

    [Fact]
    public void The_demo_puts_a_visitor_who_falls_out_back_at_the_start_with_a_toast()
    {
        using var host = new AppHost(new AppOptions { Headless = true, DataPath = Path.Combine(dir, "data"), EchoLog = false }, TextWriter.Null);
        host.LoadScene(Demo);
        // The start is read after ten frames, so that it is where the visitor stands once the
        // scene is running.
        for (int i = 0; i < 10; i++) host.Step(1 / 60f);
        var body = host.World.FindWithTag("Player")!;
        var start = body.Transform.Position;

        bool returned = false;
        host.World.Falls.PlayerReturned += _ => returned = true;

        // Off the building, beside the hall: nothing below.
        body.Transform.Position = new System.Numerics.Vector3(60, 5, -6);
        // The loop ends at the first return, or after 600 frames of 1/60 second, which is 10
        // seconds, so a fall that is never caught fails the assertion below instead of looping
        // forever.
        for (int i = 0; i < 600 && !returned; i++) host.Step(1 / 60f);

        Assert.True(returned, "the fall limit caught the fall");
        // Half a metre of slack is allowed, since the position need not match the recorded start
        // exactly.
        Assert.True(System.Numerics.Vector3.Distance(start, body.Transform.Position) < 0.5f, $"back near the start, at {body.Transform.Position}");
        Assert.Contains(host.World.FindAll<Tavro.Engine.UI.TextLabel>(), l => l.Text == AppHost.FellMessage);
    }
}
