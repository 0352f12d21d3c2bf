namespace Vexhunt.Engine.UI.Typesetting;

/// <summary>Widths of text in the font that draws it; widths add up, so a text's width is the sum of its parts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of plain text whose lines are <paramref name="fontSize"/> high.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>An estimate for when no font is loaded (headless runs): about the proportions of a sans-serif face.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var ems = 0f;
        foreach (var ch in text)
        {
            ems += ch switch
            {
                ' ' => 0.27f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.24f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.8f,
                >= 'A' and <= 'Z' => 0.64f,
                _ when char.IsLowSurrogate(ch) => 0f,
                _ => 0.53f,
            };
        }
        return ems * fontSize * (bold ? 1.08f : 1f);
    }
}
