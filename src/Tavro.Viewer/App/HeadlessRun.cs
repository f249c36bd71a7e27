using System.Globalization;
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.UI;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.App;

/// <summary>Steps a loaded scene at a fixed 1/60 s without a window and reports one summary line.</summary>
public static class HeadlessRun
{
    public const float FrameStep = 1f / 60f;

    /// <summary>Frames run when neither a count nor an input script says how long.</summary>
    public const int DefaultFrames = 120;

    /// <summary>How long a run waits at its end for session uploads still in flight.</summary>
    public static readonly TimeSpan WebRequestGrace = TimeSpan.FromSeconds(10);

    // A script that never ends must not hang a headless run.
    private const int ScriptFrameLimit = 60 * 60 * 10;

    public static int Run(AppHost host, TextWriter output)
    {
        var world = host.World;
        var script = host.InputScript;
        int limit = host.Options.Frames ?? (script is null ? DefaultFrames : ScriptFrameLimit);
        if (script is { Script.UsesPointer: true }) RoutePointer(world, script);
        int frames = 0;
        var pace = new VideoPace();
        while (frames < limit)
        {
            host.Step(FrameStep);
            frames++;
            pace.AfterFrame(world);
            if (script is not null && host.Options.Frames is null && script.IsFinished) break;
        }
        frames += host.FinishWebRequests(WebRequestGrace, FrameStep);
        output.WriteLine(Summary(world, frames));
        if (host.Options.DumpPath is { } dump)
        {
            // Checked before the run; a disk that fills meanwhile still ends in a message, and leaves no partial file.
            try { Engine.Serialization.SceneDump.WriteFile(world, dump); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tavro: cannot write the dump: " + Engine.Platform.PrintableText.FirstLine(e.Message, 400));
                return ExitCodes.OutputFailed;
            }
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Videos decode in real time, so while a video is preparing or playing the run keeps to one frame step of real
    /// time per frame: the frame clock and the videos' positions then agree. Other frames go at full speed.
    /// </summary>
    private sealed class VideoPace
    {
        private readonly System.Diagnostics.Stopwatch clock = new();
        private int frames;

        public void AfterFrame(World world)
        {
            if (!world.Videos.AnyBusy)
            {
                // Time spent at full speed is not owed to the videos later.
                frames = 0;
                clock.Reset();
                return;
            }
            if (frames++ == 0) clock.Restart();
            var ahead = TimeSpan.FromSeconds(frames * (double)FrameStep) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
    }

    /// <summary>The screen a headless run's pointer clicks on, as the window's default size.</summary>
    public static readonly Vector2 Screen = new(1280, 720);

    /// <summary>Clicks and moves of the script reach the UI as the mouse's would on a window of <see cref="Screen"/>.</summary>
    private static void RoutePointer(World world, InputScriptPlayer player)
    {
        var pointer = new UiPointer(world);
        var canvases = new List<Canvas>();
        player.PointerMoved = (position, down) =>
        {
            world.FindAll(canvases);
            foreach (var canvas in canvases)
            {
                if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay && canvas.IsRoot) canvas.FitToScreen(Screen);
            }
            if (world.MainCamera is { } camera) camera.Aspect = Screen.X / Screen.Y;
            pointer.UpdateScreen(position, Screen, down);
        };
    }

    /// <summary>"frames 120, objects 40, behaviours 9, warnings 0, errors 0, player /Desktop Rig/Body, position (0.00, 1.08, 0.00)".</summary>
    public static string Summary(World world, int frames)
    {
        int behaviours = 0;
        foreach (var o in world.Objects)
        {
            foreach (var c in o.Components) if (c is Behaviour && !c.IsDestroyed) behaviours++;
        }
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames {frames}, objects {world.Objects.Count}, behaviours {behaviours}, warnings {world.Log.Warnings}, errors {world.Log.Errors}");
        var player = world.FindWithTag("Player");
        if (player is not null)
        {
            var p = player.Transform.Position;
            line += string.Create(CultureInfo.InvariantCulture, $", player {player.Path}, position ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");
        }
        return line;
    }
}
