using System.Text;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.UI;

/// <summary>A stretch of text drawn in one style; no colour means the label's own colour.</summary>
public readonly record struct RichTextRun(string Text, Color? Color, bool Bold);

/// <summary>
/// Reads the markup labels use: "&lt;color=#rrggbb&gt;" (or #rrggbbaa) … "&lt;/color&gt;" and "&lt;b&gt;" … "&lt;/b&gt;", nested
/// freely. Anything else that looks like a tag, and a closing tag with nothing open, stays as text; a tag left
/// open styles the rest of the text.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<RichTextRun> Parse(string text)
    {
        var runs = new List<RichTextRun>();
        var colors = new Stack<Color>();
        var bold = 0;
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }
            var run = new RichTextRun(pending.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0);
            pending.Clear();
            if (runs.Count > 0 && runs[^1].Color == run.Color && runs[^1].Bold == run.Bold)
            {
                runs[^1] = run with { Text = runs[^1].Text + run.Text };
                return;
            }
            runs.Add(run);
        }

        var i = 0;
        while (i < text.Length)
        {
            var close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > 0 && TryApply(text[(i + 1)..close], colors, ref bold, Flush))
            {
                i = close + 1;
                continue;
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static bool TryApply(string tag, Stack<Color> colors, ref int bold, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0)
        {
            flush();
            bold--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
        {
            flush();
            colors.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHtml(tag["color=".Length..], out var color))
        {
            flush();
            colors.Push(color);
            return true;
        }
        return false;
    }
}
