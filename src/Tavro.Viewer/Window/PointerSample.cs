using System.Numerics;

namespace Tavro.Viewer.Window;

/// <summary>A pointer position in screen pixels (origin top left) and its button.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down);
