/*
 * Shows an exhibit's video in a separate window and keeps two players in step, the exhibit's and
 * the viewer's own. OnCreate finds the scene objects, wires the buttons and hides the window. Open
 * records the exhibit's time and play state, then starts an asynchronous preparation; OnPrepared
 * later sizes the image and applies what was recorded. From then on the buttons drive the viewer's
 * player, until Close copies its time back to the exhibit's player and stops it.
 */
using System.Numerics;
using Tavro.Engine.Media;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Exhibits;

/// <summary>
/// What the two video viewers share: opening pauses the exhibit on the same object and continues its video full-screen
/// in a player of the viewer's own, drawing into the shared "RT_VideoViewer" texture; closing hands the position and
/// the play state back. The twins state which exhibit they serve and which canvas a headset turns into a panel.
/// </summary>
public abstract class VideoViewer : Behaviour
{
    /// <summary>
    /// Paths are relative to this object's transform and build on one another, so they must match
    /// the scene's object names. A path that finds nothing leaves its field empty, and the code
    /// that uses the field skips that part.
    /// </summary>
    public const string CanvasPath = "ViewCanvas/ImageViewerCanvas";
    public const string BackgroundPath = CanvasPath + "/Window/Background";
    public const string LargeImagePath = BackgroundPath + "/ImagePanel/LargeImage";
    /// <summary>
    /// This player sits outside the canvas branch, so hiding the canvas does not deactivate it;
    /// Close stops it explicitly.
    /// </summary>
    public const string PlayerPath = "ViewerVideoPlayer/Video Player";
    public const string TitlePath = BackgroundPath + "/InfoPanel/Title";
    public const string DescriptionPath = BackgroundPath + "/InfoPanel/Description";
    public const string CloseButtonPath = BackgroundPath + "/CloseButton";
    public const string PlayPauseButtonPath = BackgroundPath + "/BtnPlayPause";
    public const string StopButtonPath = BackgroundPath + "/BtnStop";
    public const string BackButtonPath = BackgroundPath + "/BtnBack";
    public const string ForwardButtonPath = BackgroundPath + "/BtnForward";

    /// <summary>The shared texture every viewer's player draws into.</summary>
    public const string RenderTextureName = VideoViewerTexture.Name;

    /// <summary>Width of the large image in canvas units; its height follows the video.</summary>
    public const float LargeImageWidth = 1200f;

    [RuntimeState] internal SceneObject? imageViewerCanvas;
    [RuntimeState] internal RawImage? largeImage;
    [RuntimeState] internal TextLabel? titleText;
    [RuntimeState] internal TextLabel? descriptionText;
    [RuntimeState] internal Button? closeButton;
    [RuntimeState] internal Button? btnPlayPause;
    [RuntimeState] internal Button? btnStop;
    [RuntimeState] internal Button? btnBack;
    [RuntimeState] internal Button? btnForward;
    [RuntimeState] internal Image? imgPlayPause;
    [RuntimeState] internal VideoExhibit? videoData;
    [RuntimeState] internal VideoPlayer? viewerVideoPlayer;
    /// <summary>
    /// Serves as both the player's target and the large image's texture, which is how the decoded
    /// picture reaches the window.
    /// </summary>
    [RuntimeState] internal RenderTexture? viewerTexture;
    /// <summary>
    /// Play state of the exhibit as Open found it. OnPrepared reads it to decide whether the viewer
    /// starts playing or paused.
    /// </summary>
    [RuntimeState] internal bool sourceWasPlaying;
    /// <summary>
    /// Play state that Close hands to the exhibit. It starts equal to sourceWasPlaying and then
    /// follows the play/pause button.
    /// </summary>
    [RuntimeState] internal bool viewerShouldPlay;
    [RuntimeState] internal VideoPlayer? sourceVideoPlayer;
    /// <summary>
    /// Exhibit position in seconds, taken in Open and held until OnPrepared can apply it to the
    /// viewer's player.
    /// </summary>
    [RuntimeState] internal double savedTime;
    [RuntimeState] internal Sprite? playSprite;
    [RuntimeState] internal Sprite? pauseSprite;

    /// <summary>The exhibit of this viewer's kind on the same object, or none.</summary>
    internal abstract VideoExhibit? FindExhibit();

