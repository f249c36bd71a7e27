namespace Tavro.Viewer.Editor;

/// <summary>How the window's editor starts, and how it switches the scene between editing and playing.</summary>
public sealed class EditorOptions
{
    /// <summary>Open in edit mode (the editor camera, panels and markers); otherwise playing, markers on F4.</summary>
    public bool StartEditing { get; init; }

    /// <summary>Starts the scene afresh from its file in play (true) or edit (false) mode; answers the line to show. None switches the world in place.</summary>
    public Func<bool, string>? SetPlaying { get; init; }
}
