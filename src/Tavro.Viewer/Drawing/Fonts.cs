using Raylib_cs;
using Tavro.Engine.Platform;
using Tavro.Engine.UI;

namespace Tavro.Viewer.Drawing;

/// <summary>The UI's fonts: DejaVu Sans when installed, Raylib's built-in font otherwise; also their text measurer.</summary>
public sealed class Fonts : IDisposable, ITextMeasurer
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    // Glyphs rasterised large so world-space signs stay sharp; drawn smaller with bilinear filtering.
    private const int BaseSize = 64;
    private const float LineSpacing = 1.15f;

    private readonly bool owned;

    public Fonts(Log log)
    {
        var regular = Path.Combine(DejaVuFolder, "DejaVuSans.ttf");
        var bold = Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf");
        if (File.Exists(regular))
        {
            // Latin-1 and Latin Extended-A cover the exhibitions' Spanish and other western texts.
            int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];
            Regular = Raylib.LoadFontEx(regular, BaseSize, codepoints, codepoints.Length);
            Bold = File.Exists(bold) ? Raylib.LoadFontEx(bold, BaseSize, codepoints, codepoints.Length) : Regular;
            Raylib.SetTextureFilter(Regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(Bold.Texture, TextureFilter.Bilinear);
            owned = true;
            IsTrueType = true;
        }
        else
        {
            log.Warning($"No DejaVu fonts in {DejaVuFolder}; using Raylib's built-in font (install: sudo apt-get install fonts-dejavu-core).");
            Regular = Bold = Raylib.GetFontDefault();
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public bool IsTrueType { get; }

    /// <summary>Space between characters: the built-in bitmap font needs some, the TrueType font none.</summary>
    public float Spacing(float fontSize) => IsTrueType ? 0f : fontSize / 10f;

    public float MeasureWidth(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? 0f : Raylib.MeasureTextEx(Regular, text, fontSize, Spacing(fontSize)).X;

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    public void Draw(string text, System.Numerics.Vector2 topLeft, float fontSize, Color color, bool bold = false) =>
        Raylib.DrawTextEx(bold ? Bold : Regular, text, topLeft, fontSize, Spacing(fontSize), color);

    public void Dispose()
    {
        if (!owned) return;
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
