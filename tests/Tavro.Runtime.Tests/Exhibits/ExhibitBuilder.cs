/*
 * Assembles the object tree of a framed picture for tests, with parts left out on request. Callers
 * chain Without and Configure and then call AddTo, which creates the children detached, attaches
 * the exhibit and, if wanted, the viewer, and puts the finished root into the world last. Child
 * returns null for an omitted path, and the callers then skip that branch, so the parts below it
 * are never made. A path followed by #renderer keeps the object but leaves off its mesh renderer.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Tests.Exhibits;

/// <summary>Builds a framed picture with its viewer in code, the way the template lays it out, so tests can leave parts out.</summary>
internal sealed class ExhibitBuilder
{
    /// <summary>
    /// One instance is shared by the quads and bars of all builders. Tests compare by reference to
    /// see whether an exhibit put in a material of its own, and check the grey to see that nobody
    /// wrote into the shared one.
    /// </summary>
    public static readonly Material SceneMaterial = new() { Name = "scene default", Color = new Color(0.5f, 0.5f, 0.5f, 1f) };

    /// <summary>
    /// Matched as whole strings with exact case, so a path must be spelled just as it is passed to
    /// Child.
    /// </summary>
    private readonly HashSet<string> omitted = new(StringComparer.Ordinal);

    /// <summary>
    /// Created with the builder so that Configure can set its fields before it is attached. The
    /// same instance is added to the root in AddTo, so a builder serves for one picture.
    /// </summary>
    public TAVROImage Exhibit { get; } = new();

    public bool WithViewer { get; set; } = true;

    /// <summary>Leaves out the child at this path (and everything below it).</summary>
    public ExhibitBuilder Without(string path) { omitted.Add(path); return this; }

    public ExhibitBuilder Configure(Action<TAVROImage> configure) { configure(Exhibit); return this; }

    /// <summary>
    /// Four zero bytes for each pixel; tests care about the size and the reference, not the
    /// content. A 1600 by 900 texture takes 5,760,000 bytes.
    /// </summary>
    public static Texture2D Texture(int width, int height) => Texture2D.FromPixels(width, height, new byte[width * height * 4], $"{width}x{height}");

    /// <summary>Builds the tree detached, then adds it to the world so that the exhibit's creation moments see it whole.</summary>
    public SceneObject AddTo(World world, string name = "Picture")
    {
        var root = world.CreateDetached(name);
        Quad(world, root, "Image");
        Quad(world, root, "Passepartout");
        var frame = Child(world, root, "Frame", "Frame");
        if (frame is not null)
        {
            foreach (var bar in new[] { "FrameTop", "FrameBottom", "FrameLeft", "FrameRight" })
            {
                var o = Child(world, frame, bar, "Frame/" + bar);
                if (o is not null && !omitted.Contains("Frame/" + bar + "#renderer"))
                    o.AddComponent(new MeshRenderer { Mesh = Mesh.Of(PrimitiveMesh.Cube), SharedMaterial = SceneMaterial });
            }
        }

        var click = Child(world, root, "ClickCanvas", "ClickCanvas");
        var canvas = click is null ? null : Child(world, click, "Canvas", "ClickCanvas/Canvas");
        if (canvas is not null)
        {
            canvas.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace });
            canvas.AddComponent(new RectLayout());
            // The canvas starts off the origin so that a test can see the exhibit move it to zero.
            // Its scale of 0.01 makes 100 canvas units one world unit, so a frame 2.4 wide needs a
            // canvas 240 wide.
            canvas.Transform.LocalPosition = new Vector3(0.3f, 0.2f, -0.1f);
            canvas.Transform.LocalScale = new Vector3(0.01f);
            var button = Child(world, canvas, "Button", "ClickCanvas/Canvas/Button");
            if (button is not null)
            {
                button.AddComponent<RectLayout>().Fill();
                button.AddComponent(new Image { Color = Color.Clear });
                button.AddComponent(new Button());
            }
            var background = Child(world, canvas, "BackgroundFrameTextTitle", "ClickCanvas/Canvas/BackgroundFrameTextTitle");
            var label = background is null ? null : Child(world, background, "FrameTextTitle", "ClickCanvas/Canvas/BackgroundFrameTextTitle/FrameTextTitle");
            // This text survives until an exhibit writes its title, which reveals a build that
            // stopped early.
            label?.AddComponent(new TextLabel { Text = "scene text" });
        }

        if (WithViewer) AddViewer(world, root);
        root.AddComponent(Exhibit);
        if (WithViewer) root.AddComponent(new TAVROImageViewer());
        world.AddToWorld(root);
        return root;
    }

    private void AddViewer(World world, SceneObject root)
    {
        var view = Child(world, root, "ViewCanvas", "ViewCanvas");
        var canvas = view is null ? null : Child(world, view, "ImageViewerCanvas", "ViewCanvas/ImageViewerCanvas");
        if (canvas is null) return;
        canvas.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenOverlay });
        canvas.AddComponent(new RectLayout { SizeDelta = new Vector2(1000, 600) });
        canvas.Transform.LocalPosition = new Vector3(0, 5, 0);
        // From here down the key for leaving a part out is its bare name, not its path from the
        // root, as in Without("LargeImage"). Window, Background, ImagePanel and InfoPanel are used
        // at once without a null check and must not be omitted.
        var window = Child(world, canvas, "Window", "Window")!;
        window.AddComponent<RectLayout>().Fill();
        var background = Child(world, window, "Background", "Background")!;
        background.AddComponent<RectLayout>().Fill();
        var imagePanel = Child(world, background, "ImagePanel", "ImagePanel")!;
        imagePanel.AddComponent<RectLayout>().Fill();
        var large = Child(world, imagePanel, "LargeImage", "LargeImage");
        if (large is not null)
        {
            large.AddComponent(new RectLayout());
            large.AddComponent(new RawImage());
            large.AddComponent(new AspectRatioFitter { Mode = AspectMode.FitInParent, AspectRatio = 0.5f });
        }
        var info = Child(world, background, "InfoPanel", "InfoPanel")!;
        info.AddComponent(new RectLayout());
        Child(world, info, "Title", "Title")?.AddComponent(new TextLabel());
        Child(world, info, "Description", "Description")?.AddComponent(new TextLabel());
        Child(world, info, "LinkButton", "LinkButton")?.AddComponent(new Button());
        Child(world, background, "CloseButton", "CloseButton")?.AddComponent(new Button());
    }

    private void Quad(World world, SceneObject parent, string name)
    {
        // The quads hang directly below the root, so the name is also the path.
        var o = Child(world, parent, name, name);
        if (o is null || omitted.Contains(name + "#renderer")) return;
        o.AddComponent(new MeshRenderer { Mesh = Mesh.Of(PrimitiveMesh.Quad), SharedMaterial = SceneMaterial });
    }

    private SceneObject? Child(World world, SceneObject parent, string name, string path)
    {
        if (omitted.Contains(path)) return null;
        var o = world.CreateDetached(name);
        // Without keeping the world pose the child keeps its local values, so an untouched part
        // has scale one; the missing-part tests rely on that.
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }
}
