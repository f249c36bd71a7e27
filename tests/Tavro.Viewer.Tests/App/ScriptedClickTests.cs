/*
 * Runs the whole program headless with a scripted mouse click and reads the effect from the state
 * it dumps. ButtonPoint first loads the same scene into a separate world to work out where the
 * button appears on screen. That point goes into a script file, Program.Run plays it, and the
 * lamp's Light in the JSON dump shows whether the button's call ran.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Viewer;
using Tavro.Viewer.App;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.App;

public sealed class ScriptedClickTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-click-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Scene => Path.Combine(Path.GetDirectoryName(DemoScene.Find()!)!, "window-test.json");

    [Theory]
    [InlineData(true, false)]   // a click on the sign's button toggles the lamp off
    [InlineData(false, true)]   // a click beside it does nothing
    public void A_scripted_click_on_a_world_space_button_runs_its_scene_bound_call(bool onButton, bool lampStaysOn)
    {
        var point = onButton ? ButtonPoint() : new Vector2(20, 700);
        var script = Path.Combine(dir, "click.txt");
        // The invariant culture keeps a decimal point in the coordinates where the machine's own
        // culture would write a comma. The second wait keeps the run going after the click.
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"wait 0.1\nclick {point.X} {point.Y}\nwait 0.1\n"));
        var dump = Path.Combine(dir, "state.json");
        var error = new StringWriter();
        int code = Program.Run([Scene, "--headless", "--input", script, "--dump", dump, "--quiet", "--data", Path.Combine(dir, "data")], TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var lamp = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "/Museum/Hall/Lamp");
        var light = lamp.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Light");
        Assert.Equal(lampStaysOn, light.GetProperty("enabled").GetBoolean());
    }

    // The button's centre on the headless run's 1280 x 720 screen, from the scene's fixed camera.
    private static Vector2 ButtonPoint()
    {
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(Scene);
        var camera = world.MainCamera!;
        // Has to be set before projecting: the aspect, 1280 / 720 or about 1.78, decides how far
        // from the centre a point lands horizontally.
        camera.Aspect = HeadlessRun.Screen.X / HeadlessRun.Screen.Y;
        var button = world.FindByPath("/Museum/Hall/Sign/Button")!.GetComponent<Button>()!;
        var centre = button.GetComponent<RectLayout>()!.Rect.Center;
        var viewport = camera.WorldToViewportPoint(Canvas.Of(button.SceneObject)!.CanvasToWorld(centre));
        // Viewport y grows upwards and screen y downwards, hence the flip: a viewport y of 0.75
        // becomes (1 - 0.75) * 720 = 180.
        return new Vector2(viewport.X * HeadlessRun.Screen.X, (1 - viewport.Y) * HeadlessRun.Screen.Y);
    }
}
