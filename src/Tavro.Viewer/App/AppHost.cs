using Tavro.Engine.Input;
using Tavro.Engine.Media;
using Tavro.Engine.Media.Vlc;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Wiring;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.App;

/// <summary>
/// One run of the app: the world with its platform services chosen for this machine, the loaded scene and the frame
/// step. The window and the headless runner both drive it. This is where the app's world gets its services: the
/// component catalogue, asset loaders, media backend and input devices.
/// </summary>
public sealed class AppHost : IDisposable
{
    private readonly StreamWriter? logFile;
    private readonly HeldMediaBackend? heldVideo;

    public AppHost(AppOptions options, TextWriter console)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Console = console ?? throw new ArgumentNullException(nameof(console));
        var platform = new PlatformServices(options.DataPath is null ? null : Path.GetFullPath(options.DataPath));
        var log = new Log();
        // Headless runs decode for real too (sizes and positions in the dump), but make no sound.
        Video = LibVlcBackend.CreateOrFallback(audio: !options.Headless);
        // In a window, decoders start once the first frame is on screen (ReleaseVideos), not while it is being made.
        heldVideo = options.Headless ? null : new HeldMediaBackend(Video);
        World = new World(WorldOptionsFor(options, log, platform) with { Media = heldVideo ?? Video });
        World.Http = new HttpFormService(World);
        World.UrlHandler = UrlHandlers.Create(World, options);
        // XR facts are read at creation, so they are set before any scene comes in.
        World.XR.SetAll(options.Vr);
        World.Resources.Register(VideoViewerTexture.Name, VideoViewerTexture.Create());
        if (!options.Headless && Video is LibVlcBackend { Audio: false }) log.Info("No sound device found: videos play without sound.");
        if (options.EchoLog) log.AddSink(e => Console.WriteLine(Format(e)));
        logFile = OpenLogFile(platform, console);
        int leftovers = PlatformServices.RemoveLeftovers(platform.PersistentDataPath, System.Diagnostics.Process.GetCurrentProcess().StartTime);
        if (leftovers > 0) log.Info($"Removed {leftovers} temporary file(s) left by a write that was cut short.");
        if (logFile is not null) log.AddSink(e => logFile.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {Format(e)}"));
        Loader = new SceneLoader(World);
        World.Falls.PlayerReturned += _ => Tavro.Runtime.TAVRONotification.Show(FellMessage);
    }

    /// <summary>The toast a visitor sees after falling out of the exhibition.</summary>
    public const string FellMessage = "You left the exhibition's floor and are back at the start.";

    /// <summary>The services of the app's world (and of the scratch world a reload checks the file in).</summary>
    private static WorldOptions WorldOptionsFor(AppOptions options, Log log, PlatformServices platform, bool? playing = null) => new()
    {
        IsPlaying = playing ?? !options.Edit,
        Log = log,
        Seed = options.Seed,
        Platform = platform,
        Components = ExhibitionServices.Components(),
        // A window's pictures start decoding as the scene names them, while the window opens (PictureDecoding).
        Assets = options.Headless ? ExhibitionServices.Assets() : ExhibitionServices.Assets().DecodingAhead(),
    };

    /// <summary>How the line of a reload that failed begins.</summary>
    public const string NotReloaded = "Not reloaded: ";

    public AppOptions Options { get; }

    public TextWriter Console { get; }

    public World World { get; }

    /// <summary>The video decoding this run chose: libvlc, or none with one warning when it is missing.</summary>
    public IMediaBackend Video { get; }

    public SceneLoader Loader { get; private set; }

    /// <summary>The input script that drives this run, if one was given.</summary>
    public InputScriptPlayer? InputScript { get; private set; }

    /// <summary>Feeds the world from a script (headless walks, window tests).</summary>
    public void UseInputScript(InputScriptPlayer script)
    {
        InputScript = script ?? throw new ArgumentNullException(nameof(script));
        World.Input.AddSource(script);
    }

    /// <summary>The scene file that is loaded, if any.</summary>
    public string? ScenePath { get; private set; }

