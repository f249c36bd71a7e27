using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>A UI element with the visible states normal, hover, pressed and selected.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    [RuntimeState]
    public bool IsSelected { get; private set; }

    [RuntimeState]
    public bool IsHovered { get; internal set; }

    [RuntimeState]
    public bool IsPressed { get; internal set; }

    public SelectionState State =>
        IsPressed ? SelectionState.Pressed : IsSelected ? SelectionState.Selected : IsHovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Makes this the current selection of the current event system.</summary>
    public void Select()
    {
        var system = World.Ui.CurrentEventSystem;
        if (system is null) { IsSelected = true; return; }
        system.SetSelected(SceneObject);
    }

    internal void OnSelected() => IsSelected = true;

    internal void OnDeselected() => IsSelected = false;
}
