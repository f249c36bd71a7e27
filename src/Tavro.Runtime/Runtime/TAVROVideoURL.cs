using Tavro.Engine.Media;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime;

/// <summary>A framed video from a URL: logs each preparation, rests paused once prepared, and opens the URL viewer on a click.</summary>
[RunsInEditMode]
public sealed class TAVROVideoURL : VideoExhibit
{
    public const string PrepareLogLine = "1 - PrepareVideo";
    public const string NoPlayerLogLine = "videoPlayer NULL";
    public const string NoUrlLogLine = "videoURL VACIA";
    public const string UrlLogPrefix = "URL: ";

    [Heading("Video URL")]
    public string videoURL = "";

    internal override bool HasSource => !string.IsNullOrWhiteSpace(videoURL);

    internal override void GiveSourceTo(VideoPlayer player)
    {
        player.Source = VideoSource.Url;
        player.Url = videoURL;
    }

    internal override void PrepareVideo()
    {
        World.Log.Info(PrepareLogLine);
        if (videoPlayer is null)
        {
            World.Log.Error(NoPlayerLogLine);
            return;
        }
        if (string.IsNullOrWhiteSpace(videoURL))
        {
            World.Log.Error(NoUrlLogLine);
            return;
        }
        // A user name and password in the address are not written to the log.
        World.Log.Info(UrlLogPrefix + HttpFormService.WithoutCredentials(videoURL));
        GiveSourceTo(videoPlayer);
        ListenForPrepared(videoPlayer);
        videoPlayer.Prepare();
        videoPlayer.IsLooping = true;
    }

    internal override void AfterPrepared(VideoPlayer source) => source.Pause();

    // Left to us: a URL exhibit opens its own viewer, as the clip exhibit does (no scene needs to bind it as well).
    internal override void OpenViewer() => GetComponent<TAVROVideoViewerURL>()?.Open();
}
