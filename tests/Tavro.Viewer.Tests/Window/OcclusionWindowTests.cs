/*
 * Checks two effects of walls: skipping hidden objects must leave the picture as it was, and a
 * wall must stop a lamp's light. The first test opens one window, settles the demo, then draws
 * each view twice with the world frozen, once with occlusion on and once with it off, and compares
 * the two screenshots. The second builds small rooms through TargetBrightness and Box and compares
 * the brightness of a panel with the lamp off, on, and on behind a wall.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Tests.Window;

/// <summary>Leaving out what walls hide must never change what the visitor sees.</summary>
[Collection("Window")]
public sealed class OcclusionWindowTests(VirtualDisplay display)
{
    private const int Width = 640, Height = 360;

    // Eyes in the demo exhibition where walls hide much, and where doors show the next rooms.
    public static TheoryData<string, Vector3, float> Views => new()
    {
        { "hall, looking north through the door", new Vector3(0, 1.7f, -5.5f), 0f },
        { "hall, looking south to the yard", new Vector3(1, 1.7f, -4f), 180f },
        { "gallery 1, looking at the video room's door", new Vector3(-1, 1.7f, 6f), -80f },
        { "gallery 1, looking across to the hands-on room", new Vector3(-4, 1.7f, 4f), 60f },
        { "gallery 2, looking back at the hall", new Vector3(2, 1.7f, 20f), 175f },
        { "the video room from its far corner", new Vector3(-17, 1.7f, 2f), 50f },
    };

    [Fact]
    public void The_demo_looks_the_same_with_and_without_leaving_hidden_things_out()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var (world, eye) = DemoWithEye.Load();
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-occlusion-{Guid.NewGuid():N}.png");
        // Without multisampling edge pixels are not blended, and the scripted pointer keeps a real
        // mouse out of the comparison.
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        var failures = new List<string>();
        int hiddenSomewhere = 0;
        try
        {
            // The step callback captures this flag, so clearing it later freezes the world while
            // frames go on being drawn.
            bool stepping = true;
            using (var session = new WindowSession(world, dt => { if (stepping) world.Step(dt); }, options))
            {
                Assert.True(session.Load());
                long frame = 0;
                // Twenty stepped frames let the scene settle before the world is frozen. They are
                // not marked as last, so no picture is taken of them.
                for (int i = 0; i < 20; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
                // Nothing moves between the two pictures of a view: only what is left out differs.
                stepping = false;
                // The views are walked inside one test, not run as theory cases, so they share one
                // window and one loaded world. Rows arrive as untyped objects, and the casts must
                // follow the declared order.
                foreach (var view in Views)
                {
                    var (name, position, yaw) = ((string)view[0], (Vector3)view[1], (float)view[2]);
                    eye.Transform.Position = position;
                    eye.Transform.EulerAngles = new Vector3(0, yaw, 0);
                    session.Drawer.Occlusion.Enabled = true;
                    session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
                    // Both frames write to the same path, so this picture must be in memory before
                    // the second frame replaces it.
                    var with = Screenshot.Load(shot);
                    // Read while occlusion is still on, right after the frame it belongs to. The
                    // sum over the views later proves that something was hidden at all.
                    hiddenSomewhere += session.Drawer.Occlusion.Hidden;
                    session.Drawer.Occlusion.Enabled = false;
                    session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
                    // With 230400 pixels the limit below is 230400 / 2000 = 115 in whole numbers,
                    // so the 116th differing pixel fails the view.
                    int differing = with.CountDiffering(Screenshot.Load(shot), tolerance: 24);
                    // A handful of pixels where two surfaces meet at the same depth may go either way.
                    if (differing > with.PixelCount / 2000) failures.Add($"{name}: {differing} pixels differ");
                }
            }
        }
        finally
        {
            // Runs after the using block has disposed the session, so what the session drew with
            // is let go while the window still exists.
            Raylib.CloseWindow();
            File.Delete(shot);
        }
        // Failures are gathered instead of asserted in the loop, so one run names every view that
        // differs.
        Assert.True(failures.Count == 0, string.Join("; ", failures));
        Assert.True(hiddenSomewhere > 0, "walls hid something in at least one view, so the comparison means something");
    }

    [Fact]
    public void A_lamp_behind_a_wall_does_not_light_what_the_wall_hides_from_it()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        // The room's own light is measured with the lamp off and subtracted from both other
        // readings, leaving the lamp's share. If the open panel gains 50, the walled one must gain
        // less than 10.
        double dark = TargetBrightness(wall: false, lampOn: false);
        double open = TargetBrightness(wall: false, lampOn: true) - dark, walled = TargetBrightness(wall: true, lampOn: true) - dark;
        Assert.True(open > 15, $"the lamp lights the panel when nothing stands between (+{open:0} over the room's own light)");
        Assert.True(walled < open * 0.2, $"the wall between keeps its light off the panel (+{walled:0} against +{open:0})");
    }

    /// <summary>
    /// Mean brightness of a grey panel 10 m ahead of the eye, lit only by a lamp off to its right, with or without a
    /// wall between the lamp and the panel (beside the eye's line of sight, so the panel stays in view).
    /// </summary>
    private static double TargetBrightness(bool wall, bool lampOn)
    {
        var world = TestWorlds.Create();
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0, 1.5f, 0);
        var camera = eye.AddComponent<EngineCamera>();
        camera.IsMain = true;
        camera.Background = new Tavro.Engine.Math.Color(0, 0, 0, 1);
        Box(world, "Panel", new Vector3(0, 1.5f, 10), new Vector3(2, 2, 0.2f));
        // The wall spans z 6 to 12 at x = 3. The line from the lamp at (5, 8) to the panel's face
        // at (0, 9.9) crosses it at about z = 8.8, while the eye looks along x = 0, clear of it.
        if (wall) Box(world, "Wall", new Vector3(3, 1.5f, 9), new Vector3(0.2f, 4, 6));
        var lamp = world.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(5, 1.5f, 8);
        var light = lamp.AddComponent<Tavro.Engine.Rendering.Light>();
        light.Kind = Tavro.Engine.Rendering.LightKind.Point;
        // The panel's middle is about 5.4 m from the lamp, well within this range, so distance
        // alone does not leave it dark.
        light.Range = 12;
        light.Intensity = 3;
        light.Enabled = lampOn;
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-blocked-{Guid.NewGuid():N}.png");
        int code = WindowApp.Run(world, world.Step, new WindowOptions { Width = Width, Height = Height, Frames = 3, ScreenshotPath = shot, VSync = false, Msaa = false });
        Assert.Equal(WindowApp.Ok, code);
        try
        {
            // The eye and the panel's centre are both at x = 0 and 1.5 m up, so the middle 40 x 40
            // pixels show the panel.
            var (r, g, b) = Screenshot.Load(shot).Mean(Width / 2 - 20, Height / 2 - 20, 40, 40);
            return 0.299 * r + 0.587 * g + 0.114 * b;
        }
        finally { File.Delete(shot); }
    }

    private static void Box(World world, string name, Vector3 at, Vector3 size)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<Tavro.Engine.Rendering.MeshRenderer>();
        r.Mesh = Tavro.Engine.Rendering.Mesh.Of(Tavro.Engine.Rendering.PrimitiveMesh.Cube);
        r.SharedMaterial = new Tavro.Engine.Rendering.Material { Color = new Tavro.Engine.Math.Color(0.7f, 0.7f, 0.7f, 1) };
    }
}
