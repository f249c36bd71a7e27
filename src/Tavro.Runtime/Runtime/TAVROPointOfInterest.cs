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
    private readonly Action<Transform> moved;

    public TAVROPointOfInterest() => moved = _ => label.OwnerMoved();

    protected override void OnCreate()
    {
        if (Transform.Find(InfoLabel.CanvasName) is null)
            World.Log.Warning($"TAVROPointOfInterest on '{SceneObject.Path}' has no child \"{InfoLabel.CanvasName}\": it shows no marker and no panel.", this);
    }

    protected override void OnEnable() => label.Watch(Transform, moved);

    protected override void OnDisable() => label.Unwatch(moved);

    protected override void OnStart()
    {
        label.FindPlayer(World);
        label.FindChildren(Transform);
        UpdateTexts();
        label.RememberPointScale();
    }

    protected override void OnUpdate()
    {
        if (!label.HasPlayer) return;
        if (label.DistanceToPlayer() > visibleDistance)
        {
            label.ShowFar();
            label.Pulse();
        }
        else
        {
            label.ShowNear();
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
