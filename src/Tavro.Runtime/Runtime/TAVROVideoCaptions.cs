using Tavro.Engine.Media;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime;

/// <summary>
/// Shows the captions of a player's clip (a .srt file beside it) in a text label, and its backing only while a caption
/// is on. The framed video templates carry one on the exhibit and one in the viewer.
/// </summary>
public sealed class TAVROVideoCaptions : Behaviour
{
    /// <summary>The player whose position picks the caption.</summary>
    public VideoPlayer? player;

    /// <summary>The label that shows it.</summary>
    public TextLabel? label;

    /// <summary>Shown while a caption is on, hidden between captions (a backing behind the label); optional.</summary>
    public SceneObject? background;

    protected override void OnStart() => Show("");

    protected override void OnUpdate()
    {
        if (player is null || label is null) return;
        Show(player.CurrentCaption);
    }

    private void Show(string text)
    {
        if (label is not null && !ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
        if (background is not null && background.ActiveSelf != (text.Length > 0)) background.SetActive(text.Length > 0);
    }
}
