using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Media;
using Tavro.Engine.Rendering;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Exhibits;

/// <summary>
/// What the two framed video exhibits share: the frame layout of the picture exhibit sized from the video's
/// proportions once its player has prepared it, four inline buttons and a play/pause icon. The clip and the URL twin
/// state only their source, how they prepare it, what they do once prepared and which viewer their click opens.
/// </summary>
[RunsInEditMode]
public abstract class VideoExhibit : Behaviour
{
    public const string VideoPath = "Video";
    public const string PlayerPath = "Video/Video Player";
    public const string StopButtonPath = "ClickCanvas/Canvas/Stop/BtnStop";
    public const string PlayPauseButtonPath = "ClickCanvas/Canvas/PlayPause/BtnPlayPause";
    public const string BackButtonPath = "ClickCanvas/Canvas/Back/BtnBack";
    public const string ForwardButtonPath = "ClickCanvas/Canvas/Forward/BtnForward";

    /// <summary>The proportions used until the video's own are known, and whenever <see cref="preserveAspect"/> is off.</summary>
    public const float DefaultAspect = 16f / 9f;

    /// <summary>How far the back and forward buttons move the video.</summary>
    public const double SkipSeconds = 10;

    public float videoWidth = 2f;
    public bool preserveAspect = true;

    [Heading("Content")]
    public string title = "Title";
    [MultiLineText(3, 10)]
    public string description = "Description";
    public bool showTitleBackground = true;

    [Heading("Passepartout")]
    public bool showPassepartout = true;
    public float passepartoutSize = 0.15f;
    public Color passepartoutColor = new(0.92f, 0.92f, 0.92f, 1f);

    [Heading("Frame")]
    public bool showFrame = true;
    public float frameThickness = 0.05f;
    public float frameDepth = 0.03f;
    public Color frameColor = new(0f, 0f, 0f, 1f);

    [Heading("Offsets")]
    public Vector3 videoOffset = Vector3.Zero;

    // Found in the scene at build time; never stored with it or copied into clones.
    [RuntimeState] internal Transform? videoQuad;
    [RuntimeState] internal Transform? passepartoutQuad;
    [RuntimeState] internal Transform? frameRoot;
    [RuntimeState] internal Transform? frameTop;
    [RuntimeState] internal Transform? frameBottom;
    [RuntimeState] internal Transform? frameLeft;
    [RuntimeState] internal Transform? frameRight;
    [RuntimeState] internal MeshRenderer? videoRenderer;
    [RuntimeState] internal MeshRenderer? passepartoutRenderer;
    [RuntimeState] internal Material? videoMaterialInstance;
    [RuntimeState] internal Material? passepartoutMaterialInstance;
    [RuntimeState] internal Material? frameMaterialInstance;
    [RuntimeState] internal VideoPlayer? videoPlayer;
    [RuntimeState] internal RectLayout? clickCanvas;
    [RuntimeState] internal Button? button;
    [RuntimeState] internal SceneObject? backgroundFrameTextTitle;
    [RuntimeState] internal TextLabel? frameTextTitle;
    [RuntimeState] internal float currentVideoHeight = 1f;
    [RuntimeState] internal Button? btnBack;
    [RuntimeState] internal Button? btnPlayPause;
    [RuntimeState] internal Button? btnForward;
    [RuntimeState] internal Button? btnStop;
    [RuntimeState] internal Image? imgPlayPause;

    [Heading("Icons")]
    public Sprite? playSprite;
    public Sprite? pauseSprite;
    public Sprite? stopSprite;

    /// <summary>Whether a source is set that the viewer of this kind can open.</summary>
    internal abstract bool HasSource { get; }

    /// <summary>Hands this exhibit's source to <paramref name="player"/> the way the twin does.</summary>
    internal abstract void GiveSourceTo(VideoPlayer player);

    protected override void OnCreate() => Build();

    protected override void OnEnable() => Build();

