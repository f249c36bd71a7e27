using Raylib_cs;
using Tavro.Engine.Platform;
using Tavro.Engine.UI;
using Image = Raylib_cs.Image;

namespace Tavro.Viewer.Drawing;

/// <summary>The UI's fonts: DejaVu Sans when installed, Raylib's built-in font otherwise; also their text measurer.</summary>
/// <remarks>
/// Rasterising the glyphs is processor work that needs no GL context: the app starts it on a worker while the window
/// opens (<see cref="RasteriseAhead"/>), and the window's fonts then only upload the two atlases.
/// </remarks>
public sealed unsafe class Fonts : IDisposable, ITextMeasurer
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    // Glyphs rasterised large so world-space signs stay sharp; drawn smaller with bilinear filtering.
    private const int BaseSize = 64;
    private const float LineSpacing = 1.15f;
    // Space around each glyph in the atlas, so bilinear sampling does not bleed a neighbour in (Raylib's own choice).
    private const int GlyphPadding = 4;

    // Latin-1 and Latin Extended-A cover the exhibitions' Spanish and other western texts.
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    private static readonly Lock aheadLock = new();
    private static Task<(Glyphs? Regular, Glyphs? Bold)>? ahead;

    private readonly bool owned;

    public Fonts(Log log)
    {
        Task<(Glyphs?, Glyphs?)>? started;
        lock (aheadLock) (started, ahead) = (ahead, null);
        var (regular, bold) = started?.GetAwaiter().GetResult() ?? RasteriseBoth();
        if (regular is { } r)
        {
            Regular = r.Upload();
            Bold = bold is { } b ? b.Upload() : Regular;
            owned = true;
            IsTrueType = true;
        }
        else
        {
            bold?.Free();
            log.Warning($"No DejaVu fonts in {DejaVuFolder}; using Raylib's built-in font (install: sudo apt-get install fonts-dejavu-core).");
            Regular = Bold = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// Starts rasterising the glyphs on a worker for the next <see cref="Fonts"/> made (the window's, once it has a GL
    /// context). Without it the constructor rasterises them itself.
    /// </summary>
    public static void RasteriseAhead()
    {
        // Raylib may log from the worker: its lines stay off the console, as the window's own settings keep them.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        lock (aheadLock) ahead ??= Task.Run(RasteriseBoth);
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

    /// <summary>Both faces side by side; the bold one only where the regular one exists.</summary>
    private static (Glyphs?, Glyphs?) RasteriseBoth()
    {
        var bold = Task.Run(() => Glyphs.Rasterise(Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf")));
        var regular = Glyphs.Rasterise(Path.Combine(DejaVuFolder, "DejaVuSans.ttf"));
        return (regular, bold.GetAwaiter().GetResult());
    }

    /// <summary>
    /// One face's glyphs and their atlas in memory, made by Raylib's own steps of loading a font (so drawing is as with
    /// its loader), without the GL upload that only the context's thread may do.
    /// </summary>
    private sealed class Glyphs
    {
        private readonly GlyphInfo* glyphs;
        private readonly Rectangle* recs;
        private readonly Image atlas;

        private Glyphs(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            this.glyphs = glyphs;
            this.recs = recs;
            this.atlas = atlas;
        }

        /// <summary>The face in <paramref name="path"/>; none when it is missing or not a font Raylib can read.</summary>
        public static Glyphs? Rasterise(string path)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* codepoints = Codepoints)
                glyphs = Raylib.LoadFontData(file, data.Length, BaseSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, GlyphPadding, 0);
            // Each glyph's own image becomes its part of the atlas, as Raylib's loader leaves them (for drawing into images).
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Glyphs(glyphs, recs, atlas);
        }

        /// <summary>The font with its atlas uploaded; on the GL context's thread. The glyphs then belong to the font.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        /// <summary>Frees a face that is not used.</summary>
        public void Free()
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            Raylib.MemFree(recs);
        }
    }
}
