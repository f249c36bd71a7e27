using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// Screenshots of the demo exhibition from fixed eyes (the hall, Gallery 1, the picture gallery, the yard, and the
/// visitor's start view), to compare how the drawing looks before and after a change to it.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --shots DIR [--msaa]</c>.
/// </summary>
public static class LookShots
{
    private static readonly (string Name, Vector3 Position, Vector3 Euler)[] Views =
    [
        ("hall", new Vector3(5, 1.7f, -11.5f), new Vector3(10, -40, 0)),
        ("gallery-1", new Vector3(-4, 1.7f, 1.2f), new Vector3(8, 30, 0)),
        ("picture-gallery", new Vector3(-4, 1.7f, 26), new Vector3(6, 35, 0)),
        ("yard", new Vector3(-11, 2.2f, -17), new Vector3(8, 150, 0)),
    ];

    public static void Run(string folder, bool msaa)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, position, euler) in Views) Shoot(Path.Combine(folder, name + ".png"), msaa, world =>
        {
            foreach (var c in world.FindAll<Camera>(includeInactive: true)) c.IsMain = false;
            var eye = world.CreateObject("Eye");
            eye.Transform.Position = position;
            eye.Transform.EulerAngles = euler;
            eye.AddComponent<Camera>().IsMain = true;
        });
        Shoot(Path.Combine(folder, "start.png"), msaa, _ => { });
        Console.WriteLine($"Screenshots in {Path.GetFullPath(folder)}");
    }

    private static void Shoot(string path, bool msaa, Action<World> place)
    {
        var world = TestWorlds.Load(DemoScene.FindFile("scenes/demo/museum.json")!);
        place(world);
        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = 1280, Height = 720, Frames = 60, ScreenshotPath = path, VSync = false, Msaa = msaa, FixedStep = 1 / 60f,
        });
        if (code != WindowApp.Ok) throw new InvalidOperationException($"{path}: the window run failed ({code}).");
    }
}
