using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime;

/// <summary>Shows the picture exhibit on the same object full-screen, with its title, description and outside link.</summary>
public sealed class TAVROImageViewer : Behaviour
{
    public const string CanvasPath = "ViewCanvas/ImageViewerCanvas";
    public const string LargeImagePath = "ViewCanvas/ImageViewerCanvas/Window/Background/ImagePanel/LargeImage";
    public const string TitlePath = "ViewCanvas/ImageViewerCanvas/Window/Background/InfoPanel/Title";
    public const string DescriptionPath = "ViewCanvas/ImageViewerCanvas/Window/Background/InfoPanel/Description";
    public const string LinkButtonPath = "ViewCanvas/ImageViewerCanvas/Window/Background/InfoPanel/LinkButton";
    public const string CloseButtonPath = "ViewCanvas/ImageViewerCanvas/Window/Background/CloseButton";

    /// <summary>In a headset the panel floats this far in front of the eyes.</summary>
    public const float HeadsetDistance = HeadsetPanel.Distance;

    /// <summary>Metres per canvas unit of the headset panel: 1000 units make 2 m.</summary>
    public const float HeadsetScale = HeadsetPanel.Scale;

    [RuntimeState] internal SceneObject? imageViewerCanvas;
    [RuntimeState] internal RawImage? largeImage;
    [RuntimeState] internal TextLabel? titleText;
    [RuntimeState] internal TextLabel? descriptionText;
    [RuntimeState] internal Button? linkButton;
    [RuntimeState] internal Button? closeButton;
    [RuntimeState] internal AspectRatioFitter? imageFitter;
    [RuntimeState] internal TAVROImage? imageData;
    [RuntimeState] internal string currentLink = "";

    protected override void OnCreate()
    {
        CacheReferences();
        imageData = GetComponent<TAVROImage>();
        if (linkButton is not null)
        {
            linkButton.OnClick.RemoveListener(OpenLink);
            linkButton.OnClick.AddListener(OpenLink);
        }
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveListener(Close);
            closeButton.OnClick.AddListener(Close);
        }
        imageViewerCanvas?.SetActive(false);
    }

    /// <summary>Fills the viewer from the exhibit and shows it; in a headset it first becomes a panel in front of the camera.</summary>
    public void Open()
    {
        if (imageData is null) return;
        var picture = imageData.image;
        if (largeImage is not null)
        {
            largeImage.Texture = picture;
            // Without a picture the fitter keeps the last ratio it had.
            if (imageFitter is not null && picture is not null) imageFitter.AspectRatio = (float)picture.Width / (float)picture.Height;
        }
        if (titleText is not null) titleText.Text = imageData.title;
        if (descriptionText is not null) descriptionText.Text = imageData.description;
        currentLink = imageData.link;

        if (imageViewerCanvas is null) return;
        if (World.XR.IsHeadsetActive) HeadsetPanel.Place(imageViewerCanvas, imageViewerCanvas.GetComponent<Canvas>(), World);
        imageViewerCanvas.SetActive(true);
    }

    /// <summary>Hides the viewer.</summary>
    public void Close() => imageViewerCanvas?.SetActive(false);

    /// <summary>Hands the last opened exhibit's link to the system's URL handler, unless it is blank.</summary>
    public void OpenLink()
    {
        if (string.IsNullOrWhiteSpace(currentLink)) return;
        World.UrlHandler.Open(currentLink);
    }

    internal void CacheReferences()
    {
        var root = Transform;
        if (root.Find(CanvasPath) is { } canvas) imageViewerCanvas = canvas.SceneObject;
        if (root.Find(LargeImagePath) is { } large)
        {
            largeImage = large.SceneObject.GetComponent<RawImage>();
            imageFitter = large.SceneObject.GetComponent<AspectRatioFitter>();
        }
        if (root.Find(TitlePath) is { } title) titleText = title.SceneObject.GetComponent<TextLabel>();
        if (root.Find(DescriptionPath) is { } description) descriptionText = description.SceneObject.GetComponent<TextLabel>();
        if (root.Find(LinkButtonPath) is { } link) linkButton = link.SceneObject.GetComponent<Button>();
        if (root.Find(CloseButtonPath) is { } close) closeButton = close.SceneObject.GetComponent<Button>();
    }
}
