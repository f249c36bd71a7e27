/*
 * Draws flat panels and text over the finished scene in immediate mode: each method paints its
 * screen afresh when called, so a screen shows only in frames whose caller asks for it. Positions
 * are pixels worked out from the screen size passed in, and text goes through the shared fonts
 * object. Calls belong inside the caller's Raylib drawing pass, after the scene, since later
 * drawing covers earlier. The smoothed frame time is the only state kept between calls; the pause
 * menu reports a click by its return value and acts on nothing itself.
 */
using System.Numerics;
using Raylib_cs;

namespace Tavro.Viewer.Drawing;

/// <summary>The app's own screens over the scene: loading bar, help, frame rate and the pause menu.</summary>
public sealed class Hud(Fonts fonts)
{
    /// <summary>
    /// Display text only: an entry here adds a help row in this order and binds no key.
    /// </summary>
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

    /// <summary>
    /// Alpha 215 of 255 lets about 16 % of the scene show through.
    /// </summary>
    private static readonly Color Panel = new(12, 14, 18, 215);
    private static readonly Color Accent = new(232, 184, 92, 255);
    private static readonly Color Text = new(236, 236, 236, 255);

    /// <summary>
    /// Starts at a 60 fps frame; from zero, the first 16.7 ms frame would read 1.7 ms, or 600 fps.
    /// </summary>
    private double smoothedSeconds = 1 / 60.0;

    public void DrawLoading(Vector2 screen, float progress, string label)
    {
        // Wipes the whole frame, so unlike the other screens this one cannot lie over a scene.
        Raylib.ClearBackground(new Color(18, 20, 24, 255));
        float w = MathF.Min(screen.X * 0.6f, 640), h = 18;
        var bar = new Rectangle((screen.X - w) / 2, screen.Y / 2, w, h);
        fonts.Draw("Tavro", new Vector2(bar.X, bar.Y - 84), 44, Text, bold: true);
        fonts.Draw(label, new Vector2(bar.X, bar.Y - 30), 20, Text);
        Raylib.DrawRectangleRec(bar, new Color(50, 54, 62, 255));
        Raylib.DrawRectangleRec(new Rectangle(bar.X, bar.Y, w * System.Math.Clamp(progress, 0f, 1f), h), Accent);
        // The cast cuts decimals off, so 0.999 shows 99 % and 100 % appears only at full progress.
        fonts.Draw($"{(int)(System.Math.Clamp(progress, 0f, 1f) * 100)} %", new Vector2(bar.X + w + 12, bar.Y - 2), 20, Text);
    }

    public void DrawHelp(Vector2 screen)
    {
        const float size = 20, row = 28;
        // Grows with the list: 12 rows give 70 + 336 = 406 pixels, 56 above the first row and 14
        // below the last.
        float w = 520, h = 70 + Controls.Count * row;
        var box = new Rectangle(24, 24, w, h);
        Raylib.DrawRectangleRec(box, Panel);
        fonts.Draw("Controls", new Vector2(box.X + 20, box.Y + 16), 26, Accent, bold: true);
        float y = box.Y + 56;
        foreach (var (keys, action) in Controls)
        {
            fonts.Draw(keys, new Vector2(box.X + 20, y), size, Accent);
            fonts.Draw(action, new Vector2(box.X + 220, y), size, Text);
            y += row;
        }
    }

    /// <summary>Frames per second and frame time, smoothed so the numbers can be read.</summary>
    /// <param name="detail">Lines shown under the frame rate (the second press of F3), or none.</param>
    public void DrawStats(Vector2 screen, double frameSeconds, string? detail = null)
    {
        // Each call moves a tenth of the way to the new time: after 16.7 ms, one 33.3 ms frame
        // shows 18.3 ms. Call it once a frame, or the smoothing runs faster.
        smoothedSeconds += (frameSeconds - smoothedSeconds) * 0.1;
        // The rate is the inverse of the smoothed time, so both figures agree; the floor prevents
        // division by zero.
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
        // Starts 6 pixels below the frame rate's panel (12 + 34 + 6 = 52) and is as wide as the
        // longest line.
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
        // Not an else branch: Entry also draws its button, so Quit must run even when Resume was
        // clicked. The buttons do not overlap, so one click picks one.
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

    /// <summary>A line across the top of the screen (reloads, their errors).</summary>
    public void DrawNotice(Vector2 screen, string message)
    {
        const float size = 18;
        // The cap leaves 10 pixels at either side: on an 800 pixel screen the panel is at most 780
        // wide.
        float w = System.Math.Min(fonts.MeasureWidth(message, size) + 32, screen.X - 20);
        Raylib.DrawRectangleRec(new Rectangle((screen.X - w) / 2, 10, w, 34), Panel);
        fonts.Draw(message, new Vector2((screen.X - w) / 2 + 16, 18), size, Text);
    }
}
