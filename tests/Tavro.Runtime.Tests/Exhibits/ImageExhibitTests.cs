/*
 * Checks the layout, materials, title and click handling that an exhibit applies to the parts of a
 * framed picture. Most tests go through Build, which configures a 1600 by 900 picture before its
 * tree joins the world, where the exhibit builds it for the first time. Tests that need another
 * build turn the exhibit off and on. The small helpers look parts up by path from the root and
 * compare within a tolerance. Click tests step the world by one frame, because the selection is
 * cleared by a routine that resumes a frame later.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Exhibits;

public sealed class ImageExhibitTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Compares by distance, so errors on the three axes count together and are not judged one by
    /// one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Used for canvas sizes, which are 100 times the world lengths at a scale of 0.01; the
    /// tolerance is 100 times looser to match.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// This and the helpers below assume that the part exists; a path that was left out fails here
    /// with a null reference, before any assertion.
    /// </summary>
    private static Vector3 Scale(SceneObject root, string path) => root.Transform.Find(path)!.LocalScale;

    private static Vector3 Position(SceneObject root, string path) => root.Transform.Find(path)!.LocalPosition;

    private static SceneObject Part(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject;

    private static MeshRenderer Renderer(SceneObject root, string path) => Part(root, path).GetComponent<MeshRenderer>()!;

    /// <summary>
    /// The default texture is set first, so a test's own configuration may replace it. Both run
    /// before the tree enters the world, so the first build already sees the final values.
    /// </summary>
    private static (World World, SceneObject Root, TAVROImage Exhibit) Build(Action<TAVROImage>? configure = null, bool playing = true)
    {
        var world = new World(TestWorlds.Options() with { IsPlaying = playing });
        var builder = new ExhibitBuilder().Configure(e => e.image = ExhibitBuilder.Texture(1600, 900));
        if (configure is not null) builder.Configure(configure);
        var root = builder.AddTo(world);
        return (world, root, builder.Exhibit);
    }

    [Fact]
    public void WorkedExample_1600x900_WithEveryDefault()
    {
        var (_, root, exhibit) = Build();

        // The default width is 2, so the height is 2 x 900 / 1600 = 1.125.
        Near(new(2f, 1.125f, 1f), Scale(root, "Image"), "picture quad scale");
        Near(Vector3.Zero, Position(root, "Image"), "picture quad position");
        // The margin adds 0.15 on each side: 2 + 0.3 = 2.3 and 1.125 + 0.3 = 1.425. This is also
        // the opening that the frame surrounds.
        Near(new(2.3f, 1.425f, 1f), Scale(root, "Passepartout"), "passepartout scale");
        Near(new(0f, 0f, 0.01f), Position(root, "Passepartout"), "passepartout position");
        // The top and bottom bars reach over the corners, 2.3 + 2 x 0.05 = 2.4, while the side
        // bars keep the opening's height of 1.425 and fit between them.
        Near(new(2.4f, 0.05f, 0.03f), Scale(root, "Frame/FrameTop"), "top bar scale");
        // A bar's centre lies half the opening plus half its thickness out: 0.7125 + 0.025 =
        // 0.7375 here, and 1.15 + 0.025 = 1.175 at the sides. Z is 0.02 plus half the depth of
        // 0.03.
        Near(new(0f, 0.7375f, 0.035f), Position(root, "Frame/FrameTop"), "top bar position");
        Near(new(2.4f, 0.05f, 0.03f), Scale(root, "Frame/FrameBottom"), "bottom bar scale");
        Near(new(0f, -0.7375f, 0.035f), Position(root, "Frame/FrameBottom"), "bottom bar position");
        Near(new(0.05f, 1.425f, 0.03f), Scale(root, "Frame/FrameLeft"), "left bar scale");
        Near(new(-1.175f, 0f, 0.035f), Position(root, "Frame/FrameLeft"), "left bar position");
        Near(new(0.05f, 1.425f, 0.03f), Scale(root, "Frame/FrameRight"), "right bar scale");
        Near(new(1.175f, 0f, 0.035f), Position(root, "Frame/FrameRight"), "right bar position");

        var canvas = Part(root, "ClickCanvas/Canvas");
        // The canvas covers the frame's outer size, divided by its scale of 0.01: 2.4 gives 240,
        // and 1.425 + 0.1 = 1.525 gives 152.5.
        Near(new Vector2(240f, 152.5f), canvas.GetComponent<RectLayout>()!.Size, "click canvas size");
        // The builder put the canvas at (0.3, 0.2, -0.1), so zero here is the exhibit's doing.
        Near(Vector3.Zero, canvas.Transform.LocalPosition, "click canvas position");

        Assert.Equal("Title", Part(root, "ClickCanvas/Canvas/BackgroundFrameTextTitle/FrameTextTitle").GetComponent<TextLabel>()!.Text);
        Assert.True(Part(root, "Passepartout").ActiveSelf);
        Assert.True(Part(root, "Frame").ActiveSelf);
        Assert.Equal(1, Part(root, "ClickCanvas/Canvas/Button").GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Empty(exhibit.World.Log.Entries);
    }

    [Fact]
    public void Materials_AreTheExhibitsOwn_AndShowPictureAndColours()
    {
        var (world, root, exhibit) = Build(e => { e.passepartoutColor = new Color(0.1f, 0.2f, 0.3f, 1f); e.frameColor = new Color(0.6f, 0.4f, 0.2f, 1f); });
        // A second exhibit in the same world, to show that materials are not shared between
        // exhibits either.
        var other = new ExhibitBuilder { WithViewer = false }.Configure(e => e.image = ExhibitBuilder.Texture(10, 10)).AddTo(world, "Other");

        var picture = Renderer(root, "Image").SharedMaterial!;
        Assert.NotSame(ExhibitBuilder.SceneMaterial, picture);
        // The texture is set under both property names, so a shader that reads either one shows
        // the picture.
        Assert.Same(exhibit.image, picture.GetTexture("_BaseMap"));
        Assert.Same(exhibit.image, picture.GetTexture("_MainTex"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), Renderer(root, "Passepartout").SharedMaterial!.Color);

        var bars = new[] { "FrameTop", "FrameBottom", "FrameLeft", "FrameRight" }.Select(b => Renderer(root, "Frame/" + b).SharedMaterial).ToArray();
        // Inside one exhibit the four bars share a single material, so one colour change reaches
        // the whole frame.
        Assert.All(bars, m => Assert.Same(bars[0], m));
        Assert.Equal(new Color(0.6f, 0.4f, 0.2f, 1f), bars[0]!.Color);

        Assert.NotSame(picture, Renderer(other, "Image").SharedMaterial);
        Assert.NotSame(bars[0], Renderer(other, "Frame/FrameTop").SharedMaterial);
        // The builder's grey is unchanged, so the colours went into the exhibits' own materials
        // and not into the shared one.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), ExhibitBuilder.SceneMaterial.Color);
    }

    /// <summary>
    /// The rows vary the 1600 by 900 default. Portrait: 2 x 1920 / 1080 = 3.5556 high, 3.8556 with
    /// the margin, 3.9556 with the bars, so the canvas is 395.56 high. Without kept proportions the
    /// picture is as high as it is wide, 2 by 2 even for a 4:1 texture. A hidden passepartout keeps
    /// its scale of one, while the frame still leaves room for the margin.
    /// </summary>
    public static TheoryData<string, Action<TAVROImage>, Vector3, Vector3, Vector3, Vector2> Layouts() => new()
    {
        // case, change, picture scale, passepartout scale, left bar position, click canvas size
        { "no passepartout: the frame keeps its opening", e => e.showPassepartout = false, new(2, 1.125f, 1), new(1, 1, 1), new(-1.175f, 0, 0.035f), new(240, 152.5f) },
        { "portrait 1080x1920", e => e.image = ExhibitBuilder.Texture(1080, 1920), new(2, 3.5555556f, 1), new(2.3f, 3.8555556f, 1), new(-1.175f, 0, 0.035f), new(240, 395.55556f) },
        { "square texture, aspect kept", e => e.image = ExhibitBuilder.Texture(1000, 1000), new(2, 2, 1), new(2.3f, 2.3f, 1), new(-1.175f, 0, 0.035f), new(240, 240) },
        { "wide texture, aspect not kept", e => { e.image = ExhibitBuilder.Texture(2000, 500); e.preserveAspect = false; }, new(2, 2, 1), new(2.3f, 2.3f, 1), new(-1.175f, 0, 0.035f), new(240, 240) },
        { "thicker frame, no margin", e => { e.passepartoutSize = 0; e.frameThickness = 0.1f; e.frameDepth = 0.1f; }, new(2, 1.125f, 1), new(2, 1.125f, 1), new(-1.05f, 0, 0.07f), new(220, 132.5f) },
        { "narrow picture", e => e.imageWidth = 1f, new(1, 0.5625f, 1), new(1.3f, 0.8625f, 1), new(-0.675f, 0, 0.035f), new(140, 96.25f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout(string @case, Action<TAVROImage> change, Vector3 picture, Vector3 passepartout, Vector3 leftBar, Vector2 canvas)
    {
        var (_, root, _) = Build(change);
        Near(picture, Scale(root, "Image"), @case + ": picture");
        Near(passepartout, Scale(root, "Passepartout"), @case + ": passepartout");
        // This position depends on the opening, the thickness and the depth together. With no
        // margin and bars of 0.1 by 0.1, X is -(1 + 0.05) = -1.05 and Z is 0.02 + 0.05 = 0.07.
        Near(leftBar, Position(root, "Frame/FrameLeft"), @case + ": left bar");
        Near(canvas, Part(root, "ClickCanvas/Canvas").GetComponent<RectLayout>()!.Size, @case + ": click canvas");
    }

    [Fact]
    public void NoPassepartout_HidesTheQuad()
    {
        var (_, root, _) = Build(e => e.showPassepartout = false);
        Assert.False(Part(root, "Passepartout").ActiveSelf);
        // A hidden passepartout is not only switched off but skipped, so it still has the scene's
        // material.
        Assert.Same(ExhibitBuilder.SceneMaterial, Renderer(root, "Passepartout").SharedMaterial);
    }

    [Fact]
    public void NoFrame_HidesTheFrame_BarsKeepTheirLastLayout_CanvasStillCountsTheBars()
    {
        var (world, root, exhibit) = Build();
        // Read after the first build and before the changes, as the colour that the hidden bars
        // must keep.
        var colour = Renderer(root, "Frame/FrameTop").SharedMaterial!.Color;
        exhibit.showFrame = false;
        exhibit.frameThickness = 0.5f;
        exhibit.frameColor = new Color(1, 0, 0, 1);
        // Turning the exhibit off and on makes it build again, now with the changed fields.
        exhibit.Enabled = false;
        exhibit.Enabled = true;

        Assert.False(Part(root, "Frame").ActiveSelf);
        Near(new(2.4f, 0.05f, 0.03f), Scale(root, "Frame/FrameTop"), "top bar keeps its last scale");
        Assert.Equal(colour, Renderer(root, "Frame/FrameTop").SharedMaterial!.Color);
        // The new thickness counts although the frame is hidden: (2.3 + 2 x 0.5) / 0.01 = 330 and
        // (1.425 + 1) / 0.01 = 242.5.
        Near(new Vector2(330, 242.5f), Part(root, "ClickCanvas/Canvas").GetComponent<RectLayout>()!.Size, "canvas includes 2 x thickness");
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void Offset_MovesPictureAndPassepartout_NotFrameOrCanvas()
    {
        var (_, root, _) = Build(e => e.imageOffset = new Vector3(0.5f, 0, 0));
        Near(new(0.5f, 0, 0), Position(root, "Image"), "picture");
        // The passepartout moves along with the picture and keeps its step of 0.01 in Z; the frame
        // and the canvas stay centred on the root.
        Near(new(0.5f, 0, 0.01f), Position(root, "Passepartout"), "passepartout");
        Near(new(1.175f, 0, 0.035f), Position(root, "Frame/FrameRight"), "right bar");
        Near(new(0, 0.7375f, 0.035f), Position(root, "Frame/FrameTop"), "top bar");
        Near(Vector3.Zero, Position(root, "ClickCanvas/Canvas"), "click canvas");
    }

    [Fact]
    public void NoImage_PictureKeepsItsSceneSize_AndTheRestFollowsIt()
    {
        var world = TestWorlds.Create();
        var builder = new ExhibitBuilder();
        var picture = builder.AddTo(world);
        // The builder adds the exhibit last; rebuild after giving the quad a scene size of its own.
        picture.Transform.Find("Image")!.LocalScale = new Vector3(3, 1.5f, 1);
        builder.Exhibit.Enabled = false;
        builder.Exhibit.Enabled = true;

        Near(new(3, 1.5f, 1), Scale(picture, "Image"), "picture keeps its scale");
        // Without a texture the height is read from the quad, 1.5 + 0.3 = 1.8. The width still
        // comes from imageWidth, 2 + 0.3 = 2.3, and not from the quad's 3.
        Near(new(2.3f, 1.8f, 1), Scale(picture, "Passepartout"), "passepartout from the current height");
        Near(new(0.05f, 1.8f, 0.03f), Scale(picture, "Frame/FrameLeft"), "side bar from the current height");
        // With no texture to show, the picture gets no material of its own either.
        Assert.Same(ExhibitBuilder.SceneMaterial, Renderer(picture, "Image").SharedMaterial);
    }

    /// <summary>
    /// These seven parts are required together. If one is missing the build stops before it changes
    /// anything, so no picture is left half laid out, and it logs nothing.
    /// </summary>
    [Theory]
    [InlineData("Image")]
    [InlineData("Passepartout")]
    [InlineData("Frame")]
    [InlineData("Frame/FrameTop")]
    [InlineData("Frame/FrameBottom")]
    [InlineData("Frame/FrameLeft")]
    [InlineData("Frame/FrameRight")]
    public void MissingPart_LaysOutNothing_SetsNoTitle_WiresNoClick(string missing)
    {
        var world = TestWorlds.Create();
        var builder = new ExhibitBuilder().Without(missing).Configure(e => { e.image = ExhibitBuilder.Texture(1600, 900); e.title = "Dawn"; });
        var root = builder.AddTo(world);

        // Leaves out the missing part and whatever lies below it, as Scale cannot read a part that
        // is not there. When Frame is missing, Frame/FrameTop drops out through the slash
        // comparison.
        foreach (var path in new[] { "Image", "Passepartout", "Frame/FrameTop" }.Where(p => p != missing && !p.StartsWith(missing + "/", StringComparison.Ordinal)))
            Near(Vector3.One, Scale(root, path), $"{path} untouched without {missing}");
        // The title and the click have nothing to do with the missing part; that they are
        // untouched too shows the whole build was given up.
        Assert.Equal("scene text", Part(root, "ClickCanvas/Canvas/BackgroundFrameTextTitle/FrameTextTitle").GetComponent<TextLabel>()!.Text);
        Assert.Equal(0, Part(root, "ClickCanvas/Canvas/Button").GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// In contrast to the required parts, losing one of these skips a single step and the remaining
    /// layout goes on. The two entries ending in #renderer keep the object and lack only its
    /// renderer.
    /// </summary>
    [Theory]
    [InlineData("ClickCanvas/Canvas/Button")]
    [InlineData("ClickCanvas/Canvas/BackgroundFrameTextTitle")]
    [InlineData("ClickCanvas")]
    [InlineData("Image#renderer")]
    [InlineData("Frame/FrameLeft#renderer")]
    public void MissingOptionalPart_SkipsOnlyItsOwnStep(string missing)
    {
        var world = TestWorlds.Create();
        var root = new ExhibitBuilder().Without(missing).Configure(e => e.image = ExhibitBuilder.Texture(1600, 900)).AddTo(world);

        // Without its renderer the picture quad is not sized and keeps a height of 1, so the
        // opening becomes 1 + 0.3 = 1.3 high instead of 1.425.
        Near(new(2.3f, missing == "Image#renderer" ? 1.3f : 1.425f, 1), Scale(root, "Passepartout"), "passepartout still laid out");
        Near(new(0.05f, missing == "Image#renderer" ? 1.3f : 1.425f, 0.03f), Scale(root, "Frame/FrameLeft"), "bar scale set even without a renderer");
        // A left bar without a renderer yields null here; in the other cases it must have the same
        // material as the top bar.
        Assert.Equal(missing == "Frame/FrameLeft#renderer" ? null : Renderer(root, "Frame/FrameTop").SharedMaterial,
            Part(root, "Frame/FrameLeft").GetComponent<MeshRenderer>()?.SharedMaterial);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void BuildingAtCreationAndEnable_RegistersOnce_OneClickLogsOnce_SceneBindingStays()
    {
        var (world, root, exhibit) = Build();
        var button = Part(root, "ClickCanvas/Canvas/Button").GetComponent<Button>()!;
        var counter = new CallCounter();
        // A bound call stands for a click set up in the scene. The listener count stays at 1 below
        // although both run, so bound calls are not part of that count, and rebuilding must not
        // remove them.
        button.OnClick.AddBound(new BoundCall(counter, typeof(CallCounter).GetMethod(nameof(CallCounter.Count))!, []));
        // One more build on top of those at creation; if a build added its listener without regard
        // to the earlier one, the click would log more than once.
        exhibit.Enabled = false;
        exhibit.Enabled = true;

        button.Click();

        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(1, counter.Calls);
        var line = Assert.Single(world.Log.Entries);
        // Equality includes the exhibit as the entry's context, so the message can be traced back
        // to the picture that was clicked.
        Assert.Equal(new LogEntry(LogLevel.Info, "Image Clicked", exhibit), line);
    }

    [Fact]
    public void Click_SelectsTheButton_AndClearsTheSelectionOneFrameLater()
    {
        var (world, root, _) = Build();
        // The event system is created after the exhibit was built, so it has to be looked up when
        // a click happens and cannot be remembered from the build.
        var system = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var button = Part(root, "ClickCanvas/Canvas/Button");

        button.GetComponent<Button>()!.Click();
        Assert.Same(button, system.CurrentSelection);
        Assert.True(button.GetComponent<Button>()!.IsSelected);

        // The routine started by the click resumes in this step; until then the button must stay
        // selected, as the lines above check.
        world.Step(1 / 60f);
        Assert.Null(system.CurrentSelection);
        Assert.False(button.GetComponent<Button>()!.IsSelected);
    }

    [Fact]
    public void TwoQuickClicks_EachRoutineClearsWhatIsSelectedWhenItResumes()
    {
        var (world, root, _) = Build();
        var system = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var button = Part(root, "ClickCanvas/Canvas/Button").GetComponent<Button>()!;
        var other = world.CreateObject("Other");

        button.Click();
        world.Step(1 / 60f);
        button.Click();
        // The selection moves to another object while the second routine is waiting. It is cleared
        // all the same, because the routine drops whatever is selected when it resumes, not just
        // its own button.
        system.SetSelected(other);
        world.Step(1 / 60f);

        Assert.Null(system.CurrentSelection);
        // The routines do not hold back the clicks: both are logged.
        Assert.Equal(2, world.Log.Entries.Count(e => e.Message == "Image Clicked"));
    }

    [Fact]
    public void NoEventSystemWhenTheRoutineResumes_LeavesTheSelectionAsItIs()
    {
        var (world, root, _) = Build();
        var system = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var button = Part(root, "ClickCanvas/Canvas/Button");

        button.GetComponent<Button>()!.Click();
        // Switched off between the click and the step, so the routine wakes up with no current
        // event system to clear.
        system.SceneObject.SetActive(false);
        world.Step(1 / 60f);

        Assert.Null(world.Ui.CurrentEventSystem);
        // The inactive system still holds the button, which shows that the routine passed it by,
        // and without a warning or an error.
        Assert.Same(button, system.CurrentSelection);
        Assert.Equal(0, world.Log.Warnings + world.Log.Errors);
    }

    [Fact]
    public void EditMode_BuildsTheLayout_ButAClickStartsNoRoutine()
    {
        var (world, root, _) = Build(playing: false);
        var system = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        Near(new(2f, 1.125f, 1f), Scale(root, "Image"), "laid out in edit mode");

        var button = Part(root, "ClickCanvas/Canvas/Button");
        button.GetComponent<Button>()!.Click();
        world.Step(1 / 60f);

        // In play mode this same step would have cleared the selection. That it remains shows that
        // no routine ran, while selecting and logging still work.
        Assert.Same(button, system.CurrentSelection);
        Assert.True(world.Log.Contains("Image Clicked", LogLevel.Info));
    }

    [Fact]
    public void TitleBackground_FollowsTheSetting_OnlyFromTheBuildAfterTheFirst()
    {
        var world = TestWorlds.Create();
        // The exhibit is disabled before it is added, so only the build at creation runs. Left
        // enabled, it would build again at once and the two stages could not be told apart.
        var builder = new ExhibitBuilder().Configure(e => { e.showTitleBackground = false; e.title = "Dawn"; e.Enabled = false; });
        var root = builder.AddTo(world);
        var background = Part(root, "ClickCanvas/Canvas/BackgroundFrameTextTitle");

        Assert.True(background.ActiveSelf, "after the creation build alone the scene's visibility stays");
        // The title is written by the first build already; just the background's visibility waits
        // for the next one.
        Assert.Equal("Dawn", background.Transform.Find("FrameTextTitle")!.SceneObject.GetComponent<TextLabel>()!.Text);

        builder.Exhibit.Enabled = true;
        Assert.False(background.ActiveSelf, "the build on enabling applies showTitleBackground");
    }

    public sealed class CallCounter
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Public because the test looks it up by name with GetMethod, which finds only public
        /// methods unless told otherwise.
        /// </summary>
        public void Count() => Calls++;
    }
}
