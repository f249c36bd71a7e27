using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>A UI element with the visible states normal, hover, pressed and selected.</summary>
public abstract class Selectable : Component
{
    private bool interactable = true;
    private bool isSelected;
    private bool isHovered;
    private bool isPressed;

    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; Changed(); } } }

    /// <summary>Tints of the element's graphic per state, multiplied with the graphic's own colour.</summary>
    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    [RuntimeState]
    public bool IsSelected { get => isSelected; private set { if (isSelected != value) { isSelected = value; Changed(); } } }

    [RuntimeState]
    public bool IsHovered { get => isHovered; internal set { if (isHovered != value) { isHovered = value; Changed(); } } }

    [RuntimeState]
    public bool IsPressed { get => isPressed; internal set { if (isPressed != value) { isPressed = value; Changed(); } } }

    public SelectionState State =>
        IsPressed ? SelectionState.Pressed : IsSelected ? SelectionState.Selected : IsHovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The tint for the current state (the disabled tint when not interactable).</summary>
    public Color StateTint => !interactable ? DisabledColor : State switch
    {
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    /// <summary>Makes this the current selection of the current event system.</summary>
    public void Select()
    {
        var system = World.Ui.CurrentEventSystem;
        if (system is null) { IsSelected = true; return; }
        system.SetSelected(SceneObject);
    }

    /// <summary>Clears the selection if it is this element.</summary>
    public void Deselect()
    {
        var system = World.Ui.CurrentEventSystem;
        if (system is not null && system.CurrentSelection == SceneObject) system.SetSelected(null);
        else IsSelected = false;
    }

    /// <summary>The element's own deselect handler: it leaves its selected look; the event system's current selection stays.</summary>
    public void OnDeselect() => IsSelected = false;

    internal void OnSelected() => IsSelected = true;

    internal void OnDeselected() => IsSelected = false;

    private void Changed()
    {
        if (IsAttached) Canvas.MarkChanged(SceneObject);
    }
}
