/*
 * Names the state Selectable derives its tint from; pressed outranks selected, which outranks
 * highlighted.
 */
namespace Tavro.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
}
