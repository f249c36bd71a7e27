namespace Tavro.Viewer.Window;

/// <summary>Where the window's pointer is and whether its button is down, read once per frame.</summary>
public interface IPointerSource
{
    /// <summary>
    /// Adds the frame's pointer states to <paramref name="into"/> in order: one for each press or release since the last
    /// frame, where it happened, and last the state now. A press and release within one frame are two states, a click.
    /// </summary>
    void Read(long frame, List<PointerSample> into);
}
