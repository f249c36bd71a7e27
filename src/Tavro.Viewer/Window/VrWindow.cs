using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Viewer.Drawing;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Window;

/// <summary>
/// What the window adds in VR mode: the simulator's mouse capture for looking around, the controllers' rays over the
/// headset's view, and the VR legend. None of it exists when the world has no simulated headset.
/// </summary>
internal sealed class VrWindow
{
    private readonly RayDrawer rays = new();
    private bool captured;

    private VrWindow(VrSimulatorInput simulator) => Simulator = simulator;

    public VrSimulatorInput Simulator { get; }

    /// <summary>The VR additions of a world fed by a <see cref="VrSimulatorInput"/>; none otherwise.</summary>
    public static VrWindow? For(World world)
    {
        var sources = world.Input.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i] is VrSimulatorInput simulator) return new VrWindow(simulator);
        }
        return null;
    }

    /// <summary>Before the step: the mouse is held for looking while the world runs and freed for the pause menu.</summary>
    public void BeforeStep(bool paused)
    {
        Simulator.Enabled = !paused;
        bool want = !paused && Raylib.IsWindowFocused();
        if (want == captured) return;
        captured = want;
        if (want)
        {
            Raylib.DisableCursor();
            Simulator.IgnoreMouse(2);
        }
        else Raylib.EnableCursor();
    }

    public void DrawWorld(World world, EngineCamera camera) => rays.Draw(world, camera);

    public void DrawHud(Fonts fonts, Vector2 screen, bool showHelp) => VrLegend.Draw(fonts, screen, Simulator, showHelp);

    /// <summary>Frees the mouse if the window is still open (once it is closed there is nothing to free).</summary>
    public void Release()
    {
        if (captured && Raylib.IsWindowReady()) Raylib.EnableCursor();
        captured = false;
    }
}
