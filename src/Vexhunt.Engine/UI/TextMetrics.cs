using System.Numerics;
using Vexhunt.Engine.UI.Typesetting;

namespace Vexhunt.Engine.UI;

/// <summary>
/// How big text comes out. The window's renderer sets <see cref="Measurer"/> to its font, so layouts computed here
/// match what is drawn; without a window an estimate stands in. Main thread only, like the rest of the UI.
/// </summary>
public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Lays out a text in canvas units, wrapped at <paramref name="wrapWidth"/>.</summary>
    public static TextLayout Layout(string value, float fontSize, bool bold = false, bool richText = true,
        float wrapWidth = float.PositiveInfinity, Rendering.Color? color = null)
    {
        var spans = richText ? RichText.Parse(value, bold) : [new StyledSpan(value, null, bold)];
        return TextLayout.Create(spans, fontSize, color ?? Rendering.Color.white, wrapWidth, Measurer);
    }

    /// <summary>Lays out a label as it is drawn: its font size, style and colour, wrapped at its rectangle's width.</summary>
    public static TextLayout Layout(Text text) =>
        Layout(text.Value, text.FontSize, text.Bold, text.RichText, text.Wrap ? text.Rect.Rect.Width : float.PositiveInfinity, text.Color);

    /// <summary>Width and height of a text in canvas units.</summary>
    public static Vector2 Measure(string value, float fontSize, bool bold = false, bool richText = true, float wrapWidth = float.PositiveInfinity)
    {
        var layout = Layout(value, fontSize, bold, richText, wrapWidth);
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>The height a label needs for its text at its current width (what a growing message row asks).</summary>
    public static float PreferredHeight(Text text) => Layout(text).Height;
}
