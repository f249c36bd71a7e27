/*
 * Tells the raycasts whether a canvas is hit by screen pixel or by world ray.
 */
namespace Tavro.Engine.UI;

public enum CanvasRenderMode
{
    ScreenOverlay,
    WorldSpace,
}
