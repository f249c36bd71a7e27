using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Lets the mouse reach the graphics of the canvas on this object.</summary>
public sealed class GraphicRaycaster : Component;
