namespace Tavro.Engine.Media;

/// <summary>What a session reports back. Sessions call these on the main thread only, in the frame's queued-events step.</summary>
public interface IVideoSessionListener
{
    /// <summary>The first picture is decoded and the video's size is known.</summary>
    void OnSessionPrepared(IVideoSession session, VideoInfo info);

    /// <summary>The video cannot be played (missing, corrupt, unsupported, unreachable).</summary>
    void OnSessionFailed(IVideoSession session, string reason);
}
