/*
 * Turns label markup into a list of styled spans in one left-to-right pass. Parse gathers plain
 * characters in a buffer; at a '<', TryReadTag cuts out a candidate tag and Apply updates the
 * colour stack and bold depth that Parse owns. A recognised tag flushes the buffer under the style
 * in force before it. A span's colour stays null while no colour tag is open, leaving the base
 * colour to the layout.
 */
using System.Text;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.UI.Typesetting;

/// <summary>
/// Reads the markup of labels: "&lt;color=#rrggbb&gt;" (also #rrggbbaa and a few colour names) … "&lt;/color&gt;"
/// and "&lt;b&gt;" … "&lt;/b&gt;", nested freely. Anything else that looks like a tag is ordinary text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white,
        ["black"] = Color.black,
        ["red"] = Color.red,
        ["green"] = Color.green,
        ["blue"] = new(0, 0, 1),
        ["yellow"] = Color.yellow,
        ["cyan"] = Color.cyan,
        ["magenta"] = new(1, 0, 1),
        ["grey"] = Color.gray,
        ["gray"] = Color.gray,
        ["orange"] = new(1, 0.647f, 0),
    };

    public static List<StyledSpan> Parse(string text, bool bold = false)
    {
        var spans = new List<StyledSpan>();
        var colors = new Stack<Color>();
        var boldDepth = 0;
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var tag, out var length))
            {
                // The style is read before Apply changes it, because the buffered text belongs to
                // the style ahead of the tag: in "a<b>c", "a" is flushed without the tag's bold.
                var color = colors.Count > 0 ? colors.Peek() : (Color?)null;
                var isBold = bold || boldDepth > 0;
                if (Apply(tag, colors, ref boldDepth))
                {
                    Flush(spans, current, color, isBold);
                    i += length;
                    continue;
                }
            }
            // An unrecognised tag arrives here with only its '<' appended; the characters after it
            // are scanned as usual.
            current.Append(text[i]);
            i++;
        }
        Flush(spans, current, colors.Count > 0 ? colors.Peek() : null, bold || boldDepth > 0);
        return spans;
    }

    /// <summary>The text with the markup taken out.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(s => s.Text));

    private static bool Apply(string tag, Stack<Color> colors, ref int boldDepth)
    {
        switch (tag.ToLowerInvariant())
        {
            case "b":
                boldDepth++;
                return true;
            case "/b":
                // A stray closing tag is still consumed, and the clamp keeps it from cancelling a
                // later opening one.
                boldDepth = Math.Max(0, boldDepth - 1);
                return true;
            case "/color":
                if (colors.Count > 0)
                {
                    colors.Pop();
                }
                return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag["color=".Length..].Trim('"', '\'');
            if (Color.TryParseHtml(value, out var parsed) || Names.TryGetValue(value, out parsed))
            {
                colors.Push(parsed);
                return true;
            }
        }
        return false;
    }

    private static bool TryReadTag(string text, int start, out string tag, out int length)
    {
        var end = text.IndexOf('>', start + 1);
        var nextOpen = text.IndexOf('<', start + 1);
        // A second '<' before the '>' makes this one plain text, so in "a < b <b>" only the last
        // is read as a tag. The distance limit allows at most 31 characters between the brackets.
        if (end < 0 || (nextOpen >= 0 && nextOpen < end) || end - start > 32)
        {
            tag = "";
            length = 0;
            return false;
        }
        tag = text.Substring(start + 1, end - start - 1);
        length = end - start + 1;
        return true;
    }

    private static void Flush(List<StyledSpan> spans, StringBuilder current, Color? color, bool bold)
    {
        // Adjacent tags leave the buffer empty, which would otherwise add spans without text.
        if (current.Length == 0)
        {
            return;
        }
        spans.Add(new StyledSpan(current.ToString(), color, bold));
        current.Clear();
    }
}
