using System.Numerics;
using Raylib_cs;

namespace Tavro.Viewer.Drawing;

/// <summary>The app's own screens over the scene: loading bar, help, frame rate and the pause menu.</summary>
public sealed class Hud(Fonts fonts)
{
    public static readonly IReadOnlyList<(string Keys, string Action)> Controls =
    [
        ("W A S D / arrows", "walk and turn"),
        ("Shift", "run"),
        ("Space", "jump; walk into a marked wall to climb it"),
        ("C", "switch camera view"),
        ("E", "use the information point within reach"),
        ("Mouse click", "press buttons, open pictures"),
        ("F1", "show or hide this help"),
        ("F3", "frame rate and frame time; again: GPU memory for pictures and canvases"),
        ("F4 / F5", "editor markers / switch between editing and playing"),
        ("F11", "full screen"),
        ("F12", "screenshot"),
        ("Esc", "close a picture or video viewer; else the pause menu"),
    ];

    private static readonly Color Panel = new(12, 14, 18, 215);
    private static readonly Color Accent = new(232, 184, 92, 255);
    private static readonly Color Text = new(236, 236, 236, 255);

    private double smoothedSeconds = 1 / 60.0;

    public void DrawLoading(Vector2 screen, float progress, string label)
    {
        Raylib.ClearBackground(new Color(18, 20, 24, 255));
        float w = MathF.Min(screen.X * 0.6f, 640), h = 18;
        var bar = new Rectangle((screen.X - w) / 2, screen.Y / 2, w, h);
        fonts.Draw("Tavro", new Vector2(bar.X, bar.Y - 84), 44, Text, bold: true);
        fonts.Draw(label, new Vector2(bar.X, bar.Y - 30), 20, Text);
        Raylib.DrawRectangleRec(bar, new Color(50, 54, 62, 255));
        Raylib.DrawRectangleRec(new Rectangle(bar.X, bar.Y, w * System.Math.Clamp(progress, 0f, 1f), h), Accent);
        fonts.Draw($"{(int)(System.Math.Clamp(progress, 0f, 1f) * 100)} %", new Vector2(bar.X + w + 12, bar.Y - 2), 20, Text);
    }

    /// <summary>
    /// The controls, in a box that fits its text at <paramref name="scale"/> (the UI scale); when the screen is too
    /// narrow, the descriptions wrap onto further lines.
    /// </summary>
    public void DrawHelp(Vector2 screen, float scale = 1f)
    {
        float size = 20 * scale, heading = 26 * scale, pad = 20 * scale, gap = 24 * scale, row = LineHeight(size) + 6 * scale;
        float keysWidth = 0, actionsWidth = 0;
        foreach (var (keys, action) in Controls)
        {
            keysWidth = MathF.Max(keysWidth, fonts.MeasureWidth(keys, size));
            actionsWidth = MathF.Max(actionsWidth, fonts.MeasureWidth(action, size));
        }
        float margin = 24 * scale;
        float maxWidth = MathF.Max(screen.X - 2 * margin, 200);
        float w = MathF.Min(pad * 2 + keysWidth + gap + actionsWidth, maxWidth);
        float actionWidth = MathF.Max(w - pad * 2 - keysWidth - gap, 60);
        float h = pad + LineHeight(heading) + 12 * scale;
        foreach (var (_, action) in Controls) h += row * Wrap(action, size, actionWidth, lines);
        h += pad;
        var box = new Rectangle(margin, margin, w, h);
        Raylib.DrawRectangleRec(box, Panel);
        fonts.Draw("Controls", new Vector2(box.X + pad, box.Y + pad * 0.8f), heading, Accent, bold: true);
        float y = box.Y + pad + LineHeight(heading) + 12 * scale;
        foreach (var (keys, action) in Controls)
        {
            fonts.Draw(keys, new Vector2(box.X + pad, y), size, Accent);
            int n = Wrap(action, size, actionWidth, lines);
            for (int i = 0; i < n; i++, y += row) fonts.Draw(lines[i], new Vector2(box.X + pad + keysWidth + gap, y), size, Text);
        }
    }

    /// <summary>Frames per second and frame time, smoothed so the numbers can be read.</summary>
    /// <param name="detail">Lines shown under the frame rate (the second press of F3), or none.</param>
    public void DrawStats(Vector2 screen, double frameSeconds, string? detail = null)
    {
        smoothedSeconds += (frameSeconds - smoothedSeconds) * 0.1;
        string text = $"{1.0 / System.Math.Max(smoothedSeconds, 1e-6):0} fps   {smoothedSeconds * 1000:0.0} ms";
        float w = fonts.MeasureWidth(text, 20) + 24;
        Raylib.DrawRectangleRec(new Rectangle(screen.X - w - 12, 12, w, 34), Panel);
        fonts.Draw(text, new Vector2(screen.X - w, 18), 20, Text);
        if (string.IsNullOrEmpty(detail)) return;
        const float size = 16, line = 20;
        var lines = detail.Split('\n');
        float dw = 0;
        foreach (var l in lines) dw = MathF.Max(dw, fonts.MeasureWidth(l, size));
        dw += 24;
        Raylib.DrawRectangleRec(new Rectangle(screen.X - dw - 12, 52, dw, lines.Length * line + 12), Panel);
        for (int i = 0; i < lines.Length; i++) fonts.Draw(lines[i], new Vector2(screen.X - dw, 58 + i * line), size, Text);
    }

