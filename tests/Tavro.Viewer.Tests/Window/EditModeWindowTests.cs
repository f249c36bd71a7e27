using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Viewer.Editor;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class EditModeWindowTests(VirtualDisplay display)
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public void InEditMode_AClickInTheWindowSelectsWhatIsUnderIt()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create(TestWorlds.Options() with { IsPlaying = false });
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0, 1, -5);
        eye.AddComponent<Camera>().IsMain = true;
        var statue = world.CreateObject("Statue");
        statue.Transform.Position = new Vector3(0, 1, 0);
        statue.AddComponent<MeshRenderer>();
        var playingAt = new Dictionary<long, bool>();

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 20,
            VSync = false,
            // The editor camera starts a little up and back from the main camera, still looking at the statue.
            Pointer = new ScriptedPointer().Wait(3).Click(Width / 2f, Height / 2f),
            Editor = new EditorOptions { StartEditing = true },
            AfterFrame = f => playingAt[f.Number] = world.IsPlaying,
        });

        Assert.True(code == WindowApp.Ok, $"exit {code}: {string.Join(" | ", world.Log.Entries.Select(e => e.Message))}");
        Assert.True(world.Log.Contains("Selected /Statue"), string.Join(" | ", world.Log.Entries.Select(e => e.Message)));
        Assert.False(playingAt[20], "still editing");
    }
}
