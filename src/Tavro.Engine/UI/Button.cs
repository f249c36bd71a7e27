using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>A clickable element: scene-bound calls and code-added listeners run on each click.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new EventList(this);

    public EventList OnClick { get; }

    /// <summary>What a pointer click does: runs the click list if the button is interactable.</summary>
    public void Click()
    {
        if (!Interactable || !SceneObject.ActiveInHierarchy) return;
        OnClick.Invoke();
    }
}
