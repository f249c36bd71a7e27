/*
 * Drives Program.Run inside the test process and judges it from outside: by exit code, error text,
 * the log file and a saved screenshot. The tests go through one helper, which checks for a display
 * and keeps the app's data in a temporary folder. They cover a scene that loads, a scene with an
 * unknown component type and an input script that does not exist.
 */
using Raylib_cs;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.Window;

/// <summary>The app's own start in a window, as the command line runs it: the scene loads while the window opens.</summary>
[Collection("Window")]
public sealed class StartupWindowTests(VirtualDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a log or picture left by one test can't satisfy
    /// another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var output = new StringWriter();
        var error = new StringWriter();
        // The data folder is added after the caller's arguments, so the log lands in
        // dir/data/tavro.log, where the tests look for it.
        int code = Program.Run([.. args, "--data", Path.Combine(dir, "data")], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public unsafe void The_first_frame_shows_the_scene_loaded_beside_the_window_and_is_saved()
    {
        var scene = DemoScene.FindFile("scenes/demo/window-test.json")!;
        var shot = Path.Combine(dir, "first.png");

        var (code, _, error) = Run(scene, "--frames", "1", "--screenshot", shot);

        Assert.True(code == ExitCodes.Ok, error);
        var log = File.ReadAllText(Path.Combine(dir, "data", "tavro.log"));
        Assert.DoesNotContain(" error: ", log);
        Assert.DoesNotContain("Could not load the picture", log);
        Assert.DoesNotContain("Input is sampled once per frame", log); // the input hook, looked up ahead, went in
        // The hall's wooden floor fills the bottom of the frame: the loading screen (dark, flat) would not.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            // Pixels lie row by row from the top: at 1280x720 this is x 256, y 690, so index 690 *
            // 1280 + 256 = 883456.
            var floor = colors[(image.Height - 30) * image.Width + image.Width / 5];
            Raylib.UnloadImageColors(colors);
            Assert.True(floor.R > floor.B + 20 && floor.R > 60, $"a warm floor below the view's centre, found {floor.R},{floor.G},{floor.B}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void A_scene_that_fails_to_load_beside_the_window_is_reported_as_a_bad_scene()
    {
        var scene = Path.Combine(dir, "bad.json");
        // The line break puts the unknown type on the file's second line, which the expected
        // message names as ":2:".
        File.WriteAllText(scene, "{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }");

        // The window reports to the process's error stream (this collection runs alone, so it can be borrowed).
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        // The error stream is put back before the asserts, even when the run throws, so later
        // tests write to the real one.
        try { code = Run(scene, "--frames", "1").Code; }
        finally { Console.SetError(before); }

        Assert.Equal(ExitCodes.BadScene, code);
        Assert.StartsWith($"tavro: cannot load the scene: {scene}:2: $.objects[0].components[0].type: unknown component type 'Nope'", error.ToString());
    }

    [Fact]
    public void A_bad_input_script_is_refused_before_anything_starts()
    {
        var scene = DemoScene.FindFile("scenes/demo/window-test.json")!;
        var missing = Path.Combine(dir, "missing-walk.txt");

        var (code, _, error) = Run(scene, "--input", missing, "--frames", "1");

        Assert.Equal(ExitCodes.BadScene, code);
        Assert.StartsWith("tavro: ", error);
        Assert.Contains(missing, error);
        Assert.False(File.Exists(Path.Combine(dir, "data", "tavro.log")), "no host was made, so no log was begun");
    }
}