    /// <summary>Loads a scene whole or not at all; a bad file raises <see cref="SceneFileException"/> and the world is untouched.</summary>
    public void LoadScene(string path, IProgress<float>? progress = null)
    {
        // Known before the scene comes in: behaviours that start at creation (videos by relative URL) resolve from it.
        var previous = World.ScenePath;
        World.ScenePath = Path.GetFullPath(path);
        try { Loader.LoadFile(path, progress); }
        catch
        {
            World.ScenePath = previous;
            throw;
        }
        ScenePath = path;
    }

    public void Step(float deltaTime) => World.Step(deltaTime);

    /// <summary>Lets the window's videos open: those the scene asked for so far, and every later one at once.</summary>
    public void ReleaseVideos() => heldVideo?.Release();

    /// <summary>
    /// Loads the scene file again after an author changed it. The new version is first built in a scratch world, so a
    /// bad file leaves the running scene as it is. Returns the line to show: what was reloaded, or why not.
    /// Behaviours whose author-set values changed get their edit moment. With <paramref name="playing"/>, the scene
    /// comes back in that mode (play from the file, or stop back to editing).
    /// </summary>
    public string ReloadScene(bool? playing = null)
    {
        if (ScenePath is null) return "No scene to reload.";
        try
        {
            var scratch = new World(WorldOptionsFor(Options, new Log(), World.Platform, playing: false));
            new SceneLoader(scratch).LoadFile(ScenePath);
        }
        catch (SceneFileException e)
        {
            World.Log.Error($"Scene not reloaded: {e.Message}");
            return $"{NotReloaded}{e.Message}";
        }
        var before = Tavro.Engine.Editor.AuthorValues.Take(World);
        World.Unload();
        if (playing is { } mode) World.SetPlaying(mode);
        Loader = new SceneLoader(World);
        Loader.LoadFile(ScenePath);
        if (playing is null) before.RunEdited(World);
        World.Log.Info($"Scene reloaded: {ScenePath}");
        return $"Reloaded {Path.GetFileName(ScenePath)}";
    }

    /// <summary>
    /// Keeps stepping at the fixed rate, in real time, while web requests are in flight (up to <paramref name="limit"/>),
    /// so a session record sent in the last frames still arrives and its outcome is logged. Returns the frames stepped.
    /// </summary>
    public int FinishWebRequests(TimeSpan limit, float frameStep)
    {
        if (World.Http is not HttpFormService http) return 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        // One more frame after the last transfer hands its outcome over, so the waiting routine resumes. Other queued
        // events (a video's picture) are no web request: waiting for them made "--frames N" run N+1 frames or more.
        while ((http.InFlight > 0 || http.Undelivered > 0) && clock.Elapsed < limit)
        {
            Thread.Sleep(TimeSpan.FromSeconds(frameStep));
            Step(frameStep);
            frames++;
        }
        if (http.InFlight > 0)
        {
            World.Log.Warning($"Stopped waiting for {http.InFlight} web request(s) after {limit.TotalSeconds:0} s.");
            // Each unanswered upload still ends in its own error line, counted in the summary.
            http.AbandonInFlight();
            var settle = System.Diagnostics.Stopwatch.StartNew();
            while ((http.InFlight > 0 || http.Undelivered > 0) && settle.Elapsed < TimeSpan.FromSeconds(2))
            {
                Thread.Sleep(TimeSpan.FromSeconds(frameStep));
                Step(frameStep);
                frames++;
            }
        }
        return frames;
    }

    /// <summary>"info: ...", "warning: ...", "error: ..." as written to the console and the log file.</summary>
    /// <remarks>Messages carry what scenes and servers wrote; escaped, none can move the cursor or forge a line.</remarks>
    public static string Format(LogEntry e) =>
        $"{e.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" }}: {PrintableText.Escape(e.Message)}";

    private static StreamWriter? OpenLogFile(PlatformServices platform, TextWriter console)
    {
        try
        {
            var dir = platform.PersistentDataPath;
            Directory.CreateDirectory(dir);
            return new StreamWriter(Path.Combine(dir, "tavro.log"), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"warning: no log file ({e.Message})");
            return null;
        }
    }

    public void Dispose()
    {
        (World.Http as IDisposable)?.Dispose();
        (Video as IDisposable)?.Dispose();
        logFile?.Dispose();
    }
}
