using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    [Fact]
    public void Colour_and_bold_tags_nest_into_styled_runs()
    {
        var runs = RichText.Parse("Info <color=#ff0000>[Logger]:</color> <b>go <color=#0000FF>now</color></b>!");

        Assert.Equal(
            [
                new RichTextRun("Info ", null, false),
                new RichTextRun("[Logger]:", Red, false),
                new RichTextRun(" ", null, false),
                new RichTextRun("go ", null, true),
                new RichTextRun("now", Blue, true),
                new RichTextRun("!", null, false),
            ],
            runs);
    }

    [Theory]
    [InlineData("a <i>b</i> c", "a <i>b</i> c")]
    [InlineData("x </b> y </color>", "x </b> y </color>")]
    [InlineData("<color=red>z</color>", "<color=red>z</color>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("open <", "open <")]
    public void Unknown_or_unmatched_tags_stay_as_text(string markup, string shown)
    {
        Assert.Equal([new RichTextRun(shown, null, false)], RichText.Parse(markup));
    }

    [Fact]
    public void A_tag_left_open_styles_the_rest_and_empty_text_gives_no_runs()
    {
        Assert.Equal([new RichTextRun("a", null, false), new RichTextRun("b", null, true)], RichText.Parse("a<b>b"));
        Assert.Empty(RichText.Parse("<b></b>"));
        Assert.Equal("a[x]:b", RichText.Strip("a<color=#112233>[x]:</color><b>b</b>"));
    }
}
