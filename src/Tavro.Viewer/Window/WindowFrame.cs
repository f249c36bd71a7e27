using System.Numerics;

namespace Tavro.Viewer.Window;

/// <summary>What a drawn frame was: its number (from 1), the screen size in pixels and how many canvas textures were redrawn so far.</summary>
public readonly record struct WindowFrame(long Number, Vector2 Screen, int CanvasRedraws, double FrameSeconds);
