/*
 * Checks the image viewer of an exhibit: what Open, OpenLink and Close do to the canvas, its
 * labels, the picture and the URL handler, on a desktop and in a headset. Make builds a fresh
 * world around one configured exhibit, and Viewer looks up the objects a test acts on or reads.
 * The viewer takes its values from the exhibit when Open runs, so a test that edits the exhibit
 * later must open again before checking. Headset tests must switch XR on, and place the main
 * camera if they have one, before Open, because placement happens there.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Exhibits;

public sealed class ImageViewerTests
{
    /// <summary>
    /// Paths are relative to the exhibit's root, since Viewer resolves them with
    /// Root.Transform.Find. Sharing a name with the Canvas component is harmless:
    /// GetComponent&lt;Canvas&gt;() looks up types only.
    /// </summary>
    private const string Canvas = "ViewCanvas/ImageViewerCanvas";
    private const string Info = Canvas + "/Window/Background/InfoPanel/";

    /// <summary>
    /// Objects are looked up on each access, not at construction, so a test may remove parts of the
    /// hierarchy as long as it avoids the properties that need them.
    /// </summary>
    private sealed class Viewer
    {
        public required World World { get; init; }
        public required SceneObject Root { get; init; }
        public required TAVROImage Exhibit { get; init; }
        public required LoggingUrlHandler Urls { get; init; }

        public TAVROImageViewer Behaviour => Root.GetComponent<TAVROImageViewer>()!;
        public SceneObject CanvasObject => Root.Transform.Find(Canvas)!.SceneObject;
        public SceneObject LargeImage => Root.Transform.Find(Canvas + "/Window/Background/ImagePanel/LargeImage")!.SceneObject;
        public TextLabel Label(string name) => Root.Transform.Find(Info + name)!.SceneObject.GetComponent<TextLabel>()!;
        public Button LinkButton => Root.Transform.Find(Info + "LinkButton")!.SceneObject.GetComponent<Button>()!;
        public Button CloseButton => Root.Transform.Find(Canvas + "/Window/Background/CloseButton")!.SceneObject.GetComponent<Button>()!;
    }

    /// <summary>
    /// The defaults are configured first and the test's own configure second, so a test states only
    /// the fields it changes. The shape callback runs last, just before the exhibit enters the
    /// world, and can remove parts of the hierarchy.
    /// </summary>
    private static Viewer Make(Action<TAVROImage>? configure = null, Action<ExhibitBuilder>? shape = null)
    {
        var log = new Log();
        var urls = new LoggingUrlHandler(log);
        // The world and the URL handler share one log, and the handler records the links it is
        // given in Opened.
        var world = new World(TestWorlds.Options() with { Log = log, UrlHandler = urls });
        var builder = new ExhibitBuilder().Configure(e =>
        {
            // 1600 / 900 gives the 1.7777778 that the ratio assertions expect; changing the size
            // means changing them too.
            e.image = ExhibitBuilder.Texture(1600, 900);
            e.title = "Dawn over the bay";
            e.description = "Oil on canvas.";
            e.link = "https://example.org/dawn";
        });
        if (configure is not null) builder.Configure(configure);
        shape?.Invoke(builder);
        var root = builder.AddTo(world);
        return new Viewer { World = world, Root = root, Exhibit = builder.Exhibit, Urls = urls };
    }

    [Fact]
    public void StartsHidden_OpenFillsLabelsPictureAndRatio_AndShows()
    {
        var v = Make();
        Assert.False(v.CanvasObject.ActiveSelf, "hidden after creation");

        v.Behaviour.Open();

        Assert.True(v.CanvasObject.ActiveSelf);
        Assert.Same(v.Exhibit.image, v.LargeImage.GetComponent<RawImage>()!.Texture);
        Assert.Equal(1.7777778f, v.LargeImage.GetComponent<AspectRatioFitter>()!.AspectRatio);
        Assert.Equal("Dawn over the bay", v.Label("Title").Text);
        Assert.Equal("Oil on canvas.", v.Label("Description").Text);
        Assert.Equal("https://example.org/dawn", v.Behaviour.currentLink);
    }

    /// <summary>
    /// A main camera is present here, so the unchanged placement comes from the missing headset and
    /// not from having no camera to follow.
    /// </summary>
    [Fact]
    public void OnADesktop_OpenOnlyActivates_PlacementStaysAsAuthored()
    {
        var v = Make();
        var camera = v.World.CreateObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        v.Behaviour.Open();

        Assert.Equal(CanvasRenderMode.ScreenOverlay, v.CanvasObject.GetComponent<Canvas>()!.RenderMode);
        Assert.Equal(new Vector3(0, 5, 0), v.CanvasObject.Transform.LocalPosition);
        Assert.Equal(Vector3.One, v.CanvasObject.Transform.LocalScale);
    }

    /// <summary>
    /// The first Open sets the ratio to 16:9. The second has no picture to measure, so it must
    /// clear the texture yet leave the ratio at its last value.
    /// </summary>
    [Fact]
    public void NoImage_ClearsThePicture_AndKeepsThePreviousRatio()
    {
        var v = Make();
        v.Behaviour.Open();
        v.Exhibit.image = null;
        v.Behaviour.Open();

        Assert.Null(v.LargeImage.GetComponent<RawImage>()!.Texture);
        Assert.Equal(1.7777778f, v.LargeImage.GetComponent<AspectRatioFitter>()!.AspectRatio);
    }

    /// <summary>
    /// Only blank text, whitespace included, is held back. Anything else goes to the handler
    /// exactly as written, with no check that it is an address.
    /// </summary>
    [Theory]
    [InlineData("Link", true)]
    [InlineData("https://example.org/dawn?size=large&lang=es", true)]
    [InlineData("not even an address", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\t\n", false)]
    public void LinkButton_HandsTheLinkUnchanged_UnlessBlank(string link, bool handed)
    {
        var v = Make(e => e.link = link);
        v.Behaviour.Open();

        v.LinkButton.Click();

        if (handed) Assert.Equal([link], v.Urls.Opened);
        else Assert.Empty(v.Urls.Opened);
        Assert.True(v.LinkButton.Interactable && v.LinkButton.SceneObject.ActiveSelf, "the link button is never hidden or disabled");
    }

    [Fact]
    public void DefaultLink_IsHandedOverAsItIs()
    {
        // A newly constructed exhibit component supplies the default, "Link". It is not blank, so
        // it is handed over like any other text.
        var v = Make(e => e.link = new TAVROImage().link);
        v.Behaviour.Open();
        v.Behaviour.OpenLink();
        Assert.Equal(["Link"], v.Urls.Opened);
    }

    [Fact]
    public void CloseButton_Hides_AndOpeningAgainShowsTheNewValues()
    {
        var v = Make();
        v.Behaviour.Open();
        v.CloseButton.Click();
        Assert.False(v.CanvasObject.ActiveSelf);

        v.Exhibit.title = "Dusk";
        v.Behaviour.Open();
        Assert.True(v.CanvasObject.ActiveSelf);
        Assert.Equal("Dusk", v.Label("Title").Text);
    }

    /// <summary>
    /// A second listener on the link button would hand the link over twice for one click.
    /// </summary>
    [Fact]
    public void ButtonsAreWiredOnce()
    {
        var v = Make();
        Assert.Equal(1, v.LinkButton.OnClick.ListenerCount);
        Assert.Equal(1, v.CloseButton.OnClick.ListenerCount);
    }

    [Fact]
    public void InAHeadset_ThePanelFloats2mInFrontOfTheCamera_FacingIt_AtTwoMillimetresAUnit()
    {
        var v = Make();
        v.World.XR.SetAll(true);
        var cameraObject = v.World.CreateObject("Head");
        cameraObject.Transform.Position = new Vector3(1, 1.6f, -3);
        // Pitch and yaw without roll: the panel can follow the tilted line of sight while its
        // right axis stays level, which the upright check below relies on.
        cameraObject.Transform.Rotation = Rotations.FromEuler(10, 30, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;

        v.Behaviour.Open();

        var panel = v.CanvasObject.Transform;
        var eye = cameraObject.Transform.Position;
        Assert.Equal(CanvasRenderMode.WorldSpace, v.CanvasObject.GetComponent<Canvas>()!.RenderMode);
        Assert.True(Vector3.Distance(eye + 2f * cameraObject.Transform.Forward, panel.Position) < 1e-5f, $"panel at {panel.Position}");
        // A dot product above 0.99999 allows about a quarter of a degree between the two
        // directions.
        Assert.True(Vector3.Dot(panel.Forward, cameraObject.Transform.Forward) > 0.99999f, "the panel looks along the camera's line of sight");
        Assert.True(MathF.Abs(panel.Right.Y) < 1e-5f, "the panel stands upright");
        Assert.Equal(new Vector3(0.002f), panel.LocalScale);
        // A thousand canvas units at 0.002 span 2 m. The lossy scale includes the parents, so a
        // scaled ancestor would show up here.
        Assert.Equal(2f, 1000f * panel.LossyScale.X, 5);
        Assert.True(v.CanvasObject.ActiveSelf);
    }

    [Fact]
    public void InAHeadset_OpeningAgainPlacesThePanelAgain_AndClosingKeepsThePlacement()
    {
        var v = Make();
        v.World.XR.SetAll(true);
        var head = v.World.CreateObject("Head");
        head.AddComponent<Camera>().IsMain = true;
        v.Behaviour.Open();

        head.Transform.Position = new Vector3(4, 1.5f, 2);
        // A yaw of -90 degrees turns forward from +Z to -X, so 2 m ahead of (4, 1.5, 2) is (2,
        // 1.5, 2).
        head.Transform.Rotation = Rotations.FromEuler(0, -90, 0);
        v.Behaviour.Open();
        var placed = v.CanvasObject.Transform.Position;
        v.Behaviour.Close();

        Assert.True(Vector3.Distance(new Vector3(2, 1.5f, 2), placed) < 1e-4f, $"placed again in front of the turned head, at {placed}");
        Assert.False(v.CanvasObject.ActiveSelf);
        Assert.Equal(placed, v.CanvasObject.Transform.Position);
        Assert.Equal(CanvasRenderMode.WorldSpace, v.CanvasObject.GetComponent<Canvas>()!.RenderMode);
        Assert.Equal(new Vector3(0.002f), v.CanvasObject.Transform.LocalScale);
    }

    /// <summary>
    /// World space depends on the headset alone, while moving the panel also needs a main camera.
    /// Without one it keeps its authored position of (0, 5, 0).
    /// </summary>
    [Fact]
    public void InAHeadsetWithoutACamera_ThePanelTurnsWorldSpace_ButStaysPut()
    {
        var v = Make();
        v.World.XR.SetAll(true);
        v.Behaviour.Open();

        Assert.Equal(CanvasRenderMode.WorldSpace, v.CanvasObject.GetComponent<Canvas>()!.RenderMode);
        Assert.Equal(new Vector3(0, 5, 0), v.CanvasObject.Transform.LocalPosition);
        Assert.True(v.CanvasObject.ActiveSelf);
    }

    [Fact]
    public void WithXrEnabledButNoHeadset_TheCanvasStaysAnOverlay()
    {
        var v = Make();
        // Sets only Enabled, unlike SetAll(true) in the headset tests, so the enabled flag by
        // itself must not move the canvas into the world.
        v.World.XR.Enabled = true;
        v.Behaviour.Open();
        Assert.Equal(CanvasRenderMode.ScreenOverlay, v.CanvasObject.GetComponent<Canvas>()!.RenderMode);
    }

    [Fact]
    public void WithoutAnExhibit_OpenDoesNothing()
    {
        var world = TestWorlds.Create();
        // Built by hand without an exhibit component. The hierarchy stays detached until the
        // viewer is attached, so the canvas is already in place when the viewer enters the world.
        var root = world.CreateDetached("Lonely");
        var canvas = world.CreateDetached("ViewCanvas");
        canvas.Transform.SetParent(root.Transform);
        var inner = world.CreateDetached("ImageViewerCanvas");
        inner.Transform.SetParent(canvas.Transform);
        root.AddComponent(new TAVROImageViewer());
        world.AddToWorld(root);

        root.GetComponent<TAVROImageViewer>()!.Open();

        Assert.False(inner.ActiveSelf);
    }

    [Fact]
    public void WithoutAViewerCanvas_OpenStillTakesTheLink_AndShowsNothing()
    {
        // The link button goes with the canvas, so the test calls OpenLink directly and avoids the
        // Viewer properties that search below it.
        var v = Make(shape: b => b.Without("ViewCanvas/ImageViewerCanvas"));
        v.Behaviour.Open();
        v.Behaviour.OpenLink();
        Assert.Equal(["https://example.org/dawn"], v.Urls.Opened);
        Assert.Null(v.Behaviour.imageViewerCanvas);
    }

    [Fact]
    public void WithoutLabelsOrFitter_OpenStillShowsAndKeepsTheLink()
    {
        // Removing LargeImage takes away both the picture and its ratio fitter. The description
        // label stays, which shows that a missing part does not stop the remaining ones from being
        // filled.
        var v = Make(shape: b => b.Without("Title").Without("LargeImage"));
        v.Behaviour.Open();
        Assert.True(v.CanvasObject.ActiveSelf);
        Assert.Equal("Oil on canvas.", v.Label("Description").Text);
        v.LinkButton.Click();
        Assert.Equal(["https://example.org/dawn"], v.Urls.Opened);
    }
}
