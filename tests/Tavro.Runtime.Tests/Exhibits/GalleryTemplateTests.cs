/*
 * Loads the demo's framed-image template and gallery room from their JSON files and checks that
 * they fit the exhibit and viewer code. LoadGallery gives a test a new world whose log and URL
 * handler it can inspect afterwards. The tests go from the template's paths, through the layout of
 * the hung pictures and one click from picture to viewer to link to closing, to the viewer's
 * layout on several screens. The last of these compares rectangles through Inside and Overlaps.
 */
using System.Numerics;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Exhibits;

/// <summary>The demo's framed-image template and gallery, loaded as authors write them.</summary>
public sealed class GalleryTemplateTests
{
    /// <summary>
    /// Template and room are located relative to museum.json, so the three have to stay in the same
    /// folder tree.
    /// </summary>
    private static string DemoFolder => Path.GetDirectoryName(DemoFiles.Path("museum.json"))!;

    private static (World World, LoggingUrlHandler Urls) LoadGallery()
    {
        // The world and the URL handler share this log, so messages from either can be checked
        // through world.Log.
        var log = new Log();
        var urls = new LoggingUrlHandler(log);
        var world = new World(TestWorlds.Options() with { Log = log, UrlHandler = urls });
        // Clicking a button selects it through an event system, so one is put into the world along
        // with the room.
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        new SceneLoader(world).LoadFile(Path.Combine(DemoFolder, "rooms", "gallery.json"));
        return (world, urls);
    }

    [Fact]
    public void Template_HasEveryPathTheExhibitAndTheViewerNeed()
    {
        var world = TestWorlds.Create();
        var template = new SceneLoader(world).LoadTemplate(Path.Combine(DemoFolder, "templates", "framed-image.json"));
        // The viewer's paths come from its own constants and follow any change there. The
        // exhibit's paths are written out and have to be kept in step with the template by hand.
        string[] paths =
        [
            "Image", "Passepartout", "Frame/FrameTop", "Frame/FrameBottom", "Frame/FrameLeft", "Frame/FrameRight",
            "ClickCanvas/Canvas", "ClickCanvas/Canvas/Button", "ClickCanvas/Canvas/BackgroundFrameTextTitle/FrameTextTitle",
            TAVROImageViewer.LargeImagePath, TAVROImageViewer.TitlePath, TAVROImageViewer.DescriptionPath,
            TAVROImageViewer.LinkButtonPath, TAVROImageViewer.CloseButtonPath,
        ];
        foreach (var path in paths) Assert.True(template.Transform.Find(path) is not null, $"template lacks '{path}'");
        Assert.NotNull(template.GetComponent<TAVROImage>());
        Assert.NotNull(template.GetComponent<TAVROImageViewer>());
        Assert.False(template.Transform.Find(TAVROImageViewer.CanvasPath)!.SceneObject.ActiveSelf, "the viewer starts hidden");
        Assert.Equal(CanvasRenderMode.ScreenOverlay, template.Transform.Find(TAVROImageViewer.CanvasPath)!.SceneObject.GetComponent<Canvas>()!.RenderMode);
    }

