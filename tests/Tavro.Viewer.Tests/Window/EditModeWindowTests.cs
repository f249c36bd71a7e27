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

    [Fact]
    public void F5_PlaysTheSceneAndStopsIt_AndF4ShowsMarkersWhilePlaying_EvenWhenAScriptPressesThem()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create(TestWorlds.Options() with { IsPlaying = false });
        var eye = world.CreateObject("Eye");
        eye.AddComponent<Camera>().IsMain = true;
        world.CreateObject("Box").AddComponent<Tavro.Engine.Physics.BoxCollider>();
        world.Input.AddSource(new Tavro.Engine.Input.InputScriptPlayer(Tavro.Engine.Input.InputScript.Parse("wait 0.1\npress F5\nwait 0.1\npress F4\nwait 0.1\npress F5\n", "keys.txt")));
        var playingAt = new Dictionary<long, bool>();
        var markersAt = new Dictionary<long, int>();

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 36,
            VSync = false,
            Editor = new EditorOptions { StartEditing = true },
            AfterFrame = f => (playingAt[f.Number], markersAt[f.Number]) = (world.IsPlaying, world.Markers.Count),
        });

        Assert.Equal(WindowApp.Ok, code);
        Assert.False(playingAt[2], "editing at first");
        Assert.Contains(playingAt, p => p.Value);
        long played = playingAt.Where(p => p.Value).Min(p => p.Key);
        long f4 = playingAt.Where(p => p.Value).Max(p => p.Key);
        Assert.False(playingAt[36], "the second F5 stopped play");
        Assert.True(markersAt[2] > 0, "markers while editing");
        Assert.Equal(0, markersAt[played + 1]);
        Assert.True(markersAt[f4] > 0, "F4 drew the markers while playing");
        Assert.True(f4 > played + 3, "playing lasted until the second F5");
    }
}
