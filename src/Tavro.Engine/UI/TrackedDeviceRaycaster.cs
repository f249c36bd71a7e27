using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Lets rays from tracked XR controllers hit the UI elements of the canvas on this object.</summary>
public sealed class TrackedDeviceRaycaster : Component;
