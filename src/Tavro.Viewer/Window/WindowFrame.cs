using System.Numerics;

namespace Tavro.Viewer.Window;

/// <summary>
/// What a drawn frame was: its number (from 1), the screen size in pixels, how many canvas textures were redrawn so far,
/// and how many renderers the camera's view let through to drawing.
/// </summary>
public readonly record struct WindowFrame(long Number, Vector2 Screen, int CanvasRedraws, double FrameSeconds, int RenderersDrawn = 0);
