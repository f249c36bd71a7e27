/*
 * Covers decoding picture files before they are needed, and the decoded pixels themselves.
 * PictureDecoding keeps its state in statics: BeginAhead opens a byte budget, Ahead queues a
 * picture, TryTakeDecoded or TakeOrDecode hands the result over, and EndAhead drops the rest.
 * Results are compared with a fresh decode or with Raylib's own conversion. The images live in
 * unmanaged memory, so whoever takes one must unload it.
 */
using Raylib_cs;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;
using EngineTexture2D = Tavro.Engine.Rendering.Texture2D;

namespace Tavro.Viewer.Tests.Drawing;

// Decoding ahead is process-wide; the window tests' app runs use it too, so these run in their collection.
[Collection("Window")]
public sealed class PictureDecodingTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tavro-ahead-").FullName;

    public void Dispose()
    {
        // The state outlives the test object, so it is ended here even when an assertion failed
        // midway; otherwise the next test would find pictures waiting.
        PictureDecoding.EndAhead();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Sorting by ordinal name makes an index mean the same picture on every machine. The tests
    /// index up to 3, so the folder needs at least four pictures.
    /// </summary>
    private static EngineTexture2D[] DemoPictures() =>
        Directory.GetFiles(Path.Combine(Path.GetDirectoryName(DemoScene.Find()!)!, "pictures"), "*.png")
            .Order(StringComparer.Ordinal).Select(EngineTexture2D.FromFile).ToArray();

    /// <summary>
    /// Four bytes a pixel, and a third more for the smaller mipmap levels: 512 x 512 gives
    /// 1,048,576 * 4 / 3 = 1,398,101. The cast comes first so that the product is computed in 64
    /// bits.
    /// </summary>
    private static long Bytes(EngineTexture2D t) => (long)t.Width * t.Height * 4 * 4 / 3;

    [Fact]
    public unsafe void Pictures_within_the_budget_decode_ahead_once_and_are_taken_as_a_decode_now_would_give_them()
    {
        var pictures = DemoPictures();
        // The budget fits exactly the first two pictures, so the later ones are turned away and
        // Waiting stops at 2.
        PictureDecoding.BeginAhead(Bytes(pictures[0]) + Bytes(pictures[1]));
        foreach (var t in pictures) PictureDecoding.Ahead(t);
        PictureDecoding.Ahead(EngineTexture2D.FromFile(pictures[0].SourcePath!)); // the same file again: no second decode
        Assert.Equal(2, PictureDecoding.Waiting);

        Assert.False(PictureDecoding.TryTakeDecoded(pictures[2], out _), "one not decoded ahead is not there to take");
        // TryTakeDecoded returns false while the decode is still running, so it is polled. A
        // success removes the picture from the waiting ones, which is why Keep must store it at
        // once.
        Assert.True(SpinWait.SpinUntil(() => PictureDecoding.TryTakeDecoded(pictures[1], out var done) && Keep(done), TimeSpan.FromSeconds(30)), "taken once decoded");
        Assert.Equal(1, PictureDecoding.Waiting);
        foreach (var t in pictures)
        {
            // Picture 1 was taken above, so its stored result is used. Picture 0 comes from the
            // work done ahead, and the others are decoded on the spot.
            var (taken, opaque) = t == pictures[1] ? kept : PictureDecoding.TakeOrDecode(t);
            var (fresh, freshOpaque) = PictureDecoding.Decode(t.SourcePath!);
            try
            {
                Assert.True(opaque && freshOpaque, "the demo's pictures have no see-through pixel");
                Assert.Equal((t.Width, t.Height), (taken.Width, taken.Height));
                Assert.Equal((fresh.Mipmaps, fresh.Format), (taken.Mipmaps, taken.Format));
                Assert.True(taken.Mipmaps > 1, "the mipmap chain comes made");
                // This size covers the full-size level only; the number of levels is compared
                // separately above.
                int bytes = Raylib.GetPixelDataSize(t.Width, t.Height, taken.Format);
                Assert.True(new ReadOnlySpan<byte>(taken.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(fresh.Data, bytes)));
            }
            finally
            {
                Raylib.UnloadImage(taken);
                Raylib.UnloadImage(fresh);
            }
        }
        Assert.Equal(0, PictureDecoding.Waiting);

        // Untaken ones go with the end, and nothing starts after it.
        PictureDecoding.BeginAhead(long.MaxValue / 2);
        // The budget is now far beyond any picture's size, so it cannot be what keeps the one
        // queued after EndAhead from waiting.
        PictureDecoding.Ahead(pictures[2]);
        PictureDecoding.EndAhead();
        PictureDecoding.Ahead(pictures[3]);
        Assert.Equal(0, PictureDecoding.Waiting);
    }

    /// <summary>
    /// Carries the image from the polling lambda to the comparison loop, which unloads it.
    /// </summary>
    private PictureDecoding.Decoded kept;

    /// <summary>
    /// Returns true so that it can end the polling condition; the &amp;&amp; before it means it
    /// runs only after a successful take.
    /// </summary>
    private bool Keep(PictureDecoding.Decoded decoded)
    {
        kept = decoded;
        return true;
    }

    [Fact]
    public unsafe void A_picture_with_a_see_through_pixel_is_not_opaque_after_its_conversion_to_RGBA()
    {
        // An odd number of pixels: the last one is checked on its own, the others two at a time.
        foreach (var (format, hole, name) in new[] { (PixelFormat.UncompressedR8G8B8A8, (36, 4), "last"), (PixelFormat.UncompressedR8G8B8A8, (1, 0), "second"), (PixelFormat.UncompressedR8G8B8A8, (-1, -1), "full"), (PixelFormat.UncompressedR8G8B8, (-1, -1), "rgb") })
        {
            // 37 x 5 is 185 pixels. The hole at (36, 4) is index 4 * 37 + 36 = 184, the unpaired
            // last one, and (1, 0) is the second of the first pair.
            var image = Raylib.GenImageColor(37, 5, Color.White);
            bool seeThrough = hole.Item1 >= 0;
            // Alpha 254 is the smallest step below opaque, so a check that allowed any tolerance
            // would fail here.
            if (seeThrough) Raylib.ImageDrawPixel(ref image, hole.Item1, hole.Item2, new Color(255, 255, 255, 254));
            Raylib.ImageFormat(ref image, format);
            var path = Path.Combine(data, name + ".png");
            Assert.True(Raylib.ExportImage(image, path));
            Raylib.UnloadImage(image);
            var (decoded, opaque) = PictureDecoding.Decode(path);
            try
            {
                Assert.True(opaque != seeThrough, name);
                Assert.Equal(PixelFormat.UncompressedR8G8B8A8, decoded.Format);
            }
            finally { Raylib.UnloadImage(decoded); }
        }
    }

    [Fact]
    public unsafe void An_RGB_picture_decodes_to_the_bytes_and_mipmaps_of_Raylibs_own_conversion()
    {
        // A demo picture, and a small one of odd sides whose chain of levels halves unevenly.
        var odd = Raylib.GenImageGradientLinear(37, 6, 45, Color.Red, Color.Blue);
        Raylib.ImageFormat(ref odd, PixelFormat.UncompressedR8G8B8);
        var oddPath = Path.Combine(data, "odd.png");
        Assert.True(Raylib.ExportImage(odd, oddPath));
        Raylib.UnloadImage(odd);
        foreach (var path in new[] { DemoPictures()[0].SourcePath!, oddPath })
        {
            var raylib = Raylib.LoadImage(path);
            // Both files must load as RGB, or the conversion under test would not take place.
            Assert.Equal(PixelFormat.UncompressedR8G8B8, raylib.Format);
            Raylib.ImageFormat(ref raylib, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageMipmaps(ref raylib);
            var (ours, _) = PictureDecoding.Decode(path);
            try
            {
                Assert.Equal((raylib.Width, raylib.Height, raylib.Mipmaps, raylib.Format), (ours.Width, ours.Height, ours.Mipmaps, ours.Format));
                // Covers the whole chain, so the small levels are compared too. For 37 x 6 they
                // are 18 x 3, 9 x 1, 4 x 1, 2 x 1 and 1 x 1, halves rounded down and never below
                // 1.
                int bytes = (int)PictureDecoding.MipChainBytes(ours.Width, ours.Height);
                Assert.True(new ReadOnlySpan<byte>(ours.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(raylib.Data, bytes)), Path.GetFileName(path));
            }
            finally
            {
                Raylib.UnloadImage(raylib);
                Raylib.UnloadImage(ours);
            }
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_window_hosts_scene_starts_its_pictures_decoding_as_it_loads_and_a_headless_one_does_not(bool headless, bool decodesAhead)
    {
        // Opened for both cases before the host exists, so the Headless option alone decides
        // whether anything gets queued.
        PictureDecoding.BeginAhead(long.MaxValue / 2);
        using var host = new AppHost(new AppOptions { Headless = headless, DataPath = data, EchoLog = false }, TextWriter.Null);
        host.LoadScene(DemoScene.FindFile("scenes/demo/window-test.json")!);

        // A finished picture still counts as waiting until it is taken, so the result does not
        // depend on how fast the decoding runs.
        Assert.Equal(decodesAhead, PictureDecoding.Waiting > 0);
    }
}
