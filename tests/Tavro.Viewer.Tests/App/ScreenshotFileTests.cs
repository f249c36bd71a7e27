/*
 * Writes generated pixels through PngEncoder, then checks the result at three depths: header bytes
 * at fixed offsets, the inflated size of the image data, and the pixels as Raylib decodes them.
 * Chunk walks the file to pull out the data for the middle check. The remaining tests cover
 * refused arguments and how ScreenshotFile picks a format from the file name.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

/// <summary>Our PNG encoder, read back by Raylib's decoder (a different implementation): no window needed.</summary>
public sealed class ScreenshotFileTests
{
    // Noise with gradients: every filter difference and wrap-around occurs; odd sizes leave no row or pixel aligned.
    private static byte[] Pixels(int width, int height, bool opaque, int seed)
    {
        var random = new Random(seed);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // i / 4 is the pixel's index in row order: at width 37, byte 152 is pixel 38, which is
            // x 1, y 1.
            int x = i / 4 % width, y = i / 4 / width;
            if (x % 3 == 0) rgba[i] = (byte)(x * 7 + y); // runs that filter to small values beside random ones
            // Without opaque the alpha runs through many values, starting from 0 at the first
            // pixel, so colours under full transparency must survive as well.
            rgba[i + 3] = opaque ? (byte)255 : (byte)(x + y * 31);
        }
        return rgba;
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(37, 5, true)]
    [InlineData(37, 5, false)]
    [InlineData(640, 3, false)]
    [InlineData(3, 200, true)]
    [InlineData(1280, 720, false)]
    public unsafe void Encoded_pixels_decode_unchanged_and_an_opaque_image_drops_its_alpha(int width, int height, bool opaque)
    {
        // The two 37 x 5 cases share the seed 37005 and so the same colours; they differ in alpha
        // alone.
        var rgba = Pixels(width, height, opaque, seed: width * 1000 + height);
        var png = new MemoryStream();
        PngEncoder.Write(png, width, height, rgba);
        var bytes = png.ToArray();

        // IHDR right after the signature: size, 8 bits, RGB (2) without alpha to keep, RGBA (6) with.
        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        // The signature takes 8 bytes, the chunk's length and type 8 more, width and height 8 and
        // the bit depth 1, which puts the colour type at 25.
        Assert.Equal(opaque ? 2 : 6, bytes[25]);
        // zlib's own reader checks the stream's checksum, which tall images sum across strips deflated apart.
        var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(Chunk(bytes, "IDAT")), CompressionMode.Decompress)) zlib.CopyTo(inflated);
        // Each row carries one filter byte before its pixels: 37 x 5 without alpha gives 5 * (37 *
        // 3 + 1) = 560 bytes.
        Assert.Equal((long)height * (width * (opaque ? 3 : 4) + 1), inflated.Length);

        var image = Raylib.LoadImageFromMemory(".png", bytes);
        Assert.True(image.Data != null, "Raylib decodes the file");
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            // An opaque file decodes to three channels; the conversion puts alpha 255 back, so
            // both kinds compare against the same RGBA input.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.True(new ReadOnlySpan<byte>(image.Data, rgba.Length).SequenceEqual(rgba), "every pixel comes back as written");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static byte[] Chunk(byte[] png, string type)
    {
        // Starts past the 8-byte signature. A chunk is length, type, data and checksum, so the
        // next one begins 12 bytes plus the data length further on. The first match is returned.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == type) return png.AsSpan(at + 8, length).ToArray();
            at += 12 + length;
        }
        throw new InvalidDataException($"no {type} chunk");
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Write(new MemoryStream(), 4, 4, new byte[4 * 4 * 4 - 1]));
        // An empty array is the right length for 0 x 4, so only the zero width can cause this
        // refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Write(new MemoryStream(), 0, 4, []));
    }

    [Fact]
    public unsafe void A_screenshot_named_for_another_format_is_left_to_Raylib()
    {
        var dir = Directory.CreateTempSubdirectory("tavro-shot-").FullName;
        try
        {
            var rgba = Pixels(8, 8, opaque: true, seed: 1);
            // The image borrows the managed array, so it stays pinned through both writes and is
            // never passed to UnloadImage, which would free memory Raylib did not allocate.
            fixed (byte* p = rgba)
            {
                var image = new Image { Data = p, Width = 8, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Assert.True(ScreenshotFile.Write(image, Path.Combine(dir, "shot.PNG")));
                Assert.True(ScreenshotFile.Write(image, Path.Combine(dir, "shot.bmp")));
            }
            var png = File.ReadAllBytes(Path.Combine(dir, "shot.PNG"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            Assert.Equal(2, png[25]); // ours: an opaque frame without its alpha, whatever the case of ".png"
            Assert.Equal("BM"u8.ToArray(), File.ReadAllBytes(Path.Combine(dir, "shot.bmp"))[..2]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
