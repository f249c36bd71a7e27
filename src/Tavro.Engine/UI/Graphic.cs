using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Something drawn in a UI rectangle; it can catch pointer rays.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private bool enabled = true;

    public Color Color { get => color; set { if (color != value) { color = value; Changed(); } } }

    public bool Enabled { get => enabled; set { if (enabled != value) { enabled = value; Changed(); } } }

    /// <summary>Whether pointer rays stop here.</summary>
    public bool RaycastTarget { get; set; } = true;

    protected void Changed()
    {
        if (IsAttached) Canvas.MarkChanged(SceneObject);
    }
}
