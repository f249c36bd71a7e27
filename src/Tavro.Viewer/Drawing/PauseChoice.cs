namespace Tavro.Viewer.Drawing;

/// <summary>What the visitor picked in the pause menu this frame.</summary>
public enum PauseChoice
{
    None,
    Resume,
    Quit,
}
