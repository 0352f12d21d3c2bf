/*
 * Checks how TextLayout breaks styled spans into lines and places the runs on them. The tests go
 * through Lay, which fixes font size 1 and a measurer of one unit per character, so a width is
 * simply a number of characters. The last test uses TextMetrics and its own measurer instead.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.UI;
using Vexhunt.Engine.UI.Typesetting;

namespace Vexhunt.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character is one unit wide per unit of font size, so widths are easy to reason about.</summary>
    private sealed class MonospaceMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
    }

    /// <summary>
    /// With rich text off the markup skips the parser and enters as one unstyled span.
    /// </summary>
    private static TextLayout Lay(string text, float width, bool rich = true) =>
        TextLayout.Create(rich ? RichText.Parse(text) : [new StyledSpan(text, null, false)], 1f, Color.white, width, new MonospaceMeasurer());

    /// <summary>
    /// Joins the runs of each line, so a break shows up but a change of style does not.
    /// </summary>
    private static string[] Lines(TextLayout layout) => layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();

    [Theory]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("one two three", 8, new[] { "one two", "three" })]
    [InlineData("one two three", 5, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("first\nsecond line", 100, new[] { "first", "second line" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("trailing   ", 100, new[] { "trailing" })]
    [InlineData("", 10, new[] { "" })]
    public void Text_breaks_between_words_at_the_width_and_at_line_feeds(string text, float width, string[] expected)
    {
        var layout = Lay(text, width);

        Assert.Equal(expected, Lines(layout));
        Assert.All(layout.Lines, line => Assert.True(line.Width <= Math.Max(width, 1)));
        // At font size 1 each line is one unit high, so the height equals the number of lines,
        // empty ones included.
        Assert.Equal(expected.Length, layout.Height);
    }

    [Fact]
    public void Styles_carry_across_a_wrapped_line_and_runs_sit_where_the_previous_ended()
    {
        // "red words" fills the width of 9 exactly and must still fit.
        var layout = Lay("<color=#ff0000>red words</color> plain", 9);

        Assert.Equal(["red words", "plain"], Lines(layout));
        // Single also proves that two words of one style end up in one run.
        var first = layout.Lines[0].Runs.Single();
        Assert.Equal("ff0000", first.Color.ToHexRgb());
        Assert.Equal((0f, 9f), (first.X, first.Width));
        Assert.Equal(1f, layout.Lines[1].Y);
    }

    [Fact]
    public void A_word_made_of_two_styles_is_measured_whole()
    {
        // "x Name" would fit in 6, but with the colon it is 7. The whole word has to move down, or
        // the colon would be torn off.
        var layout = Lay("x <b>Name</b>: hi", 6);

        Assert.Equal(["x", "Name:", "hi"], Lines(layout));
        var runs = layout.Lines[1].Runs;
        Assert.Equal(new[] { ("Name", true, 0f), (":", false, 4f) }, runs.Select(r => (r.Text, r.Bold, r.X)).ToArray());
    }

    [Fact]
    public void Markup_is_kept_as_text_when_rich_text_is_off()
    {
        Assert.Equal(["<b>x</b>"], Lines(Lay("<b>x</b>", 100, rich: false)));
    }

    [Fact]
    public void Preferred_height_grows_as_the_label_narrows()
    {
        var wide = TextMetrics.Measure("several words that need some room", 40, wrapWidth: 2000);
        var narrow = TextMetrics.Measure("several words that need some room", 40, wrapWidth: 300);

        Assert.Equal(40, wide.Y);
        // At 0.52 * 40 = 20.8 a glyph, 14 glyphs fit in 300. The lines are "several words", "that
        // need some" and "room", which makes 3 * 40 = 120.
        Assert.True(narrow.Y >= 120);
        Assert.True(narrow.X <= 300);
    }
}
