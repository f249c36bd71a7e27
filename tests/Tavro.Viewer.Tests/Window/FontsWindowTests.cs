using Raylib_cs;
using Tavro.Engine.Platform;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Tests.Window;

/// <summary>The UI's fonts, rasterised on a worker ahead of the window or in place, are the fonts Raylib's own loader makes.</summary>
[Collection("Window")]
public sealed class FontsWindowTests(VirtualDisplay display)
{
    [Fact]
    public unsafe void Fonts_rasterised_ahead_or_in_place_match_what_Raylib_loads()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var regular = Path.Combine(Fonts.DejaVuFolder, "DejaVuSans.ttf");
        Assert.True(File.Exists(regular), "the window packages include DejaVu (fonts-dejavu-core)");
        Fonts.RasteriseAhead();
        Assert.True(WindowApp.Open(new WindowOptions { Width = 320, Height = 200, VSync = false }));
        try
        {
            var log = new Log();
            using var ahead = new Fonts(log);
            using var inPlace = new Fonts(log);
            int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];
            var reference = Raylib.LoadFontEx(regular, 64, codepoints, codepoints.Length);
            try
            {
                Assert.Empty(log.Entries);
                foreach (var fonts in new[] { ahead, inPlace })
                {
                    Assert.True(fonts.IsTrueType);
                    var font = fonts.Regular;
                    Assert.Equal((reference.BaseSize, reference.GlyphCount, reference.GlyphPadding), (font.BaseSize, font.GlyphCount, font.GlyphPadding));
                    Assert.Equal((reference.Texture.Width, reference.Texture.Height), (font.Texture.Width, font.Texture.Height));
                    for (int i = 0; i < font.GlyphCount; i++)
                    {
                        Assert.Equal(reference.Recs[i], font.Recs[i]);
                        var (a, b) = (reference.Glyphs[i], font.Glyphs[i]);
                        Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width));
                    }
                    Assert.NotEqual(font.Texture.Id, fonts.Bold.Texture.Id);
                    Assert.True(fonts.MeasureWidth("Sala – café", 20) < Raylib.MeasureTextEx(fonts.Bold, "Sala – café", 20, 0).X, "the bold face is its own, wider");
                }
                Assert.NotEqual(ahead.Regular.Texture.Id, inPlace.Regular.Texture.Id);
            }
            finally { Raylib.UnloadFont(reference); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
