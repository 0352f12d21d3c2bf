/*
 * Checks how RichText.Parse cuts markup into spans with a colour and a bold flag. The table-driven
 * test writes each span as text|colour|bold and compares the list in order, so both the cuts and
 * the styles count.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.UI.Typesetting;

namespace Vexhunt.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Unknown tags and colours that cannot be read stay in the text, while closers with nothing to
    /// close are dropped. An inner colour ends by giving back the outer one.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain|-|"] },
        { "<b>Ann</b>: hi", ["Ann|-|b", ": hi|-|"] },
        { "<color=#808080>12:01</color> <b><color=#ff0000>Bob</color></b>", ["12:01|808080|", " |-|", "Bob|ff0000|b"] },
        { "<color=#00ff0080>see-through</color>", ["see-through|00ff00|"] },
        { "<color=red>warm</color>", ["warm|ff0000|"] },
        { "a < b and <i>c</i>", ["a < b and <i>c</i>|-|"] },
        { "<color=#zzzzzz>bad</color>", ["<color=#zzzzzz>bad|-|"] },
        { "</b>stray closers</color>", ["stray closers|-|"] },
        { "<color=#0000ff>outer <color=#00ff00>inner</color> outer</color>", ["outer |0000ff|", "inner|00ff00|", " outer|0000ff|"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_styled_spans(string markup, string[] expected)
    {
        var spans = RichText.Parse(markup);

        // A dash marks a span without its own colour. The hex form leaves out alpha, which is why
        // the next test checks it.
        var described = spans.Select(s => $"{s.Text}|{(s.Color is { } c ? c.ToHexRgb() : "-")}|{(s.Bold ? "b" : "")}").ToArray();
        Assert.Equal(expected, described);
    }

    [Fact]
    public void Alpha_of_an_eight_digit_colour_is_kept()
    {
        var span = RichText.Parse("<color=#00ff0080>x</color>").Single();

        // Hex 80 is 128 of 255; the comparison allows for rounding at three decimals.
        Assert.Equal(128 / 255f, span.Color!.Value.a, 3);
    }

    [Fact]
    public void A_bold_label_makes_every_span_bold()
    {
        Assert.All(RichText.Parse("a <color=#ffffff>b</color>", bold: true), s => Assert.True(s.Bold));
    }
}
