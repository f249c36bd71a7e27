using System.Numerics;
using Tavro.Engine.Media;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Runtime.Exhibits;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Video;

/// <summary>
/// One framed video from the demo's template, on the deterministic backend, stepped at 60 frames a second. The clip
/// exhibit plays the bundled landscape clip unless told otherwise; <see cref="Describe"/> gives it any size.
/// </summary>
internal sealed class VideoRig
{
    public const string Clip = "videos/landscape-1920x1080.mp4";
    public const string Exhibit = "/Exhibit";
    public const float Step = 1f / 60f;

    private VideoRig(World world, DeterministicVideoBackend backend, Log log)
    {
        World = world;
        Backend = backend;
        Log = log;
    }

    public World World { get; }

    public DeterministicVideoBackend Backend { get; }

    public Log Log { get; }

    public static string DemoFolder => System.IO.Path.GetDirectoryName(DemoFiles.Path("museum.json"))!;

    public static string ClipPath => System.IO.Path.Combine(DemoFolder, Clip);

    /// <summary>
    /// Loads the clip (or, with <paramref name="url"/>, the URL) template with <paramref name="fields"/> as extra JSON
    /// members of the exhibit component. <paramref name="describe"/> sets up the backend before the scene comes in.
    /// </summary>
    public static VideoRig Load(string fields = "", bool url = false, bool playing = true, bool viewerTexture = true,
        Action<DeterministicVideoBackend>? describe = null, string? source = null)
    {
        var log = new Log();
        var backend = new DeterministicVideoBackend();
        describe?.Invoke(backend);
        var world = new World(TestWorlds.Options() with { Log = log, Media = backend, IsPlaying = playing });
        if (viewerTexture) world.Resources.Register(VideoViewerTexture.Name, new RenderTexture(64, 36, VideoViewerTexture.Name));
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var type = url ? "TAVROVideoURL" : "TAVROVideo";
        var template = url ? "templates/framed-video-url.json" : "templates/framed-video.json";
        var sourceField = url ? $"\"videoURL\": \"{source ?? "http://127.0.0.1:9/clip.mp4"}\"" : $"\"video\": \"{source ?? Clip}\"";
        var extra = fields.Length > 0 ? ", " + fields : "";
        var text = $$"""
            { "objects": [ { "template": "{{template}}", "name": "Exhibit", "position": [0, 1.5, 0],
              "components": [ { "type": "{{type}}", {{sourceField}}{{extra}} } ] } ] }
            """;
        new SceneLoader(world).LoadText(text, System.IO.Path.Combine(DemoFolder, "video-rig.json"));
        return new VideoRig(world, backend, log);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Step);
    }

    /// <summary>Runs for <paramref name="seconds"/> of frame time.</summary>
    public void RunSeconds(double seconds) => Run((int)System.Math.Round(seconds / Step));

    public SceneObject Root => World.FindByPath(Exhibit)!;

    public T Behaviour<T>() where T : class => Root.GetComponent<T>()!;

    public VideoExhibit VideoExhibit => Root.GetComponent<VideoExhibit>()!;

    public Transform Part(string path) => Root.Transform.Find(path) ?? throw new InvalidOperationException($"no '{path}' below the exhibit");

    public VideoPlayer Player => Part(VideoExhibit.PlayerPath).SceneObject.GetComponent<VideoPlayer>()!;

    public VideoPlayer ViewerPlayer => Part(VideoViewer.PlayerPath).SceneObject.GetComponent<VideoPlayer>()!;

    public SceneObject ViewerCanvas => Part(VideoViewer.CanvasPath).SceneObject;

    public Vector3 Scale(string path) => Part(path).LocalScale;

    public void Click(string path) => Part(path).SceneObject.GetComponent<Button>()!.Click();

    public Image Icon(string path) => Part(path).SceneObject.GetComponent<Image>()!;

    public RectLayout LargeImage => Part(VideoViewer.LargeImagePath).SceneObject.GetComponent<RectLayout>()!;

    public string[] Messages(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
}
