using Tavro.Engine.Media;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Runtime.Exhibits;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Video;

public sealed class VideoTemplateTests
{
    [Theory]
    [InlineData("framed-video.json", typeof(TAVROVideo), typeof(TAVROVideoViewer))]
    [InlineData("framed-video-url.json", typeof(TAVROVideoURL), typeof(TAVROVideoViewerURL))]
    public void BothTemplates_HaveEveryPathTheExhibitAndTheViewerLookFor(string file, Type exhibit, Type viewer)
    {
        var world = TestWorlds.Create();
        var template = new SceneLoader(world).LoadTemplate(Path.Combine(VideoRig.DemoFolder, "templates", file));
        string[] paths =
        [
            VideoExhibit.VideoPath, VideoExhibit.PlayerPath, "Passepartout", "Frame/FrameTop", "Frame/FrameBottom", "Frame/FrameLeft", "Frame/FrameRight",
            "ClickCanvas/Canvas", "ClickCanvas/Canvas/Button", "ClickCanvas/Canvas/BackgroundFrameTextTitle/FrameTextTitle",
            VideoExhibit.StopButtonPath, VideoExhibit.PlayPauseButtonPath, VideoExhibit.BackButtonPath, VideoExhibit.ForwardButtonPath,
            VideoViewer.CanvasPath, VideoViewer.LargeImagePath, VideoViewer.PlayerPath, VideoViewer.TitlePath, VideoViewer.DescriptionPath,
            VideoViewer.CloseButtonPath, VideoViewer.PlayPauseButtonPath, VideoViewer.StopButtonPath, VideoViewer.BackButtonPath, VideoViewer.ForwardButtonPath,
        ];
        foreach (var path in paths) Assert.True(template.Transform.Find(path) is not null, $"{file} lacks '{path}'");
        Assert.NotNull(template.GetComponent(exhibit));
        Assert.NotNull(template.GetComponent(viewer));
        Assert.NotNull(template.Transform.Find(VideoExhibit.PlayPauseButtonPath)!.SceneObject.GetComponent<Image>());
        Assert.NotNull(template.Transform.Find(VideoViewer.PlayPauseButtonPath)!.SceneObject.GetComponent<Image>());
        Assert.Equal(VideoRenderMode.RenderTexture, template.Transform.Find(VideoViewer.PlayerPath)!.SceneObject.GetComponent<VideoPlayer>()!.RenderMode);
        var exhibitValues = (VideoExhibit)template.GetComponent(exhibit)!;
        Assert.NotNull(exhibitValues.playSprite);
        Assert.NotNull(exhibitValues.pauseSprite);
        Assert.NotNull(exhibitValues.stopSprite);
    }
}
