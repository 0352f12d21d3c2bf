using System.Numerics;

namespace Vexhunt.Engine.UI;

/// <summary>
/// How much room a text takes, in canvas units: (widest line, lines × font size). A renderer with real fonts
/// replaces <see cref="Measure"/>; without one every glyph is taken as <see cref="HeadlessGlyphWidth"/> of the
/// font size wide.
/// </summary>
public static class TextMetrics
{
    public const float HeadlessGlyphWidth = 0.52f;

    /// <summary>(text, font size, wrap width (0 or less: no wrapping), rich text) to (width, height).</summary>
    public static Func<string, float, float, bool, Vector2> Measure { get; set; } = Approximate;

    /// <summary>The measure used without a font: markup not counted, lines broken at spaces to fit the width.</summary>
    public static Vector2 Approximate(string text, float fontSize, float wrapWidth, bool richText)
    {
        var visible = richText ? RichText.Strip(text) : text;
        if (visible.Length == 0)
        {
            return Vector2.Zero;
        }
        var glyph = HeadlessGlyphWidth * fontSize;
        var maxChars = wrapWidth > 0 && float.IsFinite(wrapWidth) && glyph > 0 ? Math.Max(1, (int)(wrapWidth / glyph)) : int.MaxValue;
        var lines = 0;
        var widest = 0;
        foreach (var paragraph in visible.Split('\n'))
        {
            foreach (var length in LineLengths(paragraph, maxChars))
            {
                lines++;
                widest = Math.Max(widest, length);
            }
        }
        return new Vector2(widest * glyph, lines * fontSize);
    }

    /// <summary>Character counts of the lines a paragraph breaks into; a word longer than a line is cut.</summary>
    private static IEnumerable<int> LineLengths(string paragraph, int maxChars)
    {
        var line = 0;
        var started = false;
        foreach (var word in paragraph.Split(' '))
        {
            var length = word.Length;
            if (started && line + 1 + length <= maxChars)
            {
                line += 1 + length;
                continue;
            }
            if (started)
            {
                yield return line;
            }
            while (length > maxChars)
            {
                yield return maxChars;
                length -= maxChars;
            }
            line = length;
            started = true;
        }
        yield return line;
    }
}
