using Tavro.Engine.UI;

namespace Tavro.Runtime.Tests.Video;

/// <summary>The bundled landscape clip has a .srt file beside it; the templates show it on the exhibit and in the viewer.</summary>
public sealed class VideoCaptionsTests
{
    private const string ExhibitCaptions = "ClickCanvas/Canvas/Captions";
    private const string ViewerCaptions = "ViewCanvas/ImageViewerCanvas/Window/Background/ImagePanel/Captions";

    [Fact]
    public void TheCaptionFollowsThePosition_AndItsBackingShowsOnlyWhileOneIsOn()
    {
        var rig = VideoRig.Load();
        rig.Run();
        var text = rig.Part(ExhibitCaptions + "/Backing/Text").SceneObject.GetComponent<TextLabel>()!;
        var backing = rig.Part(ExhibitCaptions + "/Backing").SceneObject;
        rig.Run();
        Assert.Equal("", text.Text);
        Assert.False(backing.ActiveSelf);

        rig.Player.Time = 4.0;
        rig.Run();
        Assert.Equal("The big number is the frame,\nthe yellow one the time code.", text.Text);
        Assert.True(backing.ActiveSelf);

        rig.Player.Time = 6.8;
        rig.Run();
        Assert.Equal("", text.Text);
        Assert.False(backing.ActiveSelf);
    }

    [Fact]
    public void TheViewerShowsTheCaptionsOfItsOwnPlayer()
    {
        var rig = VideoRig.Load();
        rig.Run();
        rig.Player.Time = 1.0;
        rig.Click("ClickCanvas/Canvas/Button");
        rig.Run(2);

        Assert.Equal("A test pattern, 1920 x 1080 pixels.", rig.Part(ViewerCaptions + "/Backing/Text").SceneObject.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void AUrlVideo_HasNoCaptions()
    {
        var rig = VideoRig.Load(url: true);
        rig.Run(2);

        Assert.Null(rig.Player.Captions);
        Assert.False(rig.Part(ExhibitCaptions + "/Backing").SceneObject.ActiveSelf);
    }
}
