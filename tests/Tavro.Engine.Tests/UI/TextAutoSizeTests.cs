using System.Numerics;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

public sealed class TextAutoSizeTests
{
    // The default measurer: a character is 0.5 sizes wide, a line 1.2 sizes tall.
    [Theory]
    [InlineData("Hello", 10, 72, 100, 24, 20)]        // height limits: 1.2 * 20 = 24
    [InlineData("Hello", 10, 72, 50, 200, 20)]        // width limits: 5 * 0.5 * 20 = 50
    [InlineData("Hello", 10, 16, 100, 24, 16)]        // the maximum caps it
    [InlineData("Hello", 30, 72, 100, 24, 30)]        // nothing fits: the minimum
    [InlineData("aaaa bbbb", 1, 100, 40, 40, 16)]     // two lines of 4 characters: 2s <= 40 wide and 2.4s <= 40 tall
    [InlineData("", 10, 72, 100, 24, 20)]             // empty text still takes a line's height
    public void Best_fit_is_the_largest_whole_size_that_fits(string text, float min, float max, float width, float height, float expected)
    {
        Assert.Equal(expected, TextLayout.BestFit(text, min, max, width, height, DefaultTextMeasurer.Instance));
    }

    [Fact]
    public void Label_sizes_itself_from_its_rectangle_and_the_world_measurer()
    {
        var world = new World();
        var o = world.CreateObject("Label");
        o.AddComponent<RectLayout>().SizeDelta = new Vector2(120, 24);
        var label = o.AddComponent<TextLabel>();
        label.Text = "Hello";
        label.FontSize = 50;

        Assert.Equal(50, label.ResolvedFontSize);
        label.AutoSize = true;
        Assert.Equal(20, label.ResolvedFontSize);

        world.Ui.TextMeasurer = new WideMeasurer();
        Assert.Equal(12, label.ResolvedFontSize);
    }

    [Fact]
    public void Wrapping_keeps_explicit_breaks_and_long_words()
    {
        var lines = TextLayout.Wrap("one two three\nunbreakableword", 10, 60, DefaultTextMeasurer.Instance);
        Assert.Equal(["one two", "three", "unbreakableword"], lines);
    }

    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 2f;

        public float LineHeight(float fontSize) => fontSize;
    }
}