    internal void Build()
    {
        CacheReferences();
        if (videoQuad is null || passepartoutQuad is null || frameRoot is null
            || frameTop is null || frameBottom is null || frameLeft is null || frameRight is null) return;

        videoRenderer = videoQuad.SceneObject.GetComponent<MeshRenderer>();
        passepartoutRenderer = passepartoutQuad.SceneObject.GetComponent<MeshRenderer>();
        LoadMaterials();

        PrepareVideo();
        UpdatePassepartout();
        UpdateFrame();
        UpdateClickCanvas();
        UpdateTitle();
        ConnectButtons();

        FrameLayout.WireClick(button, OnClick);

        if (backgroundFrameTextTitle is null)
            backgroundFrameTextTitle = FrameLayout.Child(Transform, FrameLayout.TitleBackgroundPath)?.SceneObject;
    }

    internal void CacheReferences()
    {
        var root = Transform;
        videoQuad ??= FrameLayout.Child(root, VideoPath);
        if (videoPlayer is null && FrameLayout.Child(root, PlayerPath) is { } playerObject)
            videoPlayer = playerObject.SceneObject.GetComponent<VideoPlayer>();
        passepartoutQuad ??= FrameLayout.Child(root, FrameLayout.PassepartoutPath);
        frameRoot ??= FrameLayout.Child(root, FrameLayout.FramePath);
        if (frameRoot is null) return;
        frameTop ??= FrameLayout.Child(frameRoot, FrameLayout.FrameTopPath);
        frameBottom ??= FrameLayout.Child(frameRoot, FrameLayout.FrameBottomPath);
        frameLeft ??= FrameLayout.Child(frameRoot, FrameLayout.FrameLeftPath);
        frameRight ??= FrameLayout.Child(frameRoot, FrameLayout.FrameRightPath);
        if (clickCanvas is null && FrameLayout.Child(root, FrameLayout.ClickCanvasPath) is { } canvas)
            clickCanvas = canvas.SceneObject.GetComponent<RectLayout>();
        if (button is null && FrameLayout.Child(root, FrameLayout.ButtonPath) is { } buttonObject)
            button = buttonObject.SceneObject.GetComponent<Button>();
        if (frameTextTitle is null && FrameLayout.Child(root, FrameLayout.TitleLabelPath) is { } label)
            frameTextTitle = label.SceneObject.GetComponent<TextLabel>();
    }

    /// <summary>
    /// Own copies of the scene's materials, once, as the picture exhibit makes them: the passepartout and frame colours
    /// then show, and the video's pictures land on this exhibit's quad only.
    /// </summary>
    internal void LoadMaterials()
    {
        videoMaterialInstance ??= FrameMaterials.OwnCopy(SceneObject, videoRenderer?.SharedMaterial, "Video", needsPicture: true, skip: videoRenderer is null);
        passepartoutMaterialInstance ??= FrameMaterials.OwnCopy(SceneObject, passepartoutRenderer?.SharedMaterial, "Passepartout", needsPicture: false, skip: passepartoutRenderer is null);
        if (frameMaterialInstance is null && FrameMaterials.FirstRenderer(frameTop, frameBottom, frameLeft, frameRight) is { } bar)
            frameMaterialInstance = FrameMaterials.OwnCopy(SceneObject, bar.SharedMaterial, "Frame", needsPicture: false, skip: false);
    }

    /// <summary>Gives the player the source and asks it to prepare; the twins differ here.</summary>
    internal abstract void PrepareVideo();

    /// <summary>Registers the preparation-finished listener exactly once, however many builds run.</summary>
    protected void ListenForPrepared(VideoPlayer player)
    {
        player.PrepareCompleted.RemoveListener(OnVideoPrepared);
        player.PrepareCompleted.AddListener(OnVideoPrepared);
    }

    internal void UpdateVideo()
    {
        if (videoQuad is null) return;
        float aspect = DefaultAspect;
        if (preserveAspect && videoPlayer is { Width: > 0, Height: > 0 } p) aspect = (float)p.Width / (float)p.Height;
        currentVideoHeight = videoWidth / aspect;
        videoQuad.LocalScale = new Vector3(videoWidth, currentVideoHeight, 1f);
        videoQuad.LocalPosition = videoOffset;
        // The pictures come from the player, which puts its texture on whatever material the quad holds.
        if (videoRenderer is not null && videoMaterialInstance is not null) videoRenderer.SharedMaterial = videoMaterialInstance;
    }

