namespace Tavro.Engine.Media;

/// <summary>A notification of a video player with listeners that code adds and removes (removing one that is absent does nothing).</summary>
public sealed class VideoPlayerEvent
{
    private readonly List<Action<VideoPlayer>> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action<VideoPlayer> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<VideoPlayer> listener) => listeners.Remove(listener);

    internal void Invoke(VideoPlayer player)
    {
        // A listener may remove itself or add others; those changes count from the next notification.
        if (listeners.Count == 0) return;
        foreach (var listener in listeners.ToArray()) listener(player);
    }
}