    /// <summary>The pause menu; answers which entry the pointer clicked this frame.</summary>
    public PauseChoice DrawPause(Vector2 screen, Vector2 pointer, bool clicked)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Color(0, 0, 0, 140));
        float w = 320, h = 220;
        var box = new Rectangle((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
        Raylib.DrawRectangleRec(box, Panel);
        fonts.Draw("Paused", new Vector2(box.X + 24, box.Y + 18), 30, Accent, bold: true);
        var choice = PauseChoice.None;
        if (Entry("Resume (Esc)", box.Y + 76)) choice = PauseChoice.Resume;
        if (Entry("Quit", box.Y + 144)) choice = PauseChoice.Quit;
        return choice;

        bool Entry(string label, float y)
        {
            var r = new Rectangle(box.X + 24, y, w - 48, 52);
            bool over = Raylib.CheckCollisionPointRec(pointer, r);
            Raylib.DrawRectangleRec(r, over ? new Color(70, 76, 88, 255) : new Color(44, 48, 56, 255));
            fonts.Draw(label, new Vector2(r.X + 16, r.Y + 14), 22, Text);
            return over && clicked;
        }
    }

    public void DrawMessage(Vector2 screen, string message)
    {
        float w = fonts.MeasureWidth(message, 22) + 40;
        Raylib.DrawRectangleRec(new Rectangle((screen.X - w) / 2, screen.Y / 2 - 24, w, 48), Panel);
        fonts.Draw(message, new Vector2((screen.X - w) / 2 + 20, screen.Y / 2 - 12), 22, Text);
    }

    /// <summary>A message across the top of the screen (reloads, their errors), wrapped to the screen's width; errors in the accent colour.</summary>
    public void DrawNotice(Vector2 screen, string message, float scale = 1f, bool error = false)
    {
        float size = 18 * scale, pad = 14 * scale, line = LineHeight(size);
        float maxText = MathF.Max(screen.X - 20 - 2 * pad, 100);
        int n = Wrap(message, size, maxText, lines);
        float textWidth = 0;
        for (int i = 0; i < n; i++) textWidth = MathF.Max(textWidth, fonts.MeasureWidth(lines[i], size));
        float w = textWidth + 2 * pad, h = n * line + pad;
        var box = new Rectangle((screen.X - w) / 2, 10, w, h);
        Raylib.DrawRectangleRec(box, Panel);
        if (error) Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y, 4 * scale, h), Accent);
        for (int i = 0; i < n; i++) fonts.Draw(lines[i], new Vector2(box.X + pad, box.Y + pad / 2 + i * line), size, error ? Accent : Text);
    }

    /// <summary>A short word near the bottom of the screen, fading out (the camera view's name, "Saved ...").</summary>
    public void DrawToast(Vector2 screen, string message, float opacity, float scale = 1f)
    {
        float size = 24 * scale, pad = 16 * scale;
        float maxText = MathF.Max(screen.X - 40 - 2 * pad, 100);
        int n = Wrap(message, size, maxText, lines);
        float textWidth = 0;
        for (int i = 0; i < n; i++) textWidth = MathF.Max(textWidth, fonts.MeasureWidth(lines[i], size));
        float w = textWidth + 2 * pad, h = n * LineHeight(size) + pad;
        var box = new Rectangle((screen.X - w) / 2, screen.Y - h - 48 * scale, w, h);
        byte a = (byte)System.Math.Clamp(opacity * 215, 0, 255);
        Raylib.DrawRectangleRec(box, new Color(Panel.R, Panel.G, Panel.B, a));
        var color = new Color(Text.R, Text.G, Text.B, (byte)System.Math.Clamp(opacity * 255, 0, 255));
        for (int i = 0; i < n; i++) fonts.Draw(lines[i], new Vector2(box.X + pad, box.Y + pad / 2 + i * LineHeight(size)), size, color);
    }

    private float LineHeight(float size) => fonts.LineHeight(size);

    // Reused for wrapping, so drawing allocates nothing once the lines are known.
    private readonly List<string> lines = new();

    /// <summary>Breaks <paramref name="text"/> at spaces (and at its own line breaks) into lines no wider than <paramref name="width"/>; a word wider than that gets a line of its own.</summary>
    private int Wrap(string text, float size, float width, List<string> into)
    {
        into.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            string current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && fonts.MeasureWidth(candidate, size) > width)
                {
                    into.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            into.Add(current);
        }
        return into.Count;
    }
}
