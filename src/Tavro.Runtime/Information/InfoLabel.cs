using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Information;

/// <summary>
/// What points of interest and interactables share: the player, found once before the first frame; the label's
/// children under the direct child "Canvas" (the marker "Point", the panel "Background", the labels "Title" and
/// "Text"); the far and near states; and the marker pulse. Each behaviour keeps its own author-set fields.
/// </summary>
/// <remarks>
/// A struct: found once at start, then copied into the world's walk (<see cref="InformationPoints"/>), whose copy is
/// the one that measures; nothing found changes after start.
/// </remarks>
internal struct InfoLabel
{
    public const string CanvasName = "Canvas";
    public const string PointName = "Point";
    public const string BackgroundName = "Background";
    public const string TitleName = "Title";
    public const string TextName = "Text";

    /// <summary>Editor marker colours: the reach of the panel, and of the key.</summary>
    public static readonly Color VisibleReachColor = new(0f, 1f, 0f, 1f);
    public static readonly Color InteractReachColor = new(0f, 1f, 1f, 1f);

    public Transform? Player { get; private set; }
    public Transform? Canvas { get; private set; }
    public SceneObject? Point { get; private set; }
    public SceneObject? Background { get; private set; }
    public TextLabel? TitleText { get; private set; }
    public TextLabel? DescriptionText { get; private set; }

    // The labels' own objects, switched every frame.
    private SceneObject? titleObject;
    private SceneObject? descriptionObject;
    private Transform? pointTransform;

    /// <summary>The marker's local scale as authored; the pulse scales relative to it.</summary>
    public Vector3 PointScale { get; private set; }

    // The owner's world position as last read, valid while the owner's transform reports no change (see OwnerMoved):
    // a label that stands still never recomputes or reads its transform's pose.
    private Transform? owner;
    private Vector3 ownerPosition;
    private bool ownerMoved;

    /// <summary>Whether a player was found (and still exists): without one the label keeps its authored state.</summary>
    public readonly bool HasPlayer => Player is { IsDestroyed: false };

    private MarkerPulse? pulse;

    public InfoLabel() => PointScale = Vector3.One;

    /// <summary>The first active object tagged "Player", once; there is no later retry.</summary>
    public void FindPlayer(World world)
    {
        Player = world.FindWithTag(TAVROPlayer.PlayerTag)?.Transform;
        pulse = MarkerPulse.Of(world);
    }

    /// <summary>Measures from <paramref name="owner"/> and finds its "Canvas" and the four shared children; any that is missing stays empty.</summary>
    public void FindChildren(Transform owner)
    {
        this.owner = owner;
        ownerMoved = true;
        Canvas = owner.Find(CanvasName);
        if (Canvas is null) return;
        Point = Canvas.Find(PointName)?.SceneObject;
        pointTransform = Point?.Transform;
        Background = Canvas.Find(BackgroundName)?.SceneObject;
        TitleText = Label(Canvas, TitleName);
        DescriptionText = Label(Canvas, TextName);
        titleObject = TitleText?.SceneObject;
        descriptionObject = DescriptionText?.SceneObject;
    }

    /// <summary>The text label on the object at <paramref name="path"/> under <paramref name="parent"/>, if both exist.</summary>
    public static TextLabel? Label(Transform parent, string path) => parent.Find(path)?.SceneObject.GetComponent<TextLabel>();

    /// <summary>Keeps the marker's current local scale as its authored size.</summary>
    public void RememberPointScale()
    {
        if (pointTransform is not null) PointScale = pointTransform.LocalScale;
    }

    /// <summary>The owner's world pose may have changed (its own, a parent's, or a new parent).</summary>
    public void OwnerMoved() => ownerMoved = true;

    /// <summary>Straight-line distance between the owner's and the player's world positions.</summary>
    public float DistanceToPlayer()
    {
        if (ownerMoved)
        {
            ownerPosition = owner!.Position;
            ownerMoved = false;
        }
        return Vector3.Distance(ownerPosition, Player!.Position);
    }

    /// <summary>Far: the marker shows, the panel and its labels hide.</summary>
    public readonly void ShowFar()
    {
        Point?.SetActive(true);
        Background?.SetActive(false);
        titleObject?.SetActive(false);
        descriptionObject?.SetActive(false);
    }

    /// <summary>Near: the marker hides, the panel and its labels show.</summary>
    public readonly void ShowNear()
    {
        Point?.SetActive(false);
        Background?.SetActive(true);
        titleObject?.SetActive(true);
        descriptionObject?.SetActive(true);
    }

    /// <summary>Sets the marker to its authored scale times 1 + 0.05 × sin(2t), t being the world's seconds since start.</summary>
    public readonly void Pulse()
    {
        if (pointTransform is null) return;
        pointTransform.LocalScale = PointScale * pulse!.Current;
    }

    /// <summary>Writes the title, if its label exists.</summary>
    public readonly void SetTitle(string title)
    {
        if (TitleText is not null) TitleText.Text = title;
    }
}
