/*
 * Breaks styled spans into positioned lines. Create feeds the spans to a LineBuilder, which joins
 * them into one string with a table of style starts, so a word may cross style borders; Finish
 * must come after the last Add. Finish measures words and decides where lines end, while one
 * LineState, reused from line to line, holds the current runs, width and undecided spaces.
 * LineState calls back into the builder to measure pieces and resolve their colours.
 */
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.UI.Typesetting;

/// <summary>A run of one style on one line, placed from the line's left edge.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, float X, float Width);

/// <summary>One line of laid-out text; <see cref="Y"/> is the top of the line from the top of the block.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width, float Y);

/// <summary>
/// Text broken into lines: at line feeds, and, when a width is given, between words so that no line is wider
/// (a single word wider than the width is broken between characters). Units are those of the font size.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(List<TextLine> lines, float lineHeight)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    public IReadOnlyList<TextLine> Lines { get; }

    public float LineHeight { get; }

    public float Width { get; }

    public float Height => Lines.Count * LineHeight;

    /// <summary>Lays out the spans; a width that is not positive means no wrapping.</summary>
    public static TextLayout Create(IReadOnlyList<StyledSpan> spans, float fontSize, Color baseColor, float wrapWidth, ITextMeasurer measurer)
    {
        // The negated test also catches NaN, which a plain wrapWidth <= 0 would let through.
        if (!(wrapWidth > 0))
        {
            wrapWidth = float.PositiveInfinity;
        }
        var builder = new LineBuilder(fontSize, baseColor, measurer);
        foreach (var span in spans)
        {
            builder.Add(span);
        }
        return new TextLayout(builder.Finish(wrapWidth), fontSize);
    }

    /// <summary>Collects characters with their styles, then breaks them into lines.</summary>
    private sealed class LineBuilder(float fontSize, Color baseColor, ITextMeasurer measurer)
    {
        private readonly System.Text.StringBuilder _chars = new();
        private readonly List<(int Start, StyledSpan Span)> _styles = new();

        public void Add(StyledSpan span)
        {
            _styles.Add((_chars.Length, span));
            _chars.Append(span.Text);
        }

        public List<TextLine> Finish(float wrapWidth)
        {
            var text = _chars.ToString();
            var lines = new List<TextLine>();
            var line = new LineState(this, text);
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    // The count is read before the new line is added, so it is the line's index:
                    // the third line at font size 40 gets Y 80.
                    lines.Add(line.Close(lines.Count * fontSize));
                    i++;
                    continue;
                }
                if (char.IsWhiteSpace(text[i]))
                {
                    line.Space(i);
                    i++;
                    continue;
                }
                var end = i;
                while (end < text.Length && !char.IsWhiteSpace(text[end]))
                {
                    end++;
                }
                var width = Measure(text, i, end);
                // At wrap width 100, a line of 60, a pending space of 10 and a word of 40 make
                // 110, so the line closes without the space and the word opens the next one.
                // HasContent avoids an empty line ahead of a word too wide by itself.
                if (line.Width + line.PendingWidth + width > wrapWidth && line.HasContent)
                {
                    lines.Add(line.Close(lines.Count * fontSize));
                }
                if (width > wrapWidth && !line.HasContent)
                {
                    end = LongestFit(text, i, end, wrapWidth);
                    width = Measure(text, i, end);
                }
                line.Word(i, end, width);
                // Only a split word ends before a non-space character; its line is full, and the
                // loop takes the remainder as a new word.
                if (end < text.Length && !char.IsWhiteSpace(text[end]))
                {
                    lines.Add(line.Close(lines.Count * fontSize));
                }
                i = end;
            }
            // Runs even when the text is empty or ends in a line feed, so "" yields one blank line
            // and "a\n" yields two lines, all counted in Height.
            lines.Add(line.Close(lines.Count * fontSize));
            return lines;
        }

        public float Measure(string text, int start, int end)
        {
            var total = 0f;
            ForEachStyle(start, end, (from, to, span) => total += measurer.MeasureWidth(text.AsSpan(from, to - from), fontSize, span.Bold));
            return total;
        }

        public void ForEachStyle(int start, int end, Action<int, int, StyledSpan> visit)
        {
            for (var s = 0; s < _styles.Count; s++)
            {
                // A style reaches to the next one's start, the last to the end of the text. With
                // styles starting at 0 and 2, the range 1 to 3 is visited as 1 to 2 and 2 to 3;
                // spans without text fail the test below.
                var from = Math.Max(start, _styles[s].Start);
                var to = Math.Min(end, s + 1 < _styles.Count ? _styles[s + 1].Start : _chars.Length);
                if (from < to)
                {
                    visit(from, to, _styles[s].Span);
                }
            }
        }

        public Color ColorOf(StyledSpan span) => span.Color ?? baseColor;

        /// <summary>The end of the longest start of the word that fits; at least one character.</summary>
        private int LongestFit(string text, int start, int end, float width)
        {
            // The first character is accepted unmeasured, so Finish advances even when nothing
            // fits. With characters 10 wide and a width of 25, two fit and the third, reaching 30,
            // ends the search.
            var fit = NextCharacter(text, start);
            for (var next = fit; next <= end; next = NextCharacter(text, next))
            {
                if (Measure(text, start, next) > width)
                {
                    break;
                }
                fit = next;
                // Stops before NextCharacter could index past the end of the text.
                if (next == end)
                {
                    break;
                }
            }
            return fit;
        }

        /// <summary>
        /// Steps over a surrogate pair as one character, so that a split does not halve it.
        /// </summary>
        private static int NextCharacter(string text, int index) =>
            index + (char.IsHighSurrogate(text[index]) && index + 1 < text.Length ? 2 : 1);
    }

    /// <summary>The line being filled: its runs, its width, and the spaces waiting for the next word.</summary>
    private sealed class LineState(LineBuilder builder, string text)
    {
        private readonly List<TextRun> _runs = new();
        private int _pendingStart = -1;
        private int _pendingEnd;

        public float Width { get; private set; }

        public float PendingWidth { get; private set; }

        public bool HasContent => _runs.Count > 0;

        public void Space(int index)
        {
            // Spaces at the start of a line are dropped, whether it follows a wrap or a line feed.
            if (!HasContent)
            {
                return;
            }
            if (_pendingStart < 0)
            {
                _pendingStart = index;
            }
            _pendingEnd = index + 1;
            PendingWidth = builder.Measure(text, _pendingStart, _pendingEnd);
        }

        public void Word(int start, int end, float width)
        {
            // Spaces join the line only once a word follows, so trailing ones add neither a run
            // nor width.
            if (_pendingStart >= 0)
            {
                Append(_pendingStart, _pendingEnd);
            }
            Append(start, end);
            _pendingStart = -1;
            PendingWidth = 0;
        }

        public TextLine Close(float y)
        {
            // The runs are copied because the list is cleared and reused for the next line.
            var line = new TextLine(_runs.ToArray(), Width, y);
            _runs.Clear();
            Width = 0;
            _pendingStart = -1;
            PendingWidth = 0;
            return line;
        }

        private void Append(int start, int end)
        {
            builder.ForEachStyle(start, end, (from, to, span) =>
            {
                var width = builder.Measure(text, from, to);
                var color = builder.ColorOf(span);
                // Resolved colours are compared, so a span explicitly in the base colour merges
                // with an uncoloured neighbour.
                if (_runs.Count > 0 && _runs[^1].Color == color && _runs[^1].Bold == span.Bold)
                {
                    var last = _runs[^1];
                    _runs[^1] = last with { Text = last.Text + text[from..to], Width = last.Width + width };
                }
                else
                {
                    // Width still holds the sum of the earlier pieces, which is this run's left
                    // edge: runs 30 and 20 wide get X 0 and 30, and the line ends at 50.
                    _runs.Add(new TextRun(text[from..to], color, span.Bold, Width, width));
                }
                Width += width;
            });
        }
    }
}
