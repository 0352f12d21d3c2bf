/*
 * Checks the text measure that works without a real font, and that TextMetrics.Measure uses it by
 * default. Expected sizes are given as glyph and line counts and multiplied by the fixed glyph and
 * line size.
 */
using System.Numerics;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class TextMetricsTests
{
    // Font size 10: each glyph is 5.2 wide and each line 10 high.
    [Theory]
    [InlineData("", 0f, false, 0, 0)]
    [InlineData("hello", 0f, false, 5, 1)]
    [InlineData("one\ntwo words", 0f, false, 9, 2)]
    [InlineData("<b>bold</b> <color=#ff0000>red</color>", 0f, true, 8, 1)]
    [InlineData("<b>bold</b>", 0f, false, 11, 1)]
    [InlineData("aaa bbb ccc", 40f, false, 7, 2)]
    [InlineData("aaa bbb ccc", 30f, false, 3, 3)]
    [InlineData("abcdefghijkl", 26f, false, 5, 3)]
    public void The_headless_measure_counts_visible_glyphs_and_wrapped_lines(string text, float wrapWidth, bool richText, int widestGlyphs, int lines)
    {
        // A wrap width of 0 means no wrapping. At 40, seven glyphs fit (36.4), so "aaa bbb" stays
        // together; at 30 it does not. Empty text still counts as one line.
        var size = TextMetrics.Approximate(text, 10f, wrapWidth, richText);

        Assert.Equal(widestGlyphs * 5.2f, size.X, 3);
        Assert.Equal(lines * 10f, size.Y, 3);
    }

    [Fact]
    public void The_default_measure_is_the_headless_one()
    {
        Assert.Equal(TextMetrics.Approximate("abc def", 20f, 0f, false), TextMetrics.Measure("abc def", 20f, 0f, false));
        Assert.Equal(new Vector2(7 * 0.52f * 20f, 20f), TextMetrics.Measure("abc def", 20f, 0f, false));
    }
}
