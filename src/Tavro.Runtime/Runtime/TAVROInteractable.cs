using Tavro.Engine.Routines;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Runtime.Information;

namespace Tavro.Runtime;

/// <summary>
/// A labelled spot the visitor acts on: marker from afar, panel within <see cref="visibleDistance"/>, a key prompt
/// within <see cref="interactDistance"/>, and <see cref="onInteract"/> on that key pressed within reach or on a click
/// of the panel's button.
/// </summary>
public sealed class TAVROInteractable : Behaviour
{
    public const string ButtonName = "Button";
    public const string KeyBackgroundName = "KeyBackground";
    public const string KeyLabelPath = "KeyBackground/Key";

    /// <summary>The button image's alpha while far (invisible, still clickable) and while near (a faint plate).</summary>
    public const float FarButtonAlpha = 0f;
    public const float NearButtonAlpha = 0.2f;

    [Heading("Content")]
    public string title = "Title";
    [MultiLineText(3, 10)]
    public string description = "Description";
    public TAVROInteractionKey interactionKey = TAVROInteractionKey.E;

    [Heading("Distance")]
    public float visibleDistance = 10f;
    public float interactDistance = 3f;

    [Heading("Events")]
    public EventList onInteract;

    [RuntimeState] internal InfoLabel label = new();
    [RuntimeState] internal SceneObject? keyBackground;
    [RuntimeState] internal TextLabel? keyText;
    [RuntimeState] internal Button? button;
    [RuntimeState] internal Image? buttonImage;

    [RuntimeState] internal InformationPoints.Member member;
    private bool started;

    public TAVROInteractable() => onInteract = new EventList(this);

    protected override void OnCreate()
    {
        if (Transform.Find(InfoLabel.CanvasName) is null)
            World.Log.Warning($"TAVROInteractable on '{SceneObject.Path}' has no child \"{InfoLabel.CanvasName}\": it shows no marker, panel or key prompt and has no button; its key still works.", this);
    }

    // The frame's distance test runs in the world's walk over all points, from start on while enabled.
    protected override void OnEnable()
    {
        if (started) member.Join(this, null, this, label);
    }

    protected override void OnDisable() => member.Leave(this);

    protected override void OnStart()
    {
        label.FindPlayer(World);
        label.FindChildren(Transform);
        if (label.Canvas is { } canvas)
        {
            if (canvas.Find(ButtonName)?.SceneObject is { } buttonObject)
            {
                button = buttonObject.GetComponent<Button>();
                if (button is not null)
                {
                    // The image faded by distance is the one on the button's own object.
                    buttonImage = buttonObject.GetComponent<Image>();
                    // Removed first, so a second start (a clone of a started interactable) never adds it twice.
                    button.OnClick.RemoveListener(Interact);
                    button.OnClick.AddListener(Interact);
                }
            }
            keyBackground = canvas.Find(KeyBackgroundName)?.SceneObject;
            keyText = InfoLabel.Label(canvas, KeyLabelPath);
        }
        UpdateTexts();
        label.RememberPointScale();
        started = true;
        if (IsActiveAndEnabled) member.Join(this, null, this, label);
    }

    /// <summary>The frame's step, on the walk's copy of the label: display from the distance alone, then the key.</summary>
    internal void FrameUpdate(ref InfoLabel live)
    {
        if (!live.HasPlayer) return;
        float d = live.DistanceToPlayer();
        bool inReach = d <= interactDistance && interactionKey != TAVROInteractionKey.None;
        if (d > visibleDistance)
        {
            live.ShowFar();
            keyBackground?.SetActive(false);
            SetButtonAlpha(FarButtonAlpha);
            live.Pulse();
        }
        else
        {
            live.ShowNear();
            keyBackground?.SetActive(inReach);
            SetButtonAlpha(NearButtonAlpha);
        }
        // Last: what the interaction runs may add or remove points, and with them the walk's copy of this label.
        if (inReach && World.Input.WasPressed(interactionKey.ToKey())) Interact();
    }

    protected override void OnEdited() => UpdateTexts();

    protected override void OnDrawMarkersSelected()
    {
        Markers.Color = InfoLabel.VisibleReachColor;
        Markers.WireSphere(Transform.Position, visibleDistance);
        Markers.Color = InfoLabel.InteractReachColor;
        Markers.WireSphere(Transform.Position, interactDistance);
    }

    /// <summary>Runs <see cref="onInteract"/>; with a button, selects it and a frame later lets it leave its selected look.</summary>
    public void Interact()
    {
        onInteract.Invoke();
        if (button is null || button.IsDestroyed) return;
        button.Select();
        StartRoutine(DeselectNextFrame(button));
    }

    /// <summary>Writes the title, the whole description, and the key prompt (hidden when the key is <see cref="TAVROInteractionKey.None"/>).</summary>
    public void UpdateTexts()
    {
        label.SetTitle(title);
        if (label.DescriptionText is not null) label.DescriptionText.Text = description ?? "";
        if (keyText is null) return;
        if (interactionKey == TAVROInteractionKey.None)
        {
            keyText.SceneObject.SetActive(false);
            return;
        }
        keyText.SceneObject.SetActive(true);
        keyText.Text = interactionKey.ToString();
    }

    private void SetButtonAlpha(float alpha)
    {
        if (buttonImage is null || buttonImage.IsDestroyed) return;
        buttonImage.Color = buttonImage.Color with { A = alpha };
    }

    private static IEnumerator<Wait?> DeselectNextFrame(Button pressed)
    {
        yield return Wait.OneFrame;
        if (!pressed.IsDestroyed) pressed.OnDeselect();
    }
}