    [Fact]
    public void Gallery_HangsSevenPictures_EachLaidOutFromItsOwnPicture()
    {
        var (world, _) = LoadGallery();
        var exhibits = world.FindAll<TAVROImage>();

        Assert.Equal(7, exhibits.Count);
        // The cast applies to the width before the division; in whole numbers 1600 / 900 would
        // give 1.
        var ratios = exhibits.Select(e => (float)e.image!.Width / e.image.Height).ToList();
        // Five proportions are looked for among seven pictures, so some pictures may share one.
        // The tolerance of 0.001 allows for rounding.
        foreach (var wanted in new[] { 16f / 9f, 9f / 16f, 1f, 4f / 3f, 4f })
            Assert.True(ratios.Any(r => MathF.Abs(r - wanted) < 1e-3f), $"a picture of proportions {wanted}");
        foreach (var e in exhibits)
        {
            var quad = e.Transform.Find("Image")!;
            // The height is the width divided by the proportions: 2 wide at 16:9 gives 1.125.
            Assert.Equal(e.imageWidth / ((float)e.image!.Width / e.image.Height), quad.LocalScale.Y, 4);
            Assert.Equal(e.title, e.Transform.Find("ClickCanvas/Canvas/BackgroundFrameTextTitle/FrameTextTitle")!.SceneObject.GetComponent<TextLabel>()!.Text);
            Assert.Equal(e.frameColor, e.Transform.Find("Frame/FrameTop")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
            // An exhibit whose title was never set shows "Title", so this proves that the room
            // gives its pictures titles of their own.
            Assert.NotEqual("Title", e.title);
        }
        // As many different top-bar materials as exhibits means that no two share one, so
        // colouring one frame cannot change another.
        Assert.Equal(exhibits.Count, exhibits.Select(e => e.Transform.Find("Frame/FrameTop")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct().Count());
        Assert.Equal(0, world.Log.Warnings + world.Log.Errors);
    }

    [Fact]
    public void ClickingAPicture_OpensItsViewer_TheLinkButtonHandsItsLink_CloseHides()
    {
        var (world, urls) = LoadGallery();
        var cells = world.FindAll<TAVROImage>().Single(e => e.SceneObject.Name == "Cells");
        var viewerCanvas = cells.Transform.Find(TAVROImageViewer.CanvasPath)!.SceneObject;

        cells.Transform.Find("ClickCanvas/Canvas/Button")!.SceneObject.GetComponent<Button>()!.Click();

        Assert.True(viewerCanvas.ActiveSelf, "the scene-bound click opens the viewer");
        Assert.Equal("Stained Glass", cells.Transform.Find(TAVROImageViewer.TitlePath)!.SceneObject.GetComponent<TextLabel>()!.Text);
        var large = cells.Transform.Find(TAVROImageViewer.LargeImagePath)!.SceneObject;
        // The viewer shows the exhibit's own texture, not another of the same size. The 4:3
        // proportions are then checked twice, in the fitter's setting and in the rectangle that
        // results from it.
        Assert.Same(cells.image, large.GetComponent<RawImage>()!.Texture);
        Assert.Equal(4f / 3f, large.GetComponent<AspectRatioFitter>()!.AspectRatio, 5);
        var shown = large.GetComponent<RectLayout>()!.Rect.Size;
        Assert.Equal(4f / 3f, shown.X / shown.Y, 3);
        Assert.True(world.Log.Contains("Image Clicked"));
        // The viewers of the other pictures must still be hidden, so the click reached just the
        // one it belongs to.
        Assert.All(world.FindAll<TAVROImage>(includeInactive: true).Where(e => e != cells),
            e => Assert.False(e.Transform.Find(TAVROImageViewer.CanvasPath)!.SceneObject.ActiveSelf));

        cells.Transform.Find(TAVROImageViewer.LinkButtonPath)!.SceneObject.GetComponent<Button>()!.Click();
        // Comparing the whole list also shows that opening the viewer handed out no link and that
        // one click handed out one.
        Assert.Equal(["https://en.wikipedia.org/wiki/Voronoi_diagram"], urls.Opened);

        cells.Transform.Find(TAVROImageViewer.CloseButtonPath)!.SceneObject.GetComponent<Button>()!.Click();
        Assert.False(viewerCanvas.ActiveSelf);
    }

    /// <summary>
    /// The widths are 1.78, 1.33 and 2.37 times the heights. The narrowest and the widest shape run
    /// again with the size set after opening, because the layout has to be right in either order.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(800, 600, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(800, 600, true)]
    [InlineData(2560, 1080, true)]
    public void Viewer_FitsTheScreen_AndThePictureKeepsItsProportions(int width, int height, bool resizedWhileOpen)
    {
        var (world, _) = LoadGallery();
        var tower = world.FindAll<TAVROImage>().Single(e => e.SceneObject.Name == "Tower");
        var canvasObject = tower.Transform.Find(TAVROImageViewer.CanvasPath)!.SceneObject;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        var screen = new Vector2(width, height);
        // The window sizes active overlay canvases each frame; a hidden viewer learns the screen only once shown.
        if (!resizedWhileOpen) canvas.FitToScreen(screen);

        tower.SceneObject.GetComponent<TAVROImageViewer>()!.Open();
        if (resizedWhileOpen) canvas.FitToScreen(screen);

        // Reads the rectangle at the moment of the call, so it may be used only after both Open
        // and FitToScreen have run.
        Rect Of(string path) => tower.Transform.Find(path)!.SceneObject.GetComponent<RectLayout>()!.Rect;
        var shownScreen = new Rect(Vector2.Zero, canvas.ScreenSize);
        var background = Of("ViewCanvas/ImageViewerCanvas/Window/Background");
        var picture = Of(TAVROImageViewer.LargeImagePath);
        var panel = Of("ViewCanvas/ImageViewerCanvas/Window/Background/ImagePanel");
        string[] inBackground = [TAVROImageViewer.TitlePath, TAVROImageViewer.DescriptionPath, TAVROImageViewer.LinkButtonPath, TAVROImageViewer.CloseButtonPath];

        Assert.True(Inside(background, shownScreen), $"background {background} on screen {shownScreen}");
        Assert.True(Inside(picture, panel), $"picture {picture} inside its panel {panel}");
        // Tower is 720 by 1280, so its proportions are 0.5625. That makes the height the limiting
        // side, and the next check wants the panel filled from top to bottom.
        Assert.Equal(720f / 1280f, picture.Width / picture.Height, 3);
        Assert.True(picture.Height >= panel.Height - 0.5f, "a portrait picture fills the panel's height");
        foreach (var path in inBackground)
        {
            var r = Of(path);
            // The least size of 40 by 30 rejects a part that lies inside only because it has
            // collapsed to almost nothing.
            Assert.True(Inside(r, background) && r.Width > 40 && r.Height > 30, $"{path} {r} inside {background}");
            Assert.False(Overlaps(r, panel), $"{path} {r} clear of the picture panel {panel}");
        }
        Assert.False(Overlaps(Of(TAVROImageViewer.CloseButtonPath), Of(TAVROImageViewer.TitlePath)), "close button clear of the title");
    }

    /// <summary>
    /// The slack of 0.01 on each side lets touching edges and rounding pass: a picture ending at
    /// 600.005 is still inside a panel ending at 600.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.Min.X >= outer.Min.X - 0.01f && inner.Min.Y >= outer.Min.Y - 0.01f && inner.Max.X <= outer.Max.X + 0.01f && inner.Max.Y <= outer.Max.Y + 0.01f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge are clear of each other,
    /// such as one ending at x = 400 and one starting there.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