    internal void UpdatePassepartout()
    {
        if (passepartoutQuad is null) return;
        FrameLayout.LayOutPassepartout(passepartoutQuad, passepartoutRenderer, passepartoutMaterialInstance, Style());
    }

    internal void UpdateFrame()
    {
        if (frameRoot is null || frameTop is null || frameBottom is null || frameLeft is null || frameRight is null) return;
        FrameLayout.LayOutFrame(frameRoot, frameTop, frameBottom, frameLeft, frameRight, frameMaterialInstance, Style());
    }

    internal void UpdateClickCanvas() => FrameLayout.LayOutClickCanvas(clickCanvas, Style());

    internal void UpdateTitle() => FrameLayout.ShowTitle(backgroundFrameTextTitle, frameTextTitle, showTitleBackground, title);

    internal void OnVideoPrepared(VideoPlayer source)
    {
        UpdateVideo();
        UpdatePassepartout();
        UpdateFrame();
        UpdateClickCanvas();
        if (!World.IsPlaying) return;
        AfterPrepared(source);
        UpdatePlayPauseIcon();
    }

    /// <summary>In play, once prepared: where the twin leaves its player.</summary>
    internal abstract void AfterPrepared(VideoPlayer source);

    internal void ConnectButtons()
    {
        var root = Transform;
        if (root.Find(StopButtonPath) is { } stop) btnStop = Rewire(stop, StopVideo);
        if (root.Find(PlayPauseButtonPath) is { } playPause)
        {
            btnPlayPause = Rewire(playPause, TogglePlayPause);
            imgPlayPause = playPause.SceneObject.GetComponent<Image>();
        }
        if (root.Find(BackButtonPath) is { } back) btnBack = Rewire(back, Back10Seconds);
        if (root.Find(ForwardButtonPath) is { } forward) btnForward = Rewire(forward, Forward10Seconds);

        // Unlike the click button, these lose every listener that code gave them, not only the exhibit's own.
        static Button? Rewire(Transform at, Action listener)
        {
            var b = at.SceneObject.GetComponent<Button>();
            if (b is null) return null;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(listener);
            return b;
        }
    }

    internal void StopVideo()
    {
        if (videoPlayer is null) return;
        videoPlayer.Pause();
        videoPlayer.Frame = 0;
        UpdatePlayPauseIcon();
    }

    internal void TogglePlayPause()
    {
        if (videoPlayer is null) return;
        if (videoPlayer.IsPlaying) videoPlayer.Pause();
        else videoPlayer.Play();
        UpdatePlayPauseIcon();
    }

    internal void Back10Seconds()
    {
        if (videoPlayer is null) return;
        videoPlayer.Time = System.Math.Max(0, videoPlayer.Time - SkipSeconds);
    }

    internal void Forward10Seconds()
    {
        if (videoPlayer is null) return;
        videoPlayer.Time += SkipSeconds;
    }

    /// <summary>Shows the pause icon while the video plays and the play icon otherwise, an empty one included.</summary>
    public void UpdatePlayPauseIcon()
    {
        if (imgPlayPause is null || videoPlayer is null) return;
        imgPlayPause.Sprite = videoPlayer.IsPlaying ? pauseSprite : playSprite;
    }

    internal void OnClick()
    {
        if (button is null) return;
        button.Select();
        if (World.IsPlaying) StartRoutine(ClearSelection());
        OpenViewer();
    }

    /// <summary>Opens the viewer this twin's click opens, if it sits on the same object.</summary>
    internal abstract void OpenViewer();

    internal IEnumerator<Wait?> ClearSelection() => FrameLayout.ClearSelection(World);

    // Until the first preparation the frame is laid out for a quad 1 m high (or the last computed height).
    private FrameStyle Style() => new(
        videoWidth, currentVideoHeight, videoOffset,
        showPassepartout, passepartoutSize, passepartoutColor,
        showFrame, frameThickness, frameDepth, frameColor);
}
