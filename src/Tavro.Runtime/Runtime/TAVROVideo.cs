using Tavro.Engine.Media;
using Tavro.Engine.Scene;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime;

/// <summary>A framed video clip: prepares it quietly, rests paused at its first frame, and opens the clip viewer on a click.</summary>
[RunsInEditMode]
public sealed class TAVROVideo : VideoExhibit
{
    [Heading("Video")]
    public VideoClip? video;

    internal override bool HasSource => video is not null;

    internal override void GiveSourceTo(VideoPlayer player) => player.Clip = video;

    internal override void PrepareVideo()
    {
        if (videoPlayer is null || video is null) return;
        videoPlayer.Clip = video;
        ListenForPrepared(videoPlayer);
        videoPlayer.Prepare();
        videoPlayer.IsLooping = true;
    }

    internal override void AfterPrepared(VideoPlayer source)
    {
        source.Play();
        source.Pause();
        source.Frame = 0;
    }

    internal override void OpenViewer() => GetComponent<TAVROVideoViewer>()?.Open();
}
