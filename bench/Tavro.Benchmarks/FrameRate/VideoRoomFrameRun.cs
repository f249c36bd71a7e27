using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavro.Engine.Media;
using Tavro.Engine.Media.Vlc;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// The demo's video room in the window with its four videos decoding on libvlc, in alternating blocks of frames with
/// the videos playing and paused (the baseline: the same room, the same textures, nothing new to upload). Prints the
/// frame time of each side and their ratio, the pictures shown against the pictures the sources had in the playing
/// time, uploads made without a new picture, and bytes allocated on the main thread a playing frame.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --video-room</c>.
/// </summary>
public static class VideoRoomFrameRun
{
    private const int FramesPerBlock = 90, SettleFrames = 20, Rounds = 8, WarmUpRounds = 1;

    /// <param name="captions">False switches the captions off, to tell their canvas redraws apart from the videos' own cost.</param>
    public static void Run(bool captions = true)
    {
        var backend = LibVlcBackend.CreateOrFallback(audio: false);
        if (backend is not LibVlcBackend) throw new InvalidOperationException($"libvlc is missing: {LibVlcBackend.MissingWarning(null)}");
        var world = new World(TestWorlds.Options() with { Media = backend });
        world.Resources.Register(VideoViewerTexture.Name, VideoViewerTexture.Create());
        var demo = DemoScene.Find() ?? throw new FileNotFoundException("scenes/demo/museum.json");
        // Relative video URLs resolve beside the demo, as when the app opens it.
        world.ScenePath = Path.GetFullPath(demo);
        new SceneLoader(world).LoadFile(Path.Combine(Path.GetDirectoryName(demo)!, "rooms", "video-room.json"));
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(-7.0f, 1.8f, 6.2f);
        eye.Transform.Rotation = Engine.Math.Rotations.FromEuler(new Vector3(2, -90, 0));
        var camera = eye.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 90;

        var options = new WindowOptions { Width = 1280, Height = 720, VSync = false, Pointer = new ScriptedPointer() };
        if (!WindowApp.Open(options)) throw new InvalidOperationException("No display: run under xvfb-run -a.");
        using var session = new WindowSession(world, world.Step, options);
        if (!session.Load()) throw new InvalidOperationException("The video room did not load.");
        if (!captions) foreach (var c in world.FindAll<Tavro.Runtime.TAVROVideoCaptions>(includeInactive: true)) c.Enabled = false;
        var players = world.FindAll<VideoPlayer>().Where(p => p.SceneObject.Name == "Video Player" && p.SceneObject.Transform.Parent?.SceneObject.Name == "Video").ToList();
        long frame = 0;
        var wait = Stopwatch.StartNew();
        while (!players.All(p => p.IsPrepared))
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The videos did not prepare.");
            session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
        }

        double playingMs = 0, pausedMs = 0, playingSeconds = 0;
        long shown = 0, uploads = 0, allocated = 0, playingFrames = 0;
        var ratios = new List<double>();
        for (int round = -WarmUpRounds; round < Rounds; round++)
        {
            foreach (var p in players) p.Play();
            Settle();
            long taken = players.Sum(Taken), uploaded = session.Drawer.Textures.Videos.Uploads;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var (ms, seconds) = Block();
            long blockBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (round < 0)
            {
                // The first round compiles and warms the drawing of video pictures; it is not counted.
                foreach (var p in players) p.Pause();
                Settle();
                Block();
                continue;
            }
            allocated += blockBytes;
            shown += players.Sum(Taken) - taken;
            uploads += session.Drawer.Textures.Videos.Uploads - uploaded;
            playingMs += ms;
            playingSeconds += seconds;
            playingFrames += FramesPerBlock;

            foreach (var p in players) p.Pause();
            Settle();
            var (paused, _) = Block();
            pausedMs += paused;
            ratios.Add(ms / paused);
        }
        double sourceFrames = players.Sum(p => p.FrameRate) * playingSeconds;
        foreach (var p in players) p.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"video room, 4 videos{(captions ? "" : ", no captions")}: playing {playingMs / Rounds:0.000} ms a frame, paused {pausedMs / Rounds:0.000} ms, ratio {playingMs / pausedMs:0.000} " +
            $"(per round {ratios.Min():0.000}-{ratios.Max():0.000}); pictures shown {shown} of {sourceFrames:0} in the sources over {playingSeconds:0.0} s " +
            $"({shown / sourceFrames:0.000}); uploads {uploads}, without a new picture {uploads - shown}; {allocated / playingFrames} B allocated a playing frame"));
        (backend as IDisposable)?.Dispose();
        Raylib_cs.Raylib.CloseWindow();

        void Settle()
        {
            for (int i = 0; i < SettleFrames; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
        }

        (double Ms, double Seconds) Block()
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < FramesPerBlock; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
            return (clock.Elapsed.TotalMilliseconds / FramesPerBlock, clock.Elapsed.TotalSeconds);
        }

        static long Taken(VideoPlayer p) => p.OutputTexture?.Feed?.Taken ?? 0;
    }
}
