using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Routes pointer events to UI and keeps the current selection; one is current at a time.</summary>
public sealed class EventSystem : Component
{
    private SceneObject? selected;

    /// <summary>The selected UI object; none after clearing, or once it is destroyed.</summary>
    public SceneObject? CurrentSelection
    {
        get => selected is { IsDestroyed: true } ? null : selected;
    }

    public void SetSelected(SceneObject? o)
    {
        if (selected == o) return;
        var old = selected;
        selected = o;
        old?.GetComponent<Selectable>()?.OnDeselected();
        o?.GetComponent<Selectable>()?.OnSelected();
    }

    internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) World.Ui.Add(this);
        else World.Ui.Remove(this);
    }

    internal override void OnRemoved() => World.Ui.Remove(this);
}
