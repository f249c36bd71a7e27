using Tavro.Engine.Scene;
using Tavro.Runtime.Information;

namespace Tavro.Runtime;

/// <summary>
/// A labelled spot: a pulsing marker while the visitor is farther than <see cref="visibleDistance"/>, a panel with a
/// title and a description once they are within it (exactly at the distance counts as near).
/// </summary>
public sealed class TAVROPointOfInterest : Behaviour
{
    /// <summary>Longest description shown uncut, in UTF-16 code units.</summary>
    public const int maxCharacters = 350;

    public const string Ellipsis = "...";

    [Heading("Content")]
    public string title = "Title";
    [MultiLineText(3, 10)]
    public string description = "Description";

    [Heading("Display")]
    public float visibleDistance = 10f;

    [RuntimeState] internal InfoLabel label = new();
    [RuntimeState] internal InformationPoints.Member member;
    private bool started;

    protected override void OnCreate()
    {
        if (Transform.Find(InfoLabel.CanvasName) is null)
            World.Log.Warning($"TAVROPointOfInterest on '{SceneObject.Path}' has no child \"{InfoLabel.CanvasName}\": it shows no marker and no panel.", this);
    }

    // The frame's distance test runs in the world's walk over all points, from start on while enabled.
    protected override void OnEnable()
    {
        if (started) member.Join(this, this, null, label);
    }

    protected override void OnDisable() => member.Leave(this);

    protected override void OnStart()
    {
        label.FindPlayer(World);
        label.FindChildren(Transform);
        UpdateTexts();
        label.RememberPointScale();
        started = true;
        if (IsActiveAndEnabled) member.Join(this, this, null, label);
    }

    /// <summary>The frame's step, on the walk's copy of the label: far or near from the distance alone, every frame.</summary>
    internal void FrameUpdate(ref InfoLabel live)
    {
        if (!live.HasPlayer) return;
        if (live.DistanceToPlayer() > visibleDistance)
        {
            live.ShowFar();
            live.Pulse();
        }
        else
        {
            live.ShowNear();
        }
    }

    protected override void OnEdited() => UpdateTexts();

    protected override void OnDrawMarkersSelected()
    {
        Markers.Color = InfoLabel.VisibleReachColor;
        Markers.WireSphere(Transform.Position, visibleDistance);
    }

    /// <summary>Writes the title, and the description cut to <see cref="maxCharacters"/> code units followed by "...".</summary>
    public void UpdateTexts()
    {
        label.SetTitle(title);
        if (label.DescriptionText is not null) label.DescriptionText.Text = Cut(description);
    }

    internal static string Cut(string? text)
    {
        text ??= "";
        return maxCharacters > 0 && text.Length > maxCharacters ? text[..maxCharacters] + Ellipsis : text;
    }
}