    /// <summary>The canvas that a headset turns into a world-space panel.</summary>
    internal abstract Canvas? FindHeadsetCanvas(SceneObject canvasObject);

    protected override void OnCreate()
    {
        // Must run first: the button wiring below works on the fields this fills.
        CacheReferences();
        videoData = FindExhibit();
        // Left open by the rules: the viewer shows the exhibit's own icons.
        playSprite = videoData?.playSprite;
        pauseSprite = videoData?.pauseSprite;
        ConnectButtons();
        if (closeButton is not null)
        {
            // Clearing before adding leaves one listener, so a click closes once.
            closeButton.OnClick.RemoveAllListeners();
            closeButton.OnClick.AddListener(Close);
        }
        imageViewerCanvas?.SetActive(false);
    }

    internal void CacheReferences()
    {
        var root = Transform;
        if (root.Find(CanvasPath) is { } canvas) imageViewerCanvas = canvas.SceneObject;
        if (root.Find(LargeImagePath) is { } large) largeImage = large.SceneObject.GetComponent<RawImage>();
        if (root.Find(PlayerPath) is { } player) viewerVideoPlayer = player.SceneObject.GetComponent<VideoPlayer>();
        if (root.Find(TitlePath) is { } title) titleText = title.SceneObject.GetComponent<TextLabel>();
        if (root.Find(DescriptionPath) is { } description) descriptionText = description.SceneObject.GetComponent<TextLabel>();
        if (root.Find(CloseButtonPath) is { } close) closeButton = close.SceneObject.GetComponent<Button>();
        if (root.Find(PlayPauseButtonPath) is { } playPause)
        {
            btnPlayPause = playPause.SceneObject.GetComponent<Button>();
            imgPlayPause = playPause.SceneObject.GetComponent<Image>();
        }
        if (root.Find(StopButtonPath) is { } stop) btnStop = stop.SceneObject.GetComponent<Button>();
        if (root.Find(BackButtonPath) is { } back) btnBack = back.SceneObject.GetComponent<Button>();
        if (root.Find(ForwardButtonPath) is { } forward) btnForward = forward.SceneObject.GetComponent<Button>();
        viewerTexture = World.Resources.Load<RenderTexture>(RenderTextureName);
        if (largeImage is not null && viewerTexture is not null) largeImage.Texture = viewerTexture;
    }

    internal void ConnectButtons()
    {
        Wire(btnPlayPause, TogglePlayPause);
        Wire(btnStop, StopVideo);
        Wire(btnBack, Back10Seconds);
        Wire(btnForward, Forward10Seconds);

        static void Wire(Button? button, Action listener)
        {
            if (button is null) return;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(listener);
        }
    }

    /// <summary>Pauses the exhibit and continues its video in the viewer from the same position.</summary>
    public void Open()
    {
        // Without an exhibit or a source nothing is touched, and the exhibit keeps its play state.
        if (videoData is null || !videoData.HasSource) return;
        // The exhibit sits on this same object, so its player path resolves from this transform
        // too.
        if (Transform.Find(VideoExhibit.PlayerPath) is { } exhibitPlayer) sourceVideoPlayer = exhibitPlayer.SceneObject.GetComponent<VideoPlayer>();
        if (sourceVideoPlayer is not null)
        {
            // Time and play state are read before the pause below; read afterwards, IsPlaying
            // would no longer tell whether the video had been running.
            savedTime = sourceVideoPlayer.Time;
            sourceWasPlaying = sourceVideoPlayer.IsPlaying;
            viewerShouldPlay = sourceWasPlaying;
            sourceVideoPlayer.Pause();
            FindExhibit()?.UpdatePlayPauseIcon();
        }
        if (titleText is not null) titleText.Text = videoData.title;
        if (descriptionText is not null) descriptionText.Text = videoData.description;

        if (viewerVideoPlayer is null || viewerTexture is null) return;
        // Ends any earlier playback before the player receives a source and target again.
        viewerVideoPlayer.Stop();
        videoData.GiveSourceTo(viewerVideoPlayer);
        viewerVideoPlayer.RenderMode = VideoRenderMode.RenderTexture;
        viewerVideoPlayer.TargetTexture = viewerTexture;
        // Removing first keeps repeated openings from stacking listeners, and subscribing before
        // Prepare ensures its completion is heard.
        viewerVideoPlayer.PrepareCompleted.RemoveListener(OnPrepared);
        viewerVideoPlayer.PrepareCompleted.AddListener(OnPrepared);
        viewerVideoPlayer.Prepare();

        if (imageViewerCanvas is null) return;
        // Placed at each opening, before the window shows, so the panel appears where the viewer
        // is looking now.
        if (World.XR.IsHeadsetActive) HeadsetPanel.Place(imageViewerCanvas, FindHeadsetCanvas(imageViewerCanvas), World);
        imageViewerCanvas.SetActive(true);
    }

