/*
 * Renders the demo exhibition in a real window and checks the picture's brightness, colour and
 * shadow-map draw counts. A test poses the eye with Demo, has Shoot run twelve frames and read the
 * last one back as a Screenshot, then measures patches of it. Pixel turns a floor point into the
 * pixel to measure, using the same 1280 x 720 size that Shoot gives the window. Screenshot keeps
 * its own copy of the pixels, and the occlusion and shadow tests of this namespace compare
 * pictures with it too.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Tests.Window;

/// <summary>Screenshots of the demo exhibition from fixed eyes: daylight outdoors, shadows indoors.</summary>
[Collection("Window")]
public sealed class LookWindowTests(VirtualDisplay display)
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public void The_yard_has_a_daylight_sky_above_it()
    {
        var (world, eye) = Demo(new Vector3(-11, 2.2f, -17), new Vector3(8, 150, 0));
        var image = Shoot(world, out _);

        // Row 0 is the top of the picture, so this averages rows 0 to 239, the part where sky is
        // expected.
        var (r, g, b) = image.Mean(0, 0, Width, Height / 3);
        Assert.True(0.299 * r + 0.587 * g + 0.114 * b > 110, $"the upper third is bright sky, not night: mean ({r:0}, {g:0}, {b:0})");
        Assert.True(b > r + 20, $"and blue: mean ({r:0}, {g:0}, {b:0})");
    }

    [Fact]
    public void A_plinth_in_the_hall_throws_a_shadow_beside_it_and_still_scenes_draw_their_shadows_once()
    {
        // The museum alone, without the rooms around it whose figures keep moving.
        var (world, eye) = Demo(new Vector3(0, 1.8f, -3f), new Vector3(21, -123, 0), "scenes/demo/window-test.json");
        var camera = eye.GetComponent<EngineCamera>()!;
        // Projection depends on the aspect, and Pixel runs before any window exists, so the
        // window's 1.78 has to be set by hand first.
        camera.Aspect = (float)Width / Height;
        // Ceiling Light 1 hangs at (-2.2, 3.8, -8.2), south-east of Plinth 1 at (-3.5, -6): the shadow falls north-west.
        var plinth = new Vector3(-3.5f, 0, -6);
        // Plinth minus lamp on the floor plane: -3.5 + 2.2 = -1.3 and -6 + 8.2 = 2.2, which
        // normalizes to about (-0.51, 0, 0.86).
        var away = Vector3.Normalize(new Vector3(-1.3f, 0, 2.2f));
        // A quarter turn of away, about (0.86, 0, 0.51). The lit sample lies off to the side of
        // the shadow but still close to the plinth.
        var side = new Vector3(away.Z, 0, -away.X);
        var shadowed = Pixel(camera, plinth + away * 0.6f);
        var lit = Pixel(camera, plinth + side * 0.75f);
        var image = Shoot(world, out var renders);

        double dark = image.Luminance(shadowed), bright = image.Luminance(lit);
        Assert.True(dark < bright * 0.75, $"the floor behind the plinth ({dark:0}) is darker than beside it ({bright:0})");
        Assert.True(renders[1] > 0, "the shadow maps were drawn for the first frame");
        // The counts are running totals keyed by frame number, so equal totals at frames 8 and 12
        // mean no map was drawn in between.
        Assert.True(renders[12] == renders[8], $"once the body has settled nothing moves, and no map is drawn again ({renders[8]} renders by frame 8, {renders[12]} by frame 12)");
    }

    /// <summary>The demo exhibition seen from a camera of the test's own at a fixed pose.</summary>
    private (World World, SceneObject Eye) Demo(Vector3 position, Vector3 euler, string scene = "scenes/demo/museum.json")
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var (world, eye) = DemoWithEye.Load(scene);
        eye.Transform.Position = position;
        eye.Transform.EulerAngles = euler;
        return (world, eye);
    }

    private static Screenshot Shoot(World world, out Dictionary<long, int> shadowRenders)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavro-look-{Guid.NewGuid():N}.png");
        var renders = new Dictionary<long, int>();
        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width, Height = Height, Frames = 12, ScreenshotPath = path, VSync = false, FixedStep = 1 / 60f,
            AfterFrame = f => renders[f.Number] = f.ShadowRenders,
        });
        Assert.Equal(WindowApp.Ok, code);
        shadowRenders = renders;
        // The pixels are copied out by Load, so the file can go at once, even when loading throws.
        try { return Screenshot.Load(path); }
        finally { File.Delete(path); }
    }

    private static Vector2 Pixel(EngineCamera camera, Vector3 world)
    {
        // Z above 0 means in front of the camera. A point outside the picture would otherwise make
        // Luminance measure a clipped or empty patch.
        var v = camera.WorldToViewportPoint(world);
        Assert.True(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1, $"{world} is in view");
        // Viewport Y grows upwards and pixel rows grow downwards, hence the flip: (0.25, 0.75)
        // becomes pixel (320, 180).
        return new Vector2(v.X * Width, (1 - v.Y) * Height);
    }
}

/// <summary>A screenshot's pixels, read back for checks.</summary>
internal sealed unsafe class Screenshot
{
    /// <summary>
    /// Row by row from the top: the pixel at (i, j) is at j * width + i.
    /// </summary>
    private readonly Color[] pixels;
    private readonly int width, height;

    private Screenshot(Color[] pixels, int width, int height) => (this.pixels, this.width, this.height) = (pixels, width, height);

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was written");
        var image = Raylib.LoadImage(path);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var copy = new Color[image.Width * image.Height];
            for (int i = 0; i < copy.Length; i++) copy[i] = colors[i];
            // The colours are a native buffer of their own, released apart from the image once the
            // managed copy is filled.
            Raylib.UnloadImageColors(colors);
            return new Screenshot(copy, image.Width, image.Height);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>How many pixels differ from <paramref name="other"/>'s by more than <paramref name="tolerance"/> (red, green and blue differences summed).</summary>
    public int CountDiffering(Screenshot other, int tolerance)
    {
        Assert.Equal(pixels.Length, other.pixels.Length);
        int differing = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            var a = pixels[i];
            var b = other.pixels[i];
            // The comparison is strict and leaves alpha out: with a tolerance of 24, differences
            // of 10, 8 and 6 do not count, while 10, 8 and 7 do.
            if (System.Math.Abs(a.R - b.R) + System.Math.Abs(a.G - b.G) + System.Math.Abs(a.B - b.B) > tolerance) differing++;
        }
        return differing;
    }

    public int PixelCount => pixels.Length;

    /// <summary>Mean red, green and blue over a rectangle of pixels.</summary>
    public (double R, double G, double B) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        // The rectangle is clipped to the picture. One that lies wholly outside leaves n at 0 and
        // gives black instead of dividing by zero.
        for (int j = System.Math.Max(y, 0); j < System.Math.Min(y + h, height); j++)
        {
            for (int i = System.Math.Max(x, 0); i < System.Math.Min(x + w, width); i++)
            {
                var c = pixels[j * width + i];
                r += c.R; g += c.G; b += c.B; n++;
            }
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>Mean luminance of a 9 x 9 patch around a pixel.</summary>
    public double Luminance(Vector2 at)
    {
        // Coordinates are truncated, then reach 4 pixels each way: (100.7, 50.2) covers columns 96
        // to 104 and rows 46 to 54.
        var (r, g, b) = Mean((int)at.X - 4, (int)at.Y - 4, 9, 9);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }
}
