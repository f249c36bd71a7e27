namespace Tavro.Engine.Media;

/// <summary>The world's active video players, so the frame's queued-events step can hand each its newest picture.</summary>
public sealed class VideoPlayers
{
    private readonly List<VideoPlayer> active = new();

    public int Count => active.Count;

    /// <summary>Whether any player is preparing or playing: a video then runs on the decoder's real-time clock.</summary>
    public bool AnyBusy
    {
        get
        {
            for (int i = 0; i < active.Count; i++) if (active[i].IsPreparing || active[i].IsPlaying) return true;
            return false;
        }
    }

    internal void Add(VideoPlayer player)
    {
        if (!active.Contains(player)) active.Add(player);
    }

    internal void Remove(VideoPlayer player) => active.Remove(player);

    /// <summary>Main thread: marks every texture whose video has a new picture; allocates nothing.</summary>
    internal void DeliverFrames()
    {
        for (int i = 0; i < active.Count; i++) active[i].DeliverFrame();
    }
}