    internal void OnPrepared(VideoPlayer vp)
    {
        // A size of zero would break the division below, so the image then keeps its current size.
        if (largeImage is not null && vp.Width != 0 && vp.Height != 0 && largeImage.GetComponent<RectLayout>() is { } rect)
        {
            // For 1920 × 1080 the aspect is about 1.78 and the height 1200 / 1.78 = 675 units; for
            // 1080 × 1920 it is 0.5625 and about 2133 units.
            float aspect = (float)vp.Width / (float)vp.Height;
            rect.Size = new Vector2(LargeImageWidth, LargeImageWidth / aspect);
            // A fitter on the large image keeps a tall video inside the screen; without one the size above stands.
            if (largeImage.GetComponent<AspectRatioFitter>() is { } fitter) fitter.AspectRatio = aspect;
        }
        vp.Time = savedTime;
        vp.Play();
        // Playback is started first in either case, then paused again if the exhibit was paused
        // when the viewer opened.
        if (!sourceWasPlaying) vp.Pause();
        UpdatePlayPauseIcon();
    }

    internal void TogglePlayPause()
    {
        if (viewerVideoPlayer is null) return;
        // Asks the player itself, so the button reverses what is actually happening, and the flag
        // records the choice for Close.
        if (viewerVideoPlayer.IsPlaying)
        {
            viewerVideoPlayer.Pause();
            viewerShouldPlay = false;
        }
        else
        {
            viewerVideoPlayer.Play();
            viewerShouldPlay = true;
        }
        UpdatePlayPauseIcon();
    }

    internal void StopVideo()
    {
        if (viewerVideoPlayer is null) return;
        // Pauses and rewinds to the first frame, so the next play starts from the beginning.
        viewerVideoPlayer.Pause();
        viewerVideoPlayer.Frame = 0;
        UpdatePlayPauseIcon();
    }

    internal void Back10Seconds()
    {
        if (viewerVideoPlayer is null) return;
        // Never goes below the start: from 25 s it lands on 15 s, from 4 s on 0 rather than -6.
        viewerVideoPlayer.Time = System.Math.Max(0, viewerVideoPlayer.Time - VideoExhibit.SkipSeconds);
    }

    internal void Forward10Seconds()
    {
        if (viewerVideoPlayer is null) return;
        viewerVideoPlayer.Time += VideoExhibit.SkipSeconds;
    }

    internal void UpdatePlayPauseIcon()
    {
        if (imgPlayPause is null || viewerVideoPlayer is null) return;
        var sprite = viewerVideoPlayer.IsPlaying ? pauseSprite : playSprite;
        // A missing sprite leaves the current image in place, whereas the exhibit's own icon
        // update assigns even an empty one.
        if (sprite is not null) imgPlayPause.Sprite = sprite;
    }

    /// <summary>Hands the viewer's position and play state back to the exhibit and hides the viewer.</summary>
    public void Close()
    {
        if (viewerVideoPlayer is not null && sourceVideoPlayer is not null)
        {
            // The position must be copied before the viewer's player is stopped below.
            sourceVideoPlayer.Time = viewerVideoPlayer.Time;
            if (viewerShouldPlay) sourceVideoPlayer.Play();
            else sourceVideoPlayer.Pause();
            // Runs after the play or pause above because the exhibit picks its icon from its
            // player's current state.
            FindExhibit()?.UpdatePlayPauseIcon();
            viewerVideoPlayer.Stop();
        }
        // Hides the window even when either player is missing and nothing could be handed back.
        imageViewerCanvas?.SetActive(false);
    }
}
