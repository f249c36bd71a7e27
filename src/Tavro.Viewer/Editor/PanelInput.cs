using System.Numerics;

namespace Tavro.Viewer.Editor;

/// <summary>What the panels see of the mouse this frame: where it is, whether the left button was clicked (released) there, wheel turns.</summary>
public readonly record struct PanelInput(Vector2 Mouse, bool Clicked, float Wheel);
