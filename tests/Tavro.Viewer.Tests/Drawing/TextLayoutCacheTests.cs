/*
 * Checks that TextLayoutCache reuses a label's layout while nothing changes and redoes it after a
 * change of text, box or sizing. Each test makes its own cache, so Layouts counts that test's work
 * alone.
 */
using System.Numerics;
using Tavro.Engine.UI;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Tests.Drawing;

public sealed class TextLayoutCacheTests
{
    // 10-unit text: each character is 5 units wide, so "aa bb cc" is 40 wide and "aa bb" 25.
    private static TextLabel Label() => new() { Text = "aa bb cc", FontSize = 10 };

    private static readonly Vector2 Wide = new(100, 50);

    [Fact]
    public void A_label_drawn_again_unchanged_is_not_laid_out_again()
    {
        var cache = new TextLayoutCache(DefaultTextMeasurer.Instance);
        var label = Label();

        var first = cache.For(label, Wide);
        var again = cache.For(label, Wide);

        Assert.Same(first, again);
        Assert.Equal(1, cache.Layouts);
        Assert.Equal(["aa bb cc"], first.Lines);
        Assert.Equal([40f], first.Widths);
    }

    /// <summary>
    /// Each row changes the label or its box, then gives the lines and size expected. In a box 30
    /// wide "aa bb" (25) fits but the whole text (40) does not, so "cc" wraps; at size 20 the text
    /// is 80 wide, still within 100.
    /// </summary>
    public static TheoryData<string, Action<TextLabel>, Vector2, string[], float> Changes => new()
    {
        { "new text", l => l.Text = "dd", Wide, ["dd"], 10 },
        { "narrower box", _ => { }, new Vector2(30, 50), ["aa bb", "cc"], 10 },
        { "font size", l => l.FontSize = 20, Wide, ["aa bb cc"], 20 },
        { "auto size", l => { l.AutoSize = true; l.MaxSize = 12; }, Wide, ["aa bb cc"], 12 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_text_box_or_sizing_lays_the_label_out_again(string change, Action<TextLabel> apply, Vector2 box, string[] lines, float size)
    {
        var cache = new TextLayoutCache(DefaultTextMeasurer.Instance);
        var label = Label();
        cache.For(label, Wide);

        apply(label);
        var entry = cache.For(label, box);

        // One layout from the first call and one after the change; the message names the row that
        // failed.
        Assert.True(cache.Layouts == 2, change);
        Assert.Equal(lines, entry.Lines);
        Assert.Equal(size, entry.Size);
    }
}
