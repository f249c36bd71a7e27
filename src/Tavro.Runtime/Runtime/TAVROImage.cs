/*
 * Lays out a picture exhibit from its public fields, using child objects found by path. Build runs
 * on creation and on each enable, in edit mode too: it caches the children, makes the exhibit's
 * own materials, sizes the picture, then lays out the passepartout, frame, click canvas and title
 * around it. The picture has to come first, because Style reads its height back from the quad for
 * the later steps. A click on the button runs OnClick, which selects it, logs a line and, in play,
 * starts a routine that clears the selection.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime;

/// <summary>A framed picture: lays out its quad, passepartout, frame, click canvas and title from a few author values.</summary>
[RunsInEditMode]
public sealed class TAVROImage : Behaviour
{
    public const string ImagePath = "Image";
    public const string ClickLogLine = "Image Clicked";

    [Heading("Image")]
    public Texture2D? image;
    public float imageWidth = 2f;
    public bool preserveAspect = true;

    [Heading("Content")]
    public string title = "Title";
    [MultiLineText(3, 10)]
    public string description = "Description";
    public string link = "Link";
    public bool showTitleBackground = true;

    [Heading("Passepartout")]
    public bool showPassepartout = true;
    public float passepartoutSize = 0.15f;
    public Color passepartoutColor = new(0.92f, 0.92f, 0.92f, 1f);

    [Heading("Frame")]
    public bool showFrame = true;
    public float frameThickness = 0.05f;
    public float frameDepth = 0.03f;
    public Color frameColor = new(0f, 0f, 0f, 1f);

    [Heading("Offsets")]
    public Vector3 imageOffset = Vector3.Zero;

    // Found in the scene at build time; never stored with it or copied into clones.
    [RuntimeState] internal Transform? imageQuad;
    [RuntimeState] internal Transform? passepartoutQuad;
    [RuntimeState] internal Transform? frameRoot;
    [RuntimeState] internal Transform? frameTop;
    [RuntimeState] internal Transform? frameBottom;
    [RuntimeState] internal Transform? frameLeft;
    [RuntimeState] internal Transform? frameRight;
    [RuntimeState] internal MeshRenderer? imageRenderer;
    [RuntimeState] internal MeshRenderer? passepartoutRenderer;
    [RuntimeState] internal Material? imageMaterialInstance;
    [RuntimeState] internal Material? passepartoutMaterialInstance;
    [RuntimeState] internal Material? frameMaterialInstance;
    [RuntimeState] internal RectLayout? clickCanvas;
    [RuntimeState] internal Button? button;
    [RuntimeState] internal SceneObject? backgroundFrameTextTitle;
    [RuntimeState] internal TextLabel? frameTextTitle;

    protected override void OnCreate() => Build();

    /// <summary>
    /// The public fields are plain values, so a change to one shows only when a build or the
    /// matching update step runs again; enabling the object does that.
    /// </summary>
    protected override void OnEnable() => Build();

    internal void Build()
    {
        CacheReferences();
        // All seven transforms are required. If one is missing nothing is laid out and the click
        // is not wired, but the next build searches again for whatever is still null.
        if (imageQuad is null || passepartoutQuad is null || frameRoot is null
            || frameTop is null || frameBottom is null || frameLeft is null || frameRight is null) return;

        // Taken afresh each build, so a renderer added or removed in the scene is seen at once.
        imageRenderer = imageQuad.SceneObject.GetComponent<MeshRenderer>();
        passepartoutRenderer = passepartoutQuad.SceneObject.GetComponent<MeshRenderer>();
        LoadMaterials();

        // Must run before the other steps: it sets the quad's Y scale, which Style passes on as
        // the picture height. Run later, the passepartout and frame would be sized from the
        // previous height.
        UpdateImage();
        UpdatePassepartout();
        UpdateFrame();
        UpdateClickCanvas();
        UpdateTitle();

        FrameLayout.WireClick(button, OnClick);

        // Kept after the title step: the background's visibility applies from the next build on.
        if (backgroundFrameTextTitle is null)
            backgroundFrameTextTitle = FrameLayout.Child(Transform, FrameLayout.TitleBackgroundPath)?.SceneObject;
    }

    internal void CacheReferences()
    {
        var root = Transform;
        imageQuad ??= FrameLayout.Child(root, ImagePath);
        passepartoutQuad ??= FrameLayout.Child(root, FrameLayout.PassepartoutPath);
        frameRoot ??= FrameLayout.Child(root, FrameLayout.FramePath);
        // The four bars are searched for under the frame root, so without it there is nothing to
        // search. Leaving here also skips the canvas, button and title, which Build would not use
        // without a frame root anyway.
        if (frameRoot is null) return;
        frameTop ??= FrameLayout.Child(frameRoot, FrameLayout.FrameTopPath);
        frameBottom ??= FrameLayout.Child(frameRoot, FrameLayout.FrameBottomPath);
        frameLeft ??= FrameLayout.Child(frameRoot, FrameLayout.FrameLeftPath);
        frameRight ??= FrameLayout.Child(frameRoot, FrameLayout.FrameRightPath);
        if (clickCanvas is null && FrameLayout.Child(root, FrameLayout.ClickCanvasPath) is { } canvas)
            clickCanvas = canvas.SceneObject.GetComponent<RectLayout>();
        if (button is null && FrameLayout.Child(root, FrameLayout.ButtonPath) is { } buttonObject)
            button = buttonObject.SceneObject.GetComponent<Button>();
        if (frameTextTitle is null && FrameLayout.Child(root, FrameLayout.TitleLabelPath) is { } label)
            frameTextTitle = label.SceneObject.GetComponent<TextLabel>();
    }

    /// <summary>
    /// Gives the exhibit materials of its own, once, so its picture and colours show without touching
    /// the materials other exhibits share: copies of what the scene gave, or plain lit ones.
    /// </summary>
    internal void LoadMaterials()
    {
        // The null checks make each copy a one-time step. After the first build the renderer
        // already carries the exhibit's own material, so copying again would only clone the clone.
        if (imageMaterialInstance is null && imageRenderer is not null)
            imageMaterialInstance = OwnCopy(imageRenderer.SharedMaterial, "Picture", needsPicture: true);
        if (passepartoutMaterialInstance is null && passepartoutRenderer is not null)
            passepartoutMaterialInstance = OwnCopy(passepartoutRenderer.SharedMaterial, "Passepartout", needsPicture: false);
        if (frameMaterialInstance is null)
        {
            // One material serves all four bars, copied from the first bar that has a renderer in
            // the order top, bottom, left, right. With no renderer on any bar it stays null and
            // the next build tries again.
            var bar = FirstRenderer(frameTop, frameBottom, frameLeft, frameRight);
            if (bar is not null) frameMaterialInstance = OwnCopy(bar.SharedMaterial, "Frame", needsPicture: false);
        }
    }

    internal void UpdateImage()
    {
        // Without a picture the quad keeps the scale and position it has in the scene; imageWidth
        // and imageOffset are not applied to it.
        if (image is null || imageRenderer is null || imageQuad is null) return;
        if (imageMaterialInstance is not null)
        {
            imageRenderer.SharedMaterial = imageMaterialInstance;
            // Sets whichever of the two texture properties the material has, since shaders differ
            // in the name they use.
            if (imageMaterialInstance.HasProperty("_BaseMap")) imageMaterialInstance.SetTexture("_BaseMap", image);
            if (imageMaterialInstance.HasProperty("_MainTex")) imageMaterialInstance.SetTexture("_MainTex", image);
        }
        // Height is width divided by the aspect ratio: a 1920 by 1080 picture at width 2 has ratio
        // 1.78 and height 1.125. The float casts matter, as whole-number division would make that
        // ratio 1 and the height 2. With preserveAspect off the quad is square.
        float h = preserveAspect ? imageWidth / ((float)image.Width / (float)image.Height) : imageWidth;
        imageQuad.LocalScale = new Vector3(imageWidth, h, 1f);
        imageQuad.LocalPosition = imageOffset;
    }

    internal void UpdatePassepartout()
    {
        if (passepartoutQuad is null) return;
        FrameLayout.LayOutPassepartout(passepartoutQuad, passepartoutRenderer, passepartoutMaterialInstance, Style());
    }

    internal void UpdateFrame()
    {
        if (frameRoot is null || frameTop is null || frameBottom is null || frameLeft is null || frameRight is null) return;
        FrameLayout.LayOutFrame(frameRoot, frameTop, frameBottom, frameLeft, frameRight, frameMaterialInstance, Style());
    }

    internal void UpdateClickCanvas() => FrameLayout.LayOutClickCanvas(clickCanvas, Style());

    internal void UpdateTitle() => FrameLayout.ShowTitle(backgroundFrameTextTitle, frameTextTitle, showTitleBackground, title);

    internal void OnClick()
    {
        if (button is null) return;
        button.Select();
        // The routine is started only in play; a click handled in edit mode leaves the button
        // selected.
        if (World.IsPlaying) StartRoutine(ClearSelection());
        World.Log.Info(ClickLogLine, this);
    }

    /// <summary>One frame after a click, clears the UI selection; it holds the world only, not the exhibit or its button.</summary>
    internal IEnumerator<Wait?> ClearSelection() => FrameLayout.ClearSelection(World);

    // The frame is sized from the picture quad as it stands, which without a picture is the scene's own height.
    private FrameStyle Style() => new(
        imageWidth, imageQuad?.LocalScale.Y ?? 0f, imageOffset,
        showPassepartout, passepartoutSize, passepartoutColor,
        showFrame, frameThickness, frameDepth, frameColor);

    private Material OwnCopy(Material? shared, string role, bool needsPicture)
    {
        // The picture's material must have both texture properties to be cloned, so one with only
        // _MainTex is replaced by a new Material. The passepartout and frame accept any material
        // that is not null.
        bool usable = shared is not null && (!needsPicture || (shared.HasProperty("_BaseMap") && shared.HasProperty("_MainTex")));
        var own = usable ? shared!.Clone() : new Material();
        own.Name = $"{SceneObject.Name} {role}";
        return own;
    }

    private static MeshRenderer? FirstRenderer(params Transform?[] parts)
    {
        foreach (var part in parts)
        {
            // A missing part, or one without a renderer, is passed over and the search goes on to
            // the next.
            var r = part?.SceneObject.GetComponent<MeshRenderer>();
            if (r is not null) return r;
        }
        return null;
    }
}
