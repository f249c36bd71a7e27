/*
 * Checks how a video exhibit and its large viewer hand playback to each other: opening pauses the
 * exhibit and carries on from its position, and closing gives the position and the play state
 * back. A typical test loads a rig, puts the exhibit's player at a known time, opens the viewer
 * with a click, and compares the two players. Playback in the viewer is checked after the rig has
 * run again, since the click alone does not show it playing. Further tests cover the image size,
 * the buttons, a missing texture, a blank URL and the headset layout.
 */
using System.Numerics;
using Tavro.Engine.Media;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime.Tests.Video;

public sealed class VideoViewerTests
{
    private const string Click = "ClickCanvas/Canvas/Button";

    /// <summary>The clip exhibit, prepared, playing from <paramref name="at"/> seconds (or paused there).</summary>
    private static VideoRig ExhibitAt(double at, bool playing, Action<DeterministicVideoBackend>? describe = null, bool url = false, bool viewerTexture = true)
    {
        // The backend knows a clip's size and length from what is described here, so a test that
        // needs another shape passes its own description, which replaces the default one entirely.
        var rig = VideoRig.Load(url: url, viewerTexture: viewerTexture,
            describe: describe ?? (b => b.Describe(VideoRig.ClipPath, new VideoInfo(1920, 1080, 30, 120))));
        // The run comes before the position is set, so that the time and the play call reach a
        // player whose clip is already prepared.
        rig.Run();
        rig.Player.Time = at;
        if (playing) rig.Player.Play();
        return rig;
    }

    /// <summary>
    /// A rig without a viewer on its root fails at the first use of the result, as null is not
    /// checked here.
    /// </summary>
    private static VideoViewer Viewer(VideoRig rig) => rig.Root.GetComponent<VideoViewer>()!;

