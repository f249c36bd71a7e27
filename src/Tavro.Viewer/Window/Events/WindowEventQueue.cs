namespace Tavro.Viewer.Window.Events;

/// <summary>Events the window system delivered since the frame began, waiting to be taken in order.</summary>
internal sealed class WindowEventQueue
{
    // Far more than a visitor or a script sends between two frames; a stalled frame must not grow it without end.
    private const int Capacity = 1024;

    private readonly List<WindowEvent> pending = new(64);

    public void Add(WindowEvent e)
    {
        if (pending.Count < Capacity) pending.Add(e);
    }

    /// <summary>Moves every waiting event, oldest first, to the end of <paramref name="into"/>.</summary>
    public void Drain(List<WindowEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }
}
