namespace Tavro.Viewer.Window;

/// <summary>Where the window's pointer is and whether its button is down, read once per frame.</summary>
public interface IPointerSource
{
    PointerSample Read(long frame);
}
