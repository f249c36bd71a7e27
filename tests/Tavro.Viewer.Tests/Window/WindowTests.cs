/*
 * Opens the viewer's window on a demo scene and checks that a scripted click on a sign's button
 * toggles a lamp and that the screenshot has content. ScreenPoint works out the pixel to click
 * before the window opens, and Pixels measures the screenshot afterwards. A separate test starts
 * the viewer as a child process with a missing or unusable DISPLAY and checks its exit code and
 * messages. The collection defined here shares one virtual display among the window tests.
 */
using Tavro.Viewer.App;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

/// <summary>
/// raylib keeps its window in global state, so window tests running at the same time in one process
/// would disturb each other.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>;

[Collection("Window")]
public sealed class WindowTests(VirtualDisplay display)
{
    private const int Width = 1280, Height = 720;

    private static string Scene => DemoScene.FindFile("scenes/demo/window-test.json") ?? throw new FileNotFoundException("scenes/demo/window-test.json not found above the test folder.");

    [Fact]
    public void Demo_window_shows_the_hall_and_a_click_on_the_sign_button_toggles_the_lamp()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(Scene);
        var lamp = world.FindByPath("/Museum/Hall/Lamp")!.GetComponent<Light>()!;
        var button = world.FindByPath("/Museum/Hall/Sign/Button")!.GetComponent<Button>()!;
        // Counts clicks separately from the lamp: a double click would toggle the lamp twice and
        // leave it as it began.
        int listenerCalls = 0;
        button.OnClick.AddListener(() => listenerCalls++);
        var click = ScreenPoint(world, button);
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-window-{Guid.NewGuid():N}.png");
        // Holds the running total of canvas redraws by frame number. Equal totals at frames 20 and
        // 40 mean no redraw in between, well after the click.
        var redraws = new Dictionary<long, int>();

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 40,
            ScreenshotPath = shot,
            VSync = false,
            Pointer = new ScriptedPointer().Wait(5).Click(click.X, click.Y),
            AfterFrame = f => redraws[f.Number] = f.CanvasRedraws,
        });

        try
        {
            Assert.Equal(WindowApp.Ok, code);
            Assert.Equal(1, listenerCalls);
            // Relies on the scene starting with the lamp on.
            Assert.False(lamp.Enabled, "the sign's scene-bound call toggles the lamp off");
            Assert.True(redraws[20] == redraws[40], $"a sign nobody touches is not redrawn: {redraws[20]} redraws by frame 20, {redraws[40]} by frame 40");
            var (mean, variance, width, height) = Pixels(shot);
            Assert.Equal((Width, Height), (width, height));
            // An image of one flat colour has variance 0.
            Assert.True(variance > 100, $"the screenshot is not blank: mean {mean:0.0}, variance {variance:0.0}");
        }
        finally { File.Delete(shot); }
    }

    // No DISPLAY at all; one naming a local server that is not there; one across the network that refuses.
    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData(":987", "the display \":987\" cannot be reached (no X server listens on /tmp/.X11-unix/X987)")]
    [InlineData("127.0.0.1:987", "the display \"127.0.0.1:987\" cannot be reached (127.0.0.1:6987: ")]
    [InlineData("nonsense", "DISPLAY is \"nonsense\", not of the form HOST:N")]
    public async Task Without_a_display_the_app_says_how_to_run_it_and_exits_non_zero(string? display, string why)
    {
        // A child process can be given its own DISPLAY without changing the environment of the
        // tests running here.
        var tavro = typeof(WindowApp).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [tavro, Scene, "--frames", "1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child starts with a copy of this process's environment, so an inherited DISPLAY has
        // to be removed, not just left unset.
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.Environment["TAVRO_DATA_DIR"] = Path.Combine(Path.GetTempPath(), $"tavro-nodisplay-{Guid.NewGuid():N}");
        using var process = Process.Start(start)!;
        // Both pipes are read at once; otherwise the child could block on a full stdout while the
        // test waits for stderr to end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await stdout;

        Assert.Equal(WindowApp.NoDisplay, process.ExitCode);
        Assert.Contains("xvfb-run -a", stderr);
        // Exactly one line may give the reason. Matching only its start leaves room for the
        // system's own error text after the network case, whose port is 6000 + 987 = 6987.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tavro: cannot open a window: " + why));
        Assert.DoesNotContain("INFO:", await stdout); // the scene's pictures decode as it loads, before any window: quietly
    }

    // Where the button's centre lands on a 1280 x 720 window, worked out from the camera before the window opens.
    private static Vector2 ScreenPoint(World world, Button button)
    {
        var camera = world.MainCamera!;
        // No window has set the aspect yet, and the projection depends on it. The cast avoids
        // integer division, which would give 1 instead of about 1.78.
        camera.Aspect = (float)Width / Height;
        var canvas = Canvas.Of(button.SceneObject)!;
        var centre = button.GetComponent<RectLayout>()!.Rect.Center;
        var viewport = camera.WorldToViewportPoint(canvas.CanvasToWorld(centre));
        Assert.True(viewport.Z > 0 && viewport.X is > 0 and < 1 && viewport.Y is > 0 and < 1, "the button is in view");
        // Viewport Y grows upwards and window Y downwards, so (0.25, 0.75) becomes pixel (320,
        // 180).
        return new Vector2(viewport.X * Width, (1 - viewport.Y) * Height);
    }

    /// <summary>
    /// Gets mean and variance of the brightness in one pass, as the mean of the squares minus the
    /// square of the mean. Two pixels of 0 and 100 give mean 50 and variance 5000 - 2500 = 2500.
    /// </summary>
    private static unsafe (double Mean, double Variance, int Width, int Height) Pixels(string path)
    {
        Assert.True(File.Exists(path), $"{path} was written");
        var image = Raylib.LoadImage(path);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            int n = image.Width * image.Height;
            double sum = 0, sumSq = 0;
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                double l = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += l;
                sumSq += l * l;
            }
            // The colour array is native memory that the garbage collector does not free, and it
            // is separate from the image released below.
            Raylib.UnloadImageColors(colors);
            double mean = sum / n;
            return (mean, sumSq / n - mean * mean, image.Width, image.Height);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
