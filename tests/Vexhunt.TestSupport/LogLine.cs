namespace Vexhunt.TestSupport;

/// <summary>One console line split into its level tag, its source class and its message.</summary>
public readonly record struct LogLine(string Tag, string Source, string Message)
{
    private const string SourceEnd = "]:</color> ";

    /// <summary>Reads "TAG &lt;color=#…&gt;[Source]:&lt;/color&gt; message"; any other line gives null.</summary>
    public static LogLine? Parse(string text)
    {
        var open = text.IndexOf('[', StringComparison.Ordinal);
        var close = text.IndexOf(SourceEnd, StringComparison.Ordinal);
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        if (open < 0 || close < open || space < 0)
        {
            return null;
        }
        return new LogLine(text[..space], text[(open + 1)..close], text[(close + SourceEnd.Length)..]);
    }
}
