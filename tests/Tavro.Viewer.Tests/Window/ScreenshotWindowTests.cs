/*
 * Checks that a window run's exit code and error text reflect whether its screenshot could be
 * written. RunTo runs a tiny world for two frames towards a given path and captures what the run
 * prints to the error stream. The tests aim it at two impossible targets and at one good one
 * inside a temporary folder.
 */
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Tests.Window;

/// <summary>The last frame's screenshot is written beside the window's tear-down; a run whose screenshot fails still fails.</summary>
[Collection("Window")]
public sealed class ScreenshotWindowTests(VirtualDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so each case gets its own folder, which Dispose
    /// deletes with all it holds.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-shot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("a folder", "target")] // fails writing, on the worker
    [InlineData("a file as its folder", "file/shot.png")] // fails before the read-back
    public void A_screenshot_that_cannot_be_written_fails_the_run(string what, string target)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        // Sets up both obstacles for either case: a folder where the file should go, and a file
        // where a folder is needed.
        Directory.CreateDirectory(Path.Combine(dir, "target"));
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        var (code, error) = RunTo(Path.Combine(dir, target));
        Assert.True(code == WindowApp.Failed, $"{what}: exit code {code}");
        Assert.Contains("tavro: screenshot failed: ", error);
    }

    [Fact]
    public void The_run_returns_once_its_screenshot_is_written()
    {
        // The folder "new" is not created here, so the run has to make it.
        var shot = Path.Combine(dir, "new", "shot.png");
        var (code, error) = RunTo(shot);
        Assert.True(code == WindowApp.Ok, error);
        // Read straight after the run without waiting, so a write still under way would fail here
        // or at the size check.
        Assert.True(new FileInfo(shot).Length > 0, "the whole file is there when the run returns");
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try { Assert.Equal((320, 200), (image.Width, image.Height)); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static (int Code, string Error) RunTo(string path)
    {
        var world = TestWorlds.Create();
        world.CreateObject("Eye").AddComponent<EngineCamera>().IsMain = true;
        // The window reports to the process's error stream (this collection runs alone, so it can be borrowed).
        var error = new StringWriter();
        // The error stream is shared by the process, so the old writer is kept and put back even
        // if the run throws.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            int code = WindowApp.Run(world, world.Step, new WindowOptions { Width = 320, Height = 200, Frames = 2, ScreenshotPath = path, VSync = false });
            return (code, error.ToString());
        }
        finally { Console.SetError(before); }
    }
}