    [Fact]
    public void OpeningAPlayingExhibit_PausesIt_AndTheViewerPlaysOnFromItsPosition_ClosingHandsTheNewPositionBack()
    {
        var rig = ExhibitAt(42.5, playing: true);
        var exhibitIcon = rig.Icon(VideoExhibit.PlayPauseButtonPath);
        rig.Click(Click);

        // These checks come before the next run, so pausing, the icon, the title and the target
        // texture must all be done within the click itself.
        Assert.False(rig.Player.IsPlaying);
        Assert.Same(rig.VideoExhibit.playSprite, exhibitIcon.Sprite);
        Assert.Equal("Title", rig.Part(VideoViewer.TitlePath).SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Same(rig.World.Resources.Load<RenderTexture>(VideoViewerTexture.Name), rig.ViewerPlayer.TargetTexture);
        rig.Run();
        Assert.True(rig.ViewerPlayer.IsPlaying);
        Assert.Equal(42.5, rig.ViewerPlayer.Time, 3);
        Assert.Equal(42.5, rig.Player.Time, 3);

        // The viewer is moved away from 42.5, so that the 60 read from the exhibit after closing
        // can only have come from the viewer.
        rig.ViewerPlayer.Time = 60;
        Viewer(rig).Close();

        Assert.False(rig.ViewerCanvas.ActiveSelf);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(60, rig.Player.Time, 3);
        Assert.Same(rig.VideoExhibit.pauseSprite, exhibitIcon.Sprite);
        Assert.False(rig.ViewerPlayer.IsPrepared, "the viewer's player is stopped");
    }

    [Fact]
    public void OpeningAPausedExhibit_ShowsTheSavedPositionPaused_AndPlayingInTheViewerMakesTheExhibitPlayOnAfterClosing()
    {
        var rig = ExhibitAt(12, playing: false);
        rig.Click(Click);
        rig.Run();
        Assert.False(rig.ViewerPlayer.IsPlaying);
        Assert.Equal(12, rig.ViewerPlayer.Time, 3);

        // The exhibit was paused on opening, so its playing after Close shows that pressing play
        // in the viewer counts. The position is 12 + 3 seconds of running = 15, compared to two
        // decimals.
        rig.Click(VideoViewer.PlayPauseButtonPath);
        rig.RunSeconds(3);
        Viewer(rig).Close();

        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(15, rig.Player.Time, 2);
    }

    [Fact]
    public void StopInTheViewer_HandsBackTheStart_AndTheExhibitPlaysIfItWasPlaying()
    {
        var rig = ExhibitAt(30, playing: true);
        rig.Click(Click);
        rig.Run();
        // Stop differs from pause: it resets the position to 0 yet leaves the exhibit's remembered
        // play state alone, so after Close the exhibit plays from the start although the viewer
        // was not playing.
        rig.Click(VideoViewer.StopButtonPath);
        Assert.False(rig.ViewerPlayer.IsPlaying);
        Viewer(rig).Close();

        Assert.Equal(0, rig.Player.Time, 3);
        Assert.True(rig.Player.IsPlaying, "stopping does not change what the exhibit does on closing");
    }

    /// <summary>
    /// The width stays at 1200 and the height follows the video's shape: 1200 × 1080 / 1920 = 675,
    /// 1200 × 480 / 640 = 900, and 1200 × 1920 / 1080 = 2133.33 for the portrait clip.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 675f)]
    [InlineData(640, 480, 900f)]
    [InlineData(1080, 1920, 2133.3333f)]
    public void ThePreparedVideo_SizesTheLargeImage(int width, int height, float expectedHeight)
    {
        var rig = ExhibitAt(0, playing: false, b => b.Describe(VideoRig.ClipPath, new VideoInfo(width, height, 30, 60)));
        // Without the template's fitter the size stands as the viewer sets it.
        rig.World.Destroy(rig.Part(VideoViewer.LargeImagePath).SceneObject.GetComponent<AspectRatioFitter>());
        rig.Run();
        rig.Click(Click);
        rig.Run();

        Assert.Equal(1200f, rig.LargeImage.Size.X, 2);
        Assert.Equal(expectedHeight, rig.LargeImage.Size.Y, 2);
    }

    [Fact]
    public void WithTheTemplatesFitter_APortraitVideoFitsInsideItsPanel()
    {
        var rig = ExhibitAt(0, playing: false, b => b.Describe(VideoRig.ClipPath, new VideoInfo(1080, 1920, 30, 60)));
        rig.Click(Click);
        rig.Run();

        // At a width of 1200 this clip would be 2133 high, so the fitter has to shrink both sides
        // together. The height may pass the panel's by 0.01 for rounding, and the ratio must stay
        // 1080 / 1920 = 0.5625.
        var panel = rig.LargeImage.ParentRect.Size;
        Assert.True(rig.LargeImage.Size.Y <= panel.Y + 0.01f, $"{rig.LargeImage.Size} within {panel}");
        Assert.Equal(1080f / 1920f, rig.LargeImage.Size.X / rig.LargeImage.Size.Y, 3);
    }

    [Fact]
    public void BackAndForward_MoveTenSeconds_BackStoppingAtZero()
    {
        var rig = ExhibitAt(4, playing: false);
        rig.Click(Click);
        rig.Run();

        // Starting at 4, a step back would give -6 and is held at 0. Two steps forward then give
        // exactly 20, which also shows that no negative remainder was kept.
        rig.Click(VideoViewer.BackButtonPath);
        Assert.Equal(0, rig.ViewerPlayer.Time, 3);
        rig.Click(VideoViewer.ForwardButtonPath);
        rig.Click(VideoViewer.ForwardButtonPath);
        Assert.Equal(20, rig.ViewerPlayer.Time, 3);
    }

    [Fact]
    public void TheViewersIcon_ShowsTheExhibitsPauseIconWhilePlaying_AndItsPlayIconWhenPaused()
    {
        var rig = ExhibitAt(0, playing: true);
        rig.Click(Click);
        rig.Run();
        // The icon is fetched once and read again after the click, so the viewer must change the
        // sprite on this same icon, using the sprites held by the exhibit.
        var icon = rig.Icon(VideoViewer.PlayPauseButtonPath);
        Assert.Same(rig.VideoExhibit.pauseSprite, icon.Sprite);

        rig.Click(VideoViewer.PlayPauseButtonPath);

        Assert.Same(rig.VideoExhibit.playSprite, icon.Sprite);
    }

    [Fact]
    public void OpeningTwiceWithoutClosing_TheSecondFindsTheExhibitPaused_SoClosingLeavesItPaused()
    {
        var rig = ExhibitAt(5, playing: true);
        rig.Click(Click);
        rig.Run();
        // Open is called directly while the viewer is still showing. The first opening has already
        // paused the exhibit, so this one records "paused", and that is what Close restores.
        Viewer(rig).Open();
        rig.Run();
        Viewer(rig).Close();

        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void WithoutTheSharedTexture_OpeningPausesTheExhibitAndFillsTheLabels_ButShowsNothing()
    {
        var rig = ExhibitAt(5, playing: true, viewerTexture: false);
        rig.Click(Click);

        Assert.False(rig.Player.IsPlaying);
        Assert.Equal("Description", rig.Part(VideoViewer.DescriptionPath).SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.False(rig.ViewerCanvas.ActiveSelf);
        // The first entry is allowed for the exhibit's own clip; anything after it would mean that
        // the viewer had opened a video with no texture to draw into.
        Assert.Empty(rig.Backend.Opened.Skip(1));
    }

    [Fact]
    public void TheUrlViewerOfABlankUrl_OpensNothing()
    {
        // The source is two spaces rather than an empty text, so blank has to include white space.
        var rig = VideoRig.Load(url: true, source: "  ");
        rig.Run();
        Viewer(rig).Open();

        Assert.False(rig.ViewerCanvas.ActiveSelf);
    }

    [Fact]
    public void InAHeadset_TheViewerBecomesAPanelTwoMetresInFrontOfTheCamera()
    {
        var rig = ExhibitAt(0, playing: false);
        var camera = rig.World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(1, 1.6f, -3);
        camera.AddComponent(new Camera { IsMain = true });
        // The headset is switched on before the click, because the canvas is expected in its
        // world-space form as soon as the viewer opens, with no run in between.
        rig.World.XR.SetAll(true);

        rig.Click(Click);

        var canvas = rig.ViewerCanvas;
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.GetComponent<Canvas>()!.RenderMode);
        // The camera is not rotated, so two metres ahead of z = -3 is z = -1, with x and y
        // unchanged. At a scale of 0.002, 1200 canvas units span 2.4 metres.
        Assert.True(Vector3.Distance(new Vector3(1, 1.6f, -1), canvas.Transform.Position) < 1e-4f, $"{canvas.Transform.Position}");
        Assert.Equal(new Vector3(0.002f), canvas.Transform.LocalScale);
        Assert.True(canvas.ActiveSelf);
    }
}
