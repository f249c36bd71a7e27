using System.Numerics;
using Tavro.Engine.Media;
using Tavro.Engine.Platform;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime.Tests.Video;

public sealed class VideoExhibitTests
{
    private const string PlayPause = VideoExhibit.PlayPauseButtonPath;

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(1920, 1080, true, 1.125f)]
    [InlineData(1080, 1920, true, 3.5555556f)]
    [InlineData(640, 480, true, 1.5f)]
    [InlineData(1080, 1920, false, 1.125f)]  // not preserving: 16:9, not the square of the picture exhibit
    [InlineData(0, 0, true, 1.125f)]         // a video that reports no size takes 16:9
    public void Prepared_TheQuadFollowsTheVideo_AndTheFrameAndClickCanvasGrowWithIt(int width, int height, bool preserve, float expectedHeight)
    {
        var rig = VideoRig.Load($"\"preserveAspect\": {(preserve ? "true" : "false")}",
            describe: b => b.Describe(VideoRig.ClipPath, new VideoInfo(width, height, 30, 60)));
        rig.Run();

        float h = expectedHeight, hi = h + 0.3f;
        AssertNear(new Vector3(2, h, 1), rig.Scale("Video"), "video quad");
        AssertNear(new Vector3(2.3f, hi, 1), rig.Scale("Passepartout"), "passepartout");
        AssertNear(new Vector3(0, hi / 2 + 0.025f, 0.035f), rig.Part("Frame/FrameTop").LocalPosition, "top bar");
        AssertNear(new Vector3(0.05f, hi, 0.03f), rig.Scale("Frame/FrameLeft"), "left bar");
        var canvas = rig.Part("ClickCanvas/Canvas").SceneObject.GetComponent<Engine.UI.RectLayout>()!.Size;
        Assert.Equal(240f, canvas.X, 3);
        Assert.Equal((h + 0.4f) * 100f, canvas.Y, 2);
    }

    [Fact]
    public void BeforePreparing_TheFrameIsLaidOutForAOneMetreQuad_AndTheQuadKeepsItsSceneScale()
    {
        var rig = VideoRig.Load(describe: b => b.PrepareFrames = 10);
        rig.Run(2);

        Assert.False(rig.Player.IsPrepared);
        AssertNear(new Vector3(2, 1.125f, 1), rig.Scale("Video"), "the template's own scale");
        AssertNear(new Vector3(2.3f, 1.3f, 1), rig.Scale("Passepartout"), "opening 2.3 x 1.3");
        AssertNear(new Vector3(0.05f, 1.3f, 0.03f), rig.Scale("Frame/FrameRight"), "side bar");
    }

    [Fact]
    public void TwoBuildsAtStart_PrepareOnce_AndRegisterEveryListenerOnce()
    {
        var rig = VideoRig.Load();
        rig.Run(3);

        Assert.Single(rig.Backend.Opened);
        Assert.Equal(1, rig.Player.PrepareCompleted.Count);
        foreach (var path in new[] { VideoExhibit.StopButtonPath, PlayPause, VideoExhibit.BackButtonPath, VideoExhibit.ForwardButtonPath })
            Assert.Equal(1, rig.Part(path).SceneObject.GetComponent<Engine.UI.Button>()!.OnClick.ListenerCount);
        Assert.True(rig.Player.IsLooping);
    }

    [Fact]
    public void ClipExhibit_RestsPausedAtFrameZeroOncePrepared_AndItsButtonsPlayPauseStopAndSkip()
    {
        var rig = VideoRig.Load();
        rig.Run();
        var icon = rig.Icon(PlayPause);
        var exhibit = rig.VideoExhibit;
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Player.Frame);
        Assert.Same(exhibit.playSprite, icon.Sprite);

        rig.Click(PlayPause);
        Assert.True(rig.Player.IsPlaying);
        Assert.Same(exhibit.pauseSprite, icon.Sprite);
        rig.RunSeconds(4);
        Assert.Equal(4, rig.Player.Time, 3);

        rig.Click(VideoExhibit.BackButtonPath);
        Assert.Equal(0, rig.Player.Time, 3);
        rig.Click(VideoExhibit.ForwardButtonPath);
        rig.Click(VideoExhibit.ForwardButtonPath);
        Assert.Equal(20, rig.Player.Time, 3);
        Assert.Same(exhibit.pauseSprite, icon.Sprite);

        rig.Click(VideoExhibit.StopButtonPath);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Player.Time);
        Assert.Same(exhibit.playSprite, icon.Sprite);
        rig.Click(PlayPause);
        rig.RunSeconds(1);
        Assert.Equal(1, rig.Player.Time, 3);
    }

    [Fact]
    public void EmptyPlaySprite_AfterAStopTheIconShowsNoSprite()
    {
        var rig = VideoRig.Load("\"playSprite\": null");
        rig.Run();
        rig.Click(PlayPause);
        Assert.NotNull(rig.Icon(PlayPause).Sprite);

        rig.Click(VideoExhibit.StopButtonPath);

        Assert.Null(rig.Icon(PlayPause).Sprite);
    }

    [Fact]
    public void UrlExhibit_LogsItsPreparation_AndOncePreparedOnlyPauses()
    {
        var rig = VideoRig.Load(url: true, source: "http://user:secret@127.0.0.1:9/clip.mp4");
        Assert.Equal(["1 - PrepareVideo", "URL: http://***@127.0.0.1:9/clip.mp4"], rig.Messages(LogLevel.Info).Take(2));
        Assert.Equal("http://user:secret@127.0.0.1:9/clip.mp4", Assert.Single(rig.Backend.Opened).Location);
        Assert.True(Assert.Single(rig.Backend.Opened).IsUrl);

        rig.Run();
        rig.Click(PlayPause);
        rig.RunSeconds(2);
        Assert.Equal(2, rig.Player.Time, 3);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("secret"));
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("")]
    public void UrlExhibit_WithABlankUrl_LogsTheErrorAndPreparesNothing(string blank)
    {
        var rig = VideoRig.Load(url: true, source: blank);
        rig.Run(2);

        Assert.Equal("1 - PrepareVideo", rig.Messages(LogLevel.Info)[0]);
        Assert.Contains("videoURL VACIA", rig.Messages(LogLevel.Error));
        Assert.Empty(rig.Backend.Opened);
        AssertNear(new Vector3(2.3f, 1.3f, 1), rig.Scale("Passepartout"), "keeps the 1 m layout");
    }

    [Fact]
    public void InTheEditor_TheLayoutFollowsThePreparedVideo_ButThePlayerIsNotTouched()
    {
        var rig = VideoRig.Load(playing: false, describe: b => b.Describe(VideoRig.ClipPath, new VideoInfo(1080, 1920, 30, 60)));
        rig.Icon(PlayPause).Sprite = null;
        rig.Player.Time = 7;
        rig.Run();

        AssertNear(new Vector3(2, 3.5555556f, 1), rig.Scale("Video"), "video quad");
        Assert.Equal(7, rig.Player.Time, 3);
        Assert.Null(rig.Icon(PlayPause).Sprite);
    }

    [Fact]
    public void AVideoThatCannotPlay_WarnsOnceNamingTheExhibitAndTheSource_AndKeepsTheOneMetreLayout()
    {
        var rig = VideoRig.Load(describe: b => b.Fail(VideoRig.ClipPath, "unsupported format"));
        rig.Run(3);

        var warning = Assert.Single(rig.Messages(LogLevel.Warning));
        Assert.Contains("/Exhibit/Video/Video Player", warning);
        Assert.Contains(VideoRig.ClipPath, warning);
        Assert.Contains("unsupported format", warning);
        AssertNear(new Vector3(2.3f, 1.3f, 1), rig.Scale("Passepartout"), "1 m layout");
    }

    [Fact]
    public void AMissingClip_RefusesTheSceneWithFileLineAndPath()
    {
        var e = Assert.Throws<SceneFileException>(() => VideoRig.Load(source: "videos/nowhere.mp4"));
        Assert.EndsWith("video-rig.json", e.File);
        Assert.Equal(2, e.Line);
        Assert.Contains("video", e.JsonPath);
        Assert.Contains("nowhere.mp4", e.Problem);
    }

    [Fact]
    public void TheExhibitsMaterials_AreItsOwn_SoTheColoursShowAndThePicturesLandOnItsQuad()
    {
        var rig = VideoRig.Load("\"passepartoutColor\": \"#204060\", \"frameColor\": \"#aa0000\"");
        rig.Run(2);
        var exhibit = rig.VideoExhibit;
        var video = rig.Part("Video").SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var passepartout = rig.Part("Passepartout").SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var top = rig.Part("Frame/FrameTop").SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!;

        Assert.Same(exhibit.videoMaterialInstance, video.SharedMaterial);
        Assert.True(video.SharedMaterial!.Unlit, "the copy keeps the template's unlit screen");
        Assert.Equal(Engine.Math.Color.TryParseHex("#204060", out var pp) ? pp : default, passepartout.SharedMaterial!.Color);
        Assert.Equal(Engine.Math.Color.TryParseHex("#aa0000", out var fc) ? fc : default, top.SharedMaterial!.Color);
    }

    [Fact]
    public void ClickingTheClipExhibit_SelectsIt_ClearsTheSelectionAFrameLater_AndOpensItsViewer()
    {
        var rig = VideoRig.Load();
        rig.Run();
        rig.Click("ClickCanvas/Canvas/Button");

        Assert.True(rig.ViewerCanvas.ActiveSelf);
        Assert.NotNull(rig.World.Ui.CurrentEventSystem!.CurrentSelection);
        rig.Run(2);
        Assert.Null(rig.World.Ui.CurrentEventSystem!.CurrentSelection);
    }

    [Fact]
    public void ClickingTheUrlExhibit_OpensItsUrlViewer()
    {
        var rig = VideoRig.Load(url: true);
        rig.Run();
        rig.Click("ClickCanvas/Canvas/Button");

        Assert.True(rig.ViewerCanvas.ActiveSelf);
        Assert.Equal(VideoSource.Url, rig.ViewerPlayer.Source);
    }
}
